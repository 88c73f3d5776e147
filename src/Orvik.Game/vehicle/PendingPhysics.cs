// Stand-ins for the platform's physics types (rigid body, wheel collider, terrain, surface material) until the
// physics layer lands; they hold state only and simulate nothing. The vehicle files import this namespace instead
// of Orvik.Platform.Physics for these names; when the real types arrive this file goes and the imports switch.
using System.Numerics;
using Orvik.Platform;

namespace Orvik.Game.PendingPhysics;

public sealed class PhysicsMaterial : IAsset
{
    public string AssetPath { get; set; } = "";
    public string Name { get; set; } = "";
}

public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
    public PhysicsMaterial? SharedMaterial { get; set; }
}

public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;
}

public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }

public enum RigidbodyInterpolation { None, Interpolate, Extrapolate }
public enum CollisionDetectionMode { Discrete, Continuous, ContinuousDynamic, ContinuousSpeculative }

public sealed class RigidBody : Component
{
    public float Mass { get; set; } = 1f;
    public float Drag { get; set; }
    public float AngularDrag { get; set; } = 0.05f;
    public bool UseGravity { get; set; } = true;
    public float MaxAngularVelocity { get; set; } = 7f;
    public float MaxDepenetrationVelocity { get; set; } = 10f;
    public RigidbodyInterpolation Interpolation { get; set; }
    public CollisionDetectionMode CollisionDetection { get; set; }
    public Vector3 CenterOfMass { get; set; }
    public Vector3 Velocity { get; set; }
    public Vector3 AngularVelocity { get; set; }

    // Summed since the last ClearForces, for tests while nothing integrates them.
    public Vector3 AccumulatedForce { get; private set; }
    /// <summary>
    /// Takes the torque of every mode except Impulse, so Acceleration and VelocityChange amounts
    /// are added in beside plain Force ones, unscaled by Mass.
    /// </summary>
    public Vector3 AccumulatedTorque { get; private set; }
    public Vector3 AccumulatedImpulseTorque { get; private set; }
    /// <summary>
    /// The mode does not affect the sum: a Force of 5 and an Impulse of 3 along one axis leave 8 in
    /// AccumulatedForce. Velocity is not touched.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => AccumulatedForce += force;
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (mode == ForceMode.Impulse) AccumulatedImpulseTorque += torque;
        else AccumulatedTorque += torque;
    }
    /// <summary>
    /// Sums keep growing across calls until this runs, so call it between steps that are to be
    /// measured separately. Velocity and AngularVelocity keep their values.
    /// </summary>
    public void ClearForces() => AccumulatedForce = AccumulatedTorque = AccumulatedImpulseTorque = Vector3.Zero;
}

public struct JointSpring
{
    public float Spring, Damper, TargetPosition;
    public JointSpring(float spring, float damper, float targetPosition)
    {
        Spring = spring; Damper = damper; TargetPosition = targetPosition;
    }
}

/// <summary>
/// Immutable, so altering one number means building a new curve, for instance using a with
/// expression, and assigning it back through the wheel's property, which also counts the write.
/// </summary>
public readonly record struct WheelFrictionCurve(float ExtremumSlip, float ExtremumValue, float AsymptoteSlip, float AsymptoteValue, float Stiffness);

public struct WheelHit
{
    public Vector3 Point, Normal, ForwardDir, SidewaysDir;
    public float Force, ForwardSlip, SidewaysSlip;
    public Collider? Collider;
}

