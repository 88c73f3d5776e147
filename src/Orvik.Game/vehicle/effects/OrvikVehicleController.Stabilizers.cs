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

    float VehicleMassF => _vehicleSettings.vehicleMass;

    /// <summary>Selects the next ride height of the list, the first after the last (the change-height control and the AI).</summary>
    internal void SuspensionHeightStep()
    {
        var heights = _suspension.vehicleCustomHeights;
        if (heights is not { Length: > 0 }) return;
        var s = _suspension;
        s.indexCustomSuspensionHeight = s.indexCustomSuspensionHeight < heights.Length - 1 ? s.indexCustomSuspensionHeight + 1 : 0;
    }

    /// <summary>Moves every wheel's suspension distance toward the selected ride height.</summary>
    public void SetGeneralSuspensionHeight()
    {
        var heights = _suspension.vehicleCustomHeights;
        if (heights is not { Length: > 0 }) return;
        // The index is a public field; a value written from outside is wrapped instead of faulting the step.
        int index = GetRepeatedArrayIndex(heights, _suspension.indexCustomSuspensionHeight);
        _suspension.indexCustomSuspensionHeight = index;
        float target = heights[index];
        // The wheel refuses a negative or non-finite distance; aim at the nearest one it takes.
        if (!float.IsFinite(target)) return;
        if (target < 0f) target = 0f;
        for (int i = 0; i < wheelColliderList.Length; i++)
        {
            var wc = wheelColliderList[i];
            float d = wc.SuspensionDistance;
            if (d != target) wc.SuspensionDistance = MathX.MoveTowards(d, target, fixedDeltaTime);
        }
    }

    /// <summary>How upright the vehicle stands; scales the down force and the anti-roll.</summary>
    internal void InclinationFactor()
    {
        float dot = MathF.Abs(Vector3.Dot(Vector3.UnitY, Transform.Up));
        inclinationFactorForcesDown = MathX.Clamp(dot, _vehiclePhysicStabilizers.downForceAngleFactor, 1f);
    }

    /// <summary>Fills the scratch hit with a wheel's ground hit, or clears it when the wheel is in the air.</summary>
    bool FillTempWheelHit(WheelCollider wc)
    {
        if (wc.GetGroundHit(out tempWheelHit)) return true;
        tempWheelHit = default;
        return false;
    }

    /// <summary>Suspension travel of a wheel, 0 fully compressed to 1 fully extended; 1 in the air.</summary>
    float WheelTravel(WheelCollider wc, out bool grounded)
    {
        grounded = FillTempWheelHit(wc);
        if (!grounded) return 1f;
        float distance = wc.SuspensionDistance;
        // Without travel there is nothing to compare; count it as fully compressed rather than divide by zero.
        if (distance <= 1e-6f) return 0f;
        float y = wc.Transform.InverseTransformPoint(tempWheelHit.Point).Y;
        return (-y - wc.Radius) / distance;
    }

    internal void StabilizeVehicleRollForces()
    {
        var st = _vehiclePhysicStabilizers;
        if (st.antiRollForce <= 0.05f || orvik_Rigidbody is not { } rb) return;
        var w = _wheels;
        AntiRollAxle(rb, w.leftRearWheel.wheelCollider!, w.rightRearWheel.wheelCollider!);
        AntiRollAxle(rb, w.leftFrontWheel.wheelCollider!, w.rightFrontWheel.wheelCollider!);
    }

    void AntiRollAxle(RigidBody rb, WheelCollider left, WheelCollider right)
    {
        float travelLeft = WheelTravel(left, out bool leftGrounded);
        float travelRight = WheelTravel(right, out bool rightGrounded);
        float f = inclinationFactorForcesDown * ((travelLeft - travelRight) * _vehiclePhysicStabilizers.antiRollForce * VehicleMassF);
        if (leftGrounded) rb.AddForceAtPosition(left.Transform.Up * -f, left.Transform.Position);
        if (rightGrounded) rb.AddForceAtPosition(right.Transform.Up * f, right.Transform.Position);
    }

    internal void StabilizeVehicleRotation()
    {
        float k = _vehiclePhysicStabilizers.stabilizeSlippage;
        if (k <= 0.1f || orvik_Rigidbody is not { } rb) return;
        for (int i = 0; i < wheelColliderList.Length; i++)
        {
            FillTempWheelHit(wheelColliderList[i]);
            if (tempWheelHit.Normal == Vector3.Zero) return;
        }
        float yaw = Transform.EulerAngles.Y;
        float turned = yaw - previousRotation;
        // A larger jump is a wrap past 0/360 or a teleport, not a turn to follow.
        if (MathF.Abs(turned) < 10f)
            rb.Velocity = Vector3.Transform(rb.Velocity, Quaternion.CreateFromAxisAngle(Vector3.UnitY, turned * k * MathX.Deg2Rad));
        previousRotation = yaw;
    }

    internal void StabilizeAngularRotation()
    {
        float k = _vehiclePhysicStabilizers.stabilizeAngularVelocity;
        if (k <= 0.1f || MathF.Abs(volantDir_horizontalInput) >= 0.9f || orvik_Rigidbody is not { } rb) return;
        var w = rb.AngularVelocity;
        rb.AngularVelocity = MathX.Lerp(w, new Vector3(w.X, 0f, w.Z), fixedDeltaTime * k);
    }

    internal void StabilizeAirRotation()
    {
        float air = _vehiclePhysicStabilizers.airRotation;
        if (_vehicleState != ControlState.isPlayer || air <= 0.02f || colliding || groundedWheels != 0 || orvik_Rigidbody is not { } rb) return;
        float mass = VehicleMassF;
        var c = Vector3.Cross(Transform.Up, Vector3.UnitY);
        rb.AddTorque((c * air * 5f - rb.AngularVelocity) * mass * 0.02f, ForceMode.Impulse);
        if (MathF.Abs(volantDir_horizontalInput) > 0.1f)
            rb.AddTorque(Transform.Forward * -volantDir_horizontalInput * mass * air * 1.5f);
        if (MathF.Abs(verticalInput) > 0.1f)
            rb.AddTorque(Transform.Right * verticalInput * mass * air * 1.1f);
    }

    /// <summary>Linear drag growing with speed.</summary>
    internal void LinearDrag()
    {
        float max = _vehiclePhysicStabilizers.rigidbodyMaxDrag;
        if (max <= 0.01f || orvik_Rigidbody is not { } rb) return;
        int top = _vehicleTorque.maxVelocityKMh;
        // Without a usable top speed the ratio has no meaning: the full drag holds.
        rb.Drag = top > 0 ? MathX.Clamp(KMh / top * 0.2f, 0.001f, max) : max;
    }

    internal void ExtraGravityAndDownForce()
    {
        if (orvik_Rigidbody is not { } rb) return;
        var st = _vehiclePhysicStabilizers;
        float mass = VehicleMassF;
        if (st.extraGravity > 0f) rb.AddForce(-Vector3.UnitY * st.extraGravity * mass);

        float target = groundedWheels >= 1 ? inclinationFactorForcesDown * (st.vehicleDownForce * mass) : 0f;
        downForceFixedUpdateRef = MathX.Lerp(downForceFixedUpdateRef, target, fixedDeltaTime * 2.5f);
        rb.AddForce(-Transform.Up * downForceFixedUpdateRef);
    }

    /// <summary>Tire-slip forces of one wheel.</summary>
    internal void SetWheelForces(WheelCollider wheelCollider)
    {
        if (orvik_Rigidbody is not { } rb || !FillTempWheelHit(wheelCollider)) return;
        var hit = tempWheelHit;
        TireSlips(wheelCollider, hit);

        var st = _vehiclePhysicStabilizers;
        float comHeight = rb.CenterOfMass.Y;
        float wheelHeight = Transform.InverseTransformPoint(wheelCollider.Transform.Position).Y;
        var spring = wheelCollider.SuspensionSpring;
        float h = wheelCollider.Radius + (comHeight - wheelHeight) + wheelCollider.SuspensionDistance * (1f - spring.TargetPosition);
        var point = hit.Point + wheelCollider.Transform.Up * st.helpToStraightenOut * h;

        float steer = wheelCollider.SteerAngle;
        if (MathF.Abs(volantDir_horizontalInput) > 0.1f && steer != 0f && SignOrPlus(steer) != SignOrPlus(tireSL.X))
            point += hit.ForwardDir * st.helpToTurn;

        rb.AddForceAtPosition(hit.SidewaysDir * tireFO.X, point);
        rb.AddForceAtPosition(hit.ForwardDir * tireFO.Y * 3f, hit.Point + Transform.Up);
    }

    static float SignOrPlus(float v) => v < 0f ? -1f : 1f;

    static float Round3(float v) => MathF.Round(v, 3, MidpointRounding.ToEven);

    public void TireSlips(WheelCollider wheelCollider, WheelHit wheelHit)
    {
        if (orvik_Rigidbody is not { } rb) return;
        var st = _vehiclePhysicStabilizers;
        float mass = VehicleMassF;
        var v = WheelLocalVelocity(wheelHit);
        var g = LocalSurfaceForce(wheelHit);

        float a = KMh > _vehicleTorque.maxVelocityKMh ? rb.Velocity.Length() * mass * -0.003f : 0f;
        // The hit handed in is the one the step just read into the scratch hit; reading it keeps outside callers sound.
        var s = new Vector2(v.X, wheelHit.SidewaysSlip * (MathF.Abs(verticalInput) + MathF.Abs(volantDir_horizontalInput)));

        float budget = st.localSurfaceForce * mass * (wheelCollider.SuspensionSpring.Spring * 0.000025f);
        // No grip budget means no tyre force at all; the ratio is then left out rather than divided by zero.
        float ratio = budget > 0f ? MathF.Abs(a * s.X) / budget : 0f;
        float m;
        if (wheelCollider.BrakeTorque > 10f) m = MathX.Clamp(ratio, 0f, MathF.Max(MathF.Abs(v.Y * 0.2f), 0.3f));
        else
        {
            m = MathF.Min(ratio, MathX.Clamp(verticalInput * 2.5f, -2.5f, 1f));
            if (m < 0.1f && a != 0f) m = 0.1f;
        }
        if (MathF.Abs(s.Y) < m) s.Y = m * SignOrPlus(s.Y);

        float len = s.Length();
        var n = len > 0.00001f ? -(budget * (s / len)) : Vector2.Zero;

        float gravity = MathF.Abs(PhysicsWorld.Of(Scene).Gravity.Y);
        float sprung = wheelCollider.SprungMass;
        // Without gravity a loaded wheel carries its whole share; an unloaded one carries nothing.
        float load = gravity > 1e-6f ? MathX.Clamp(wheelHit.Force / gravity, 0f, sprung) : (wheelHit.Force > 0f ? sprung : 0f);
        var c = (-0.5f * load * v) / fixedDeltaTime + g * st.localSurfaceForce;

        float limitX = MathF.Abs(n.X) * st.localSurfaceForce;
        float fx = MathX.Clamp(c.X, -limitX, limitX);
        float fy = MathX.Clamp(a, -MathF.Abs(n.Y), MathF.Abs(n.Y));

        tireSL = s * st.tireSlipsFactor;
        tireFO = new Vector2(fx, fy) * st.tireSlipsFactor;
    }

    public Vector2 WheelLocalVelocity(WheelHit wheelHit)
    {
        if (orvik_Rigidbody is not { } rb) return Vector2.Zero;
        var u = MathX.ProjectOnPlane(rb.GetPointVelocity(wheelHit.Point), wheelHit.Normal);
        return new Vector2(Round3(Vector3.Dot(wheelHit.SidewaysDir, u)), Round3(Vector3.Dot(wheelHit.ForwardDir, u)));
    }

    public Vector2 LocalSurfaceForce(WheelHit wheelHit)
    {
        if (orvik_Rigidbody is not { } rb) return Vector2.Zero;
        var p = rb.GetPointVelocity(wheelHit.Point);
        p = new Vector3(Round3(p.X), Round3(p.Y), Round3(p.Z));
        var u = MathX.ProjectOnPlane(p, wheelHit.Normal);
        float k = MathX.InverseLerp(10f, 1f, u.LengthSquared());
        if (k <= 0f) return Vector2.Zero;

        float up = Vector3.Dot(Vector3.UnitY, wheelHit.Normal);
        Vector3 f = up > 0.000001f
            ? MathX.ProjectOnPlane(Vector3.UnitY * wheelHit.Force / up, wheelHit.Normal)
            : Vector3.UnitY * 1000000f;
        return new Vector2(Round3(Vector3.Dot(wheelHit.SidewaysDir, f)), Round3(Vector3.Dot(wheelHit.ForwardDir, f))) * k;
    }

    /// <summary>A drag against the wheels' direction after a while without throttle.</summary>
    internal void CoastingDrag()
    {
        float air = _vehiclePhysicStabilizers.airDrag;
        if (air <= 0.05f || KMh <= 0.1f)
        {
            reverseForceTimer = 0f;
            return;
        }
        if (verticalInput != 0f) reverseForceTimer = 0f;
        else if (reverseForceTimer < 3.1f) reverseForceTimer += fixedDeltaTime;

        if (KMh > 2f && reverseForceTimer > 2f && orvik_Rigidbody is { } rb)
            rb.AddForce(-Transform.Forward * VehicleMassF * air * MathX.Clamp(mediumRPM, -1f, 1f));
    }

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
