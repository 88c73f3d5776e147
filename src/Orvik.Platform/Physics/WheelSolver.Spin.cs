// The wheel solver's second phase: each tyre's spin, sub-stepped against the slip curve of its rolling direction,
// or held still when braked or all but stopped; then the grip it has left across and the point it holds at rest.
using System.Numerics;
using System.Runtime.Intrinsics;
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

    // Per tyre of the body being solved, between the passes of SpinTyres; as long as the most wheels met so far.
    TyreSpin[] _spins = Array.Empty<TyreSpin>();
    TyreContact[] _contacts = Array.Empty<TyreContact>();
    int[] _driven = Array.Empty<int>();

    /// <summary>Scratch for bodies of up to this many wheels, made ahead: a thread's first body may come mid-drive.</summary>
    internal void Reserve(int wheels)
    {
        if (_spins.Length >= wheels) return;
        _spins = new TyreSpin[wheels];
        _contacts = new TyreContact[wheels];
        _driven = new int[wheels];
    }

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
        int n = wheels.Count;
        if (_spins.Length < n)
        {
            _spins = new TyreSpin[n];
            _contacts = new TyreContact[n];
            _driven = new int[n];
        }
        // Where each tyre stands and whether it holds; those that roll are solved side by side below.
        int driven = 0;
        for (int i = 0; i < n; i++)
        {
            ref var k = ref work[i];
            if (!k.Active) continue;
            var wheel = wheels[i];
            _spins[i] = StartSpin(wheel, speed, s.Dt);
            if (!k.Grounded) continue;
            _contacts[i] = Contact(wheel, in k, in s);
            if (HoldsStill(wheel, ref k, in _contacts[i], _spins[i].Omega, s.Dt)) _spins[i].Omega = 0f;
            else _driven[driven++] = i;
        }
        for (int d = 0; d < driven; d += TyreLanes.Width)
            DriveTyres(wheels, work, in s, _driven.AsSpan(d, Math.Min(TyreLanes.Width, driven - d)), _contacts, _spins);
        // Then wheel by wheel in their order, as the impulses add up and the warnings go out.
        for (int i = 0; i < n; i++)
        {
            ref var k = ref work[i];
            if (!k.Active) continue;
            var wheel = wheels[i];
            ref var spin = ref _spins[i];
            if (!k.Grounded)
            {
                SpinInAir(wheel, ref spin, s.Dt);
                continue;
            }
            ref var c = ref _contacts[i];
            if (!k.Hold) s.AddImpulse(k.Fwd * k.LongImpulse, c.R);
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

    /// <summary>
    /// The spin of up to four rolling tyres against their slip curves, sub-stepped. Each sub-step hangs on the one
    /// before through a chain of divisions; side by side, the tyres' chains run at once. Every tyre gets exactly
    /// the operations it would get alone, so the same bits. The impulses along are added by the caller, in wheel order.
    /// </summary>
    static void DriveTyres(List<WheelCollider> wheels, WheelWork[] work, in BodyStep s, ReadOnlySpan<int> lanes, TyreContact[] contacts, TyreSpin[] spins)
    {
        var t = new TyreLanes();
        int maxSteps = 0;
        for (int l = 0; l < TyreLanes.Width; l++)
        {
            // Lanes beyond the tyres at hand repeat the first, and their outcome is not read.
            int i = lanes[l < lanes.Length ? l : 0];
            var wheel = wheels[i];
            ref var k = ref work[i];
            ref var c = ref contacts[i];
            ref var spin = ref spins[i];
            float r = wheel.Radius, inertia = spin.Inertia, h = spin.H;
            float mEff = EffectiveMass(s.InvMass, s.InvI, c.R, k.Fwd);
            float mLong = MathF.Max(MathF.Min(MathF.Max(wheel.Sprung, 1f), mEff), 1e-3f);
            var fwd = wheel.ForwardFriction;
            float es = MathF.Max(fwd.ExtremumSlip, 1e-6f);
            t.Set(l, r, inertia, h, mLong, spin.Omega, c.Fwd, c.Side, k.Load, spin.Steps,
                driveStep: wheel.MotorTorque * h / inertia,
                brakeStep: wheel.BrakeTorque * h / inertia,
                damping: 1f + wheel.WheelDampingRate * h / inertia,
                coupling: r * r / inertia + 1f / mLong,
                fwd.ExtremumSlip, es, MathF.Max(wheel.SidewaysFriction.ExtremumSlip, 1e-6f),
                fwd.ExtremumValue, fwd.AsymptoteValue, MathF.Max(fwd.AsymptoteSlip, es + 1e-6f), fwd.Stiffness);
            maxSteps = Math.Max(maxSteps, spin.Steps);
        }
        t.Run(maxSteps);
        for (int l = 0; l < lanes.Length; l++)
        {
            int i = lanes[l];
            ref var spin = ref spins[i];
            spin.Omega = t.Omega.GetElement(l);
            spin.Limited = t.Limited.GetElement(l) != 0f;
            work[i].LongImpulse = t.Impulse.GetElement(l);
            work[i].ForwardSlip = t.Slip.GetElement(l);
        }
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
