// The height map in the physics world: contacts between bodies and the terrain's triangles are made here
// (the map is far too large for one Jitter shape per triangle), and ray and sweep queries read it directly.
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Orvik.Platform.Rendering;

namespace Orvik.Platform.Physics;

/// <summary>A triangle in world space as a support map.</summary>
internal struct TriangleSupport : ISupportMappable
{
    public JVector A, B, C;

    public readonly void SupportMap(in JVector direction, out JVector result)
    {
        float da = JVector.Dot(A, direction), db = JVector.Dot(B, direction), dc = JVector.Dot(C, direction);
        result = da >= db ? (da >= dc ? A : C) : (db >= dc ? B : C);
    }

    public readonly void GetCenter(out JVector point) => point = (A + B + C) * (1f / 3f);
}

/// <summary>One triangle of a height map in world space: a plane over a half cell.</summary>
internal struct TerrainFace
{
    public float X, Z, Y;             // the point it was read at, and the surface's height there
    public float SlopeX, SlopeZ;      // metres of height per metre along x and z
    public float CellX, CellZ;        // the cell's corner of least x and z
    public float SizeX, SizeZ;
    public bool Upper;                // the half over the cell's diagonal (towards +z)

    public readonly float HeightAt(float x, float z) => Y + SlopeX * (x - X) + SlopeZ * (z - Z);

    public readonly bool Contains(float x, float z)
    {
        float u = x - CellX, v = z - CellZ;
        if (!(u >= 0f && v >= 0f && u <= SizeX && v <= SizeZ)) return false;
        // On the diagonal both halves give the same height.
        return Upper ? v * SizeX >= u * SizeZ : v * SizeX <= u * SizeZ;
    }
}

internal sealed class TerrainRecord : IDynamicTreeProxy, IRayCastable, ISweepTestable
{
    readonly PhysicsWorld _world;
    public readonly TerrainCollider Collider;
    public readonly ColliderRecord Record;
    public readonly BodyRecord Static;
    public ulong IdBase;
    public int IdCount;
    int _builtVersion = -1;
    TerrainData? _data;
    Vector3 _origin;
    JBoundingBox _box;
    bool _inTree;

    public TerrainRecord(PhysicsWorld world, TerrainCollider collider, ColliderRecord record, BodyRecord staticBody)
    {
        _world = world;
        Collider = collider;
        Record = record;
        Static = staticBody;
    }

    public int NodePtr { get; set; }
    int Jitter2.DataStructures.IPartitionedSetIndex.SetIndex { get; set; } = -1;
    public JVector Velocity => JVector.Zero;
    public JBoundingBox WorldBoundingBox => _box;
    public TerrainData? Data => _data;
    public Vector3 Origin => _origin;
    public Bounds Bounds => Bounds.FromMinMax(_box.Min.ToV(), _box.Max.ToV());

    public void MarkDirty() => _builtVersion = -2;

    /// <summary>Follows changes of data, heights and position.</summary>
    public void Refresh()
    {
        var data = Collider.Data;
        var origin = Collider.Transform.Position;
        int version = data?.ShapeVersion ?? -1;
        if (data == _data && version == _builtVersion && origin == _origin && _inTree == (data is not null)) return;
        _data = data;
        _origin = origin;
        _builtVersion = version;
        if (_inTree) { _world.J.DynamicTree.RemoveProxy(this); _inTree = false; }
        if (data is null) return;
        int cells = (data.HeightmapResolution - 1) * (data.HeightmapResolution - 1) * 2;
        if (cells > IdCount)
        {
            var (min, _) = World.RequestId(cells);
            IdBase = min;
            IdCount = cells;
        }
        float maxH = 0f, minH = float.MaxValue;
        foreach (var h in data.Heights) { maxH = MathF.Max(maxH, h); minH = MathF.Min(minH, h); }
        var lo = origin + new Vector3(0, minH * data.Size.Y - 0.01f, 0);
        var hi = origin + new Vector3(data.Size.X, maxH * data.Size.Y + 0.01f, data.Size.Z);
        _box = new JBoundingBox(lo.ToJ(), hi.ToJ());
        Static.J.Position = JVector.Zero;
        BodyRecord.ApplyMaterial(Static.J, Static.Colliders);
        _world.J.DynamicTree.AddProxy(this, false);
        _inTree = true;
    }

