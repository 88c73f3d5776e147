// The wheel solver's search for what a tyre meets: the ground under it (the height maps' profile and a sweep of
// its disc against everything else) and the walls in its way.
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Orvik.Platform.Physics;

internal sealed partial class WheelSolver
{
    const int ProfileSamples = 7;
    const float MinGroundCos = 0.5f;       // faces steeper than 60 degrees are walls to a tyre
    const float WallBack = 0.05f;          // m: the wall sweep starts this far behind the tyre
    const float AxisSnap = 1e-6f;          // normal components this small on a shape's own axes are noise
    const float LookAheadMin = 0.01f;      // m per step: slower wheels are not looked ahead of

    readonly DynamicTree.SweepCastFilterPre _sweepPre;
    readonly DynamicTree.SweepCastFilterPost _sweepPost;
    readonly DynamicTree.SweepCastFilterPost _wallPost;
    readonly List<IDynamicTreeProxy> _near = new(64); // room for a crowd, so a pile-up grows nothing
    Vector3 _sweepUp;
    JVector _sweepStart;
    JQuaternion _sweepRot;
    float _sweepRadius, _sweepHalf;
    // The deepest ground the tyre's disc was found sunk into at the top of the sweep, if any.
    IDynamicTreeProxy? _sunkProxy;
    float _sunkDepth;
    Vector3 _sunkNormal, _sunkPoint;
    // Something besides the body itself lies within reach of its wheels' ground sweeps this step (AnythingNear):
    // where nothing does, the sweep cannot meet anything and is not made.
    bool _groundNear = true;

    /// <summary>
    /// The highest the wheel centre may sit: the tyre's profile against the height map (several rays across the
    /// tyre) and, where anything else is near, a sweep of its disc against it. Depth is measured down from the
    /// suspension top.
    /// </summary>
    bool FindGround(WheelCollider wheel, in WheelWork k, Vector3 top, float fall, Quaternion wheelRotation, out GroundProbe g)
    {
        g = default;
        float r = wheel.Radius, travel = wheel.SuspensionDistance;
        float best = float.PositiveInfinity;
        // Start above the top so a tyre pressed into a kerb still finds its face; reach as far as the body falls.
        float lift = r + fall;
        // The height map under the best profile sample so far; its normal is read once, for the one that stays best.
        TerrainRecord? onTerrain = null;
        // By index: a foreach over the read-only list would box its enumerator for every wheel every step.
        var terrains = _world.TerrainRecords;
        for (int ti = 0; ti < terrains.Count; ti++)
        {
            var t = terrains[ti];
            if (t.Data is null || k.Up.Y < 0.2f) continue;
            // The samples of one tyre mostly lie over one triangle of the map (its cells are some metres across):
            // the map is read where a sample leaves the last triangle read, not at every sample.
            TerrainFace face = default;
            bool haveFace = false;
            for (int s = 0; s < ProfileSamples; s++)
            {
                float x = r * 0.95f * (2f * s / (ProfileSamples - 1) - 1f);
                var p = top + k.Forward * x;
                float y;
                if (haveFace && face.Contains(p.X, p.Z)) y = face.HeightAt(p.X, p.Z);
                else if (t.Face(p.X, p.Z, out face)) { haveFace = true; y = face.Y; }
                else { haveFace = false; continue; }
                // Along the suspension axis straight onto the triangle's plane; where the line leaves the triangle
                // (or meets it too slantwise), on by fixed-point steps over the map.
                float along = k.Up.Y - face.SlopeX * k.Up.X - face.SlopeZ * k.Up.Z;
                bool onPlane = along > 0.5f * k.Up.Y;
                float dist = (p.Y - y) / (onPlane ? along : k.Up.Y);
                var end = p - k.Up * dist;
                if (!onPlane || !face.Contains(end.X, end.Z))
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
                    g.Ground = t.Record;
                    onTerrain = t;
                }
            }
        }

