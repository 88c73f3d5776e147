// The physics of one scene: a Jitter world, the bodies and colliders of the scene's components, the wheel colliders,
// collision and trigger callbacks, pose interpolation and the queries. A scene service and frame system.
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Orvik.Platform.Physics;

public sealed partial class PhysicsWorld : ISceneSystem, IDisposable
{
    /// <summary>Longest world step; longer physics steps are split so that a stall cannot blow the simulation up.</summary>
    internal const float MaxInternalStep = 1f / 40f;
    const float LongStep = 0.1f;        // longer steps are a stall or a wrong setting: worth a word in the log
    bool _longStepWarned;
    bool _stepFailureSaid;
    readonly List<(BodyRecord Body, string Why)> _broken = new();

    /// <summary>Fastest a body may move before it counts as blown up, m/s (a hundred times a bullet).</summary>
    internal const float MaxSpeed = 1e5f;

    readonly Scene _scene;
    internal readonly World J;
    readonly List<BodyRecord> _bodies = new();          // rigid bodies (dynamic and kinematic)
    readonly List<BodyRecord> _statics = new();         // one per static collider
    readonly List<ColliderRecord> _colliders = new();
    readonly List<TerrainRecord> _terrainRecords = new();
    readonly List<Terrain> _terrains = new();
    internal readonly Dictionary<ulong, ColliderRecord> ShapeOwners = new();
    readonly HashSet<Collider> _warned = new();
    readonly WheelDriver _wheels;
    bool _ownershipDirty;
    int _colliderSeq;
    Vector3 _gravity = new(0f, -9.81f, 0f);
    float _lastStep = 0.02f;
    bool _disposed;

    // Frame bookkeeping for interpolation: mirrors the runtime's step accumulator.
    double _accumulator;
    int _stepsExpected, _stepsDone;
    float _alphaExpected;

    /// <summary>Bodies that move (not the still bodies of colliders alone).</summary>
    internal int MovingBodies => _bodies.Count;

    readonly PairOrder _pairOrder;
    internal bool PairsWalkedOnce => _pairOrder.WalksOnce;

    PhysicsWorld(Scene scene)
    {
        _scene = scene;
        J = new World();
        J.Gravity = JVector.Zero;
        // Bodies that stand still fall asleep (BodyRecord.SleepAfter) and the library leaves them out of its step.
        J.AllowDeactivation = true;
        J.SubstepCount = 1;
        J.SolverIterations = (8, 4);
        J.NarrowPhaseFilter = new ContactFilter(this);
        J.BroadPhaseFilter = new PairFilter();
        _pairOrder = new PairOrder(J);
        // The physics library's per-thread scratch made now on this thread and on every helper, not at a thread's
        // first shape test in the middle of a drive.
        WheelDriver.WarmThread();
        scene.Runtime.Workers.Prepare();
        _wheels = new WheelDriver(this);
        InitQueries();
    }

    /// <summary>The physics world of a scene, made on first use.</summary>
    public static PhysicsWorld Of(Scene scene) => scene.GetService(static s => new PhysicsWorld(s));

    public Scene Scene => _scene;
    public int Order => -100;