    public void Remove()
    {
        if (_inTree) _world.J.DynamicTree.RemoveProxy(this);
        _inTree = false;
    }

    public bool OwnsId(ulong id) => id >= IdBase && id < IdBase + (ulong)IdCount;

    /// <summary>World y of the surface and its face normal at a world x, z; false outside the map.</summary>
    public bool Height(float x, float z, out float y, out Vector3 normal)
    {
        var d = _data;
        if (d is null) { y = 0; normal = Vector3.UnitY; return false; }
        float lx = x - _origin.X, lz = z - _origin.Z;
        var size = d.Size;
        y = _origin.Y + d.HeightAtLocal(lx, lz, out normal);
        return lx >= 0 && lz >= 0 && lx <= size.X && lz <= size.Z;
    }

    /// <summary>World y of the surface at a world x, z, without the normal; false outside the map.</summary>
    public bool Height(float x, float z, out float y)
    {
        var d = _data;
        if (d is null) { y = 0; return false; }
        float lx = x - _origin.X, lz = z - _origin.Z;
        var size = d.Size;
        y = _origin.Y + d.HeightOnlyAtLocal(lx, lz);
        return lx >= 0 && lz >= 0 && lx <= size.X && lz <= size.Z;
    }

    /// <summary>The triangle under a world x, z, with the surface's height there as <see cref="Height(float, float, out float)"/> gives it; false outside the map.</summary>
    public bool Face(float x, float z, out TerrainFace f)
    {
        f = default;
        var d = _data;
        if (d is null) return false;
        float lx = x - _origin.X, lz = z - _origin.Z;
        var size = d.Size;
        f.X = x;
        f.Z = z;
        f.Y = _origin.Y + d.FaceAtLocal(lx, lz, out f.SlopeX, out f.SlopeZ, out float cellX, out float cellZ, out f.Upper);
        f.CellX = _origin.X + cellX;
        f.CellZ = _origin.Z + cellZ;
        f.SizeX = d.CellSizeX;
        f.SizeZ = d.CellSizeZ;
        return lx >= 0 && lz >= 0 && lx <= size.X && lz <= size.Z;
    }

    void Triangle(int cx, int cz, int half, out TriangleSupport tri)
    {
        var d = _data!;
        int res = d.HeightmapResolution;
        float sx = d.CellSizeX, sz = d.CellSizeZ, sy = d.Size.Y;
        var h = d.Heights;
        JVector V(int ix, int iz) => new(_origin.X + ix * sx, _origin.Y + h[iz * res + ix] * sy, _origin.Z + iz * sz);
        if (half == 0) { tri.A = V(cx, cz); tri.B = V(cx, cz + 1); tri.C = V(cx + 1, cz + 1); }
        else { tri.A = V(cx, cz); tri.B = V(cx + 1, cz + 1); tri.C = V(cx + 1, cz); }
    }

    bool CellRange(in JBoundingBox box, out int x0, out int z0, out int x1, out int z1)
    {
        var d = _data!;
        int cells = d.HeightmapResolution - 1;
        x0 = (int)MathF.Floor((box.Min.X - _origin.X) / d.CellSizeX);
        z0 = (int)MathF.Floor((box.Min.Z - _origin.Z) / d.CellSizeZ);
        x1 = (int)MathF.Floor((box.Max.X - _origin.X) / d.CellSizeX);
        z1 = (int)MathF.Floor((box.Max.Z - _origin.Z) / d.CellSizeZ);
        if (x1 < 0 || z1 < 0 || x0 >= cells || z0 >= cells) return false;
        x0 = Math.Max(x0, 0); z0 = Math.Max(z0, 0);
        x1 = Math.Min(x1, cells - 1); z1 = Math.Min(z1, cells - 1);
        return true;
    }

    const float DeepContact = 0.05f;    // m: a body this far below a face is sunk into the map, not touching an edge
    const float ClearGap = 0.01f;       // m: far more than the contact search's own error on a gap

