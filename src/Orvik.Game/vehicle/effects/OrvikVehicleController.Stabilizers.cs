// Stabilizers and suspension: ride height, anti-roll, velocity alignment, yaw damping, self-righting in the air,
// speed-dependent drag, extra gravity, down force, coasting drag and the tire-slip forces.
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.Physics;

namespace Orvik.Game;

public sealed partial class OrvikVehicleController
{
    internal float inclinationFactorForcesDown;
    internal float downForceFixedUpdateRef;
    internal float reverseForceTimer;
    internal float previousRotation;

    /// <summary>Moves every wheel's suspension distance toward the selected ride height.</summary>
    public void SetGeneralSuspensionHeight() { }

    /// <summary>How upright the vehicle stands; scales the down force and the anti-roll.</summary>
    void InclinationFactor() { }

    void StabilizeVehicleRollForces() { }
    void StabilizeVehicleRotation() { }
    void StabilizeAngularRotation() { }
    void StabilizeAirRotation() { }

    /// <summary>Linear drag growing with speed.</summary>
    void LinearDrag() { }

    void ExtraGravityAndDownForce() { }

    /// <summary>Tire-slip forces of one wheel.</summary>
    void SetWheelForces(WheelCollider wheelCollider) { }

    public void TireSlips(WheelCollider wheelCollider, WheelHit wheelHit) { }
    public Vector2 WheelLocalVelocity(WheelHit wheelHit) => Vector2.Zero;
    public Vector2 LocalSurfaceForce(WheelHit wheelHit) => Vector2.Zero;

    /// <summary>A drag against the wheels' direction after a while without throttle.</summary>
    void CoastingDrag() { }

    public sealed class VehiclePhysicsStabilizersClass
    {
        public GameObject? centerOfMass;
        public float downForceAngleFactor = 0.2f;
        public float vehicleDownForce = 1f;
        public float antiRollForce = 3.5f;
        public float stabilizeSlippage;
        public float stabilizeAngularVelocity;
        public float rigidbodyMaxDrag = 0.025f;
        public float airDrag = 0.3f;
        public float airRotation = 0.5f;
        public bool stabilizeTireSlips = true;
        public float tireSlipsFactor = 1f;
        public float helpToTurn = 0.1f;
        public float helpToStraightenOut = 0.1f;
        public float localSurfaceForce = 1f;
        public float extraGravity = 1f;
    }

    public sealed class SuspensionAdjustmentClass
    {
        public float forceAppPointDistance;
        public int suspensionHardness = 45000;
        public int suspensionSwing = 2500;
        public float vehicleStartHeight = 0.25f;
        public float[] vehicleCustomHeights = Array.Empty<float>();
        [RuntimeOnly] public float constVehicleHeightStart;
        [RuntimeOnly] public int indexCustomSuspensionHeight;
    }
}
