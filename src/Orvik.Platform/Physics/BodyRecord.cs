// The world's bookkeeping for one Jitter body: a rigid body with its shapes, or one static collider.
// The Jitter body sits at the centre of mass; the object's transform is the body pose minus that offset.
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Orvik.Platform.Rendering;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Orvik.Platform.Physics;

internal sealed class BodyRecord
{
    readonly PhysicsWorld _world;
    bool _ccdReserved;
    bool _ccdWanted;                          // its rigid body asks for continuous collision
    float _thinnest, _reach;                  // its shapes' smallest extent, and their furthest corner from the centre of mass
    public readonly RigidBody? Body;          // null for a static collider's body
    public readonly JBody J;
    public readonly List<ColliderRecord> Colliders = new();
    public readonly List<WheelCollider> Wheels = new();
    public readonly Transform Transform;

    public bool ShapesDirty = true;
    public int ShapeBuilds;                   // how often the shapes were made (a rebuild costs the contacts and memory)
    bool _motionDirty = true;
    int _writtenVersion = -1;
    public int SceneryVersion = int.MinValue;   // a static body's transform version when last brought over
    Vector3 _scale = Vector3.One;
    Vector3 _comOffset;                // centre of mass in the transform's unscaled local frame
    Vector3 _autoCom;
    Vector3 _inertiaDiagonal = Vector3.One;

    // Poses of the object (not of the centre of mass) after the last two steps, for interpolation.
    public Vector3 PrevPosition, CurPosition;
    public Quaternion PrevRotation = Quaternion.Identity, CurRotation = Quaternion.Identity;
    public Vector3? PendingPositionTarget;
    public Quaternion? PendingRotationTarget;
    // Asleep, the physics library leaves the body out of its step (no motion, no contacts solved, no boxes refitted)
    // and so does the world (no forces, wheels, terrain contacts or pose writes) until something wakes it.
    public bool Sleeping;
    public bool WakeWanted;                     // the game moved it, set its motion or changed its shapes since the last step
    // What held it when it fell asleep: the same steady forces (a car's downforce) keep it asleep, a change wakes it.
    public bool SleepLoadKnown;
    public Vector3 SleepForce, SleepTorque;
    public float SleepBrakes;
    public bool PoseLeftOver;                   // its object refused the pose a thread wrote: written again in order
    public bool GroundChecked;                  // looked for a start inside the terrain
    public bool HasSafePose;                    // where it last stood in the world, to put it back after a fall
    public Vector3 SafePosition;
    public Quaternion SafeRotation = Quaternion.Identity;
    public JVector PreStepPosition;             // where the body was before the last Jitter step (depenetration limit)
    public Vector3 ApproachVelocity;            // before this frame's contacts acted on it: the speed of an impact

    // Wheel vehicle state, owned by the wheel solver.
    public VehicleState? Vehicle;

    public BodyRecord(PhysicsWorld world, RigidBody? body, Transform transform)
    {
        _world = world;
        Body = body;
        Transform = transform;
        J = world.J.CreateRigidBody();
        J.Tag = this;
        JitterReserve.Body(J);
        if (body is not null)
        {
            // Room in the world's contact tables for bodies that move only: two still ones never touch.
            JitterReserve.Island(J);
            JitterReserve.Tables(world.J, world.MovingBodies + 1);
            world.ReservePairs(2);
        }
        J.Damping = (0f, 0f);
        J.AffectedByGravity = false;    // gravity and drag are applied by the world, so forces stay in one place
        J.DeactivationTime = TimeSpan.FromSeconds(SleepAfter);
        J.DeactivationThreshold = (SleepTurn, SleepSpeed);
        J.Friction = DefaultFriction;
        if (body is null) J.MotionType = MotionType.Static;
        var p = transform.Position;
        var r = transform.Rotation;
        J.Position = p.ToJ();
        J.Orientation = r.ToJ();
        PrevPosition = CurPosition = p;
        PrevRotation = CurRotation = r;
        _writtenVersion = transform.Version;
        J.BeginCollide += world.OnBeginCollide;
        J.BeginCollide += world.CombineMaterials;
        J.EndCollide += world.OnEndCollide;
        // Scenery asleep from the start: the world never puts bodies to sleep itself, and an awake static body had
        // its boxes refit and its pairs with other scenery walked every step (some 700 of them in a town). A static
        // body is never woken again (a move of it updates its boxes at once), and its contacts with moving bodies
        // are found from their side as before.
        if (body is null) world.J.ForceSleepIsland(J.Island);
    }

