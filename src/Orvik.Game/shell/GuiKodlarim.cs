// A flip-book drawn in an immediate-mode GUI rectangle (top-left origin): the same pictures, music and 0.06 s steps as
// Animasyon, and the shown picture and its name kept in texturem and resimadi.
using Orvik.Platform;
using Orvik.Platform.Audio;
using Orvik.Platform.Rendering;
using Orvik.Platform.UI;

namespace Orvik.Game;

public sealed class GuiKodlarim : Component
{
    [RuntimeOnly] public Texture2D[] objects = [];
    [RuntimeOnly] public Texture[] textures = [];
    [RuntimeOnly] public int frameCounter;
    [RuntimeOnly] public AudioClip? muzik;
    [RuntimeOnly] public AudioSource? audio;
    public string UzantisizMuzikAdi = "";
    public string KlasorAdi = "";
    /// <summary>The drawing rectangle in GUI pixels from the screen's top-left corner.</summary>
    public int xpozisyon, ypozisyon, genislik, yukseklik;
    [RuntimeOnly] public string resimadi = "";
    [RuntimeOnly] public Texture? texturem;
    /// <summary>Never assigned by the component; shown on only when something else sets it.</summary>
    [RuntimeOnly] public ScreenPicture? videoGUItex;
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
        _steps.Start(Time.GameTime, Time.FrameCount, Animasyon.StepDelay);
        if (textures.Length == 0) return;
        var shown = textures[frameCounter];
        if (videoGUItex is not null) videoGUItex.Texture = shown;
        texturem = shown;
        resimadi = shown.Name;
    }

    protected override void OnLateUpdate()
    {
        int done = _steps.Complete(Time);
        if (done > 0 && textures.Length > 0) frameCounter = (int)((frameCounter + (long)done) % textures.Length);
        // The GUI pass: the requests made now are drawn in this frame's UI.
        if (texturem is not null) Gui.For(Scene).DrawTexture(new Rect(xpozisyon, ypozisyon, genislik, yukseklik), texturem);
    }
}
