// The wheel solver's second phase: each tyre's spin, sub-stepped against the slip curve of its rolling direction,
// or held still when braked or all but stopped; then the grip it has left across and the point it holds at rest.
using System.Numerics;
using Jitter2.LinearMath;

namespace Orvik.Platform.Physics;

internal sealed partial class WheelSolver
{
    const float SlipFloor = 1f;          // m/s: below this the slip's denominator stops shrinking
    const float StaticLow = 0.5f, StaticHigh = 2f;   // contact speeds over which the static grip fades
    const float CreepSpeed = 0.05f;      // m/s: an undriven wheel slower than this is held by rolling resistance
    const float RollingHold = 0.015f;    // share of the load that rolling resistance holds against
    const float AnchorSpeed = 0.25f;     // m/s: slower contacts hold a point on the ground
    const float MaxOmega = 2500f;        // rad/s, about 24000 rpm

    /// <summary>How a tyre's contact moves over its ground, now and as the step came in.</summary>
    struct TyreContact
    {
        public Vector3 R;                // from the centre of mass
        public float Fwd, Side;          // speeds along the contact frame now
        public float Fwd0, Side0;        // and without this step's gravity and suspension push
        public float Speed;              // of the latter, over the ground
        public float PeakLong;           // the most the rolling direction can push, N
    }

    /// <summary>The spin of one wheel through the sub-steps of this step.</summary>
    struct TyreSpin
    {
        public int Steps;
        public float H, Inertia, Omega;
        public bool Limited;
    }

    /// <summary>2. Tyre spin and the rolling-direction force, sub-stepped, then the grip left across.</summary>
    void SpinTyres(List<WheelCollider> wheels, WheelWork[] work, ref BodyStep s)
    {
        float speed = s.V.Length();
        for (int i = 0; i < wheels.Count; i++)
        {
            ref var k = ref work[i];
            if (!k.Active) continue;
            var wheel = wheels[i];
            var spin = StartSpin(wheel, speed, s.Dt);
            if (!k.Grounded)
            {
                SpinInAir(wheel, ref spin, s.Dt);
                continue;
            }
            var c = Contact(wheel, in k, in s);
            if (HoldsStill(wheel, ref k, in c, spin.Omega, s.Dt)) spin.Omega = 0f;
            else DriveTyre(wheel, ref k, ref s, in c, ref spin);
            wheel.Omega = float.IsFinite(spin.Omega) ? spin.Omega : 0f;
            if (spin.Limited || MathF.Abs(wheel.Omega) >= MaxOmega) wheel.WarnSpinLimit(MaxOmega * 60f / (2f * MathF.PI));
            wheel.SpinAngle = WrapAngle(wheel.SpinAngle + wheel.Omega * s.Dt);
            SideGrip(wheel, ref k, in c, s.Dt);
            HoldAnchor(wheel, in k, c.Speed);
        }
    }

    static TyreSpin StartSpin(WheelCollider wheel, float bodySpeed, float dt)
    {
        int steps = bodySpeed < wheel.SpeedThreshold ? wheel.StepsBelow : wheel.StepsAbove;
        steps = Math.Clamp(steps, 1, MaxSubsteps);
        float r = wheel.Radius;
        return new TyreSpin
        {
            Steps = steps,
            H = dt / steps,
            Inertia = MathF.Max(0.5f * wheel.Mass * r * r, 1e-4f),
            Omega = float.IsFinite(wheel.Omega) ? wheel.Omega : 0f,
        };
    }

    static void SpinInAir(WheelCollider wheel, ref TyreSpin spin, float dt)
    {
        float omega = spin.Omega;
        for (int s = 0; s < spin.Steps; s++) omega = SpinFree(omega, wheel.MotorTorque, wheel.BrakeTorque, wheel.WheelDampingRate, spin.Inertia, spin.H);
        wheel.Omega = float.IsFinite(omega) ? omega : 0f;
        if (MathF.Abs(wheel.Omega) >= MaxOmega) wheel.WarnSpinLimit(MaxOmega * 60f / (2f * MathF.PI));
        wheel.SpinAngle = WrapAngle(wheel.SpinAngle + omega * dt);
    }