    /// <summary>Registers contacts between one body shape and the triangles under it; runs before each world step.</summary>
    /// <summary>A contact of a shape with the map, found on some thread, registered with the world afterwards in order.</summary>
    internal struct Hit
    {
        public TerrainRecord Terrain;
        public RigidBodyShape Shape;
        public ulong Id;
        public JVector PointA, PointB, Normal;
        public CollisionManifold Manifold;
    }

    /// <summary>The shape's contacts with the map, found and registered at once.</summary>
    public void Collide(RigidBodyShape shape, float dt)
    {
        _own.Clear();
        Find(shape, dt, _own);
        foreach (var hit in _own) Register(in hit);
        _own.Clear();
    }

    readonly List<Hit> _own = new();

    /// <summary>How many hits a list that takes them has room for before its first.</summary>
    internal const int HitRoom = 16;

    /// <summary>The contacts the world would get for the shape; reads the map and the body only.</summary>
    internal void Find(RigidBodyShape shape, float dt, List<Hit> into)
    {
        if (_data is null) return;
        var body = shape.RigidBody!;
        var sbox = shape.WorldBoundingBox;
        // Speculative margin: a falling body meets the ground in the step it would reach it.
        var v = body.Velocity;
        float margin = 0.02f + MathF.Max(0f, -v.Y) * dt;
        sbox.Min.Y -= margin;
        if (JBoundingBox.Disjoint(sbox, _box)) return;
        if (!CellRange(sbox, out int x0, out int z0, out int x1, out int z1)) return;
        // Room for a body over several cells at once (some 6 KB), so a car tipping or bumping grows nothing.
        into.EnsureCapacity(HitRoom);
        var ori = body.Orientation;
        var pos = body.Position;
        var ident = JQuaternion.Identity;
        var zero = JVector.Zero;
        int res = _data.HeightmapResolution, cells = res - 1;
        var heights = _data.Heights;
        float sy = _data.Size.Y;
        // A cell whose corners all lie clearly below the shape's lowest point (less the margin) holds no contact:
        // the shape is further from both its faces than the margin. Most cells under a car are such.
        float clear = sbox.Min.Y - _origin.Y - ClearGap;
        for (int cz = z0; cz <= z1; cz++)
            for (int cx = x0; cx <= x1; cx++)
            {
                int i00 = cz * res + cx;
                float top = MathF.Max(MathF.Max(heights[i00], heights[i00 + 1]), MathF.Max(heights[i00 + res], heights[i00 + res + 1]));
                if (top * sy < clear) continue;
                for (int half = 0; half < 2; half++)
                {
                    Triangle(cx, cz, half, out var tri);
                    // Quick reject: the shape's lowest point along the face normal is above the face.
                    var n = JVector.Cross(tri.B - tri.A, tri.C - tri.A);
                    JVector.NormalizeInPlace(ref n);
                    var down = -n;
                    JVector.ConjugatedTransform(down, ori, out var localDown);
                    shape.SupportMap(localDown, out var lowLocal);
                    JVector.Transform(lowLocal, ori, out var low);
                    low += pos;
                    float sep = JVector.Dot(low - tri.A, n);
                    if (sep > margin) continue;
                    if (!NarrowPhase.Collision(tri, shape, ident, ori, zero, pos, out var pA, out var pB, out var normal, out float pen))
                        continue;
                    if (pen < -margin) continue;
                    // On the map's own shared edges the face normal is the true one: it keeps sliding bodies from catching.
                    // The map is one-sided: for a body sunk into it (deeper than a touch) the way out is up through the
                    // face, whatever way the triangle alone looks shortest to leave by (down or sideways).
                    float along = JVector.Dot(normal, n);
                    var edge = along > 0.7f || along <= 0f || sep < -DeepContact ? EdgeCall.Face : AtEdge(cx, cz, half, tri, n, pA, normal);
                    if (edge == EdgeCall.Drop) continue;
                    if (edge == EdgeCall.Face)
                    {
                        normal = n;
                        pB = low;
                        pA = low + n * (-JVector.Dot(low - tri.A, n));
                    }
                    var manifold = new CollisionManifold();
                    manifold.BuildManifold(tri, shape, ident, ori, zero, pos, pA, pB, normal);
                    into.Add(new Hit
                    {
                        Terrain = this, Shape = shape, Id = IdBase + (ulong)((cz * cells + cx) * 2 + half),
                        PointA = pA, PointB = pB, Normal = normal, Manifold = manifold,
                    });
                }
            }
    }