    /// <summary>World gravity; default (0, -9.81, 0).</summary>
    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            if (MathX.IsFinite(value)) _gravity = value;
            else _scene.Runtime.Log.Warning($"Physics: gravity {value} is not finite; kept {_gravity}.");
        }
    }

    /// <summary>The first terrain that was enabled and still is.</summary>
    public Terrain? ActiveTerrain => _terrains.Count > 0 ? _terrains[0] : null;

    internal float StepOrDefault => _lastStep;
    internal Log Log => _scene.Runtime.Log;
    internal List<TerrainRecord> TerrainRecords => _terrainRecords;

    internal void WarnOnce(Collider c, string message)
    {
        if (_warned.Add(c)) Log.Warning(message);
    }

    // ---- registration ----

    internal void AddBody(RigidBody rb)
    {
        if (rb.Record is not null || rb.TakenOut) return;
        var rec = new BodyRecord(this, rb, rb.Transform);
        rb.Record = rec;
        rec.J.Velocity = rb.PendingVelocity.ToJ();
        rec.J.AngularVelocity = rb.PendingAngularVelocity.ToJ();
        _bodies.Add(rec);
        _ownershipDirty = true;
    }

    internal void RemoveBody(RigidBody rb)
    {
        var rec = rb.Record;
        if (rec is null) return;
        rb.PendingVelocity = rec.Velocity;
        rb.PendingAngularVelocity = rec.AngularVelocity;
        ForgetContactsOf(rec);
        foreach (var cr in rec.Colliders) cr.Owner = null;
        rec.Colliders.Clear();
        rec.Destroy();
        _bodies.Remove(rec);
        rb.Record = null;
        _ownershipDirty = true;
    }

    internal void AddCollider(Collider c)
    {
        if (c.Record is not null) return;
        var cr = new ColliderRecord(c, _colliderSeq++);
        c.Record = cr;
        _colliders.Add(cr);
        if (c is TerrainCollider tc)
        {
            var sb = new BodyRecord(this, null, c.Transform);
            cr.Owner = sb;
            sb.Colliders.Add(cr);
            var tr = new TerrainRecord(this, tc, cr, sb);
            cr.Terrain = tr;
            _terrainRecords.Add(tr);
            tr.Refresh();
            return;
        }
        _ownershipDirty = true;
    }

    internal void RemoveCollider(Collider c)
    {
        var cr = c.Record;
        if (cr is null) return;
        ForgetContactsOf(cr);
        if (cr.Terrain is not null)
        {
            cr.Terrain.Remove();
            cr.Owner?.Destroy();
            _terrainRecords.Remove(cr.Terrain);
        }
        else Detach(cr);
        _colliders.Remove(cr);
        c.Record = null;
    }

    internal void AddTerrain(Terrain t)
    {
        if (!_terrains.Contains(t)) _terrains.Add(t);
    }

    internal void RemoveTerrain(Terrain t) => _terrains.Remove(t);

    void Detach(ColliderRecord cr)
    {
        var owner = cr.Owner;
        if (owner is null) return;
        owner.Colliders.Remove(cr);
        if (cr.Collider is WheelCollider w) owner.Wheels.Remove(w);
        cr.DetachShapes(this);
        cr.Owner = null;
        if (owner.IsStatic)
        {
            owner.Destroy();
            _statics.Remove(owner);
        }
        else owner.ShapesDirty = true;
    }

    /// <summary>Gives every collider to the nearest enabled rigid body above it, or to a static body of its own.</summary>
    void ResolveOwnership()
    {
        _ownershipDirty = false;
        foreach (var cr in _colliders)
        {
            if (cr.Terrain is not null) continue;
            var rb = cr.Collider.FindBody();
            var want = rb?.Record;
            if (cr.Owner is not null && cr.Owner == want) continue;
            if (cr.Owner is not null && want is null && cr.Owner.IsStatic) continue;
            Detach(cr);
            if (cr.Collider is WheelCollider wheel)
            {
                if (want is null)
                {
                    WarnOnce(wheel, $"{wheel.Transform.Path} (WheelCollider): no rigid body on the object or above it; the wheel does nothing.");
                    continue;
                }
                cr.Owner = want;
                want.Colliders.Add(cr);
                want.Wheels.Add(wheel);
                want.Vehicle ??= new VehicleState();
                want.Vehicle.ConfigChanged = true;
                continue;
            }
            if (want is null)
            {
                var sb = new BodyRecord(this, null, cr.Collider.Transform);
                cr.Owner = sb;
                sb.Colliders.Add(cr);
                _statics.Add(sb);
            }
            else
            {
                cr.Owner = want;
                want.Colliders.Add(cr);
                want.ShapesDirty = true;
            }
        }
    }

    // ---- the frame ----

    public void Run(Scene scene, FramePhase phase, float dt)
    {
        if (_disposed) return;
        switch (phase)
        {
            case FramePhase.FrameBegin: BeginFrame(dt); break;
            case FramePhase.PhysicsStep: Step(dt); break;
            case FramePhase.Render: ShowRenderedPoses(scene.Runtime.Time.StepInterpolation); break;
        }
    }

    void BeginFrame(float scaledDt)
    {
        // Foresee the runtime's steps this frame, so that per-frame code after them sees the rendered pose.
        var time = _scene.Runtime.Time;
        float step = time.FixedDeltaTime;
        _accumulator += scaledDt;
        int n = 0;
        while (_accumulator + 1e-7 >= step && n < time.MaxStepsPerFrame) { _accumulator -= step; n++; }
        if (_accumulator >= step) _accumulator %= step;
        if (_accumulator < 0) _accumulator = 0;
        _stepsExpected = n;
        _stepsDone = 0;
        _alphaExpected = step > 0 ? (float)Math.Clamp(_accumulator / step, 0, 1) : 0f;
        if (n == 0) ShowRenderedPoses(_alphaExpected);
        else RestorePhysicsPoses();
    }

    /// <summary>Puts interpolated bodies back at their physics pose before physics-step code reads them.</summary>
    void RestorePhysicsPoses()
    {
        var work = ParallelPoseWork(PosePass.Physics, 0f);
        foreach (var b in _bodies)
        {
            if (b.Body!.Interpolation == RigidbodyInterpolation.None) continue;
            if (b.SyncFromTransform()) continue;     // the game moved it: that pose wins
            if (b.Sleeping) continue;
            if (work is not null) work.Bodies.Add(b);
            else b.WriteTransform(b.CurPosition, b.CurRotation);
        }
        if (work is not null) RunPoseWork(work);
    }

    void ShowRenderedPoses(float alpha)
    {
        var work = ParallelPoseWork(PosePass.Drawn, alpha);
        foreach (var b in _bodies)
        {
            if (b.Body!.Interpolation == RigidbodyInterpolation.None) continue;
            if (b.SyncFromTransform()) continue;
            if (b.Sleeping) continue;
            if (work is not null) work.Bodies.Add(b);
            else Drawn(b, alpha);
        }
        if (work is not null) RunPoseWork(work);
    }

    /// <summary>One physics step: sync, forces, wheels, the Jitter step, poses, callbacks.</summary>
    internal void Step(float dt)
    {
        if (!(dt > 0) || !float.IsFinite(dt)) return;
        _lastStep = dt;
        SyncFromScene();
        int n = Math.Max(1, (int)MathF.Ceiling(dt / MaxInternalStep - 1e-4f));
        float h = dt / n;
        if (dt > LongStep && !_longStepWarned)
        {
            _longStepWarned = true;
            Log.Warning($"Physics: a step of {dt} s is too long to run as one; it runs as {n} steps of {h:0.####} s (said once).");
        }
        for (int i = 0; i < n; i++)
        {
            int pairsBefore = _pairList.Count;
            WakeBodies();
            ApplyForces(h, i == 0);
            _wheels.Run(_bodies, _scene.Runtime.Workers, h);
            ApplyDrag(h);
            MoveKinematics(h);
            CollideTerrain(h);
            foreach (var b in _bodies)
            {
                if (b.Sleeping) continue;
                if (b.Wheels.Count > 0) b.PutOffSleepWhileWheelsTurn();
                b.PreStepPosition = b.J.Position;
                if (i == 0) b.ApproachVelocity = b.J.Velocity.ToV();
                b.ChooseContinuous(h);
            }
            if (FindBroken() > 0) TakeOutBroken();
            bool stepDone = false;
            try
            {
                // On this thread: the library's repeatable mode, which its own threads need, lets a body slide
                // on the height map by more friction than the two surfaces give. New contacts are put in order
                // after the step all the same (their order is the order of the collision calls).
                _pairOrder.TestPairs();
                J.Step(h, false);
                stepDone = true;
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException or OverflowException or ArithmeticException)
            {
                // Only a body in a state the checks missed gets here: find it, or say it once.
                if (FindBroken() > 0) TakeOutBroken();
                else if (!_stepFailureSaid)
                {
                    _stepFailureSaid = true;
                    Log.Error($"Physics: a step failed ({e.GetType().Name}: {e.Message}); the world goes on (said once).");
                }
            }
            _pairOrder.AfterStep(Log, stepDone);
            OrderNewContacts(pairsBefore);
            SettleSleep();
            AfterJitterStep(h);
        }
        if (FindBroken() > 0) TakeOutBroken();
        foreach (var b in _bodies) b.Body!.AccumulatedForce = b.Body.AccumulatedTorque = Vector3.Zero;
        WriteBack();
        KeepBodiesInTheWorld();
        DeliverCallbacks();
        _stepsDone++;
        if (_stepsDone == _stepsExpected) ShowRenderedPoses(_alphaExpected);
    }

    /// <summary>Brings moved transforms, changed colliders and settings into the Jitter world.</summary>
    internal void SyncFromScene()
    {
        if (_ownershipDirty) ResolveOwnership();
        foreach (var t in _terrainRecords) t.Refresh();
        foreach (var b in _statics)
        {
            var cr = b.Colliders.Count > 0 ? b.Colliders[0] : null;
            if (cr?.Collider is MeshCollider mc && mc.MeshMoved) b.ShapesDirty = true;
            // Scenery that has not moved (nor been scaled) since the last look, its shapes unchanged: nothing to do.
            int version = b.Transform.Version;
            if (!b.ShapesDirty && version == b.SceneryVersion) continue;
            b.SyncFromTransform();
            if (cr is not null && cr.BuiltScale != cr.Collider.Transform.LossyScale) b.ShapesDirty = true;
            if (b.ShapesDirty)
            {
                b.RebuildShapes();
                if (cr is not null) cr.BuiltScale = cr.Collider.Transform.LossyScale;
            }
            b.SceneryVersion = version;
        }
        var work = ParallelPoseWork(PosePass.LocalMoves, 0f);
        if (work is null)
        {
            foreach (var b in _bodies)
            {
                b.SyncFromTransform();
                if (!b.ShapesDirty) CheckLocalMoves(b);
                if (b.ShapesDirty) b.RebuildShapes();
                b.ApplyMotionSettings();
            }
            return;
        }
        // Taking over the game's moves and rebuilding shapes change the physics library's world: in order, on this
        // thread; in between, each body's look at its own colliders, across threads.
        foreach (var b in _bodies)
        {
            b.SyncFromTransform();
            work.Bodies.Add(b);
        }
        RunPoseWork(work);
        foreach (var b in _bodies)
        {
            if (b.ShapesDirty) b.RebuildShapes();
            b.ApplyMotionSettings();
        }
    }

    static void CheckLocalMoves(BodyRecord b)
    {
        // A collider object that moved relative to its body (not with it) changes the body's shape.
        var bodyT = b.Transform;
        foreach (var cr in b.Colliders)
        {
            var t = cr.Collider.Transform;
            if (t == bodyT || !cr.Collider.HasShapes) continue;
            // Every query syncs the world first, and the body itself moves every step: only a change of the
            // collider's own pose, or of an object between it and the body, can have moved it on the body.
            int local = LocalChangesUpTo(t, bodyT);
            if (cr.CheckedBody == bodyT && cr.CheckedLocalChanges == local) continue;
            var inv = Quaternion.Inverse(bodyT.Rotation);
            var lp = Vector3.Transform(t.Position - bodyT.Position, inv);
            var lr = inv * t.Rotation;
            // A millimetre, not less: hundreds of metres from the origin the float noise of the round trip
            // through world space alone is some hundredths of a millimetre, and a rebuild costs the contacts.
            if (Vector3.DistanceSquared(lp, cr.BuiltLocalPosition) > 1e-6f || MathF.Abs(Quaternion.Dot(lr, cr.BuiltLocalRotation)) < 0.999999f
                || t.LossyScale != cr.BuiltScale)
            {
                cr.BuiltLocalPosition = lp;
                cr.BuiltLocalRotation = lr;
                cr.BuiltScale = t.LossyScale;
                b.ShapesDirty = true;
            }
            cr.CheckedLocalChanges = local;
            cr.CheckedBody = bodyT;
        }
    }

    /// <summary>The changes of the transforms from a collider's up to its body's (not counting the body's own).</summary>
    static int LocalChangesUpTo(Transform collider, Transform body)
    {
        int sum = 0;
        for (var t = collider; t is not null && t != body; t = t.Parent) sum = unchecked(sum + t.LocalChanges);
        return sum;
    }

    /// <summary>Sleeping bodies that something moved, pushed or let go of wake before the step's forces.</summary>
    void WakeBodies()
    {
        foreach (var b in _bodies)
            if (b.Sleeping && b.ShouldWake()) b.Wake();
    }

    /// <summary>
    /// After the library's step: the bodies it put to sleep stand still from now on, those it woke (hit by another,
    /// their support gone) are awake. A body the game touched before the step is not let fall asleep in it.
    /// </summary>
    void SettleSleep()
    {
        foreach (var b in _bodies)
        {
            if (b.Body is null) continue;
            bool active = b.J.IsActive;
            if (b.Sleeping)
            {
                if (active) b.Sleeping = false;
            }
            else if (!active)
            {
                if (b.WakeWanted) b.Wake();
                else b.FellAsleep();
            }
            b.WakeWanted = false;
        }
    }

    void ApplyForces(float h, bool firstSubstep)
    {
        foreach (var b in _bodies)
        {
            var rb = b.Body!;
            if (!b.IsDynamic)
            {
                rb.AccumulatedForce = rb.AccumulatedTorque = rb.AccumulatedDeltaV = rb.AccumulatedDeltaW = Vector3.Zero;
                continue;
            }
            if (b.Sleeping) continue;
            ref var d = ref b.J.Data;
            Vector3 v = d.Velocity.ToV();
            Vector3 w = d.AngularVelocity.ToV();
            float invMass = 1f / rb.Mass;
            Vector3 dv = rb.AccumulatedForce * (invMass * h);
            Vector3 dw = JitterMath.Mul(d.InverseInertiaWorld, rb.AccumulatedTorque) * h;
            if (firstSubstep)
            {
                dv += rb.AccumulatedDeltaV;
                dw += rb.AccumulatedDeltaW;
            }
            if (rb.UseGravity) dv += _gravity * h;
            v += dv;
            w += dw;
            d.Velocity = v.ToJ();
            d.AngularVelocity = w.ToJ();
        }
        // Continuous forces act over the whole step; instant ones once.
        foreach (var b in _bodies)
        {
            var rb = b.Body!;
            rb.AccumulatedDeltaV = rb.AccumulatedDeltaW = Vector3.Zero;
        }
    }

    void ApplyDrag(float h)
    {
        foreach (var b in _bodies)
        {
            if (!b.IsDynamic || b.Sleeping) continue;
            var rb = b.Body!;
            if (rb.Drag <= 0 && rb.AngularDrag <= 0) continue;
            ref var d = ref b.J.Data;
            d.Velocity = (d.Velocity.ToV() / (1f + rb.Drag * h)).ToJ();
            d.AngularVelocity = (d.AngularVelocity.ToV() / (1f + rb.AngularDrag * h)).ToJ();
        }
    }

    void MoveKinematics(float h)
    {
        foreach (var b in _bodies)
        {
            if (b.PendingPositionTarget is null && b.PendingRotationTarget is null) continue;
            var targetP = b.PendingPositionTarget ?? b.PhysicsPosition;
            var targetR = b.PendingRotationTarget ?? b.PhysicsRotation;
            if (b.IsDynamic)
            {
                // Placed there at once, but drawn as if the step had moved it: the blend runs from the last pose, so
                // a body turned a little every step (a walker's look) turns smoothly between steps too.
                var drawnP = b.CurPosition;
                var drawnR = b.CurRotation;
                b.Teleport(targetP, targetR);
                b.CurPosition = drawnP;
                b.CurRotation = drawnR;
                b.PendingPositionTarget = null;
                b.PendingRotationTarget = null;
                continue;
            }
            // A kinematic body gets the velocity that takes it there in this step; the exact pose is set after it.
            var curP = b.PhysicsPosition;
            var curR = b.PhysicsRotation;
            b.J.Velocity = ((targetP - curP) / h).ToJ();
            var dq = targetR * Quaternion.Inverse(curR);
            if (dq.W < 0) dq = Quaternion.Negate(dq);
            float angle = 2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
            float s = MathF.Sqrt(MathF.Max(1f - dq.W * dq.W, 0f));
            b.J.AngularVelocity = (s > 1e-6f ? new Vector3(dq.X, dq.Y, dq.Z) / s * (angle / h) : Vector3.Zero).ToJ();
        }
    }

    /// <summary>While fixed steps run across threads: velocities set on bodies are held (see <see cref="IndependentFixedStepAttribute"/>).</summary>
    internal bool HoldingWrites;

    /// <summary>The held velocities reach the bodies, in body order.</summary>
    internal void ReleaseHeldWrites()
    {
        HoldingWrites = false;
        foreach (var b in _bodies)
            if (b.HasHeld) b.ReleaseHeld();
    }

    void CollideTerrain(float h)
    {
        if (_terrainRecords.Count == 0) return;
        if (_bodies.Count >= ParallelPoses && _scene.Runtime.Threads > 1)
        {
            // Found across threads, each body's into its own list; registered in the same order as below.
            var work = _terrainWork ??= new TerrainWork(this);
            work.Run(h);
            return;
        }
        foreach (var b in _bodies)
        {
            if (!b.IsDynamic || b.Sleeping) continue;
            foreach (var cr in b.Colliders)
            {
                if (cr.Collider.IsTrigger || !b.Body!.DetectCollisions) continue;
                foreach (var s in cr.Shapes)
                    foreach (var t in _terrainRecords) t.Collide(s, h);
            }
        }
    }

    TerrainWork? _terrainWork;

    sealed class TerrainWork : IParallelWork
    {
        readonly PhysicsWorld _world;
        readonly List<BodyRecord> _bodies = new();
        // One list per thread, each in the order its thread took the bodies (rising), of which body each hit is:
        // merged by body, they give the hits in body order.
        readonly List<TerrainRecord.Hit>[] _hits = new List<TerrainRecord.Hit>[Workers.MaxThreads];
        readonly List<int>[] _of = new List<int>[Workers.MaxThreads];
        readonly int[] _read = new int[Workers.MaxThreads];
        float _h;

        public TerrainWork(PhysicsWorld world)
        {
            _world = world;
            for (int i = 0; i < _hits.Length; i++) { _hits[i] = new List<TerrainRecord.Hit>(); _of[i] = new List<int>(); }
        }

        public void Run(float h)
        {
            _h = h;
            _bodies.Clear();
            foreach (var b in _world._bodies)
                if (b.IsDynamic && !b.Sleeping && b.Body!.DetectCollisions) _bodies.Add(b);
            int lanes = Math.Min(_hits.Length, _world._scene.Runtime.Threads);
            // A thread's first hit would make room for a body's worth on its list (5.8 kB): made for every thread
            // at once, not when a helper first takes a car touching the map in the middle of a drive.
            for (; _roomy < lanes; _roomy++)
            {
                _hits[_roomy].EnsureCapacity(Math.Max(TerrainRecord.HitRoom, _peak));
                _of[_roomy].EnsureCapacity(Math.Max(TerrainRecord.HitRoom, _peak));
            }
            _world._scene.Runtime.Workers.For(_bodies.Count, this);
            Array.Clear(_read);
            for (int body = 0; body < _bodies.Count; body++)
                for (int w = 0; w < lanes; w++)
                {
                    var of = _of[w];
                    var hits = _hits[w];
                    while (_read[w] < of.Count && of[_read[w]] == body)
                    {
                        var hit = hits[_read[w]++];
                        hit.Terrain.Register(in hit);
                    }
                }
            int total = 0;
            for (int w = 0; w < lanes; w++) total += _hits[w].Count;
            // Any thread may take any share of the bodies, more under load: each list is kept room for twice the
            // most hits of a step so far, so that a step beating the record, one thread taking most of it, grows
            // nothing either.
            if (2 * total > _peak)
            {
                _peak = 2 * total;
                for (int w = 0; w < lanes; w++) { _hits[w].EnsureCapacity(_peak); _of[w].EnsureCapacity(_peak); }
            }
            for (int w = 0; w < lanes; w++) { _hits[w].Clear(); _of[w].Clear(); }
            _bodies.Clear();
        }

        int _peak, _roomy;

        void IParallelWork.Run(int index, int worker)
        {
            var b = _bodies[index];
            var into = _hits[worker];
            int had = into.Count;
            foreach (var cr in b.Colliders)
            {
                if (cr.Collider.IsTrigger) continue;
                foreach (var s in cr.Shapes)
                    foreach (var t in _world._terrainRecords) t.Find(s, _h, into);
            }
            for (int i = had; i < into.Count; i++) _of[worker].Add(index);
        }
    }

    void AfterJitterStep(float h)
    {
        foreach (var b in _bodies)
        {
            if (!b.IsDynamic || b.Sleeping) continue;
            LimitDepenetration(b, h);
            float max = b.Body!.MaxAngularVelocity;
            var w = b.J.AngularVelocity;
            float len = w.Length();
            if (len > max && len > 0) b.J.AngularVelocity = w * (max / len);
        }
    }

    /// <summary>
    /// The last line against values no check caught: a body whose pose or motion is not a number, or has left any
    /// world, would take the physics library down with it (it hangs or throws). Such bodies are listed here.
    /// </summary>
    int FindBroken()
    {
        _broken.Clear();
        foreach (var b in _bodies)
        {
            // Asleep, a body keeps the state it fell asleep in, and anything that changes it wakes it first.
            if (!b.IsDynamic || b.Sleeping) continue;
            string? why = BrokenState(b);
            if (why is not null) _broken.Add((b, why));
        }
        return _broken.Count;
    }

    static string? BrokenState(BodyRecord b)
    {
        var p = b.J.Position;
        var v = b.J.Velocity;
        var w = b.J.AngularVelocity;
        if (!float.IsFinite(p.X + p.Y + p.Z) || !float.IsFinite(v.X + v.Y + v.Z) || !float.IsFinite(w.X + w.Y + w.Z))
            return "its position or motion became a value that is not a number";
        if (MathF.Max(MathF.Abs(p.X), MathF.Max(MathF.Abs(p.Y), MathF.Abs(p.Z))) > Transform.MaxCoordinate)
            return $"it left the world (at {p.ToV()})";
        if (v.Length() > MaxSpeed)
            return $"it reached {LimitsAttribute.Short(v.Length())} m/s";
        foreach (var cr in b.Colliders)
            foreach (var s in cr.Shapes)
            {
                var box = s.WorldBoundingBox;
                var size = box.Max - box.Min;
                if (!(MathF.Max(size.X, MathF.Max(size.Y, size.Z)) <= 2f * Collider.MaxSize))
                    return $"its collider {cr.Collider.Transform.Path} ({cr.Collider.GetType().Name}) grew to {size.ToV()} m";
            }
        return null;
    }

    /// <summary>Each broken body leaves the simulation at once, and its object is switched off, with one error.</summary>
    void TakeOutBroken()
    {
        for (int i = 0; i < _broken.Count; i++)
        {
            var (b, why) = _broken[i];
            var rb = b.Body!;
            if (rb.Record != b) continue;
            Log.Error($"{b.Transform.Path} (RigidBody): {why}; the object was taken out of the simulation.");
            RemoveBody(rb);
            // Out for good: whatever wakes the object again finds it standing where it was last sound.
            rb.TakenOut = true;
            rb.PendingVelocity = rb.PendingAngularVelocity = Vector3.Zero;
            rb.GameObject.SetActive(false);
        }
        _broken.Clear();
    }

    /// <summary>
    /// Jitter pushes overlapping bodies apart by moving them further than their velocity takes them (the velocity
    /// it keeps has that push taken out again), and has no limit on it. What the step moved the body beyond its
    /// final velocity is that push: it is held to the body's depenetration speed, so a body that starts deep in
    /// another comes out smoothly instead of jumping out.
    /// </summary>
    static void LimitDepenetration(BodyRecord b, float h)
    {
        float limit = b.Body!.MaxDepenetrationVelocity;
        if (limit >= 1e30f) return;
        var pos = b.J.Position;
        var vel = b.J.Velocity;
        var push = pos - b.PreStepPosition - vel * h;
        float len = push.Length();
        if (!(len > 1e-7f)) return;
        // What the velocity itself takes out along the push counts against the limit too.
        var dir = push * (1f / len);
        float most = MathF.Max(0f, limit - MathF.Max(0f, JVector.Dot(vel, dir))) * h;
        if (!(len > most)) return;
        b.J.Position = pos - push * (1f - most / len);
    }

    void WriteBack()
    {
        var work = ParallelPoseWork(PosePass.Stepped, 0f);
        foreach (var b in _bodies)
        {
            if (b.PendingPositionTarget is not null || b.PendingRotationTarget is not null)
            {
                // Kinematic moves end exactly at their target.
                var p = b.PendingPositionTarget ?? b.PhysicsPosition;
                var r = b.PendingRotationTarget ?? b.PhysicsRotation;
                b.PendingPositionTarget = null;
                b.PendingRotationTarget = null;
                var prevP = b.CurPosition; var prevR = b.CurRotation;
                b.Teleport(p, r);
                b.PrevPosition = prevP; b.PrevRotation = prevR;
                if (!b.IsDynamic) { b.J.Velocity = JVector.Zero; b.J.AngularVelocity = JVector.Zero; }
                continue;
            }
            if (b.Sleeping) continue;     // where it fell asleep, shown there since
            if (work is not null) work.Bodies.Add(b);
            else Stepped(b);
        }
        if (work is not null) RunPoseWork(work);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        J.Dispose();
    }

    /// <summary>Rejects pairs with the height map (the world collides with it itself) before Jitter tests shapes.</summary>
    sealed class PairFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b) => a is not TerrainRecord && b is not TerrainRecord;
    }

    /// <summary>Triggers record overlaps and push nothing; triangle edges are smoothed; switched-off bodies pass.</summary>
    sealed class ContactFilter : INarrowPhaseFilter
    {
        readonly PhysicsWorld _w;
        readonly TriangleEdgeCollisionFilter _edges = new();

        public ContactFilter(PhysicsWorld w) => _w = w;

        public bool Filter(RigidBodyShape a, RigidBodyShape b, ref JVector pA, ref JVector pB, ref JVector normal, ref float penetration)
        {
            _w.ShapeOwners.TryGetValue(a.ShapeId, out var ca);
            _w.ShapeOwners.TryGetValue(b.ShapeId, out var cb);
            if (ca is not null && cb is not null && (ca.Collider.IsTrigger || cb.Collider.IsTrigger))
            {
                if (penetration >= 0f) _w.RecordTriggerOverlap(ca, cb);
                return false;
            }
            if (ca?.Owner?.Body is { DetectCollisions: false } || cb?.Owner?.Body is { DetectCollisions: false }) return false;
            if (a is TriangleShape || b is TriangleShape) return _edges.Filter(a, b, ref pA, ref pB, ref normal, ref penetration);
            return true;
        }
    }
}
