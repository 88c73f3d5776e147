// The wheel colliders of each body, one physics step at a time: ground under each tyre, suspension forces,
// tyre spin with slip-based friction, then a small solver for grip and the bump stops. See docs/tyre-model.md.
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Orvik.Platform.Physics;

/// <summary>Per-body scratch arrays of the wheel solver, sized to its wheels.</summary>
internal sealed class VehicleState
{
    public bool ConfigChanged = true;
    public WheelWork[] Work = Array.Empty<WheelWork>();
    public Row[] Rows = Array.Empty<Row>();
}

internal struct WheelWork
{
    public bool Active, Grounded, Hold, HasStop;
    public float StopDepth;                       // least depth now or at the end of the step
    public float StopSpeed;                       // the fastest the stop may lift the body
    public Vector3 Top, Up, Forward, Right;       // wheel frame (forward and right steered)
    public Vector3 Point, Normal, Fwd, Side;      // contact and its frame on the ground plane
    public float Depth, Load, LongImpulse, LateralBound, HoldBound;
    public float ForwardSlip, SideSlip;
    public ColliderRecord? Ground;
    public bool HasWall;                          // a face too steep to climb lies in the tyre's way this step
    public Vector3 WallNormal, WallPoint;
    public float WallGap;
    public ColliderRecord? Wall;
    public Vector3 GroundVelocity;
}

internal struct Row
{
    public int Wheel;
    public bool OnWall;                  // pushes against the wheel's wall, not its ground
    public Vector3 Dir, R, RxD, InvIRxD;
    public float Mass, Target, Lambda, Lo, Hi;
}

internal struct GroundProbe
{
    public float Depth;
    public Vector3 Point, Normal;
    public ColliderRecord? Ground;
}

internal sealed class WheelSolver
{
    public const int MaxSubsteps = 200;
    const int ProfileSamples = 7;
    const float SlipFloor = 1f;          // m/s: below this the slip's denominator stops shrinking
    const float StaticLow = 0.5f, StaticHigh = 2f;   // contact speeds over which the static grip fades
    const float CreepSpeed = 0.05f;      // m/s: an undriven wheel slower than this is held by rolling resistance
    const float RollingHold = 0.015f;    // share of the load that rolling resistance holds against
    const float AnchorSpeed = 0.25f;     // m/s: slower contacts hold a point on the ground
    const float MaxOmega = 2500f;        // rad/s, about 24000 rpm
    const int Iterations = 10;
    const float AnchorGain = 0.05f;       // share of the drift from the held point taken back per step
    const float AnchorMaxSpeed = 0.01f;
    const float LookAheadMin = 0.01f;      // m per step: slower wheels are not looked ahead of
    const float MaxStopSpeed = 10f;        // m/s: the fastest the bump stop lifts the body out
    const float MinStopSpeed = 1f;         // m/s: how fast it lifts a wheel that does not roll
    const float MinGroundCos = 0.5f;       // faces steeper than 60 degrees are walls to a tyre
    const float WallBack = 0.05f;          // m: the wall sweep starts this far behind the tyre
    const float AxisSnap = 1e-6f;          // normal components this small on a shape's own axes are noise

    readonly PhysicsWorld _world;
    readonly DynamicTree.SweepCastFilterPre _sweepPre;
    readonly DynamicTree.SweepCastFilterPost _sweepPost;
    BodyRecord? _current;
    Vector3 _sweepUp;
    JVector _sweepStart;
    JQuaternion _sweepRot;
    float _sweepRadius, _sweepHalf;
    // The deepest ground the tyre's disc was found sunk into at the top of the sweep, if any.
    IDynamicTreeProxy? _sunkProxy;
    float _sunkDepth;
    Vector3 _sunkNormal, _sunkPoint;

    public WheelSolver(PhysicsWorld world)
    {
        _world = world;
        _sweepPre = SweepAccept;
        _sweepPost = SweepKeep;
        _wallPost = WallKeep;
    }

    readonly DynamicTree.SweepCastFilterPost _wallPost;
    readonly List<IDynamicTreeProxy> _near = new();