    const float EdgeReach = 0.01f;      // m: a contact this near a triangle's edge is a contact with the edge
    const float OneSurface = 0.999f;    // cosine of 2.5 degrees: neighbouring faces this close are one surface

    enum EdgeCall { Keep, Face, Drop }

    /// <summary>
    /// A contact tilted off its triangle's face, at one of the triangle's edges. The map is one surface: across an
    /// edge to a face in line with this one there is no edge at all (a body sliding over it would catch on it by
    /// a sliver the contact search sees, depending on the last bit of its tilt), and across a crease the push can
    /// only lie between the two faces' normals. Nearer the other face's, the other triangle's contact holds it.
    /// </summary>
    EdgeCall AtEdge(int cx, int cz, int half, in TriangleSupport tri, in JVector n, in JVector point, in JVector normal)
    {
        float ab = LineDistanceSq(point, tri.A, tri.B), bc = LineDistanceSq(point, tri.B, tri.C), ca = LineDistanceSq(point, tri.C, tri.A);
        int side = ab <= bc && ab <= ca ? 0 : bc <= ca ? 1 : 2;
        if (MathF.Min(ab, MathF.Min(bc, ca)) > EdgeReach * EdgeReach) return EdgeCall.Keep;
        // The triangle across that edge (see Triangle for the corners of each half).
        int nx = cx, nz = cz;
        if (half == 0) { if (side == 0) nx--; else if (side == 1) nz++; }
        else { if (side == 1) nx++; else if (side == 2) nz--; }
        int cells = _data!.HeightmapResolution - 1;
        if (nx < 0 || nz < 0 || nx >= cells || nz >= cells) return EdgeCall.Keep;     // the map's own border
        Triangle(nx, nz, 1 - half, out var other);
        var m = JVector.Cross(other.B - other.A, other.C - other.A);
        JVector.NormalizeInPlace(ref m);
        if (JVector.Dot(n, m) > OneSurface) return EdgeCall.Face;
        var e = JVector.Cross(m, n);
        var v = normal - e * (JVector.Dot(normal, e) / e.LengthSquared());
        if (v.LengthSquared() < 0.25f) return EdgeCall.Face;                          // along the crease itself
        bool between = JVector.Dot(JVector.Cross(v, m), e) <= 0f && JVector.Dot(JVector.Cross(v, n), e) >= 0f;
        if (between) return EdgeCall.Keep;
        return JVector.Dot(normal, m) > JVector.Dot(normal, n) ? EdgeCall.Drop : EdgeCall.Face;
    }

    static float LineDistanceSq(in JVector p, in JVector a, in JVector b)
    {
        var ab = b - a;
        var ap = p - a;
        return (ap - ab * (JVector.Dot(ap, ab) / ab.LengthSquared())).LengthSquared();
    }

    internal void Register(in Hit hit)
    {
        var body = hit.Shape.RigidBody!;
        var manifold = hit.Manifold;
        if (manifold.Count > 0)
            _world.J.RegisterContact(hit.Id, hit.Shape.ShapeId, Static.J, body, hit.Normal, ref manifold, ContactData.SolveMode.None);
        else
            _world.J.RegisterContact(hit.Id, hit.Shape.ShapeId, Static.J, body, hit.PointA, hit.PointB, hit.Normal, ContactData.SolveMode.None);
    }

    /// <summary>Ray against the height map: steps along the ray cell by cell and tests both triangles of each.</summary>
    public bool RayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
        => RayCast(origin, direction, RayReach, out normal, out lambda);

    /// <summary>The reach of the tree query under way, for the calls the tree makes through the interface.</summary>
    internal float RayReach = float.MaxValue;