public sealed class WheelCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
    public float SuspensionDistance { get; set; } = 0.3f;
    /// <summary>
    /// A struct property hands out a copy: to change only the damper, read the spring into a local,
    /// edit it and assign the whole value back.
    /// </summary>
    public JointSpring SuspensionSpring { get; set; } = new(35000, 4500, 0.5f);
    public float ForceAppPointDistance { get; set; }
    public float Mass { get; set; } = 20f;
    public float WheelDampingRate { get; set; } = 0.25f;
    public float MotorTorque { get; set; }
    public float BrakeTorque { get; set; }
    public float SteerAngle { get; set; }
    public float Rpm { get; set; }
    /// <summary>
    /// The defaults go straight into the fields, bypassing the setters, so FrictionWrites starts at
    /// 0.
    /// </summary>
    WheelFrictionCurve _forward = new(0.4f, 1f, 0.8f, 0.5f, 1f), _sideways = new(0.2f, 1f, 0.5f, 0.75f, 1f);
    /// <summary>
    /// Every assignment counts, even one that repeats the current curve; setting both curves once
    /// raises FrictionWrites by 2.
    /// </summary>
    public WheelFrictionCurve ForwardFriction { get => _forward; set { _forward = value; FrictionWrites++; } }
    public WheelFrictionCurve SidewaysFriction { get => _sideways; set { _sideways = value; FrictionWrites++; } }
    public bool IsGrounded => HasHit;
    public int FrictionWrites { get; private set; }

    // What a simulation would produce; set directly while none runs.
    public bool HasHit { get; set; }
    /// <summary>
    /// Independent of HasHit: filling this in does not ground the wheel, so set both to have
    /// GetGroundHit report the contact.
    /// </summary>
    public WheelHit Hit { get; set; }

    /// <summary>
    /// Stays (0, 0, 0) until ConfigureVehicleSubsteps is called, which replaces all three numbers
    /// together.
    /// </summary>
    public (int speedThreshold, int below, int above) Substeps { get; private set; }
    public void ConfigureVehicleSubsteps(int speedThreshold, int stepsBelowThreshold, int stepsAboveThreshold)
        => Substeps = (speedThreshold, stepsBelowThreshold, stepsAboveThreshold);

    /// <summary>
    /// With HasHit false the caller receives a default hit, with zero vectors and a null Collider,
    /// even if Hit still holds an earlier contact.
    /// </summary>
    public bool GetGroundHit(out WheelHit hit)
    {
        hit = HasHit ? Hit : default;
        return HasHit;
    }
}

public sealed class TerrainData : IAsset
{
    public string AssetPath { get; set; } = "";
    public Vector3 Size { get; set; } = new(100, 10, 100);
    public int AlphamapResolution { get; set; }
    public int AlphamapWidth => AlphamapResolution;
    public int AlphamapHeight => AlphamapResolution;
    public int AlphamapLayers { get; set; }
    /// <summary>
    /// Indexed [z, x, layer]. Nothing resizes it when AlphamapResolution or AlphamapLayers change,
    /// so assign an array that covers both before reading a non-empty block.
    /// </summary>
    public float[,,] Weights { get; set; } = new float[0, 0, 0];

    /// <summary>
    /// Copies a block into the caller's array, starting at [0, 0, 0] whatever x and z are; the
    /// array needs at least height by width by AlphamapLayers entries.
    /// </summary>
    public void GetAlphamaps(int x, int z, int width, int height, float[,,] result)
    {
        // Runs before any copying, so a rejected block leaves result untouched. At resolution 4, x
        // = 2 with width 2 ends exactly on the edge and passes, while width 3 throws.
        if (x < 0 || z < 0 || x + width > AlphamapWidth || z + height > AlphamapHeight)
            throw new ArgumentOutOfRangeException(nameof(x));
        for (int j = 0; j < height; j++)
            for (int i = 0; i < width; i++)
                for (int l = 0; l < AlphamapLayers; l++) result[j, i, l] = Weights[z + j, x + i, l];
    }
}

public sealed class Terrain : Component
{
    public TerrainData? TerrainData { get; set; }

    /// <summary>The scene's active terrain: the first active one.</summary>
    public static Terrain? ActiveTerrain(Scene scene) => scene.FindObjectOfType<Terrain>();
}

public sealed class TerrainCollider : Collider
{
    /// <summary>
    /// Held separately from Terrain.TerrainData; assigning one does not update the other.
    /// </summary>
    public TerrainData? TerrainData { get; set; }
}
