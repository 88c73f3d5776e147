// The menu's hologram car: the pictures of "ArabaHologram" flipped as the texture of the object's own material (made
// unlit and cut-out when created), with the looping sound "sound648" on "Ses". A completed 0.04 s step moves on one
// picture and drops the other pending steps, so it advances at most once per 0.04 s however high the frame rate.
using Orvik.Platform;
using Orvik.Platform.Rendering;

namespace Orvik.Game;

public sealed class ResimAnimasyon : Component
{
    public const string Folder = "ArabaHologram", Sound = "sound648";
    public const float StepDelay = 0.04f;

    [RuntimeOnly] public Texture2D[] objects = [];
    [RuntimeOnly] public Texture[] textures = [];
    [RuntimeOnly] public int frameCounter;
    [RuntimeOnly] public Material? goMaterial;

    PictureSteps _steps;

    protected override void OnCreate()
    {
        var renderer = GetComponent<MeshRenderer>();
        if (renderer is null) return;
        // Its own copy: the shared material of the scene file stays as it is for any other user.
        var mat = renderer.Material is { } shared ? new Material(shared) : new Material();
        mat.Shader = Material.Unlit;
        mat.Blend = BlendMode.Cutout;
        mat.DoubleSided = true;
        mat.CastShadows = false;
        renderer.Material = mat;
        goMaterial = mat;
    }

    protected override void OnStart()
    {
        objects = Resources.LoadPictures(Runtime, Folder, this);
        textures = [.. objects];
        ShellMusic.PlayOnSes(this, Sound);
    }

    protected override void OnUpdate()
    {
        _steps.Start(Time.GameTime, Time.FrameCount, StepDelay);
        if (goMaterial is null || textures.Length == 0) return;
        var shown = textures[frameCounter];
        if (!ReferenceEquals(goMaterial.MainTexture, shown)) goMaterial.MainTexture = shown;
    }

    protected override void OnLateUpdate()
    {
        if (_steps.Complete(Time) == 0) return;
        if (textures.Length > 0) frameCounter = (frameCounter + 1) % textures.Length;
        _steps.Clear();
    }
}