    /// <summary>Whether any collider other than the body's own lies within reach of its wheels in this step.</summary>
    bool AnythingNear(BodyRecord b, List<WheelCollider> wheels, Vector3 v, Vector3 w, float dt)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        float reach = 0f;
        for (int i = 0; i < wheels.Count; i++)
        {
            var wl = wheels[i];
            if (!wl.IsActiveAndEnabled) continue;
            var top = wl.Transform.TransformPoint(wl.Center);
            min = Vector3.Min(min, top);
            max = Vector3.Max(max, top);
            reach = MathF.Max(reach, wl.Radius + wl.SuspensionDistance);
        }
        if (min.X > max.X) return false;
        float grow = reach + (v.Length() + w.Length() * 3f) * dt + WallBack + LookAheadMin;
        var box = new JBoundingBox((min - new Vector3(grow)).ToJ(), (max + new Vector3(grow)).ToJ());
        _near.Clear();
        _world.J.DynamicTree.Query(_near, box);
        for (int i = 0; i < _near.Count; i++)
            if (SweepAccept(_near[i])) { _near.Clear(); return true; }
        _near.Clear();
        return false;
    }

    /// <summary>
    /// A wall to a tyre: a face met on the way (not one the tyre already touches or stands on) steeper than it can
    /// climb. Gentler faces are ground, found by the ground search ahead.
    /// </summary>
    bool WallKeep(DynamicTree.SweepCastResult r)
        => r.Lambda > 0f && MathF.Abs(Vector3.Dot(MathX.NormalizeSafe(r.Normal.ToV()), _sweepUp)) < MinGroundCos;

    /// <summary>The tyre's disc swept from its centre along its motion across the suspension: the first wall in its way.</summary>
    bool FindWall(WheelCollider wheel, ref WheelWork k, Vector3 centre, Vector3 ahead, Quaternion wheelRotation)
    {
        float dist = ahead.Length();
        var dir = ahead / dist;
        // From a little behind, so a wall the tyre has just reached is still met on the way and not from inside.
        var start = centre - dir * WallBack;
        var cylRot = wheelRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
        float r = wheel.Radius, halfWidth = MathF.Min(0.05f, r * 0.5f);
        _sweepUp = k.Up;
        if (!_world.J.DynamicTree.SweepCastCylinder(r, halfWidth, cylRot.ToJ(), start.ToJ(), dir.ToJ(), dist + WallBack, _sweepPre, _wallPost,
                out var proxy, out _, out var pB, out var normal, out float lambda))
            return false;
        var n = MathX.NormalizeSafe(normal.ToV());
        if (Vector3.Dot(n, dir) > 0f) n = -n;
        // Only what faces the motion holds the tyre back; the contact row acts across the suspension.
        n -= k.Up * Vector3.Dot(n, k.Up);
        n = MathX.NormalizeSafe(n);
        if (n == Vector3.Zero || _world.RecordOf(proxy) is not { } cr) return false;
        k.HasWall = true;
        k.WallNormal = n;
        k.WallPoint = pB.ToV();
        k.WallGap = (lambda - WallBack) * -Vector3.Dot(dir, n);
        k.Wall = cr;
        return true;
    }

    /// <summary>
    /// Something already inside the tyre's space at the top of the sweep stands beside or on the body (a car
    /// alongside, a wall), not under the wheel; so does a face too steep to stand on. Neither is ground: the
    /// sweep goes on to what is below, and the bodies' own contacts deal with the rest.
    /// </summary>
    bool SweepKeep(DynamicTree.SweepCastResult r)
    {
        if (r.Lambda > 0f) return MathF.Abs(Vector3.Dot(MathX.NormalizeSafe(r.Normal.ToV()), _sweepUp)) >= MinGroundCos;
        // Already inside at the start: ground only if the way out is up, i.e. the tyre has sunk into it from above.
        if (r.Entity is not RigidBodyShape shape || shape.RigidBody is not { } body) return false;
        var cyl = SupportPrimitives.CreateCylinder(_sweepRadius, _sweepHalf);
        if (!NarrowPhase.Collision(cyl, shape, _sweepRot, body.Orientation, _sweepStart, body.Position,
                out _, out var pB, out var n, out float pen) || !(pen > 0f)) return false;
        var outward = -n.ToV();
        float c = Vector3.Dot(outward, _sweepUp);
        if (c < MinGroundCos) return false;
        float sink = MathF.Min(pen / c, 2f * _sweepRadius);
        if (_sunkProxy is null || sink > _sunkDepth)
        {
            _sunkDepth = sink;
            _sunkNormal = outward;
            _sunkPoint = pB.ToV();
            _sunkProxy = r.Entity;
        }
        return true;
    }

    bool SweepAccept(IDynamicTreeProxy proxy)
    {
        // The height map is read directly; a wheel never meets its own body or triggers.
        if (proxy is not RigidBodyShape s) return false;
        if (!_world.ShapeOwners.TryGetValue(s.ShapeId, out var cr)) return false;
        return cr.Owner != _current && !cr.Collider.IsTrigger && cr.Collider.IsActiveAndEnabled;
    }

    public void Run(List<BodyRecord> bodies, float dt)
    {
        foreach (var b in bodies)
        {
            if (b.Wheels.Count == 0 || b.Vehicle is null) continue;
            if (!b.IsDynamic)
            {
                foreach (var w in b.Wheels) { w.Grounded = false; }
                continue;
            }
            if (b.Sleeping)
            {
                if (StaysAsleep(b)) continue;
                b.Sleeping = false;
            }
            Solve(b, b.Vehicle, dt);
        }
    }

    /// <summary>
    /// A sleeping body does not move, so its wheels keep the ground they last stood on (a parked car still stands
    /// on four wheels) and no search is made. It wakes when a wheel is driven or its ground is gone.
    /// </summary>
    static bool StaysAsleep(BodyRecord b)
    {
        bool stays = true;
        foreach (var w in b.Wheels)
        {
            if (!w.IsActiveAndEnabled) { w.Grounded = false; continue; }
            if (w.MotorTorque != 0f) stays = false;
            if (w.Grounded && w.LastHit.Collider is not { IsActiveAndEnabled: true, Record: not null })
            {
                w.Grounded = false;
                stays = false;
            }
        }
        return stays;
    }

    void Solve(BodyRecord b, VehicleState vs, float dt)
    {
        var wheels = b.Wheels;
        int n = wheels.Count;
        if (vs.Work.Length != n)
        {
            vs.Work = new WheelWork[n];
            vs.Rows = new Row[n * 4];
        }
        _current = b;
        var rb = b.Body!;
        float mass = rb.Mass;
        float invMass = 1f / mass;
        ref var data = ref b.J.Data;
        var invI = data.InverseInertiaWorld;
        Vector3 com = data.Position.ToV();
        Vector3 v = data.Velocity.ToV();
        Vector3 w = data.AngularVelocity.ToV();
        var gravity = rb.UseGravity ? _world.Gravity : Vector3.Zero;

        ComputeSprungMasses(b, wheels, mass);
        Vector3 v0 = v - gravity * dt, w0 = w;
        // Each phase reads the body's motion as it came into that phase and adds up the wheels' impulses, applied
        // at its end: a wheel never sees what another wheel did in the same phase, so the order of the wheels does
        // not matter and a symmetric car stays symmetric.
        Vector3 dv = Vector3.Zero, dw = Vector3.Zero;

        // The wall sweeps cost as much as the ground search: made only when something besides the body itself
        // is near its wheels.
        bool wallsNear = AnythingNear(b, wheels, v, w, dt);

        // 1. Ground and suspension.
        for (int i = 0; i < n; i++)
        {
            var wheel = wheels[i];
            ref var k = ref vs.Work[i];
            k = default;
            if (!wheel.IsActiveAndEnabled) continue;
            k.Active = true;
            var t = wheel.Transform;
            k.Up = t.Up;
            k.Top = t.TransformPoint(wheel.Center);
            var steer = Quaternion.CreateFromAxisAngle(k.Up, wheel.SteerAngle * MathX.Deg2Rad);
            k.Forward = Vector3.Transform(t.Forward, steer);
            k.Right = Vector3.Transform(t.Right, steer);
            var vTop = v + Vector3.Cross(w, k.Top - com);
            float fall = MathF.Max(0f, -Vector3.Dot(vTop, k.Up)) * dt;
            var wheelRot = t.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, wheel.SteerAngle * MathX.Deg2Rad);
            bool found = FindGround(wheel, k, k.Top, fall, wheelRot, out var g);
            k.StopDepth = found ? g.Depth : float.PositiveInfinity;
            // Where the wheel will be at the end of the step: a kerb or a rise there must stop the suspension in
            // time, not a step late after the tyre is already inside it.
            var ahead = (vTop - k.Up * Vector3.Dot(vTop, k.Up)) * dt;
            float centreDepth = found ? Math.Clamp(g.Depth, 0f, wheel.SuspensionDistance) : wheel.SuspensionDistance;
            // Walls are looked for along the motion; a slow wheel that is driven looks the way it is pushed, so a
            // tyre held against a wall by its torque does not creep into it.
            var wallWay = ahead.LengthSquared() > 1e-10f ? ahead
                : wheel.MotorTorque != 0f ? k.Forward * MathF.Sign(wheel.MotorTorque) : Vector3.Zero;
            if (wallWay != Vector3.Zero && wallWay.LengthSquared() < LookAheadMin * LookAheadMin)
                wallWay *= LookAheadMin / wallWay.Length();
            if (wallsNear && wallWay != Vector3.Zero && FindWall(wheel, ref k, k.Top - k.Up * centreDepth, wallWay, wheelRot)
                && k.WallGap * k.WallGap < ahead.LengthSquared())
            {
                // The tyre stops at the wall: the ground beyond it is not where the wheel will be.
                ahead *= MathF.Max(k.WallGap, 0f) / ahead.Length();
            }
            if (ahead.LengthSquared() > LookAheadMin * LookAheadMin && FindGround(wheel, k, k.Top + ahead, fall, wheelRot, out var ga))
                k.StopDepth = MathF.Min(k.StopDepth, ga.Depth);
            k.HasStop = k.StopDepth < float.PositiveInfinity;
            // A rolling wheel climbs a step about as fast as it rolls onto it; a slow one is not thrown up.
            k.StopSpeed = MathF.Min(MinStopSpeed + ahead.Length() / dt, MaxStopSpeed);
            if (!found || g.Depth > wheel.SuspensionDistance)
            {
                wheel.Grounded = false;
                wheel.Depth = wheel.SuspensionDistance;
                wheel.AnchorValid = false;
                continue;
            }
            k.Grounded = true;
            k.Depth = g.Depth;
            k.Point = g.Point;
            k.Normal = g.Normal;
            k.Ground = g.Ground;
            k.Fwd = MathX.NormalizeSafe(k.Forward - k.Normal * Vector3.Dot(k.Forward, k.Normal));
            if (k.Fwd == Vector3.Zero) k.Fwd = k.Forward;
            k.Side = MathX.NormalizeSafe(Vector3.Cross(k.Normal, k.Fwd));
            if (Vector3.Dot(k.Side, k.Right) < 0) k.Side = -k.Side;     // our world is left-handed: keep "right" right
            if (k.Ground?.Owner is { IsDynamic: true } gb)
                k.GroundVelocity = gb.Velocity + Vector3.Cross(gb.AngularVelocity, k.Point - gb.WorldCenterOfMass);

            // Suspension: spring about the rest position, damper, and the sprung weight, integrated implicitly.
            var spring = wheel.SuspensionSpring;
            float travel = wheel.SuspensionDistance;
            float depth = k.Depth;
            float e = spring.TargetPosition * travel - Math.Clamp(depth, 0f, travel);    // compression beyond rest
            // Compression speed without this step's gravity: the sprung weight below stands for it.
            float eDot = -Vector3.Dot(vTop - gravity * dt - k.GroundVelocity, k.Up);
            float ms = MathF.Max(wheel.Sprung, 1e-3f);
            float weight = ms * MathF.Max(0f, -Vector3.Dot(gravity, k.Up));
            float denom = 1f + (spring.Damper * dt + spring.Spring * dt * dt) / ms;
            float force = weight + (spring.Spring * e + (spring.Damper + spring.Spring * dt) * eDot) / denom;
            if (!float.IsFinite(force)) force = 0f;
            force = MathF.Max(force, 0f);
            k.Load = force;
            // Force at the application point, along the suspension.
            var app = k.Top - k.Up * (spring.TargetPosition * travel + wheel.Radius - wheel.ForceAppPointDistance);
            ApplyImpulse(ref dv, ref dw, invMass, invI, k.Normal * (force * dt), app - com);
        }
        v += dv; w += dw;
        dv = dw = Vector3.Zero;

        // 2. Tyre spin and the rolling-direction force, sub-stepped.
        float speed = v.Length();
        for (int i = 0; i < n; i++)
        {
            ref var k = ref vs.Work[i];
            if (!k.Active) continue;
            var wheel = wheels[i];
            int steps = speed < wheel.SpeedThreshold ? wheel.StepsBelow : wheel.StepsAbove;
            steps = Math.Clamp(steps, 1, MaxSubsteps);
            float r = wheel.Radius;
            float inertia = MathF.Max(0.5f * wheel.Mass * r * r, 1e-4f);
            float motor = wheel.MotorTorque, brake = wheel.BrakeTorque;
            float h = dt / steps;
            float omega = float.IsFinite(wheel.Omega) ? wheel.Omega : 0f;
            bool spinLimited = false;
            if (!k.Grounded)
            {
                for (int s = 0; s < steps; s++) omega = SpinFree(omega, motor, brake, wheel.WheelDampingRate, inertia, h);
                wheel.Omega = float.IsFinite(omega) ? omega : 0f;
                if (MathF.Abs(wheel.Omega) >= MaxOmega) wheel.WarnSpinLimit(MaxOmega * 60f / (2f * MathF.PI));
                wheel.SpinAngle = WrapAngle(wheel.SpinAngle + omega * dt);
                continue;
            }
            var rc = k.Point - com;
            var vc = v + Vector3.Cross(w, rc) - k.GroundVelocity;
            float vf = Vector3.Dot(vc, k.Fwd);
            // How fast the contact really moves: without this step's gravity and suspension push, which the
            // grip below takes back at once (on a slope they would look like sliding).
            var vc0 = v0 + Vector3.Cross(w0, rc) - k.GroundVelocity;
            float vf0 = Vector3.Dot(vc0, k.Fwd), vs0 = Vector3.Dot(vc0, k.Side);
            float contactSpeed = MathF.Sqrt(vf0 * vf0 + vs0 * vs0);
            var fwdCurve = wheel.ForwardFriction;
            float peakF = fwdCurve.ExtremumValue * fwdCurve.Stiffness * k.Load;

            // A braked, slow wheel holds: the solver below keeps the contact still instead of the spin model.
            bool braked = brake > MathF.Abs(motor) && contactSpeed < StaticLow && MathF.Abs(omega * r) < StaticLow;
            // An undriven wheel that has all but stopped rolls no further: rolling resistance and the drive
            // train's friction hold it, so the last millimetres per second of a landing do not creep on for ever.
            float rollHold = RollingHold * k.Load;
            bool idle = MathF.Abs(motor) < rollHold * r && contactSpeed < CreepSpeed && MathF.Abs(omega * r) < CreepSpeed;
            k.Hold = braked || idle;
            if (k.Hold)
            {
                omega = 0f;
                k.HoldBound = MathF.Min(peakF, MathF.Max(braked ? brake / r : 0f, idle ? rollHold : 0f)) * dt;
            }
            else
            {
                float mEff = EffectiveMass(invMass, invI, rc, k.Fwd);
                float mLong = MathF.Max(MathF.Min(MathF.Max(wheel.Sprung, 1f), mEff), 1e-3f);
                float vLoc = vf, impulse = 0f, slip = 0f;
                float coupling = r * r / inertia + 1f / mLong;
                for (int s = 0; s < steps; s++)
                {
                    omega += motor * h / inertia;
                    if (MathF.Abs(omega) > MaxOmega) { omega = Math.Clamp(omega, -MaxOmega, MaxOmega); spinLimited = true; }
                    float u = omega * r - vLoc;
                    slip = u / MathF.Max(MathF.Abs(vLoc), SlipFloor);
                    float curve = fwdCurve.Evaluate(slip) * fwdCurve.Stiffness * k.Load;
                    // Never more than what brings the tyre to rolling without slip in this sub-step.
                    float stop = MathF.Abs(u) / coupling / h;
                    float f = MathF.Sign(u) * MathF.Min(curve, stop);
                    omega -= f * r * h / inertia;
                    vLoc += f * h / mLong;
                    impulse += f * h;
                    omega = Brake(omega, brake, inertia, h);
                    omega /= 1f + wheel.WheelDampingRate * h / inertia;
                }
                k.LongImpulse = impulse;
                k.ForwardSlip = slip;
                ApplyImpulse(ref dv, ref dw, invMass, invI, k.Fwd * impulse, rc);
            }
            wheel.Omega = float.IsFinite(omega) ? omega : 0f;
            if (spinLimited || MathF.Abs(wheel.Omega) >= MaxOmega) wheel.WarnSpinLimit(MaxOmega * 60f / (2f * MathF.PI));
            wheel.SpinAngle = WrapAngle(wheel.SpinAngle + wheel.Omega * dt);

            // Grip across: the curve's force for the slip, and full static grip at walking speeds.
            var sideCurve = wheel.SidewaysFriction;
            float vs2 = Vector3.Dot(vc, k.Side);
            float side = sideCurve.Evaluate(vs2 / MathF.Max(MathF.Abs(vf), SlipFloor)) * sideCurve.Stiffness * k.Load;
            // Reported slips are those the contact came into the step with: a tyre held on a slope shows none.
            k.SideSlip = vs0 / MathF.Max(MathF.Abs(vf0), SlipFloor);
            if (k.Hold) k.ForwardSlip = -vf0 / MathF.Max(MathF.Abs(vf0), SlipFloor);
            float staticWeight = Math.Clamp((StaticHigh - contactSpeed) / (StaticHigh - StaticLow), 0f, 1f);
            side = MathF.Max(side, staticWeight * sideCurve.ExtremumValue * sideCurve.Stiffness * k.Load);
            // The grip circle: what the rolling direction uses is not there for the side.
            float longUse = peakF > 0 ? MathF.Abs(k.Hold ? 0f : k.LongImpulse) / (peakF * dt) : 1f;
            side *= MathF.Sqrt(MathF.Max(0f, 1f - longUse * longUse));
            k.LateralBound = side * dt;

            // A point on the ground held at low speed, so a parked car does not creep.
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

        v += dv; w += dw;

        // 3. Grip, holds and bump stops, solved together so that the wheels of one body agree.
        int rows = 0;
        var rowArr = vs.Rows;
        for (int i = 0; i < n; i++)
        {
            ref var k = ref vs.Work[i];
            if (k.HasStop)
            {
                // The bump stop: the suspension top never passes the tyre's ground. Ahead of contact it is a
                // speculative limit on how fast the wheel may close in; past it, it lifts the body out.
                var up = k.Up;
                var stopAt = k.Top - com;
                float gv = Vector3.Dot(k.GroundVelocity, up);
                AddRow(rowArr, ref rows, i, up, stopAt, invMass, invI, gv + MathF.Min(-k.StopDepth / dt, k.StopSpeed), 0f, float.PositiveInfinity);
            }
            if (k.HasWall)
            {
                // The tyre against a face it cannot climb: its centre may close in no faster than the gap allows,
                // and one already in it is pushed back out gently.
                float wv = k.Wall?.Owner is { IsDynamic: true } wb ? Vector3.Dot(wb.Velocity + Vector3.Cross(wb.AngularVelocity, k.WallPoint - wb.WorldCenterOfMass), k.WallNormal) : 0f;
                AddRow(rowArr, ref rows, i, k.WallNormal, k.WallPoint - com, invMass, invI, wv + MathF.Min(-k.WallGap / dt, MinStopSpeed), 0f, float.PositiveInfinity);
                rowArr[rows - 1].OnWall = true;
            }
            if (!k.Grounded) continue;
            var wheel = wheels[i];
            var rc = k.Point - com;
            float targetSide = 0f, targetFwd = 0f;
            if (wheel.AnchorValid)
            {
                var err = k.Point - wheel.Anchor;
                targetSide = Math.Clamp(-AnchorGain * Vector3.Dot(err, k.Side) / dt, -AnchorMaxSpeed, AnchorMaxSpeed);
                targetFwd = Math.Clamp(-AnchorGain * Vector3.Dot(err, k.Fwd) / dt, -AnchorMaxSpeed, AnchorMaxSpeed);
            }
            AddRow(rowArr, ref rows, i, k.Side, rc, invMass, invI, Vector3.Dot(k.GroundVelocity, k.Side) + targetSide, -k.LateralBound, k.LateralBound);
            if (k.Hold)
                AddRow(rowArr, ref rows, i, k.Fwd, rc, invMass, invI, Vector3.Dot(k.GroundVelocity, k.Fwd) + targetFwd, -k.HoldBound, k.HoldBound);
        }
        for (int it = 0; it < Iterations; it++)
        {
            for (int r = 0; r < rows; r++)
            {
                ref var row = ref rowArr[r];
                float vrel = Vector3.Dot(v, row.Dir) + Vector3.Dot(w, row.RxD);
                float d = (row.Target - vrel) * row.Mass;
                float old = row.Lambda;
                row.Lambda = Math.Clamp(old + d, row.Lo, row.Hi);
                d = row.Lambda - old;
                v += row.Dir * (d * invMass);
                w += row.InvIRxD * d;
            }
        }

        // 4. Reaction on moving ground, results and write back.
        for (int r = 0; r < rows; r++)
        {
            ref var row = ref rowArr[r];
            ref var k = ref vs.Work[row.Wheel];
            if (row.OnWall)
            {
                if (k.Wall?.Owner is { IsDynamic: true } wb) PushGround(wb, -row.Dir * row.Lambda, k.WallPoint);
            }
            else if (k.Ground?.Owner is { IsDynamic: true } gb) PushGround(gb, -row.Dir * row.Lambda, k.Point);
        }
        for (int i = 0; i < n; i++)
        {
            ref var k = ref vs.Work[i];
            if (!k.Grounded) continue;
            if (k.Ground?.Owner is { IsDynamic: true } gb)
                PushGround(gb, -(k.Normal * (k.Load * dt) + k.Fwd * k.LongImpulse), k.Point);
            var wheel = wheels[i];
            wheel.Grounded = true;
            wheel.Depth = k.Depth;
            wheel.LastHit = new WheelHit
            {
                Point = k.Point,
                Normal = k.Normal,
                ForwardDir = k.Fwd,
                SidewaysDir = k.Side,
                Force = k.Load,
                ForwardSlip = k.ForwardSlip,
                SidewaysSlip = k.SideSlip,
                Collider = k.Ground!.Collider,
            };
        }
        if (MathX.IsFinite(v) && MathX.IsFinite(w))
        {
            data.Velocity = v.ToJ();
            data.AngularVelocity = w.ToJ();
        }
        else _world.Log.Warning($"{b.Transform.Path}: wheel forces gave a value that is not a number; they were dropped this step.");
        _current = null;
    }

    static void AddRow(Row[] rows, ref int count, int wheel, Vector3 dir, Vector3 r, float invMass, in JSymmetricMatrix invI, float target, float lo, float hi)
    {
        var rxd = Vector3.Cross(r, dir);
        var irxd = JitterMath.Mul(invI, rxd);
        float k = invMass + Vector3.Dot(rxd, irxd);
        rows[count++] = new Row
        {
            Wheel = wheel, Dir = dir, R = r, RxD = rxd, InvIRxD = irxd,
            Mass = k > 1e-12f ? 1f / k : 0f, Target = target, Lambda = 0f, Lo = lo, Hi = hi,
        };
    }

    static float EffectiveMass(float invMass, in JSymmetricMatrix invI, Vector3 r, Vector3 dir)
    {
        var rxd = Vector3.Cross(r, dir);
        float k = invMass + Vector3.Dot(rxd, JitterMath.Mul(invI, rxd));
        return k > 1e-12f ? 1f / k : 1f / invMass;
    }

    static void ApplyImpulse(ref Vector3 v, ref Vector3 w, float invMass, in JSymmetricMatrix invI, Vector3 impulse, Vector3 r)
    {
        v += impulse * invMass;
        w += JitterMath.Mul(invI, Vector3.Cross(r, impulse));
    }

    static void PushGround(BodyRecord g, Vector3 impulse, Vector3 point)
    {
        ref var d = ref g.J.Data;
        float im = 1f / g.Body!.Mass;
        var r = point - d.Position.ToV();
        d.Velocity = (d.Velocity.ToV() + impulse * im).ToJ();
        d.AngularVelocity = (d.AngularVelocity.ToV() + JitterMath.Mul(d.InverseInertiaWorld, Vector3.Cross(r, impulse))).ToJ();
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

    /// <summary>
    /// The highest the wheel centre may sit: the tyre's profile against the height map (several rays across the
    /// tyre) and a sweep of its disc against everything else. Depth is measured down from the suspension top.
    /// </summary>
    bool FindGround(WheelCollider wheel, in WheelWork k, Vector3 top, float fall, Quaternion wheelRotation, out GroundProbe g)
    {
        g = default;
        float r = wheel.Radius, travel = wheel.SuspensionDistance;
        float best = float.PositiveInfinity;
        // Start above the top so a tyre pressed into a kerb still finds its face; reach as far as the body falls.
        float lift = r + fall;
        // By index: a foreach over the read-only list would box its enumerator for every wheel every step.
        var terrains = _world.TerrainRecords;
        for (int ti = 0; ti < terrains.Count; ti++)
        {
            var t = terrains[ti];
            if (t.Data is null || k.Up.Y < 0.2f) continue;
            for (int s = 0; s < ProfileSamples; s++)
            {
                float x = r * 0.95f * (2f * s / (ProfileSamples - 1) - 1f);
                var p = top + k.Forward * x;
                // Along the suspension axis to the surface: a few fixed-point steps (one when the axis is upright).
                if (!t.Height(p.X, p.Z, out float y)) continue;
                float dist = (p.Y - y) / k.Up.Y;
                for (int it = 0; it < 3; it++)
                {
                    var q = p - k.Up * dist;
                    t.Height(q.X, q.Z, out y);
                    float step = (q.Y - y) / k.Up.Y;
                    dist += step;
                    if (MathF.Abs(step) < 1e-5f) break;
                }
                float depth = dist - MathF.Sqrt(MathF.Max(r * r - x * x, 0f));
                if (depth < best && depth <= travel + fall)
                {
                    best = depth;
                    g.Point = p - k.Up * dist;
                    t.Height(g.Point.X, g.Point.Z, out _, out g.Normal);
                    g.Ground = t.Record;
                }
            }
        }

        // Everything else: the tyre's disc swept down the suspension.
        var tree = _world.J.DynamicTree;
        var start = top + k.Up * lift;
        var dir = -k.Up;
        var cylRot = wheelRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
        float halfWidth = MathF.Min(0.05f, r * 0.5f);
        var jStart = start.ToJ();
        var jDir = dir.ToJ();
        var jRot = cylRot.ToJ();
        _sweepUp = k.Up;
        _sweepStart = jStart;
        _sweepRot = jRot;
        _sweepRadius = r;
        _sweepHalf = halfWidth;
        _sunkProxy = null;
        if (tree.SweepCastCylinder(r, halfWidth, jRot, jStart, jDir, lift + travel + fall, _sweepPre, _sweepPost,
                out var proxy, out _, out var pB, out var normal, out float lambda))
        {
            if (lambda <= 0f && _sunkProxy is not null)
            {
                // Sunk in: the centre must rise by the overlap to clear it; the bump stop lifts it out.
                float sunk = -lift - _sunkDepth;
                if (sunk < best && _world.RecordOf(_sunkProxy) is { } sr)
                {
                    best = sunk;
                    g.Normal = _sunkNormal;
                    g.Point = _sunkPoint - k.Right * Vector3.Dot(_sunkPoint - top, k.Right);
                    g.Ground = sr;
                }
                _sunkProxy = null;
            }
            else
            {
                float depth = lambda - lift;
                // The disc has a width: take the contact in the wheel's middle plane so it does not wander along the axle.
                var hitPoint = pB.ToV();
                hitPoint -= k.Right * Vector3.Dot(hitPoint - top, k.Right);
                var nv = MathX.NormalizeSafe(normal.ToV());
                if (Vector3.Dot(nv, k.Up) < 0) nv = -nv;
                if (lambda > 0f && !RefineOnFace(proxy, ref nv, top, k, r, ref depth, ref hitPoint))
                {
                    // The sweep stops within its tolerance of the surface; the contact point is closer.
                    float x = Vector3.Dot(hitPoint - top, k.Forward);
                    if (MathF.Abs(x) < r) depth = Vector3.Dot(top - hitPoint, k.Up) - MathF.Sqrt(r * r - x * x);
                }
                if (depth < best && _world.RecordOf(proxy) is { } cr)
                {
                    best = depth;
                    g.Normal = nv;
                    g.Point = hitPoint;
                    g.Ground = cr;
                }
            }
        }
        if (best > travel + fall || g.Ground is null) return false;
        g.Depth = best;
        return true;
    }

    /// <summary>
    /// The sweep's point is only as good as its tolerance: on a big box it is off by up to some centimetres, and by
    /// a different amount under each wheel, which shook the car and pulled it aside. Its normal is good, and the
    /// ground's own extreme point along that normal lies on the plane the tyre touches: the wheel centre sits one
    /// radius (within the wheel's plane) above that plane.
    /// </summary>
    static bool RefineOnFace(IDynamicTreeProxy? proxy, ref Vector3 normal, Vector3 top, in WheelWork k, float r, ref float depth, ref Vector3 hitPoint)
    {
        if (proxy is not RigidBodyShape shape || shape.RigidBody is not { } body) return false;
        var ori = body.Orientation;
        JVector.ConjugatedTransform(normal.ToJ(), ori, out var localN);
        // The sweep's normal carries noise of some 1e-8 that differs under each wheel: on a face square to the
        // shape's own axes (a box's top) it is taken as exactly square.
        var ln = localN.ToV();
        if (MathF.Abs(ln.X) < AxisSnap) ln.X = 0f;
        if (MathF.Abs(ln.Y) < AxisSnap) ln.Y = 0f;
        if (MathF.Abs(ln.Z) < AxisSnap) ln.Z = 0f;
        ln = MathX.NormalizeSafe(ln);
        if (ln == Vector3.Zero) return false;
        localN = ln.ToJ();
        JVector.Transform(localN, ori, out var worldN);
        var n = worldN.ToV();
        float nUp = Vector3.Dot(n, k.Up);
        var inPlane = n - k.Right * Vector3.Dot(n, k.Right);
        float len = inPlane.Length();
        if (nUp < MinGroundCos || len < 1e-3f) return false;
        shape.SupportMap(localN, out var sLocal);
        JVector.Transform(sLocal, ori, out var sWorld);
        float plane = Vector3.Dot((sWorld + body.Position).ToV(), n);
        float d = (Vector3.Dot(n, top) - r * len - plane) / nUp;
        // Only a correction of the sweep, never a different ground.
        if (!float.IsFinite(d) || MathF.Abs(d - depth) > 0.25f * r) return false;
        depth = d;
        normal = n;
        hitPoint = top - k.Up * d - inPlane * (r / len);
        return true;
    }

    /// <summary>How the body's weight shares out over its wheels: least-norm masses that balance about the centre of mass.</summary>
    static void ComputeSprungMasses(BodyRecord b, List<WheelCollider> wheels, float mass)
    {
        int n = wheels.Count;
        var rot = b.PhysicsRotation;
        var inv = Quaternion.Inverse(rot);
        var com = b.WorldCenterOfMass;
        // Sums for A A^T with rows (1, x_i, z_i) of the active wheels.
        float s1 = 0, sx = 0, sz = 0, sxx = 0, sxz = 0, szz = 0;
        int active = 0;
        for (int i = 0; i < n; i++)
        {
            var wl = wheels[i];
            if (!wl.IsActiveAndEnabled) continue;
            var p = Vector3.Transform(wl.Transform.TransformPoint(wl.Center) - com, inv);
            active++;
            s1 += 1; sx += p.X; sz += p.Z; sxx += p.X * p.X; sxz += p.X * p.Z; szz += p.Z * p.Z;
        }
        if (active == 0) return;
        // Solve (A A^T) y = (M, 0, 0); masses m_i = y0 + y1 x_i + y2 z_i.
        float det = s1 * (sxx * szz - sxz * sxz) - sx * (sx * szz - sxz * sz) + sz * (sx * sxz - sxx * sz);
        float y0, y1, y2;
        if (MathF.Abs(det) > 1e-6f * MathF.Max(1f, s1 * sxx * szz))
        {
            y0 = mass * (sxx * szz - sxz * sxz) / det;
            y1 = mass * -(sx * szz - sz * sxz) / det;
            y2 = mass * (sx * sxz - sz * sxx) / det;
        }
        else
        {
            y0 = mass / active; y1 = 0; y2 = 0;
        }
        float sum = 0;
        for (int i = 0; i < n; i++)
        {
            var wl = wheels[i];
            if (!wl.IsActiveAndEnabled) { wl.Sprung = 0; continue; }
            var p = Vector3.Transform(wl.Transform.TransformPoint(wl.Center) - com, inv);
            float m = MathF.Max(0f, y0 + y1 * p.X + y2 * p.Z);
            wl.Sprung = m;
            sum += m;
        }
        if (sum <= 0) return;
        float scale = mass / sum;
        for (int i = 0; i < n; i++) wheels[i].Sprung *= scale;
    }
}
