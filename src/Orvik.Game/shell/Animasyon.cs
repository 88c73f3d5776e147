// A flip-book on a legacy screen picture: the pictures of a resource folder shown one after another, with optional
// looping music on the scene object "Ses". Each frame starts a 0.06 s step and every completed step moves on one
// picture, so after the first 0.06 s it advances about once per frame (several after a long frame).
using Orvik.Platform;
using Orvik.Platform.Audio;
using Orvik.Platform.Rendering;
using Orvik.Platform.UI;

namespace Orvik.Game;

public sealed class Animasyon : Component
{
    public const float StepDelay = 0.06f;

    [RuntimeOnly] public Texture2D[] objects = [];
    [RuntimeOnly] public Texture[] textures = [];
    [RuntimeOnly] public int frameCounter;
    [RuntimeOnly] public AudioClip? muzik;
    [RuntimeOnly] public AudioSource? audio;
    /// <summary>Resource name of the music, without extension; empty means no music.</summary>
    public string UzantisizMuzikAdi = "";
    /// <summary>Resource folder holding the pictures.</summary>
    public string KlasorAdi = "";
    public ScreenPicture? videoGUItex;
    /// <summary>Not used.</summary>
    public Texture? Resim;

    PictureSteps _steps;

    protected override void OnStart()
    {
        objects = Resources.LoadPictures(Runtime, KlasorAdi, this);
        textures = [.. objects];
        if (!string.IsNullOrEmpty(UzantisizMuzikAdi)) (muzik, audio) = ShellMusic.PlayOnSes(this, UzantisizMuzikAdi);
    }

    protected override void OnUpdate()
    {
        _steps.Start(Time.GameTime, Time.FrameCount, StepDelay);
        if (videoGUItex is not null && textures.Length > 0) videoGUItex.Texture = textures[frameCounter];
    }

    protected override void OnLateUpdate()
    {
        int done = _steps.Complete(Time);
        if (done > 0 && textures.Length > 0) frameCounter = (int)((frameCounter + (long)done) % textures.Length);
    }
}
