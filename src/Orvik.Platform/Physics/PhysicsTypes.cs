// Small value types and enumerations shared by rigid bodies, colliders, queries and wheels.
using System.Numerics;

namespace Orvik.Platform.Physics;

/// <summary>How a force passed to a rigid body is taken.</summary>
public enum ForceMode
{
    /// <summary>Continuous force in newtons, scaled by the step and the mass.</summary>
    Force,
    /// <summary>Continuous acceleration, scaled by the step, mass ignored.</summary>
    Acceleration,
    /// <summary>Instant impulse in newton-seconds, scaled by the mass.</summary>
    Impulse,
    /// <summary>Instant change of velocity, mass ignored.</summary>
    VelocityChange,
}

/// <summary>What the rendered pose of a body does between physics steps.</summary>
public enum RigidbodyInterpolation
{
    None,
    /// <summary>Blends the last two physics poses (the rendered pose lags by up to one step).</summary>
    Interpolate,
    /// <summary>Runs the last physics pose forward with the body's velocity.</summary>
    Extrapolate,
}

public enum CollisionDetectionMode
{
    Discrete,
    /// <summary>Swept contacts for fast bodies, so they cannot pass through thin walls.</summary>
    Continuous,
    ContinuousDynamic,
    ContinuousSpeculative,
}

/// <summary>World axes along or about which a body may not move.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>Layer masks for queries: one bit per object layer.</summary>
public static class LayerMask
{
    public const int Everything = ~0;
    /// <summary>Every layer but the one ray and line queries skip.</summary>
    public const int DefaultRaycastLayers = ~(1 << GameObject.IgnoreRaycastLayer);
    public static int Of(params int[] layers)
    {
        int m = 0;
        foreach (int l in layers) m |= 1 << l;
        return m;
    }
}

/// <summary>One hit of a ray, line or shape query.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    /// <summary>Surface normal at the hit, facing the query.</summary>
    public Vector3 Normal;
    /// <summary>From the query's origin along its direction.</summary>
    public float Distance;
    public Collider Collider;

    /// <summary>The rigid body the collider belongs to, if any.</summary>
    public readonly RigidBody? RigidBody => Collider?.AttachedRigidBody;

    /// <summary>The rigid body's transform, or the collider's own when it belongs to none.</summary>
    public readonly Transform Transform => Collider.AttachedRigidBody?.Transform ?? Collider.Transform;

    public override readonly string ToString() => $"hit {Collider?.Name} at {Point} (distance {Distance})";
}
