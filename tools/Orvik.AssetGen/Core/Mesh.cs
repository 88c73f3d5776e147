// Triangle meshes made of named parts, with the shape helpers the models are built from.
// World convention: left-handed, x right, y up, z forward. A front face is wound clockwise seen from outside,
// which with the plain cross product means cross(b - a, c - a) points out of the solid.
using System.Numerics;

namespace Orvik.AssetGen.Core;

public struct Tri
{
    public Vector3 A, B, C;
    public Vector3 Color;
    public Vector2 UvA, UvB, UvC;
    public bool HasUv;

    public readonly Vector3 Normal
    {
        get
        {
            var n = Vector3.Cross(B - A, C - A);
            float l = n.Length();
            return l > 1e-12f ? n / l : Vector3.UnitY;
        }
    }

    public readonly Vector3 Centroid => (A + B + C) / 3f;
}

/// <summary>One `o` object of an OBJ file: a part the game can move or switch on its own.</summary>
public sealed class Part
{
    public readonly string Name;
    public readonly List<Tri> Tris = new();

    public Part(string name) => Name = name;

    public void Add(Vector3 a, Vector3 b, Vector3 c, Vector3 color)
    {
        if (Vector3.Cross(b - a, c - a).LengthSquared() < 1e-14f) return; // degenerate slivers only cost bytes
        Tris.Add(new Tri { A = a, B = b, C = c, Color = color });
    }

