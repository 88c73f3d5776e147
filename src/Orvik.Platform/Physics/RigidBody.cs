// A body moved by the physics world: mass, velocities, forces and torques, gravity, drag, interpolation.
// Its object's transform follows the body; colliders on the object and below it are its shapes.
//
// What the transform shows: inside physics-step calls and collision callbacks the physics pose of the last step;
// in per-frame and late calls and while drawing, the rendered pose (blended or run forward when Interpolation is
// on, else the physics pose). Position and Rotation always give the physics pose.
using System.Numerics;

namespace Orvik.Platform.Physics;

public sealed class RigidBody : Component
{
    float _mass = 1f, _drag, _angularDrag = 0.05f, _maxAngularVelocity = 7f, _maxDepenetrationVelocity = 1e32f;
    bool _useGravity = true, _isKinematic, _detectCollisions = true;
    Vector3 _centerOfMass;
    bool _centerOfMassSet;
    RigidbodyInterpolation _interpolation;
    CollisionDetectionMode _collisionDetection;
    RigidbodyConstraints _constraints;

    // Running state kept here so that it survives until the body exists and is easy for the world to read.
    internal BodyRecord? Record;
    internal PhysicsWorld? World;
    internal Vector3 PendingVelocity, PendingAngularVelocity;
    internal bool TakenOut;                                     // blew up once; the world will not take it back

    /// <summary>Whether the world took this body out of the simulation after its state blew up.</summary>
    public bool IsTakenOut => TakenOut;
    internal Vector3 AccumulatedForce, AccumulatedTorque;       // continuous, newtons / newton-metres
    internal Vector3 AccumulatedDeltaV, AccumulatedDeltaW;      // instant, already divided by mass / inertia

    /// <summary>The heaviest body, kilograms: a loaded supertanker is a few hundred million.</summary>
    public const float MaxMass = 1e9f;

    /// <summary>How far the centre of mass may lie from its object, metres.</summary>
    public const float MaxCenterOfMassOffset = 1e4f;

    /// <summary>Kilograms, above 0.</summary>
    [Limits(1e-7, MaxMass)]
    public float Mass
    {
        get => _mass;
        set { if (Check(value, 1e-7f, MaxMass, nameof(Mass))) { _mass = value; Record?.MassChanged(); } }
    }

    /// <summary>Linear drag: each second the velocity loses about this share of itself.</summary>
    public float Drag { get => _drag; set { if (Check(value, 0f, 1e6f, nameof(Drag))) _drag = value; } }

    public float AngularDrag { get => _angularDrag; set { if (Check(value, 0f, 1e6f, nameof(AngularDrag))) _angularDrag = value; } }

    public bool UseGravity { get => _useGravity; set => _useGravity = value; }

