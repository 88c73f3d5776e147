// Queries against the scene's colliders: rays, lines, sphere overlaps and box sweeps, with layer masks.
// Ray and line queries never see layer 2; shape queries follow their mask only.
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Orvik.Platform.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The tree's filter delegates take only a proxy, so the settings of the query under way travel
    /// to Accept through these fields. Prepare overwrites them all, and the scratch lists below are
    /// shared too, so a query has to be finished with before the next one begins on this world.
    /// </summary>
    int _qMask;
    bool _qTriggers, _qSkipIgnoreLayer;
    BodyRecord? _qSkipBody;
    /// <summary>
    /// Set once by InitQueries, which has to run before the first Raycast or BoxCast. Passing the
    /// method itself at each call would make a new delegate every time.
    /// </summary>
    DynamicTree.RayCastFilterPre _rayPre = null!;
    DynamicTree.SweepCastFilterPre _sweepPre = null!;
    readonly List<IDynamicTreeProxy> _candidates = new();
    readonly List<RaycastHit> _hits = new();
    readonly List<Collider> _overlaps = new();

    /// <summary>
    /// A struct handed over by ref, so gathering candidates costs no object; only the list it
    /// points to changes.
    /// </summary>
    struct ListSink : ISink<IDynamicTreeProxy>
    {
        public List<IDynamicTreeProxy> List;
        public readonly void Add(in IDynamicTreeProxy item) => List.Add(item);
    }

    // The tree's ray query is unbounded: a camera's look across the scene meets dozens of boxes, and a list that
    // grew there allocated in the middle of a drive. Room for every proxy (and a hit or overlap for each) grows
    // only with the world.
    void ReserveCandidates()
    {
        // The sink only appends, so this is also what drops the last query's candidates. Clearing
        // before the growth leaves no old entries to copy.
        _candidates.Clear();
        int proxies = J.DynamicTree.Proxies.Count;
        _candidates.EnsureCapacity(proxies);
        _hits.EnsureCapacity(proxies);
        _overlaps.EnsureCapacity(proxies);
    }

    void InitQueries()
    {
        _rayPre = Accept;
        _sweepPre = Accept;
    }

    /// <summary>
    /// Comes before anything is asked of the tree: the scene is synced first, so that the query
    /// meets the colliders as they are now. Leaving out skipBody sets it back to null, so a body
    /// skipped by one query is not skipped by the next.
    /// </summary>
    void Prepare(int mask, bool triggers, bool skipIgnoreLayer, BodyRecord? skipBody = null)
    {
        SyncFromScene();
        _qMask = mask;
        _qTriggers = triggers;
        _qSkipIgnoreLayer = skipIgnoreLayer;
        _qSkipBody = skipBody;
    }

    /// <summary>
    /// A terrain proxy carries its record; a body's shape is looked up by its id. Null means the
    /// proxy belongs to no known collider, and Accept then turns it away.
    /// </summary>
    internal ColliderRecord? RecordOf(IDynamicTreeProxy? proxy)
    {
        if (proxy is TerrainRecord t) return t.Record;
        if (proxy is RigidBodyShape s && ShapeOwners.TryGetValue(s.ShapeId, out var cr)) return cr;
        return null;
    }

    /// <summary>
    /// Raycast and BoxCast hand this to the tree, so a refused collider cannot hide one behind it.
    /// The Query calls take no filter, so CollectRayHits and CollectOverlaps apply it to each
    /// candidate themselves.
    /// </summary>
    bool Accept(IDynamicTreeProxy proxy)
    {
        var cr = RecordOf(proxy);
        if (cr is null) return false;
        var col = cr.Collider;
        if (!col.IsActiveAndEnabled) return false;
        int layer = col.GameObject.Layer;
        // One bit per layer: layer 3 is 1 << 3 = 8, so a mask of 9 (layers 0 and 3) lets it
        // through and a mask of 1 does not.
        if ((_qMask & (1 << layer)) == 0) return false;
        if (_qSkipIgnoreLayer && layer == GameObject.IgnoreRaycastLayer) return false;
        if (col.IsTrigger && !_qTriggers) return false;
        // The null test matters: without it, a query that skips no body would drop every collider
        // that has no owner, as null equals null.
        if (_qSkipBody is not null && cr.Owner == _qSkipBody) return false;
        return true;
    }

    /// <summary>The nearest hit along a ray, up to a distance.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, bool includeTriggers = false)
    {
        hit = default;
        if (!Usable(origin, direction, maxDistance, out var dir)) return false;
        Prepare(layerMask, includeTriggers, true);
        float max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        // The tree asks each terrain with a bare ray; tell them how far this one reaches.
        foreach (var t in _terrainRecords) t.RayReach = max;
        bool found;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        try
        {
            found = J.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), max, _rayPre, null, out proxy, out normal, out lambda);
        }
        finally
        {
            // Reset even when the ray cast throws, or this ray's reach would still bound the
            // terrains in a later one.
            foreach (var t in _terrainRecords) t.RayReach = float.MaxValue;
        }
        if (!found) return false;
        var cr = RecordOf(proxy);
        if (cr is null) return false;
        // The direction has length 1, so lambda is the distance in world units: from (0, 5, 0)
        // along (0, -2, 0), made (0, -1, 0), a lambda of 5 gives the point (0, 0, 0).
        hit = new RaycastHit { Point = origin + dir * lambda, Normal = normal.ToV(), Distance = lambda, Collider = cr.Collider };
        return true;
    }

    /// <summary>The first hit on the line from start to end.</summary>
    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = LayerMask.DefaultRaycastLayers, bool includeTriggers = false)
    {
        var d = end - start;
        float len = d.Length();
        // Start and end all but coincide: there is no direction to divide out, and the answer is
        // no hit.
        if (len < 1e-9f) { hit = default; return false; }
        return Raycast(start, d / len, out hit, len, layerMask, includeTriggers);
    }

    public bool Linecast(Vector3 start, Vector3 end, int layerMask = LayerMask.DefaultRaycastLayers) => Linecast(start, end, out _, layerMask);

    /// <summary>Every hit along a ray, nearest first (a new array; see the overload that fills one).</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, bool includeTriggers = false)
    {
        CollectRayHits(origin, direction, maxDistance, layerMask, includeTriggers);
        return _hits.ToArray();
    }

    /// <summary>Every hit along a ray, nearest first, into a caller's array; returns how many were written.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, bool includeTriggers = false)
    {
        CollectRayHits(origin, direction, maxDistance, layerMask, includeTriggers);
        // The hits are sorted already, so a short array gets the nearest ones. Entries past the
        // returned count keep what they held.
        int n = Math.Min(results.Length, _hits.Count);
        for (int i = 0; i < n; i++) results[i] = _hits[i];
        return n;
    }

    /// <summary>
    /// Fills _hits in two stages: the tree gives the proxies whose boxes the ray meets, then each
    /// one's own ray test decides. Unusable input leaves the list empty, which callers see as no
    /// hits.
    /// </summary>
    void CollectRayHits(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool includeTriggers)
    {
        _hits.Clear();
        if (!Usable(origin, direction, maxDistance, out var dir)) return;
        Prepare(layerMask, includeTriggers, true);
        ReserveCandidates();
        var sink = new ListSink { List = _candidates };
        var o = origin.ToJ();
        var jd = dir.ToJ();
        J.DynamicTree.Query(ref sink, o, jd);
        foreach (var proxy in _candidates)
        {
            if (!Accept(proxy) || proxy is not IRayCastable rc) continue;
            bool hitIt = proxy is TerrainRecord terrain
                ? terrain.RayCast(o, jd, maxDistance, out var n, out float lambda)
                : rc.RayCast(o, jd, out n, out lambda);
            // The tree query has no length, so the reach is enforced here; an infinite maxDistance
            // lets every distance pass.
            if (!hitIt || lambda > maxDistance || lambda < 0) continue;
            var cr = RecordOf(proxy)!;
            // One hit per collider: its nearest.
            int existing = -1;
            // A collider may have several shapes: hit at 4 and then at 2.5, it keeps one entry, at
            // 2.5.
            for (int i = 0; i < _hits.Count; i++) if (_hits[i].Collider == cr.Collider) { existing = i; break; }
            var h = new RaycastHit { Point = origin + dir * lambda, Normal = n.ToV(), Distance = lambda, Collider = cr.Collider };
            if (existing >= 0) { if (_hits[existing].Distance > lambda) _hits[existing] = h; }
            else _hits.Add(h);
        }
        // Insertion sort: few hits, no allocation.
        for (int i = 1; i < _hits.Count; i++)
        {
            var x = _hits[i];
            int j = i - 1;
            // Distances 7, 3, 5 become 3, 7, 5 and then 3, 5, 7. The strict comparison leaves
            // equal distances in the order they were found.
            while (j >= 0 && _hits[j].Distance > x.Distance) { _hits[j + 1] = _hits[j]; j--; }
            _hits[j + 1] = x;
        }
    }

    /// <summary>Colliders touching a sphere (a new array; see the overload that fills a list).</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = LayerMask.Everything, bool includeTriggers = false)
    {
        CollectOverlaps(center, radius, layerMask, includeTriggers);
        return _overlaps.ToArray();
    }

    /// <summary>
    /// The list is emptied first, so the count returned is that of this query alone. The colliders
    /// come in the tree's order, not by distance.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = LayerMask.Everything, bool includeTriggers = false)
    {
        CollectOverlaps(center, radius, layerMask, includeTriggers);
        results.Clear();
        results.AddRange(_overlaps);
        return results.Count;
    }

    public bool CheckSphere(Vector3 center, float radius, int layerMask = LayerMask.Everything, bool includeTriggers = false)
    {
        CollectOverlaps(center, radius, layerMask, includeTriggers);
        return _overlaps.Count > 0;
    }

    /// <summary>
    /// Shared by the sphere queries: the tree gives what meets the sphere's bounding box, then an
    /// exact test drops what only meets the box's corners. A radius of zero or less, or a value
    /// that is not finite, finds nothing.
    /// </summary>
    void CollectOverlaps(Vector3 center, float radius, int layerMask, bool includeTriggers)
    {
        _overlaps.Clear();
        if (!MathX.IsFinite(center) || !float.IsFinite(radius) || radius <= 0) return;
        Prepare(layerMask, includeTriggers, false);
        ReserveCandidates();
        var sink = new ListSink { List = _candidates };
        var c = center.ToJ();
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        J.DynamicTree.Query(ref sink, box);
        var sphere = SupportPrimitives.CreateSphere(radius);
        var ident = JQuaternion.Identity;
        foreach (var proxy in _candidates)
        {
            if (!Accept(proxy)) continue;
            var cr = RecordOf(proxy)!;
            // Another shape of this collider touched already; asking before the exact test saves
            // that test.
            if (_overlaps.Contains(cr.Collider)) continue;
            bool touch;
            if (proxy is TerrainRecord t) touch = t.OverlapsSphere(center, radius);
            else
            {
                // The cast holds because Accept passes only proxies RecordOf knows: terrains,
                // handled above, and body shapes.
                var shape = (RigidBodyShape)proxy;
                var body = shape.RigidBody!;
                touch = NarrowPhase.Overlap(sphere, shape, ident, body.Orientation, c, body.Position);
            }
            if (touch) _overlaps.Add(cr.Collider);
        }
    }

    /// <summary>Sweeps a box (half extents, orientation) along a direction and reports the first collider it meets.</summary>
    public bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hit, Quaternion orientation,
        float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers, bool includeTriggers = false)
    {
        hit = default;
        if (!Usable(center, direction, maxDistance, out var dir) || !MathX.IsFinite(halfExtents)) return false;
        // A negative extent counts by its size and a flat side gets a little thickness: (-0.5, 0,
        // 1) becomes (0.5, 0.0001, 1).
        var he = Vector3.Max(Vector3.Abs(halfExtents), new Vector3(1e-4f));
        // A default quaternion is all zeros and cannot be normalized, so it is taken as no
        // rotation.
        if (!JitterMath.IsFinite(orientation) || orientation.LengthSquared() < 1e-12f) orientation = Quaternion.Identity;
        Prepare(layerMask, includeTriggers, false);
        // An endless sweep is cut at a million units.
        float max = float.IsPositiveInfinity(maxDistance) ? 1e6f : maxDistance;
        var jhe = he.ToJ();
        var ori = Quaternion.Normalize(orientation).ToJ();
        var pos = center.ToJ();
        var jdir = dir.ToJ();
        if (!J.DynamicTree.SweepCastBox(jhe, ori, pos, jdir, max, _sweepPre, null, out var proxy, out _, out var pB, out var normal, out float lambda))
            return false;
        var cr = RecordOf(proxy);
        if (cr is null) return false;
        var n = normal.ToV();
        // The reported normal has to face against the sweep: moving along (0, -1, 0), a normal of
        // (0, -1, 0) has a dot product of 1 and is turned to (0, 1, 0).
        if (Vector3.Dot(n, dir) > 0) n = -n;
        hit = new RaycastHit { Point = pB.ToV(), Normal = MathX.NormalizeSafe(n), Distance = lambda, Collider = cr.Collider };
        return true;
    }

    public bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hit)
        => BoxCast(center, halfExtents, direction, out hit, Quaternion.Identity);

    /// <summary>The point of a collider nearest to a world point; the point itself when it lies inside.</summary>
    internal Vector3 ClosestPoint(Collider c, Vector3 point)
    {
        var cr = c.Record;
        if (cr is null) return point;
        SyncFromScene();
        if (cr.Terrain is not null)
        {
            cr.Terrain.Height(point.X, point.Z, out float y, out _);
            // Terrain is answered by its height under the point: over ground at 3, a point at
            // height 5 comes down to 3, and one at 2 counts as inside and is returned unchanged.
            return point.Y <= y ? point : new Vector3(point.X, y, point.Z);
        }
        var p = point.ToJ();
        var pt = SupportPrimitives.CreatePoint();
        var ident = JQuaternion.Identity;
        float best = float.MaxValue;
        Vector3 result = point;
        foreach (var s in cr.Shapes)
        {
            // No distance means the point lies within this shape, and so within the collider,
            // whatever the other shapes would say.
            if (!s.Distance(pt, ident, p, out _, out var pB, out _, out float dist)) return point;
            // The nearest over all the shapes wins; a collider with no shapes gives back the point
            // itself.
            if (dist < best) { best = dist; result = pB.ToV(); }
        }
        return result;
    }

    /// <summary>
    /// The gate for ray and sweep input; dir has length 1 when it returns true. NaN needs its own
    /// test, since NaN &lt; 0 is false. A distance of zero or infinity is allowed, a direction of
    /// almost no length is not.
    /// </summary>
    bool Usable(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 dir)
    {
        dir = default;
        if (!MathX.IsFinite(origin) || !MathX.IsFinite(direction) || float.IsNaN(maxDistance) || maxDistance < 0) return false;
        float len = direction.Length();
        if (len < 1e-9f) return false;
        dir = direction / len;
        return true;
    }
}

/// <summary>Shorthand for the physics world of a scene.</summary>
public static class ScenePhysicsExtensions
{
    public static PhysicsWorld Physics(this Scene scene) => PhysicsWorld.Of(scene);
}