    static TyreContact Contact(WheelCollider wheel, in WheelWork k, in BodyStep s)
    {
        var rc = k.Point - s.Com;
        var vc = s.V + Vector3.Cross(s.W, rc) - k.GroundVelocity;
        // How fast the contact really moves: without this step's gravity and suspension push, which the grip
        // takes back at once (on a slope they would look like sliding).
        var vc0 = s.V0 + Vector3.Cross(s.W0, rc) - k.GroundVelocity;
        float vf0 = Vector3.Dot(vc0, k.Fwd), vs0 = Vector3.Dot(vc0, k.Side);
        var fwdCurve = wheel.ForwardFriction;
        return new TyreContact
        {
            R = rc,
            Fwd = Vector3.Dot(vc, k.Fwd),
            Side = Vector3.Dot(vc, k.Side),
            Fwd0 = vf0,
            Side0 = vs0,
            Speed = MathF.Sqrt(vf0 * vf0 + vs0 * vs0),
            PeakLong = fwdCurve.ExtremumValue * fwdCurve.Stiffness * k.Load,
        };
    }

    /// <summary>
    /// A braked, slow wheel holds: the grip solver keeps the contact still instead of the spin model. So does an
    /// undriven wheel that has all but stopped: rolling resistance and the drive train's friction hold it, so the
    /// last millimetres per second of a landing do not creep on for ever.
    /// </summary>
    static bool HoldsStill(WheelCollider wheel, ref WheelWork k, in TyreContact c, float omega, float dt)
    {
        float r = wheel.Radius, motor = wheel.MotorTorque, brake = wheel.BrakeTorque;
        bool braked = brake > MathF.Abs(motor) && c.Speed < StaticLow && MathF.Abs(omega * r) < StaticLow;
        float rollHold = RollingHold * k.Load;
        bool idle = MathF.Abs(motor) < rollHold * r && c.Speed < CreepSpeed && MathF.Abs(omega * r) < CreepSpeed;
        k.Hold = braked || idle;
        if (k.Hold) k.HoldBound = MathF.Min(c.PeakLong, MathF.Max(braked ? brake / r : 0f, idle ? rollHold : 0f)) * dt;
        return k.Hold;
    }

    /// <summary>The tyre's spin against the slip curve, sub-stepped; its push on the body goes into this phase.</summary>
    static void DriveTyre(WheelCollider wheel, ref WheelWork k, ref BodyStep s, in TyreContact c, ref TyreSpin spin)
    {
        float r = wheel.Radius, motor = wheel.MotorTorque, brake = wheel.BrakeTorque;
        float inertia = spin.Inertia, h = spin.H, omega = spin.Omega;
        var fwdCurve = wheel.ForwardFriction;
        float mEff = EffectiveMass(s.InvMass, s.InvI, c.R, k.Fwd);
        float mLong = MathF.Max(MathF.Min(MathF.Max(wheel.Sprung, 1f), mEff), 1e-3f);
        var sideCurve = wheel.SidewaysFriction;
        float vLoc = c.Fwd, impulse = 0f, slip = 0f;
        float coupling = r * r / inertia + 1f / mLong;
        bool limited = false;
        // What does not change from one sub-step to the next, worked out once (the same operations, so the same bits).
        float driveStep = motor * h / inertia;
        float brakeStep = brake * h / inertia;
        float damping = 1f + wheel.WheelDampingRate * h / inertia;
        float load = k.Load, side = c.Side;
        for (int i = 0; i < spin.Steps; i++)
        {
            omega += driveStep;
            if (MathF.Abs(omega) > MaxOmega) { omega = Math.Clamp(omega, -MaxOmega, MaxOmega); limited = true; }
            float u = omega * r - vLoc;
            float denom = MathF.Max(MathF.Abs(vLoc), SlipFloor);
            slip = u / denom;
            // The share of the grip the rolling direction has while the contact also slides across.
            float rho = WheelFrictionCurve.CombinedSlip(slip, side / denom, in fwdCurve, in sideCurve, out float along, out _);
            float curve = fwdCurve.Evaluate(rho * fwdCurve.ExtremumSlip) * along * fwdCurve.Stiffness * load;
            // Never more than what brings the tyre to rolling without slip in this sub-step.
            float stop = MathF.Abs(u) / coupling / h;
            float f = MathF.Sign(u) * MathF.Min(curve, stop);
            omega -= f * r * h / inertia;
            vLoc += f * h / mLong;
            impulse += f * h;
            omega = MathF.Abs(omega) <= brakeStep ? 0f : omega - MathF.Sign(omega) * brakeStep;
            omega /= damping;
        }
        spin.Omega = omega;
        spin.Limited = limited;
        k.LongImpulse = impulse;
        k.ForwardSlip = slip;
        s.AddImpulse(k.Fwd * impulse, c.R);
    }