    /// <summary>Adds a triangle facing away from <paramref name="inside"/> (any point the solid surrounds locally).</summary>
    public void AddOut(Vector3 a, Vector3 b, Vector3 c, Vector3 inside, Vector3 color)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (Vector3.Dot(n, (a + b + c) / 3f - inside) < 0) (b, c) = (c, b);
        Add(a, b, c, color);
    }

    /// <summary>A planar quad a-b-c-d (in order around its edge), facing away from <paramref name="inside"/>.</summary>
    public void QuadOut(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 inside, Vector3 color)
    {
        AddOut(a, b, c, inside, color);
        AddOut(a, c, d, inside, color);
    }

    /// <summary>A quad wound as given: a-b-c-d clockwise seen from its front.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 color)
    {
        Add(a, b, c, color);
        Add(a, c, d, color);
    }

    public void QuadUv(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 color)
    {
        Tris.Add(new Tri { A = a, B = b, C = c, Color = color, HasUv = true, UvA = new(0, 1), UvB = new(1, 1), UvC = new(1, 0) });
        Tris.Add(new Tri { A = a, B = c, C = d, Color = color, HasUv = true, UvA = new(0, 1), UvB = new(1, 0), UvC = new(0, 0) });
    }

    /// <summary>The convex hull of a small point set (fine for the few dozen points of a bevelled block).</summary>
    public void Hull(ReadOnlySpan<Vector3> points, Vector3 color) => Hull(points, _ => color);

    public void Hull(ReadOnlySpan<Vector3> points, Func<Vector3, Vector3> colorOfNormal)
    {
        var p = points.ToArray();
        var centre = Vector3.Zero;
        foreach (var v in p) centre += v;
        centre /= p.Length;
        float scale = 0;
        foreach (var v in p) scale = Math.Max(scale, (v - centre).Length());
        float eps = 1e-5f * Math.Max(scale, 1e-3f);
        // Brute force: a triangle is on the hull when every point lies on its inner side. Coplanar faces are
        // emitted once by fanning the plane's points in order around their centre.
        var done = new HashSet<(int, int, int, int)>();
        int n = p.Length;
        for (int i = 0; i < n; i++)
        for (int j = i + 1; j < n; j++)
        for (int k = j + 1; k < n; k++)
        {
            var nrm = Vector3.Cross(p[j] - p[i], p[k] - p[i]);
            if (nrm.LengthSquared() < eps * eps * 1e-2f) continue;
            nrm = Vector3.Normalize(nrm);
            if (Vector3.Dot(nrm, centre - p[i]) > 0) nrm = -nrm;
            float d = Vector3.Dot(nrm, p[i]);
            bool ok = true;
            var onPlane = new List<int>();
            for (int m = 0; m < n && ok; m++)
            {
                float s = Vector3.Dot(nrm, p[m]) - d;
                if (s > eps) ok = false;
                else if (s > -eps) onPlane.Add(m);
            }
            if (!ok) continue;
            var key = (Quant(nrm.X), Quant(nrm.Y), Quant(nrm.Z), Quant(d / Math.Max(scale, 1e-3f)));
            if (!done.Add(key)) continue;
            var pc = Vector3.Zero;
            foreach (int m in onPlane) pc += p[m];
            pc /= onPlane.Count;
            var far = p[onPlane[0]];
            foreach (int m in onPlane) if ((p[m] - pc).LengthSquared() > (far - pc).LengthSquared()) far = p[m];
            var u = Vector3.Normalize(far - pc);
            var w = Vector3.Cross(nrm, u);
            var ring = FaceOutline(onPlane.Select(m => p[m]).ToList(), pc, u, w);
            if (ring.Count < 3) continue;
            var col = colorOfNormal(nrm);
            bool split = false;
            for (int m = 0; m < ring.Count && !split; m++)
            {
                var prev = ring[(m + ring.Count - 1) % ring.Count];
                var next = ring[(m + 1) % ring.Count];
                split = Vector3.Cross(ring[m] - prev, next - ring[m]).Length() < 1e-7f;
            }
            if (split)
            {
                // Points lie on the face's edges: fan from the middle so every split edge is kept for the neighbours.
                var mid = Vector3.Zero;
                foreach (var v in ring) mid += v;
                mid /= ring.Count;
                for (int m = 0; m < ring.Count; m++) AddOut(mid, ring[m], ring[(m + 1) % ring.Count], centre, col);
            }
            else
            {
                for (int m = 1; m + 1 < ring.Count; m++) AddOut(ring[0], ring[m], ring[m + 1], centre, col);
            }
        }
    }

    /// <summary>
    /// The boundary of a face's coplanar points in order (Andrew's monotone chain in the plane's own axes):
    /// points inside the face are dropped, points on its edges are kept.
    /// </summary>
    private static List<Vector3> FaceOutline(List<Vector3> pts, Vector3 pc, Vector3 u, Vector3 w)
    {
        var q = pts.Select(v => (v, x: Vector3.Dot(v - pc, u), y: Vector3.Dot(v - pc, w)))
            .OrderBy(t => t.x).ThenBy(t => t.y).ToList();
        // Collapse duplicates.
        var uniq = new List<(Vector3 v, float x, float y)>();
        foreach (var t in q)
            if (uniq.Count == 0 || MathF.Abs(uniq[^1].x - t.x) > 1e-7f || MathF.Abs(uniq[^1].y - t.y) > 1e-7f) uniq.Add(t);
        if (uniq.Count < 3) return uniq.Select(t => t.v).ToList();
        static float Cross((Vector3 v, float x, float y) o, (Vector3 v, float x, float y) a, (Vector3 v, float x, float y) b) =>
            (a.x - o.x) * (b.y - o.y) - (a.y - o.y) * (b.x - o.x);
        // Strict hull of the corners first, then the points lying on its edges put back in order along each edge.
        var lower = new List<(Vector3 v, float x, float y)>();
        foreach (var t in uniq)
        {
            while (lower.Count >= 2 && Cross(lower[^2], lower[^1], t) <= 0) lower.RemoveAt(lower.Count - 1);
            lower.Add(t);
        }
        var upper = new List<(Vector3 v, float x, float y)>();
        for (int i = uniq.Count - 1; i >= 0; i--)
        {
            var t = uniq[i];
            while (upper.Count >= 2 && Cross(upper[^2], upper[^1], t) <= 0) upper.RemoveAt(upper.Count - 1);
            upper.Add(t);
        }
        lower.RemoveAt(lower.Count - 1);
        upper.RemoveAt(upper.Count - 1);
        var corners = lower.Concat(upper).ToList();
        var ring = new List<Vector3>();
        for (int i = 0; i < corners.Count; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % corners.Count];
            ring.Add(a.v);
            float ex = b.x - a.x, ey = b.y - a.y, len2 = ex * ex + ey * ey;
            if (len2 <= 0) continue;
            var between = new List<(float t, Vector3 v)>();
            foreach (var q2 in uniq)
            {
                float t = ((q2.x - a.x) * ex + (q2.y - a.y) * ey) / len2;
                float off = MathF.Abs((q2.x - a.x) * ey - (q2.y - a.y) * ex) / MathF.Sqrt(len2);
                if (t > 1e-4f && t < 1 - 1e-4f && off < 2e-5f) between.Add((t, q2.v));
            }
            foreach (var (_, v) in between.OrderBy(e => e.t)) ring.Add(v);
        }
        return ring;
    }

    private static int Quant(float v) => (int)MathF.Round(v * 2000f);

    /// <summary>
    /// Splits triangles until no edge is longer than <paramref name="maxEdge"/>, so that a part the game dents has
    /// vertices all over its faces, not only at their corners. An edge is split in every triangle that has it, so
    /// the result has no T-junctions (a dent cannot open cracks); flat faces stay flat, so the part looks the same.
    /// Triangles that <paramref name="wanted"/> turns down (faces nobody sees) only split the edges they share with
    /// wanted ones.
    /// </summary>
    public void Refine(float maxEdge, Func<Tri, bool>? wanted = null)
    {
        float max2 = maxEdge * maxEdge;
        // On the written grid first, so that corners shared by neighbours are the same bits and edges match exactly.
        for (int i = 0; i < Tris.Count; i++)
        {
            var t = Tris[i];
            t.A = Snap(t.A); t.B = Snap(t.B); t.C = Snap(t.C);
            Tris[i] = t;
        }
        var split = new HashSet<(Vector3, Vector3)>();
        for (int round = 0; round < 16; round++)
        {
            split.Clear();
            foreach (var t in Tris)
            {
                if (wanted is not null && !wanted(t)) continue;
                if (Vector3.DistanceSquared(t.A, t.B) > max2) split.Add(Edge(t.A, t.B));
                if (Vector3.DistanceSquared(t.B, t.C) > max2) split.Add(Edge(t.B, t.C));
                if (Vector3.DistanceSquared(t.C, t.A) > max2) split.Add(Edge(t.C, t.A));
            }
            if (split.Count == 0) return;
            var next = new List<Tri>(Tris.Count * 3);
            foreach (var t in Tris)
            {
                bool ab = split.Contains(Edge(t.A, t.B)), bc = split.Contains(Edge(t.B, t.C)), ca = split.Contains(Edge(t.C, t.A));
                var mab = Mid(t, 0); var mbc = Mid(t, 1); var mca = Mid(t, 2);
                var a = (t.A, t.UvA); var b = (t.B, t.UvB); var c = (t.C, t.UvC);
                // Every piece keeps the parent's turn around its edge, so the winding stays clockwise from outside.
                switch ((ab, bc, ca))
                {
                    case (false, false, false): next.Add(t); break;
                    case (true, true, true):
                        next.Add(Piece(t, a, mab, mca)); next.Add(Piece(t, mab, b, mbc)); next.Add(Piece(t, mca, mbc, c)); next.Add(Piece(t, mab, mbc, mca));
                        break;
                    case (true, false, false): next.Add(Piece(t, a, mab, c)); next.Add(Piece(t, mab, b, c)); break;
                    case (false, true, false): next.Add(Piece(t, a, b, mbc)); next.Add(Piece(t, a, mbc, c)); break;
                    case (false, false, true): next.Add(Piece(t, a, b, mca)); next.Add(Piece(t, mca, b, c)); break;
                    case (true, true, false): next.Add(Piece(t, mab, b, mbc)); next.Add(Piece(t, a, mab, mbc)); next.Add(Piece(t, a, mbc, c)); break;
                    case (false, true, true): next.Add(Piece(t, mbc, c, mca)); next.Add(Piece(t, a, b, mbc)); next.Add(Piece(t, a, mbc, mca)); break;
                    case (true, false, true): next.Add(Piece(t, a, mab, mca)); next.Add(Piece(t, mab, b, c)); next.Add(Piece(t, mab, c, mca)); break;
                }
            }
            Tris.Clear();
            Tris.AddRange(next);
        }
    }

    private static Vector3 Snap(Vector3 v) => new(MathF.Round(v.X * 10000f) / 10000f, MathF.Round(v.Y * 10000f) / 10000f, MathF.Round(v.Z * 10000f) / 10000f);

    /// <summary>An edge the same whichever way round a triangle walks it.</summary>
    private static (Vector3, Vector3) Edge(Vector3 p, Vector3 q)
        => p.X < q.X || (p.X == q.X && (p.Y < q.Y || (p.Y == q.Y && p.Z <= q.Z))) ? (p, q) : (q, p);

    private static (Vector3 P, Vector2 Uv) Mid(Tri t, int edge) => edge switch
    {
        // Added in the edge's own order, so both triangles sharing it compute the same bits.
        0 => (MidPoint(t.A, t.B), (t.UvA + t.UvB) * 0.5f),
        1 => (MidPoint(t.B, t.C), (t.UvB + t.UvC) * 0.5f),
        _ => (MidPoint(t.C, t.A), (t.UvC + t.UvA) * 0.5f),
    };

    private static Vector3 MidPoint(Vector3 p, Vector3 q)
    {
        var (lo, hi) = Edge(p, q);
        return (lo + hi) * 0.5f;
    }

    private static Tri Piece(Tri parent, (Vector3 P, Vector2 Uv) a, (Vector3 P, Vector2 Uv) b, (Vector3 P, Vector2 Uv) c)
        => new() { A = a.P, B = b.P, C = c.P, UvA = a.Uv, UvB = b.Uv, UvC = c.Uv, Color = parent.Color, HasUv = parent.HasUv };

    public void Transform(Matrix4x4 m)
    {
        for (int i = 0; i < Tris.Count; i++)
        {
            var t = Tris[i];
            t.A = Vector3.Transform(t.A, m);
            t.B = Vector3.Transform(t.B, m);
            t.C = Vector3.Transform(t.C, m);
            Tris[i] = t;
        }
    }

    /// <summary>A copy mirrored in x (left from right), with the winding restored.</summary>
    public Part MirroredX(string name)
    {
        var o = new Part(name);
        foreach (var t in Tris)
        {
            var f = new Vector3(-1, 1, 1);
            var m = t;
            m.A = t.A * f;
            m.B = t.C * f;
            m.C = t.B * f;
            (m.UvB, m.UvC) = (t.UvC, t.UvB);
            o.Tris.Add(m);
        }
        return o;
    }

    public (Vector3 Min, Vector3 Max) Bounds()
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var t in Tris)
        {
            min = Vector3.Min(min, Vector3.Min(t.A, Vector3.Min(t.B, t.C)));
            max = Vector3.Max(max, Vector3.Max(t.A, Vector3.Max(t.B, t.C)));
        }
        return (min, max);
    }
}

public sealed class Model
{
    public readonly List<Part> Parts = new();

    public Part Part(string name)
    {
        foreach (var p in Parts) if (p.Name == name) return p;
        var n = new Part(name);
        Parts.Add(n);
        return n;
    }

    public (Vector3 Min, Vector3 Max) Bounds()
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in Parts)
        {
            if (p.Tris.Count == 0) continue;
            var b = p.Bounds();
            min = Vector3.Min(min, b.Min);
            max = Vector3.Max(max, b.Max);
        }
        return (min, max);
    }

    public int TriangleCount => Parts.Sum(p => p.Tris.Count);
}