    /// <summary>A kinematic body is moved by its transform or MovePosition, pushes others and is not pushed.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set { if (_isKinematic != value) { _isKinematic = value; Record?.MotionChanged(); } }
    }

    public bool DetectCollisions
    {
        get => _detectCollisions;
        set { if (_detectCollisions != value) { _detectCollisions = value; Record?.ShapesChanged(); } }
    }

    /// <summary>Radians per second; faster spins are clamped after each step.</summary>
    public float MaxAngularVelocity
    {
        get => _maxAngularVelocity;
        set { if (Check(value, 0f, 1e9f, nameof(MaxAngularVelocity))) _maxAngularVelocity = value; }
    }

    /// <summary>
    /// Upper bound of the speed at which contacts push this body out of an overlap (m/s): a body that starts deep
    /// inside another comes out at this speed at most. Linear motion only; the default sets no limit.
    /// </summary>
    public float MaxDepenetrationVelocity
    {
        get => _maxDepenetrationVelocity;
        set { if (Check(value, 0f, float.MaxValue, nameof(MaxDepenetrationVelocity))) _maxDepenetrationVelocity = value; }
    }

    public RigidbodyInterpolation Interpolation { get => _interpolation; set => _interpolation = value; }

    public CollisionDetectionMode CollisionDetection
    {
        get => _collisionDetection;
        set { _collisionDetection = value; Record?.MotionChanged(); }
    }

    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set { _constraints = value; Record?.MotionChanged(); }
    }

    public bool FreezeRotation
    {
        get => (_constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => Constraints = value ? _constraints | RigidbodyConstraints.FreezeRotation : _constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    /// <summary>
    /// Centre of mass in the object's local space. Follows the colliders until set; ResetCenterOfMass goes back to that.
    /// </summary>
    [Limits(-MaxCenterOfMassOffset, MaxCenterOfMassOffset)]
    public Vector3 CenterOfMass
    {
        get => _centerOfMassSet || Record is null ? _centerOfMass : Record.AutomaticCenterOfMass;
        set
        {
            if (!MathX.IsFinite(value)) { Warn($"centre of mass {value} is not finite; kept {CenterOfMass}."); return; }
            if (MathF.Max(MathF.Abs(value.X), MathF.Max(MathF.Abs(value.Y), MathF.Abs(value.Z))) > MaxCenterOfMassOffset)
            {
                Warn($"centre of mass {value} is more than {LimitsAttribute.Short(MaxCenterOfMassOffset)} m from the object; kept {CenterOfMass}.");
                return;
            }
            _centerOfMass = value;
            _centerOfMassSet = true;
            Record?.ShapesChanged();
        }
    }

    public void ResetCenterOfMass()
    {
        _centerOfMassSet = false;
        Record?.ShapesChanged();
    }

    internal bool CenterOfMassSet => _centerOfMassSet;
    internal Vector3 StoredCenterOfMass => _centerOfMass;

    /// <summary>The centre of mass in world space (physics pose).</summary>
    public Vector3 WorldCenterOfMass => Record?.WorldCenterOfMass ?? Transform.TransformPoint(CenterOfMass);

    /// <summary>Diagonal of the inertia tensor about the centre of mass, in the body's axes (kg m²).</summary>
    public Vector3 InertiaTensor => Record?.InertiaDiagonal ?? new Vector3(_mass / 6f);

    [RuntimeOnly]
    public Vector3 Velocity
    {
        get => Record?.Velocity ?? PendingVelocity;
        set
        {
            if (!MathX.IsFinite(value)) { Warn($"velocity {value} is not finite; ignored."); return; }
            if (Record is not null) Record.Velocity = value;
            else PendingVelocity = value;
        }
    }

    /// <summary>Radians per second about each world axis.</summary>
    [RuntimeOnly]
    public Vector3 AngularVelocity
    {
        get => Record?.AngularVelocity ?? PendingAngularVelocity;
        set
        {
            if (!MathX.IsFinite(value)) { Warn($"angular velocity {value} is not finite; ignored."); return; }
            if (Record is not null) Record.AngularVelocity = value;
            else PendingAngularVelocity = value;
        }
    }

    /// <summary>Physics pose of the object's origin; setting it moves the body at once.</summary>
    [RuntimeOnly]
    public Vector3 Position
    {
        get => Record?.PhysicsPosition ?? Transform.Position;
        set
        {
            if (!MathX.IsFinite(value)) { Warn($"position {value} is not finite; ignored."); return; }
            if (Record is not null) Record.Teleport(value, Record.PhysicsRotation);
            else Transform.Position = value;
        }
    }

    [RuntimeOnly]
    public Quaternion Rotation
    {
        get => Record?.PhysicsRotation ?? Transform.Rotation;
        set
        {
            if (!JitterMath.IsFinite(value) || value.LengthSquared() < 1e-12f) { Warn($"rotation {value} is not usable; ignored."); return; }
            value = Quaternion.Normalize(value);
            if (Record is not null) Record.Teleport(Record.PhysicsPosition, value);
            else Transform.Rotation = value;
        }
    }

    public bool IsSleeping => Record?.IsSleeping ?? false;

    /// <summary>Velocity of the body at a world point (physics pose).</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
        => Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    /// <summary>Velocity of the body at a point given in its local space.</summary>
    public Vector3 GetRelativePointVelocity(Vector3 localPoint)
        => GetPointVelocity(Record is null ? Transform.TransformPoint(localPoint) : Record.LocalToWorldPoint(localPoint));

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!UsableInput(force, nameof(AddForce))) return;
        switch (mode)
        {
            case ForceMode.Force: AccumulatedForce += force; break;
            case ForceMode.Acceleration: AccumulatedForce += force * _mass; break;
            case ForceMode.Impulse: AccumulatedDeltaV += force / _mass; break;
            case ForceMode.VelocityChange: AccumulatedDeltaV += force; break;
        }
        // No wake-up here: a sleeping body wakes before the step if the forces on it are no longer those it fell
        // asleep under (a car's steady downforce keeps it asleep), and for any impulse.
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>A force given in the body's local axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, Rotation), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!UsableInput(torque, nameof(AddTorque))) return;
        switch (mode)
        {
            case ForceMode.Force: AccumulatedTorque += torque; break;
            case ForceMode.Acceleration: AccumulatedDeltaW += torque * World!.StepOrDefault; break;
            case ForceMode.Impulse: AccumulatedDeltaW += Record is null ? torque / _mass : Record.ApplyInverseInertia(torque); break;
            case ForceMode.VelocityChange: AccumulatedDeltaW += torque; break;
        }
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, Rotation), mode);

    /// <summary>A force at a world point: the force itself plus the torque about the centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!UsableInput(force, nameof(AddForceAtPosition)) || !UsableInput(position, nameof(AddForceAtPosition))) return;
        Vector3 torque = Vector3.Cross(position - WorldCenterOfMass, force);
        AddForce(force, mode);
        if (mode == ForceMode.Acceleration || mode == ForceMode.VelocityChange)
        {
            // Mass-free modes still turn the body as the same force would.
            AddTorque(torque * _mass, mode == ForceMode.Acceleration ? ForceMode.Force : ForceMode.Impulse);
        }
        else AddTorque(torque, mode);
    }

    /// <summary>
    /// Moves the body to a pose at the next step; a kinematic body sweeps there and pushes what it meets. A dynamic
    /// body is put there as the step begins, and with interpolation its drawn pose blends into it over the step
    /// (setting Position or Rotation instead jumps, for a body that is meant to be seen elsewhere at once).
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (!UsableInput(position, nameof(MovePosition))) return;
        if (Record is null) { Transform.Position = position; return; }
        Record.MoveTarget(position, Record.PendingRotationTarget ?? Record.PhysicsRotation);
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (!JitterMath.IsFinite(rotation) || rotation.LengthSquared() < 1e-12f) { Warn($"MoveRotation {rotation} is not usable; ignored."); return; }
        rotation = Quaternion.Normalize(rotation);
        if (Record is null) { Transform.Rotation = rotation; return; }
        Record.MoveTarget(Record.PendingPositionTarget ?? Record.PhysicsPosition, rotation);
    }

    public void Sleep() => Record?.Sleep();
    public void WakeUp() => Record?.WakeUp();

    protected internal override void OnEnable()
    {
        // Two bodies would both move the one transform: the first of the object is its body.
        if (GameObject.GetComponent<RigidBody>() is { } first && first != this && first.Enabled)
        {
            Warn("the object already has a RigidBody; this second one takes no part in the simulation.");
            return;
        }
        World = PhysicsWorld.Of(Scene);
        World.AddBody(this);
    }

    protected internal override void OnDisable()
    {
        World?.RemoveBody(this);
    }

    bool UsableInput(Vector3 v, string what)
    {
        if (MathX.IsFinite(v)) return true;
        Warn($"{what} got {v}, which is not finite; ignored.");
        return false;
    }

    bool Check(float v, float min, float max, string what)
    {
        if (float.IsFinite(v) && v >= min && v <= max) return true;
        Warn($"{what} {v} is not usable (allowed {min}..{max}); kept the old value.");
        return false;
    }

    void Warn(string message)
    {
        if (GameObject is not null) Log.Warning($"{Transform.Path} (RigidBody): {message}");
    }
}