    public bool IsStatic => Body is null;
    public bool IsDynamic => Body is not null && !Body.IsKinematic;

    public Vector3 AutomaticCenterOfMass => _autoCom;
    public Vector3 InertiaDiagonal => _inertiaDiagonal;

    public Vector3 Velocity
    {
        get => _heldBy != 0 && _heldV && _heldBy == IndependentSteps.Item ? _heldVelocity : J.Velocity.ToV();
        set
        {
            int held = _world.HoldingWrites ? Hold() : 0;
            if (held > 0) { _heldVelocity = Restricted(value, MotionAxes.LinearX, MotionAxes.LinearY, MotionAxes.LinearZ); _heldV = true; }
            else if (held == 0) J.Velocity = value.ToJ();
            // Told to stand still (a walker at rest), or to creep slower than sleep allows, is no reason to wake it
            // or keep it awake; a sleeping body given any speed at all wakes before the step all the same.
            if (value.LengthSquared() >= SleepSpeed * SleepSpeed) Touch();
        }
    }

    public Vector3 AngularVelocity
    {
        get => _heldBy != 0 && _heldW && _heldBy == IndependentSteps.Item ? _heldAngular : J.AngularVelocity.ToV();
        set
        {
            int held = _world.HoldingWrites ? Hold() : 0;
            if (held > 0) { _heldAngular = Restricted(value, MotionAxes.AngularX, MotionAxes.AngularY, MotionAxes.AngularZ); _heldW = true; }
            else if (held == 0) J.AngularVelocity = value.ToJ();
            if (value.LengthSquared() >= SleepTurn * SleepTurn) Touch();
        }
    }

    // Velocities set by fixed steps running across threads: Jitter's setters reach its shared lists, so the
    // values wait here, seen only by the step that wrote them, until the world sets them in body order.
    int _heldBy;                    // the step's item, counted from 1; 0 when nothing is held
    bool _heldV, _heldW, _heldClash;
    Vector3 _heldVelocity, _heldAngular;

    // 1: held for this step; 0: not inside such a step, set at once; -1: another step holds it.
    int Hold()
    {
        int item = IndependentSteps.Item;
        if (item == 0) return 0;
        int had = Interlocked.CompareExchange(ref _heldBy, item, 0);
        if (had == 0 || had == item) return 1;
        _heldClash = true;
        return -1;
    }

    // As Jitter holds a velocity to the axes the body may move along.
    Vector3 Restricted(Vector3 v, MotionAxes x, MotionAxes y, MotionAxes z)
    {
        var allowed = J.AllowedMotion;
        if ((allowed & x) == 0) v.X = 0f;
        if ((allowed & y) == 0) v.Y = 0f;
        if ((allowed & z) == 0) v.Z = 0f;
        return v;
    }

    /// <summary>Sets the held velocities; two steps that set this one body's are told of in the log, and neither counts.</summary>
    public void ReleaseHeld()
    {
        if (_heldClash)
            _world.Log.Error($"{Transform.Path} (RigidBody): the fixed steps of two components running at once both set its velocity; neither was taken.");
        else
        {
            if (_heldV) J.Velocity = _heldVelocity.ToJ();
            if (_heldW) J.AngularVelocity = _heldAngular.ToJ();
        }
        _heldBy = 0;
        _heldV = _heldW = _heldClash = false;
    }

    public bool HasHeld => _heldBy != 0 || _heldClash;

    public Quaternion PhysicsRotation => J.Orientation.ToQ();

    public Vector3 PhysicsPosition => J.Position.ToV() - Vector3.Transform(_comOffset * _scale, PhysicsRotation);

    public Vector3 WorldCenterOfMass => J.Position.ToV();

    public Vector3 LocalToWorldPoint(Vector3 local) => PhysicsPosition + Vector3.Transform(local * _scale, PhysicsRotation);

    public Vector3 ApplyInverseInertia(Vector3 torque)
    {
        ref var d = ref J.Data;
        return JitterMath.Mul(d.InverseInertiaWorld, torque);
    }