    /// <summary>
    /// The same ray, walked no further than maxLambda: a short ray (a camera's, a wheel's) would otherwise step
    /// across the whole map in half cells only to have its far hits thrown away.
    /// </summary>
    public bool RayCast(in JVector origin, in JVector direction, float maxLambda, out JVector normal, out float lambda)
    {
        normal = JVector.UnitY;
        lambda = 0;
        if (_data is null) return false;
        if (!_box.RayIntersect(origin, direction, out float enter)) return false;
        float dirLen = direction.Length();
        if (dirLen < 1e-12f) return false;
        var d = _data;
        float sx = d.CellSizeX, sz = d.CellSizeZ;
        int cells = d.HeightmapResolution - 1;
        // Walk in steps no longer than half a cell, testing every cell the segment touches.
        float step = 0.5f * MathF.Min(sx, sz) / dirLen;
        float t = MathF.Max(enter, 0f);
        float tEnd = t + (_box.Max - _box.Min).Length() / dirLen + step;
        // Every hit up to maxLambda lies in a cell the walk reaches by then, so the walk before it is unchanged.
        if (maxLambda < float.MaxValue) tEnd = MathF.Min(tEnd, maxLambda + step);
        int lastX = int.MinValue, lastZ = int.MinValue;
        float best = float.MaxValue;
        JVector bestN = JVector.UnitY;
        while (t <= tEnd)
        {
            var p = origin + direction * t;
            var p2 = origin + direction * (t + step);
            int xa = (int)MathF.Floor((MathF.Min(p.X, p2.X) - _origin.X) / sx), xb = (int)MathF.Floor((MathF.Max(p.X, p2.X) - _origin.X) / sx);
            int za = (int)MathF.Floor((MathF.Min(p.Z, p2.Z) - _origin.Z) / sz), zb = (int)MathF.Floor((MathF.Max(p.Z, p2.Z) - _origin.Z) / sz);
            for (int cz = za; cz <= zb; cz++)
                for (int cx = xa; cx <= xb; cx++)
                {
                    if (cx < 0 || cz < 0 || cx >= cells || cz >= cells) continue;
                    if (cx == lastX && cz == lastZ) continue;
                    for (int half = 0; half < 2; half++)
                    {
                        Triangle(cx, cz, half, out var tri);
                        if (RayTriangle(origin, direction, tri, out float l, out var n) && l < best) { best = l; bestN = n; }
                    }
                }
            lastX = xb; lastZ = zb;
            if (best <= t + step) break;
            t += step;
        }
        if (best == float.MaxValue) return false;
        lambda = best;
        normal = bestN;
        return true;
    }

    static bool RayTriangle(in JVector o, in JVector dir, in TriangleSupport tri, out float lambda, out JVector normal)
    {
        lambda = 0;
        var e1 = tri.B - tri.A;
        var e2 = tri.C - tri.A;
        normal = JVector.Cross(e1, e2);
        float denom = JVector.Dot(normal, dir);
        if (denom >= -1e-12f) return false;          // from below or along the face: the map is one-sided
        float l = JVector.Dot(tri.A - o, normal) / denom;
        if (l < 0) return false;
        var p = o + dir * l;
        // Inside test by edge cross products against the face normal.
        if (JVector.Dot(JVector.Cross(tri.B - tri.A, p - tri.A), normal) < -1e-9f) return false;
        if (JVector.Dot(JVector.Cross(tri.C - tri.B, p - tri.B), normal) < -1e-9f) return false;
        if (JVector.Dot(JVector.Cross(tri.A - tri.C, p - tri.C), normal) < -1e-9f) return false;
        lambda = l;
        JVector.NormalizeInPlace(ref normal);
        return true;
    }

