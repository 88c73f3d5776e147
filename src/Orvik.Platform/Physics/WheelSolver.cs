// The wheel colliders of each body, one physics step at a time: ground under each tyre, suspension forces,
// tyre spin with slip-based friction, then a small solver for grip and the bump stops. See docs/tyre-model.md.
// This file holds one body's step and what its phases share; the phases live in WheelSolver.Suspension.cs,
// WheelSolver.Spin.cs and WheelSolver.Grip.cs, the ground and wall search in WheelSolver.Ground.cs. WheelDriver.cs
// runs it for every body, across threads.
using System.Numerics;
using Jitter2.LinearMath;

namespace Orvik.Platform.Physics;

/// <summary>Per-body scratch arrays of the wheel solver, sized to its wheels.</summary>
internal sealed class VehicleState
{
    public bool ConfigChanged = true;
    public WheelWork[] Work = Array.Empty<WheelWork>();
    public Row[] Rows = Array.Empty<Row>();

    // What this step's solve found, applied to the world afterwards in body order.
    public int RowCount;
    public Vector3 VIn, WIn;             // the body's motion as the solve read it
    public Vector3 VOut, WOut;           // and as its wheels leave it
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

/// <summary>
/// The body's motion through one step of its wheels. Each phase reads the motion as it came into that phase and
/// adds up the wheels' impulses, applied at its end: a wheel never sees what another wheel did in the same phase,
/// so the order of the wheels does not matter and a symmetric car stays symmetric.
/// </summary>
internal struct BodyStep
{
    public float Dt, Mass, InvMass;
    public JSymmetricMatrix InvI;
    public Vector3 Com, Gravity;
    public Vector3 V, W;                 // as this phase found it
    public Vector3 V0, W0;               // as the step came in, without this step's gravity
    public Vector3 Dv, Dw;               // what this phase's impulses add so far

    public BodyStep(BodyRecord b, Vector3 worldGravity, float dt)
    {
        var rb = b.Body!;
        ref var data = ref b.J.Data;
        Dt = dt;
        Mass = rb.Mass;
        InvMass = 1f / Mass;
        InvI = data.InverseInertiaWorld;
        Com = data.Position.ToV();
        V = data.Velocity.ToV();
        W = data.AngularVelocity.ToV();
        Gravity = rb.UseGravity ? worldGravity : Vector3.Zero;
        V0 = V - Gravity * dt;
        W0 = W;
        Dv = Dw = Vector3.Zero;
    }

    public void AddImpulse(Vector3 impulse, Vector3 r)
    {
        Dv += impulse * InvMass;
        Dw += JitterMath.Mul(InvI, Vector3.Cross(r, impulse));
    }

    public void EndPhase()
    {
        V += Dv; W += Dw;
        Dv = Dw = Vector3.Zero;
    }
}

/// <summary>
/// One body's wheels through one step. A solver reads the world and writes only to the body's own wheels and
/// scratch, so that one per thread can run at once; what it does to the world (the body's new motion, pushes on
/// the ground) is applied by <see cref="Apply"/>, in body order.
/// </summary>
internal sealed partial class WheelSolver
{
    public const int MaxSubsteps = 200;

    readonly PhysicsWorld _world;
    BodyRecord? _current;

    public WheelSolver(PhysicsWorld world)
    {
        _world = world;
        _sweepPre = SweepAccept;
        _sweepPost = SweepKeep;
        _wallPost = WallKeep;
    }

    /// <summary>
    /// A sleeping body does not move, so its wheels keep the ground they last stood on (a parked car still stands
    /// on four wheels) and no search is made. It wakes when a wheel is driven or its ground is gone.
    /// </summary>
    public static bool StaysAsleep(BodyRecord b)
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

    public void Solve(BodyRecord b, VehicleState vs, float dt)
    {
        var wheels = b.Wheels;
        SizeScratch(vs, wheels.Count);
        _current = b;
        var s = new BodyStep(b, _world.Gravity, dt);
        vs.VIn = s.V;
        vs.WIn = s.W;
        ComputeSprungMasses(b, wheels, s.Mass);
        // The wall sweeps cost as much as the ground search: made only when something besides the body itself
        // is near its wheels.
        bool wallsNear = AnythingNear(b, wheels, s.V, s.W, dt);

        GroundAndSuspension(wheels, vs.Work, ref s, wallsNear);
        s.EndPhase();
        SpinTyres(wheels, vs.Work, ref s);
        s.EndPhase();
        int rows = GripRows(wheels, vs, in s);
        SolveRows(vs.Rows, rows, ref s);
        vs.RowCount = rows;
        ReportHits(wheels, vs.Work);
        vs.VOut = s.V;
        vs.WOut = s.W;
        _current = null;
    }

    /// <summary>
    /// The solve's outcome in the world: the body's new motion, with whatever other wheels pushed it by since it
    /// was read, and its wheels' pushes on moving ground.
    /// </summary>
    public static void Apply(PhysicsWorld world, BodyRecord b, VehicleState vs, float dt)
    {
        if (MathX.IsFinite(vs.VOut) && MathX.IsFinite(vs.WOut))
        {
            ref var data = ref b.J.Data;
            var v = data.Velocity.ToV();
            var w = data.AngularVelocity.ToV();
            // Exactly the solve's motion unless ground pushes came in between.
            data.Velocity = (v == vs.VIn ? vs.VOut : vs.VOut + (v - vs.VIn)).ToJ();
            data.AngularVelocity = (w == vs.WIn ? vs.WOut : vs.WOut + (w - vs.WIn)).ToJ();
        }
        else world.Log.Warning($"{b.Transform.Path}: wheel forces gave a value that is not a number; they were dropped this step.");
        PushMovingGround(vs, vs.RowCount, dt);
        foreach (var wheel in b.Wheels) wheel.SayWarnings();
    }

    static void SizeScratch(VehicleState vs, int n)
    {
        if (vs.Work.Length == n) return;
        vs.Work = new WheelWork[n];
        vs.Rows = new Row[n * 4];
    }

    /// <summary>4. The wheels' pushes on the ground they stand on and the walls they meet, where those move.</summary>
    static void PushMovingGround(VehicleState vs, int rows, float dt)
    {
        var rowArr = vs.Rows;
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
        for (int i = 0; i < vs.Work.Length; i++)
        {
            ref var k = ref vs.Work[i];
            if (k.Grounded && k.Ground?.Owner is { IsDynamic: true } gb)
                PushGround(gb, -(k.Normal * (k.Load * dt) + k.Fwd * k.LongImpulse), k.Point);
        }
    }

    /// <summary>What each grounded wheel reports to its collider for this step.</summary>
    static void ReportHits(List<WheelCollider> wheels, WheelWork[] work)
    {
        for (int i = 0; i < work.Length; i++)
        {
            ref var k = ref work[i];
            if (!k.Grounded) continue;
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
    }

    static void PushGround(BodyRecord g, Vector3 impulse, Vector3 point)
    {
        ref var d = ref g.J.Data;
        float im = 1f / g.Body!.Mass;
        var r = point - d.Position.ToV();
        d.Velocity = (d.Velocity.ToV() + impulse * im).ToJ();
        d.AngularVelocity = (d.AngularVelocity.ToV() + JitterMath.Mul(d.InverseInertiaWorld, Vector3.Cross(r, impulse))).ToJ();
    }
}
