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

    /// <summary>
    /// How this friction meets the other surface's. When the two materials differ in their rule, the stronger one
    /// holds: Maximum over Multiply over Minimum over Average (a frictionless walker's Minimum beats the ground's Average).
    /// </summary>
    public PhysicsMaterialCombine FrictionCombine { get; set; } = PhysicsMaterialCombine.Average;
    /// <summary>Kept with the material; not applied yet: a pair bounces by the larger bounciness of its two bodies.</summary>
    public PhysicsMaterialCombine BounceCombine { get; set; } = PhysicsMaterialCombine.Average;

    static float Valid(float v, float old, float min, float max) => float.IsFinite(v) ? Math.Clamp(v, min, max) : old;

    internal static PhysicsMaterialCombine Stronger(PhysicsMaterialCombine? a, PhysicsMaterialCombine? b)
    {
        static int Rank(PhysicsMaterialCombine? m) => m switch
        {
            PhysicsMaterialCombine.Maximum => 3,
            PhysicsMaterialCombine.Multiply => 2,
            PhysicsMaterialCombine.Minimum => 1,
            _ => 0,
        };
        return Rank(a) >= Rank(b) ? a ?? PhysicsMaterialCombine.Average : b ?? PhysicsMaterialCombine.Average;
    }

    internal static float Combine(float a, float b, PhysicsMaterialCombine mode) => mode switch
    {
        PhysicsMaterialCombine.Minimum => MathF.Min(a, b),
        PhysicsMaterialCombine.Maximum => MathF.Max(a, b),
        PhysicsMaterialCombine.Multiply => a * b,
        _ => (a + b) * 0.5f,
    };

    public override string ToString() => $"PhysicsMaterial '{Name}'";
}
