// Base of every collider; the physics world turns colliders into shapes of their rigid body or of the static world.
// A collider on an object with a rigid body, or below one, is a shape of that body at its pose relative to it.
using System.Numerics;
using Jitter2.Collision.Shapes;
using Orvik.Platform.Rendering;

namespace Orvik.Platform.Physics;

public abstract class Collider : Component
{
    bool _isTrigger;
    PhysicsMaterial? _material;

    internal PhysicsWorld? World;
    internal ColliderRecord? Record;

    /// <summary>A trigger reports what enters and leaves it and pushes nothing.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger != value) { _isTrigger = value; Changed(); } }
    }

    /// <summary>The shared surface material; the same object for every collider that uses it.</summary>
    public PhysicsMaterial? SharedMaterial
    {
        get => _material;
        set { _material = value; Changed(); }
    }

    /// <summary>Same object as <see cref="SharedMaterial"/> (materials are never copied per collider here).</summary>
    public PhysicsMaterial? Material
    {
        get => _material;
        set => SharedMaterial = value;
    }

    /// <summary>The rigid body this collider is a shape of, or null for a static collider.</summary>
    public RigidBody? AttachedRigidBody => Record is not null ? Record.Owner?.Body : FindBody();

    /// <summary>World-space box around the collider.</summary>
    public Bounds Bounds => Record?.WorldBounds() ?? LocalBoundsToWorld();

    /// <summary>The point of the collider nearest to a world point (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 worldPoint) => World?.ClosestPoint(this, worldPoint) ?? worldPoint;

    /// <summary>Builds this collider's shapes in its own transform's space (sizes scaled by the world scale).</summary>
    internal abstract void BuildShapes(List<ShapePart> parts, Vector3 scale);

    /// <summary>Local box of the collider in its own transform's space, unscaled.</summary>
    internal abstract Bounds LocalBounds { get; }

    /// <summary>Triangle colliders (meshes, terrain) can only be static.</summary>
    internal virtual bool StaticOnly => false;

    /// <summary>Wheels take part in the simulation through their own code, not as shapes.</summary>
    internal virtual bool HasShapes => true;

    internal RigidBody? FindBody()
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<RigidBody>();
            if (rb is not null && rb.IsActiveAndEnabled) return rb;
        }
        return null;
    }

    /// <summary>Call after any change of the shape's settings.</summary>
    protected void Changed() => Record?.MarkDirty();

    protected void WarnSetting(string message)
    {
        if (GameObject is not null) Log.Warning($"{Transform.Path} ({GetType().Name}): {message}");
    }

    protected internal override void OnEnable()
    {
        World = PhysicsWorld.Of(Scene);
        World.AddCollider(this);
    }

    protected internal override void OnDisable() => World?.RemoveCollider(this);

    internal Bounds LocalBoundsToWorld()
    {
        var lb = LocalBounds;
        var m = Transform.LocalToWorldMatrix;
        Vector3 c = Vector3.Transform(lb.Center, m);
        Vector3 e = lb.Extents;
        Vector3 ext = new(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(c, ext * 2f);
    }

    /// <summary>Positive finite size or a clear warning naming the field.</summary>
    /// <summary>The largest size or offset in metres a collider can have: 100 km.</summary>
    public const float MaxSize = 1e5f;

    protected float PositiveSize(float value, float old, string what)
    {
        if (float.IsFinite(value) && value > 0f && value <= MaxSize) return value;
        WarnSetting($"{what} {value} must be a finite number above 0 and at most {LimitsAttribute.Short(MaxSize)}; kept {old}.");
        return old;
    }

    protected static bool UsableOffset(Vector3 v) => MathX.IsFinite(v) && Vector3.Abs(v) is var a && MathF.Max(a.X, MathF.Max(a.Y, a.Z)) <= MaxSize;

    protected Vector3 Offset(Vector3 value, Vector3 old, string what)
    {
        if (UsableOffset(value)) return value;
        WarnSetting($"{what} {value} must be finite and at most {LimitsAttribute.Short(MaxSize)} on every axis; kept {old}.");
        return old;
    }
}

/// <summary>One Jitter shape of a collider at a pose in the collider's own (scaled) space.</summary>
internal readonly record struct ShapePart(RigidBodyShape Shape, Vector3 Position, Quaternion Rotation);
