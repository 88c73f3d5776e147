// A light source. The renderer lights with the sun (the main directional light), a flat ambient colour
// and the nearest point and spot lights of each drawn object. A disabled component does not shine.
namespace Orvik.Platform.Rendering;

/// <summary>Numbered as the vehicle settings number them (0 spot, 1 directional, 2 point).</summary>
public enum LightType { Spot = 0, Directional = 1, Point = 2 }

public enum LightShadows { None = 0, Hard = 1, Soft = 2 }

/// <summary>0 automatic, 1 per pixel, 2 per vertex. Every light is drawn per pixel; the value is kept for the game.</summary>
public enum LightRenderMode { Auto = 0, ForcePixel = 1, ForceVertex = 2 }

public sealed class Light : Component
{
    RenderWorld? _world;

    public LightType Type { get; set; } = LightType.Point;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;

    /// <summary>Distance at which a point or spot light has faded out.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>Full cone angle of a spot light in degrees.</summary>
    public float SpotAngle { get; set; } = 30f;

    public LightShadows Shadows { get; set; } = LightShadows.None;
    public float ShadowStrength { get; set; } = 1f;
    public LightRenderMode RenderMode { get; set; } = LightRenderMode.Auto;

    /// <summary>Bit per layer this light lights.</summary>
    public int CullingMask { get; set; } = -1;

    protected internal override void OnEnable() => (_world = RenderWorld.Of(Scene)).Add(this);
    protected internal override void OnDisable() => _world?.Remove(this);

    /// <summary>How much a point or spot light reaches a distance (1 at the light, 0 at its range), as the shader does it.</summary>
    public static float Attenuation(float distance, float range)
    {
        if (range <= 0f) return 0f;
        float x = Math.Clamp(distance / range, 0f, 1f);
        float f = 1f - x * x;
        return f * f / (1f + 25f * x * x);
    }
}
