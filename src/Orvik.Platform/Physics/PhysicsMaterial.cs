// A surface material shared by colliders: friction and bounciness. Identity matters: ground rules compare the objects.
namespace Orvik.Platform.Physics;

public enum PhysicsMaterialCombine { Average, Minimum, Maximum, Multiply }

public sealed class PhysicsMaterial : IAsset
{
    float _dynamicFriction = 0.6f, _staticFriction = 0.6f, _bounciness;

    public PhysicsMaterial(string name = "PhysicsMaterial")
    {
        Name = name;
        AssetPath = "runtime:" + name;
    }

    public string Name { get; set; }
    public string AssetPath { get; set; }

    /// <summary>Friction while sliding, 0 (ice) and up.</summary>
    public float DynamicFriction { get => _dynamicFriction; set => _dynamicFriction = Valid(value, _dynamicFriction, 0f, 100f); }

    public float StaticFriction { get => _staticFriction; set => _staticFriction = Valid(value, _staticFriction, 0f, 100f); }

    /// <summary>Shorthand for both frictions (reads the sliding one).</summary>
    public float Friction
    {
        get => _dynamicFriction;
        set { DynamicFriction = value; StaticFriction = value; }
    }

    /// <summary>0 no bounce .. 1 fully elastic.</summary>
    public float Bounciness { get => _bounciness; set => _bounciness = Valid(value, _bounciness, 0f, 1f); }

    public PhysicsMaterialCombine FrictionCombine { get; set; } = PhysicsMaterialCombine.Average;
    public PhysicsMaterialCombine BounceCombine { get; set; } = PhysicsMaterialCombine.Average;

    static float Valid(float v, float old, float min, float max) => float.IsFinite(v) ? Math.Clamp(v, min, max) : old;

    internal static float Combine(float a, float b, PhysicsMaterialCombine mode) => mode switch
    {
        PhysicsMaterialCombine.Minimum => MathF.Min(a, b),
        PhysicsMaterialCombine.Maximum => MathF.Max(a, b),
        PhysicsMaterialCombine.Multiply => a * b,
        _ => (a + b) * 0.5f,
    };

    public override string ToString() => $"PhysicsMaterial '{Name}'";
}