    /// <summary>
    /// A convex shape swept against the triangles under its path. The tree hands over the sweep as a direction
    /// (lambda in its units, no end), so the path is followed across the whole map in chunks, nearest first.
    /// </summary>
    public bool Sweep<T>(in T support, in JQuaternion orientation, in JVector position, in JVector sweep,
        out JVector pointA, out JVector pointB, out JVector normal, out float lambda) where T : ISupportMappable
    {
        pointA = pointB = normal = JVector.Zero;
        lambda = float.MaxValue;
        if (_data is null) return false;
        float len = sweep.Length();
        if (!(len > 1e-12f)) return false;
        // Box of the shape at the start.
        JBoundingBox start = JBoundingBox.SmallBox;
        for (int i = 0; i < 6; i++)
        {
            var axis = (i % 3) switch { 0 => JVector.UnitX, 1 => JVector.UnitY, _ => JVector.UnitZ };
            if (i >= 3) axis = -axis;
            JVector.ConjugatedTransform(axis, orientation, out var la);
            support.SupportMap(la, out var sp);
            JVector.Transform(sp, orientation, out var wp);
            wp += position;
            if (i == 0) start = new JBoundingBox(wp, wp);
            else JBoundingBox.AddPointInPlace(ref start, wp);
        }
        // The span of lambda over which the moving box overlaps the map's box (slabs per axis).
        float t0 = 0f, t1 = float.MaxValue;
        for (int a = 0; a < 3; a++)
        {
            float d = a == 0 ? sweep.X : a == 1 ? sweep.Y : sweep.Z;
            float sMin = a == 0 ? start.Min.X : a == 1 ? start.Min.Y : start.Min.Z;
            float sMax = a == 0 ? start.Max.X : a == 1 ? start.Max.Y : start.Max.Z;
            float bMin = a == 0 ? _box.Min.X : a == 1 ? _box.Min.Y : _box.Min.Z;
            float bMax = a == 0 ? _box.Max.X : a == 1 ? _box.Max.Y : _box.Max.Z;
            if (MathF.Abs(d) < 1e-12f)
            {
                if (sMax < bMin || sMin > bMax) return false;
                continue;
            }
            float ta = (bMin - sMax) / d, tb = (bMax - sMin) / d;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
            if (t0 > t1) return false;
        }
        var ext = start.Max - start.Min;
        float chunk = MathF.Max(4f * MathF.Max(_data.CellSizeX, _data.CellSizeZ), MathF.Max(ext.X, ext.Z)) / len;
        bool hit = false;
        var ident = JQuaternion.Identity;
        var zero = JVector.Zero;
        for (float ta = t0; ta <= t1; ta += chunk)
        {
            float tb = MathF.Min(ta + chunk, t1);
            var box = start;
            box.Min += sweep * ta; box.Max += sweep * ta;
            var end = start;
            end.Min += sweep * tb; end.Max += sweep * tb;
            JBoundingBox.CreateMerged(box, end, out box);
            if (CellRange(box, out int x0, out int z0, out int x1, out int z1))
            {
                for (int cz = z0; cz <= z1; cz++)
                    for (int cx = x0; cx <= x1; cx++)
                        for (int half = 0; half < 2; half++)
                        {
                            Triangle(cx, cz, half, out var tri);
                            if (NarrowPhase.Sweep(tri, support, ident, orientation, zero, position, zero, sweep,
                                    out var pa, out var pb, out var n, out float l) && l < lambda)
                            {
                                lambda = l;
                                pointA = pb;
                                pointB = pa;
                                normal = n;
                                hit = true;
                            }
                        }
            }
            // Later chunks can only hold later hits.
            if (hit && lambda <= tb) break;
            if (tb >= t1) break;
        }
        return hit;
    }

    public bool OverlapsSphere(Vector3 center, float radius)
    {
        if (_data is null) return false;
        var c = center.ToJ();
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        if (JBoundingBox.Disjoint(box, _box)) return false;
        // Under the surface counts as inside: the map is solid below.
        if (Height(center.X, center.Z, out float y, out _) && center.Y - radius <= y) return true;
        if (!CellRange(box, out int x0, out int z0, out int x1, out int z1)) return false;
        var sphere = SupportPrimitives.CreateSphere(radius);
        var ident = JQuaternion.Identity;
        var zero = JVector.Zero;
        for (int cz = z0; cz <= z1; cz++)
            for (int cx = x0; cx <= x1; cx++)
                for (int half = 0; half < 2; half++)
                {
                    Triangle(cx, cz, half, out var tri);
                    if (NarrowPhase.Overlap(tri, sphere, ident, ident, zero, c)) return true;
                }
        return false;
    }
}