    /// <summary>A body this still (m/s, and rad/s) for this long (s) falls asleep.</summary>
    internal const float SleepSpeed = 0.05f, SleepTurn = 0.05f, SleepAfter = 1f;

    /// <summary>A change of the steady forces on a sleeping body by this share of its weight wakes it.</summary>
    internal const float SleepLoadShare = 0.02f;

    public bool IsSleeping => Sleeping;

    /// <summary>Asleep now (with its island, if it touches nothing else that moves); what held it is taken at the next step.</summary>
    public void Sleep()
    {
        if (Body is null) return;
        J.Velocity = JVector.Zero;
        J.AngularVelocity = JVector.Zero;
        Sleeping = true;
        WakeWanted = false;
        SleepLoadKnown = false;
        if (J.Island.Bodies.Count <= 1) _world.J.ForceSleepIsland(J.Island);
        else J.SetActivationState(false);
    }

    public void WakeUp() => Touch();

    /// <summary>Something pushed or moved the body: it is awake for the next step (kept so, should it be falling asleep).</summary>
    public void Touch() => WakeWanted = true;

    /// <summary>Awake from now on, in the world and in the library (whose step takes it in as it begins).</summary>
    public void Wake()
    {
        Sleeping = false;
        J.SetActivationState(true);
    }

    /// <summary>The library put the body to sleep in its last step: it stands still where it is, and the object shows that.</summary>
    public void FellAsleep()
    {
        Sleeping = true;
        J.Velocity = JVector.Zero;
        J.AngularVelocity = JVector.Zero;
        var rb = Body!;
        SleepForce = rb.AccumulatedForce;
        SleepTorque = rb.AccumulatedTorque;
        SleepBrakes = BrakeSum();
        SleepLoadKnown = true;
        PrevPosition = CurPosition;
        PrevRotation = CurRotation;
        if (Transform.Version == _writtenVersion) WriteTransform(CurPosition, CurRotation);
    }

    /// <summary>
    /// Whether a sleeping body is to wake before this step: the game moved it or set its motion, a push came in
    /// (an impulse, a velocity written straight into the body, a change of the steady forces on it), its wheels are
    /// driven, their brakes let go or their ground went, or the library has woken its island (what it rested on moved
    /// or went away).
    /// </summary>
    public bool ShouldWake()
    {
        if (WakeWanted) return true;
        var rb = Body!;
        if (rb.AccumulatedDeltaV != Vector3.Zero || rb.AccumulatedDeltaW != Vector3.Zero) return true;
        if (J.Velocity != JVector.Zero || J.AngularVelocity != JVector.Zero) return true;
        if (_world.J.Islands.IsActive(J.Island)) return true;
        if (!SleepLoadKnown)
        {
            SleepForce = rb.AccumulatedForce;
            SleepTorque = rb.AccumulatedTorque;
            SleepBrakes = BrakeSum();
            SleepLoadKnown = true;
        }
        float weight = rb.Mass * MathF.Max(_world.Gravity.Length(), 1f);
        float most = SleepLoadShare * weight;
        if (Vector3.DistanceSquared(rb.AccumulatedForce, SleepForce) > most * most) return true;
        float mostTurn = most * MathF.Max(_reach, 0.1f);
        if (Vector3.DistanceSquared(rb.AccumulatedTorque, SleepTorque) > mostTurn * mostTurn) return true;
        if (Wheels.Count > 0)
        {
            if (!WheelSolver.StaysAsleep(this)) return true;
            if (BrakeSum() < 0.9f * SleepBrakes - 1f) return true;
        }
        return false;
    }

    /// <summary>A body whose wheels still turn is not at rest (they grip as soon as they touch): its sleep is put off.</summary>
    public void PutOffSleepWhileWheelsTurn()
    {
        foreach (var w in Wheels)
            if (w.IsActiveAndEnabled && MathF.Abs(w.Omega) > SleepTurn)
            {
                J.SetActivationState(true);
                return;
            }
    }

    float BrakeSum()
    {
        float sum = 0f;
        foreach (var w in Wheels) if (w.IsActiveAndEnabled) sum += w.BrakeTorque;
        return sum;
    }

    public void MassChanged() { ShapesDirty = true; Touch(); }
    public void ShapesChanged() { ShapesDirty = true; Touch(); }
    public void MotionChanged() { _motionDirty = true; Touch(); }