    /// <summary>
    /// Grip across: the sideways curve at the combined slip, for the share the slide across has of it (a wheel that
    /// locks or spins keeps only its sliding friction, and that mostly along); full static grip at walking speeds.
    /// </summary>
    static void SideGrip(WheelCollider wheel, ref WheelWork k, in TyreContact c, float dt)
    {
        var sideCurve = wheel.SidewaysFriction;
        var fwdCurve = wheel.ForwardFriction;
        float sideSlip = c.Side / MathF.Max(MathF.Abs(c.Fwd), SlipFloor);
        // A held wheel's rolling direction is a constraint of its own, not a slide: the side keeps its curve.
        float rho = WheelFrictionCurve.CombinedSlip(k.Hold ? 0f : k.ForwardSlip, sideSlip, in fwdCurve, in sideCurve, out _, out float across);
        float side = sideCurve.Evaluate(rho * sideCurve.ExtremumSlip) * across * sideCurve.Stiffness * k.Load;
        // Reported slips are those the contact came into the step with: a tyre held on a slope shows none.
        k.SideSlip = c.Side0 / MathF.Max(MathF.Abs(c.Fwd0), SlipFloor);
        if (k.Hold) k.ForwardSlip = -c.Fwd0 / MathF.Max(MathF.Abs(c.Fwd0), SlipFloor);
        float staticWeight = Math.Clamp((StaticHigh - c.Speed) / (StaticHigh - StaticLow), 0f, 1f);
        side = MathF.Max(side, staticWeight * sideCurve.ExtremumValue * sideCurve.Stiffness * k.Load);
        k.LateralBound = side * dt;
    }

    /// <summary>A point on the ground held at low speed, so a parked car does not creep.</summary>
    static void HoldAnchor(WheelCollider wheel, in WheelWork k, float contactSpeed)
    {
        if (contactSpeed < AnchorSpeed)
        {
            if (!wheel.AnchorValid || Vector3.DistanceSquared(wheel.Anchor, k.Point) > 0.01f)
            {
                wheel.Anchor = k.Point;
                wheel.AnchorValid = true;
            }
            else if (!k.Hold)
            {
                // A rolling wheel holds only across: the anchor rides along with it.
                wheel.Anchor += k.Fwd * Vector3.Dot(k.Point - wheel.Anchor, k.Fwd);
            }
        }
        else wheel.AnchorValid = false;
    }

    static float EffectiveMass(float invMass, in JSymmetricMatrix invI, Vector3 r, Vector3 dir)
    {
        var rxd = Vector3.Cross(r, dir);
        float k = invMass + Vector3.Dot(rxd, JitterMath.Mul(invI, rxd));
        return k > 1e-12f ? 1f / k : 1f / invMass;
    }

    static float SpinFree(float omega, float motor, float brake, float damping, float inertia, float h)
    {
        omega += motor * h / inertia;
        omega = Math.Clamp(omega, -MaxOmega, MaxOmega);
        omega = Brake(omega, brake, inertia, h);
        return omega / (1f + damping * h / inertia);
    }

    static float Brake(float omega, float brake, float inertia, float h)
    {
        float dw = brake * h / inertia;
        return MathF.Abs(omega) <= dw ? 0f : omega - MathF.Sign(omega) * dw;
    }

    static float WrapAngle(float a)
    {
        if (!float.IsFinite(a)) return 0f;
        const float Tau = 2f * MathF.PI;
        return a - MathF.Floor(a / Tau) * Tau;
    }
}
