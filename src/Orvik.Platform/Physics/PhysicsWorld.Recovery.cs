// The world's floor: a body that starts inside the terrain is lifted onto it, and one that falls far below the
// terrain and the lowest collider (off an edge, through a gap) is put back where it last stood, with a log line.
using System.Numerics;
using Jitter2.LinearMath;

namespace Orvik.Platform.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>How far below the world's floor a body may fall before it is put back, metres.</summary>
    public const float FallLimit = 50f;

    const int SafeEvery = 25;        // steps between notes of where each body stands safely
    float _floor = float.NaN;        // lowest terrain base or static collider bottom; NaN until there is one
    int _floorAge = SafeEvery;

    /// <summary>World y below which nothing of the scene stands: the lowest terrain base or static collider bottom.</summary>
    public float Floor
    {
        get
        {
            if (_floorAge >= SafeEvery) FindFloor();
            return _floor;
        }
    }

    void FindFloor()
    {
        _floorAge = 0;
        float floor = float.PositiveInfinity;
        foreach (var t in _terrains) floor = MathF.Min(floor, t.Transform.Position.Y);
        foreach (var s in _statics)
            foreach (var cr in s.Colliders)
                if (!cr.Collider.IsTrigger && cr.Shapes.Count > 0) floor = MathF.Min(floor, s.ShapeBounds(cr).Min.Y);
        _floor = float.IsFinite(floor) ? floor : float.NaN;
    }

    /// <summary>Run after each physics step, on the poses it wrote.</summary>
    void KeepBodiesInTheWorld()
    {
        _floorAge++;
        float floor = Floor;
        bool noteSafe = _floorAge % SafeEvery == 0;
        foreach (var b in _bodies)
        {
            if (!b.IsDynamic) continue;
            if (!b.GroundChecked)
            {
                b.GroundChecked = true;
                LiftOutOfTheGround(b);
            }
            if (float.IsNaN(floor) || (b.Sleeping && b.HasSafePose)) continue;
            var p = b.CurPosition;
            if (p.Y < floor - FallLimit)
            {
                PutBack(b, floor);
                continue;
            }
            if ((noteSafe || !b.HasSafePose) && IsSafe(b, p, floor))
            {
                b.SafePosition = p;
                b.SafeRotation = b.CurRotation;
                b.HasSafePose = true;
            }
        }
    }

    bool IsSafe(BodyRecord b, Vector3 p, float floor)
    {
        if (p.Y < floor) return false;
        if (b.Velocity.LengthSquared() > 900f) return false;    // 30 m/s: not where it can be put down
        // Something to stand on just below: the terrain, or a static collider.
        var t = ActiveTerrain;
        if (t is not null && t.Contains(p) && p.Y > t.SampleHeight(p) - 0.5f && p.Y < t.SampleHeight(p) + 10f) return true;
        foreach (var s in _statics)
            foreach (var cr in s.Colliders)
            {
                if (cr.Collider.IsTrigger || cr.Shapes.Count == 0) continue;
                var box = s.ShapeBounds(cr);
                if (p.X >= box.Min.X && p.X <= box.Max.X && p.Z >= box.Min.Z && p.Z <= box.Max.Z && box.Max.Y <= p.Y + 0.5f && box.Max.Y > p.Y - 10f)
                    return true;
            }
        return false;
    }

    void PutBack(BodyRecord b, float floor)
    {
        var from = b.CurPosition;
        Vector3 to;
        Quaternion rot;
        if (b.HasSafePose)
        {
            to = b.SafePosition;
            rot = b.SafeRotation;
        }
        else
        {
            // Nowhere known: over the middle of the terrain, or above the floor where it fell.
            var t = ActiveTerrain;
            to = t?.TerrainData is { } d ? t.Transform.Position + new Vector3(d.Size.X / 2, 0, d.Size.Z / 2) : new Vector3(from.X, floor, from.Z);
            rot = MathX.Upright(b.CurRotation);
        }
        if (ActiveTerrain is { } terrain && terrain.Contains(to)) to.Y = MathF.Max(to.Y, terrain.SampleHeight(to)) + 0.5f;
        else to.Y += 0.5f;
        b.Teleport(to, rot);
        b.J.Velocity = JVector.Zero;
        b.J.AngularVelocity = JVector.Zero;
        Log.Warning($"{b.Transform.Path} (RigidBody): fell below the world (y {from.Y:0.#}, {FallLimit:0} m under its floor at {floor:0.#}); put back at {to.X:0.#}, {to.Y:0.#}, {to.Z:0.#}.");
    }

    /// <summary>A body that starts with its centre under the terrain's surface comes up so that it rests on it.</summary>
    void LiftOutOfTheGround(BodyRecord b)
    {
        var t = ActiveTerrain;
        var centre = b.WorldCenterOfMass;
        if (t is null || !t.Contains(centre)) return;
        float surface = t.SampleHeight(centre);
        if (!(centre.Y < surface)) return;
        float bottom = centre.Y;
        foreach (var cr in b.Colliders)
            if (!cr.Collider.IsTrigger && cr.Shapes.Count > 0) bottom = MathF.Min(bottom, b.ShapeBounds(cr).Min.Y);
        float lift = surface - bottom + 0.05f;
        var p = b.CurPosition + new Vector3(0, lift, 0);
        b.Teleport(p, b.CurRotation);
        Log.Warning($"{b.Transform.Path} (RigidBody): started {surface - centre.Y:0.##} m inside the terrain; lifted {lift:0.##} m onto it.");
    }
}