    public void Teleport(Vector3 position, Quaternion rotation)
    {
        J.Orientation = rotation.ToJ();
        J.Position = (position + Vector3.Transform(_comOffset * _scale, rotation)).ToJ();
        PrevPosition = CurPosition = position;
        PrevRotation = CurRotation = rotation;
        WriteTransform(position, rotation);
        Touch();
    }

    public void MoveTarget(Vector3 position, Quaternion rotation)
    {
        PendingPositionTarget = position;
        PendingRotationTarget = rotation;
        Touch();
    }

    /// <summary>Writes a pose into the transform and remembers it, so that a later change is known to be the game's.</summary>
    public void WriteTransform(Vector3 position, Quaternion rotation)
    {
        Transform.SetPositionAndRotation(position, rotation);
        _writtenVersion = Transform.Version;
    }

    /// <summary>Takes over a pose the game gave the transform since the world last wrote it.</summary>
    public bool SyncFromTransform()
    {
        if (Transform.Version == _writtenVersion) return false;
        var p = Transform.Position;
        var r = Transform.Rotation;
        _writtenVersion = Transform.Version;
        if (Body is not null && Body.IsKinematic)
        {
            // A kinematic body moved by its transform sweeps there during the next step.
            PendingPositionTarget = p;
            PendingRotationTarget = r;
            Touch();
            return true;
        }
        var s = Transform.LossyScale;
        if (s != _scale) ShapesDirty = true;
        J.Orientation = r.ToJ();
        J.Position = (p + Vector3.Transform(_comOffset * _scale, r)).ToJ();
        PrevPosition = CurPosition = p;
        PrevRotation = CurRotation = r;
        Touch();
        return true;
    }

    public void ApplyMotionSettings()
    {
        if (!_motionDirty || Body is null) return;
        _motionDirty = false;
        var want = Body.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (J.MotionType != want)
        {
            var v = J.Velocity; var w = J.AngularVelocity;
            J.MotionType = want;
            if (want == MotionType.Dynamic) { J.Velocity = v; J.AngularVelocity = w; }
        }
        bool ccd = Body.CollisionDetection != CollisionDetectionMode.Discrete;
        if (ccd && !_ccdReserved) { _ccdReserved = true; JitterReserve.CcdBody(_world.J, J.Shapes.Count); }
        _ccdWanted = ccd;
        if (!ccd) J.EnableCcd = false;
        var c = Body.Constraints;
        MotionAxes axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        if (J.AllowedMotion != axes) J.AllowedMotion = axes;
    }

    // Per body, not static: worlds of different scenes may step on different threads.
    readonly List<ShapePart> Parts = new();
    readonly List<(RigidBodyShape shape, ColliderRecord owner, Vector3 pos, Quaternion rot)> _built = new();