        if (_groundNear) SweepGround(wheel, in k, top, lift, lift + travel + fall, wheelRotation, ref best, ref g, ref onTerrain);
        if (best > travel + fall || g.Ground is null) return false;
        onTerrain?.Height(g.Point.X, g.Point.Z, out _, out g.Normal);
        g.Depth = best;
        return true;
    }

    /// <summary>Everything but the height maps: the tyre's disc swept down the suspension; a nearer ground replaces the best.</summary>
    void SweepGround(WheelCollider wheel, in WheelWork k, Vector3 top, float lift, float length, Quaternion wheelRotation,
        ref float best, ref GroundProbe g, ref TerrainRecord? onTerrain)
    {
        float r = wheel.Radius;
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
        if (tree.SweepCastCylinder(r, halfWidth, jRot, jStart, jDir, length, _sweepPre, _sweepPost,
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
                    onTerrain = null;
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
                    onTerrain = null;
                }
            }
        }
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

    bool SweepAccept(IDynamicTreeProxy proxy)
    {
        // The height map is read directly; a wheel never meets its own body or triggers.
        if (proxy is not RigidBodyShape s) return false;
        if (!_world.ShapeOwners.TryGetValue(s.ShapeId, out var cr)) return false;
        return cr.Owner != _current && !cr.Collider.IsTrigger && cr.Collider.IsActiveAndEnabled;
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

    /// <summary>
    /// Whether any collider other than the body's own lies within reach of its wheels' wall sweeps in this step; and,
    /// in <see cref="_groundNear"/>, within reach of their ground sweeps, which reach further up and down.
    /// </summary>
    bool AnythingNear(BodyRecord b, List<WheelCollider> wheels, Vector3 v, Vector3 w, float dt)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var com = b.WorldCenterOfMass;
        float reach = 0f, groundReach = 0f, topSpeed = 0f;
        float spin = w.Length();
        for (int i = 0; i < wheels.Count; i++)
        {
            var wl = wheels[i];
            if (!wl.IsActiveAndEnabled) continue;
            var top = wl.Transform.TransformPoint(wl.Center);
            min = Vector3.Min(min, top);
            max = Vector3.Max(max, top);
            float r = wl.Radius, travel = wl.SuspensionDistance;
            reach = MathF.Max(reach, r + travel);
            // The ground sweep's disc (within a sphere of r plus its half width) runs from r above the top to the
            // travel below it, both moved on by the fall, and starts ahead of the top in the look ahead.
            groundReach = MathF.Max(groundReach, MathF.Max(2f * r, r + travel) + r * 0.5f);
            topSpeed = MathF.Max(topSpeed, v.Length() + spin * Vector3.Distance(top, com));
        }
        _groundNear = false;
        if (min.X > max.X) return false;
        float grow = reach + (v.Length() + spin * 3f) * dt + WallBack + LookAheadMin;
        // The fall and the look ahead each move the sweep by at most the top's speed over the step; a margin on top.
        float groundGrow = MathF.Max(grow, groundReach + 2f * topSpeed * dt + LookAheadMin + 0.05f);
        // The wider look first: where it finds nothing, nothing is within the walls' reach either.
        _groundNear = AnyOtherIn(new JBoundingBox((min - new Vector3(groundGrow)).ToJ(), (max + new Vector3(groundGrow)).ToJ()));
        return _groundNear && AnyOtherIn(new JBoundingBox((min - new Vector3(grow)).ToJ(), (max + new Vector3(grow)).ToJ()));
    }

    bool AnyOtherIn(JBoundingBox box)
    {
        _near.Clear();
        _world.J.DynamicTree.Query(_near, box);
        for (int i = 0; i < _near.Count; i++)
            if (SweepAccept(_near[i])) { _near.Clear(); return true; }
        _near.Clear();
        return false;
    }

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
    /// A wall to a tyre: a face met on the way (not one the tyre already touches or stands on) steeper than it can
    /// climb. Gentler faces are ground, found by the ground search ahead.
    /// </summary>
    bool WallKeep(DynamicTree.SweepCastResult r)
        => r.Lambda > 0f && MathF.Abs(Vector3.Dot(MathX.NormalizeSafe(r.Normal.ToV()), _sweepUp)) < MinGroundCos;
}
