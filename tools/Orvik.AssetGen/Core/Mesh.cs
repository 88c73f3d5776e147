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
            var u = Vector3.Normalize(p[onPlane[0]] - pc == Vector3.Zero ? p[onPlane[1]] - pc : p[onPlane[0]] - pc);
            var w = Vector3.Cross(nrm, u);
            var ordered = onPlane.Select(m => (m, ang: MathF.Atan2(Vector3.Dot(p[m] - pc, w), Vector3.Dot(p[m] - pc, u))))
                .OrderBy(t => t.ang).Select(t => p[t.m]).ToList();
            // Drop points that sit on an edge between two neighbours: they only make slivers.
            var col = colorOfNormal(nrm);
            for (int m = 1; m + 1 < ordered.Count; m++)
                AddOut(ordered[0], ordered[m], ordered[m + 1], centre, col);
        }
    }

    private static int Quant(float v) => (int)MathF.Round(v * 2000f);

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
