// The scene's environment: ambient colour, sky, fog and which light is the sun. Put one on any object of the scene.
namespace Orvik.Platform.Rendering;

public enum FogMode { Off, Linear, Exponential, ExponentialSquared }

public sealed class RenderSettings : Component
{
    RenderWorld? _world;

    /// <summary>Flat light added everywhere (night needs a low one).</summary>
    public Color AmbientColor { get; set; } = new(0.42f, 0.45f, 0.52f, 1f);
    public float AmbientIntensity { get; set; } = 1f;

    /// <summary>An equirectangular sky picture (column = azimuth, top row straight up). Without it the gradient below is drawn.</summary>
    public Texture2D? SkyTexture { get; set; }

    /// <summary>A sky drawn with a material of its own (shader "Orvik/Sky" with a main texture), instead of <see cref="SkyTexture"/>.</summary>
    public Material? SkyMaterial { get; set; }

    public Color SkyTopColor { get; set; } = new(0.25f, 0.45f, 0.8f, 1f);
    public Color SkyHorizonColor { get; set; } = new(0.72f, 0.8f, 0.9f, 1f);
    public Color GroundColor { get; set; } = new(0.35f, 0.37f, 0.4f, 1f);

    /// <summary>Brightness of the sky picture (lower it at night).</summary>
    public float SkyIntensity { get; set; } = 1f;

    public FogMode Fog { get; set; } = FogMode.Exponential;
    /// <summary>Fog takes the colour of the sky picture just above the horizon (else <see cref="FogColor"/>).</summary>
    public bool FogFromSky { get; set; } = true;
    public Color FogColor { get; set; } = new(0.72f, 0.78f, 0.86f, 1f);
    public float FogDensity { get; set; } = 0.0018f;
    public float FogStart { get; set; } = 50f;
    public float FogEnd { get; set; } = 800f;

    /// <summary>The sun; unset means the brightest directional light.</summary>
    public Light? Sun { get; set; }

    protected internal override void OnEnable() => (_world = RenderWorld.Of(Scene)).Add(this);
    protected internal override void OnDisable() => _world?.Remove(this);

    /// <summary>How much of a colour survives the fog at a distance (1 = no fog).</summary>
    public float FogFactor(float distance) => Fog switch
    {
        FogMode.Linear => Math.Clamp((FogEnd - distance) / MathF.Max(FogEnd - FogStart, 1e-3f), 0f, 1f),
        FogMode.Exponential => MathF.Exp(-FogDensity * distance),
        FogMode.ExponentialSquared => MathF.Exp(-(FogDensity * distance) * (FogDensity * distance)),
        _ => 1f,
    };
}