    /// <summary>Rebuilds the Jitter shapes from the colliders, then mass, inertia and centre of mass.</summary>
    public void RebuildShapes()
    {
        ShapesDirty = false;
        ShapeBuilds++;
        _world.ForgetArbitersOf(this);
        foreach (var cr in Colliders) cr.DetachShapes(_world);
        J.ClearShapes(MassInertiaUpdateMode.Preserve);
        _built.Clear();

        var bodyPos = Transform.Position;
        var bodyRot = Transform.Rotation;
        var inv = Quaternion.Inverse(bodyRot);
        _scale = Body is null ? Vector3.One : Transform.LossyScale;

        float massSum = 0f;
        Vector3 comSum = Vector3.Zero;
        foreach (var cr in Colliders)
        {
            var col = cr.Collider;
            if (!col.HasShapes) continue;
            if (!IsStatic && col.StaticOnly)
            {
                _world.WarnOnce(col, $"{col.Transform.Path} ({col.GetType().Name}): a triangle collider cannot move with a rigid body; it is off (use Convex for a mesh).");
                continue;
            }
            Parts.Clear();
            col.BuildShapes(Parts, col.Transform.LossyScale);
            Vector3 relPos;
            Quaternion relRot;
            if (IsStatic)
            {
                relPos = Vector3.Zero;
                relRot = Quaternion.Identity;
            }
            else
            {
                relPos = Vector3.Transform(col.Transform.Position - bodyPos, inv);
                relRot = Quaternion.Normalize(inv * col.Transform.Rotation);
            }
            foreach (var part in Parts)
            {
                var pos = relPos + Vector3.Transform(part.Position, relRot);
                var rot = relRot * part.Rotation;
                _built.Add((part.Shape, cr, pos, rot));
                if (!col.IsTrigger && !IsStatic && part.Shape is not TriangleShape)
                {
                    part.Shape.CalculateMassInertia(out _, out var com, out float m);
                    if (float.IsFinite(m) && m > 0)
                    {
                        massSum += m;
                        comSum += (pos + Vector3.Transform(com.ToV(), rot)) * m;
                    }
                }
            }
        }

        _autoCom = massSum > 0 ? comSum / massSum : Vector3.Zero;
        if (Body is not null)
        {
            var com = Body.CenterOfMassSet ? Body.StoredCenterOfMass * _scale : _autoCom;
            // Keep the object where it is while the centre of mass moves under it.
            _comOffset = com / Vector3.Max(Vector3.Abs(_scale), new Vector3(1e-6f));
            J.Orientation = bodyRot.ToJ();
            J.Position = (bodyPos + Vector3.Transform(com, bodyRot)).ToJ();
        }
        else _comOffset = Vector3.Zero;

        Vector3 comScaled = _comOffset * _scale;
        var inertia = new JSymmetricMatrix(0, 0, 0, 0, 0, 0);
        float inertiaMass = 0f;
        var shapes = new List<RigidBodyShape>(_built.Count);
        foreach (var (shape, owner, pos, rot) in _built)
        {
            Vector3 t = pos - comScaled;
            RigidBodyShape final = t.LengthSquared() < 1e-12f && MathF.Abs(rot.W) > 0.999999f
                ? shape
                : new TransformedShape(shape, t.ToJ(), rot.ToJMatrix());
            owner.AddShape(_world, final);
            shapes.Add(final);
            if (!IsStatic && !owner.Collider.IsTrigger && final is not TriangleShape)
            {
                final.CalculateMassInertia(out var ii, out _, out float m);
                if (float.IsFinite(m) && m > 0)
                {
                    inertia = Add(inertia, ii);
                    inertiaMass += m;
                }
            }
        }
        if (shapes.Count > 0) J.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        MeasureShapes(shapes);

        if (Body is not null)
        {
            float mass = Body.Mass;
            if (inertiaMass > 0)
            {
                inertia = JSymmetricMatrix.Multiply(inertia, mass / inertiaMass);
            }
            else
            {
                float i = 0.4f * mass * 0.25f;     // a half-metre ball when the body has no collider
                inertia = new JSymmetricMatrix(i, 0, 0, i, 0, i);
            }
            _inertiaDiagonal = new Vector3(inertia.M11, inertia.M22, inertia.M33);
            J.SetMassInertia(inertia, mass, false);
            _motionDirty = true;
        }
        ApplyMaterial(J, Colliders);
        if (Vehicle is not null) Vehicle.ConfigChanged = true;
    }

    /// <summary>How thin the body is and how far its corners reach from its centre of mass, for <see cref="ChooseContinuous"/>.</summary>
    void MeasureShapes(List<RigidBodyShape> shapes)
    {
        _thinnest = float.MaxValue;
        _reach = 0f;
        foreach (var shape in shapes)
        {
            shape.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var box);
            var size = box.Max - box.Min;
            _thinnest = MathF.Min(_thinnest, MathF.Min(size.X, MathF.Min(size.Y, size.Z)));
            _reach = MathF.Max(_reach, JVector.Max(JVector.Abs(box.Min), JVector.Abs(box.Max)).Length());
        }
        if (_thinnest == float.MaxValue) _thinnest = 0f;
    }

    /// <summary>Share of its thinnest extent a body may move in a step before its contacts are sought along the way.</summary>
    internal const float ContinuousShare = 0.25f;

    /// <summary>
    /// Continuous collision for this step if the body asks for it; for a body on wheels, only if it is fast enough
    /// to need it. Moving less than a quarter of its thinnest extent in the step (its spin counted at its furthest
    /// corner), it cannot pass through anything, and the step's contacts find it no deeper in than that and push
    /// it back the way it came; its wheels look ahead for the ground and the walls on their own. Searching along
    /// the way cost a driven car as much as the rest of its contacts, every step. A body without wheels keeps it
    /// always: a walker's capsule finds the kerb it is about to step onto by its contacts ahead.
    /// </summary>
    public void ChooseContinuous(float h)
    {
        if (!_ccdWanted || Body is null) return;
        if (Wheels.Count == 0)
        {
            J.EnableCcd = true;
            return;
        }
        ref var d = ref J.Data;
        float travel = (d.Velocity.Length() + d.AngularVelocity.Length() * _reach) * h;
        J.EnableCcd = travel > ContinuousShare * _thinnest;
    }

    /// <summary>
    /// Jitter keeps one friction and bounce per body: they come from the first collider of the body that has a
    /// surface material, or stay at the defaults.
    /// </summary>
    internal static void ApplyMaterial(JBody body, List<ColliderRecord> colliders)
    {
        PhysicsMaterial? m = null;
        foreach (var cr in colliders)
            if (!cr.Collider.IsTrigger && cr.Collider.SharedMaterial is { } cm) { m = cm; break; }
        body.Friction = m?.DynamicFriction ?? DefaultFriction;
        body.Restitution = m?.Bounciness ?? 0f;
    }

    internal const float DefaultFriction = 0.6f;

    static JSymmetricMatrix Add(in JSymmetricMatrix a, in JSymmetricMatrix b)
        => new(a.M11 + b.M11, a.M12 + b.M12, a.M13 + b.M13, a.M22 + b.M22, a.M23 + b.M23, a.M33 + b.M33);

    public Bounds ShapeBounds(ColliderRecord cr)
    {
        bool any = false;
        JBoundingBox box = default;
        foreach (var s in cr.Shapes)
        {
            var b = s.WorldBoundingBox;
            if (!any) { box = b; any = true; }
            else JBoundingBox.CreateMerged(box, b, out box);
        }
        return any ? Bounds.FromMinMax(box.Min.ToV(), box.Max.ToV()) : new Bounds(Transform.Position, Vector3.Zero);
    }

    public void Destroy()
    {
        foreach (var cr in Colliders) cr.DetachShapes(_world);
        J.BeginCollide -= _world.OnBeginCollide;
        J.BeginCollide -= _world.CombineMaterials;
        J.EndCollide -= _world.OnEndCollide;
        _world.J.Remove(J);
    }
}

/// <summary>The world's bookkeeping for one collider: which body carries it and its Jitter shapes.</summary>
internal sealed class ColliderRecord
{
    public readonly Collider Collider;
    public BodyRecord? Owner;
    public readonly List<RigidBodyShape> Shapes = new();
    public TerrainRecord? Terrain;
    public int LayerMaskBit => 1 << Collider.GameObject.Layer;

    // Pose of the collider relative to its body when the shapes were built, to notice local moves.
    public Vector3 BuiltLocalPosition;
    public Quaternion BuiltLocalRotation;
    public Vector3 BuiltScale;
    public int StaticVersion = -1;
    // The body and the changes of the transforms between it and the collider when its local pose was last compared
    // with the built one.
    public int CheckedLocalChanges;
    public Transform? CheckedBody;

    /// <summary>Its place in the order the world took its colliders: what puts contact pairs and their calls in order.</summary>
    public readonly int Seq;

    public ColliderRecord(Collider collider, int seq)
    {
        Collider = collider;
        Seq = seq;
    }

    public void MarkDirty()
    {
        if (Owner is not null) Owner.ShapesDirty = true;
        Terrain?.MarkDirty();
    }

    public void AddShape(PhysicsWorld world, RigidBodyShape shape)
    {
        Shapes.Add(shape);
        world.ShapeOwners[shape.ShapeId] = this;
    }

    public void DetachShapes(PhysicsWorld world)
    {
        foreach (var s in Shapes) world.ShapeOwners.Remove(s.ShapeId);
        Shapes.Clear();
    }

    public Bounds WorldBounds()
    {
        if (Terrain is not null) return Terrain.Bounds;
        // Before the world has built its shapes (or for a collider with none) the collider's own box stands in:
        // a point at the object's origin would put a new floor's top at its centre.
        return Owner is null || Shapes.Count == 0 ? Collider.LocalBoundsToWorld() : Owner.ShapeBounds(this);
    }
}
