// Low-poly building blocks: bevelled blocks, beams, cylinders, lofts and solids of revolution.
using System.Numerics;

namespace Orvik.AssetGen.Core;

public static class Shapes
{
    /// <summary>A box with chamfered edges (bevel in metres), centred at <paramref name="c"/>.</summary>
    public static void BevelBox(this Part part, Vector3 c, Vector3 half, float bevel, Vector3 color) =>
        part.Hull(BevelBoxPoints(c, half, bevel), color);

    public static void BevelBox(this Part part, Vector3 c, Vector3 half, float bevel, Func<Vector3, Vector3> colorOfNormal) =>
        part.Hull(BevelBoxPoints(c, half, bevel), colorOfNormal);

    public static Vector3[] BevelBoxPoints(Vector3 c, Vector3 half, float bevel)
    {
        bevel = Math.Min(bevel, Math.Min(half.X, Math.Min(half.Y, half.Z)) * 0.95f);
        var pts = new List<Vector3>(24);
        for (int sx = -1; sx <= 1; sx += 2)
        for (int sy = -1; sy <= 1; sy += 2)
        for (int sz = -1; sz <= 1; sz += 2)
        {
            if (bevel <= 0)
            {
                pts.Add(c + new Vector3(sx * half.X, sy * half.Y, sz * half.Z));
                continue;
            }
            pts.Add(c + new Vector3(sx * half.X, sy * (half.Y - bevel), sz * (half.Z - bevel)));
            pts.Add(c + new Vector3(sx * (half.X - bevel), sy * half.Y, sz * (half.Z - bevel)));
            pts.Add(c + new Vector3(sx * (half.X - bevel), sy * (half.Y - bevel), sz * half.Z));
        }
        return pts.ToArray();
    }

    /// <summary>A plain box.</summary>
    public static void Box(this Part part, Vector3 c, Vector3 half, Vector3 color) => part.BevelBox(c, half, 0, color);

    /// <summary>A rectangular beam from <paramref name="a"/> to <paramref name="b"/>; <paramref name="up"/> orients its section.</summary>
    public static void Beam(this Part part, Vector3 a, Vector3 b, float width, float height, Vector3 up, Vector3 color)
    {
        var dir = Vector3.Normalize(b - a);
        var side = Vector3.Normalize(Vector3.Cross(up, dir));
        var u = Vector3.Cross(dir, side);
        var pts = new Vector3[8];
        int i = 0;
        foreach (var end in new[] { a, b })
        for (int sx = -1; sx <= 1; sx += 2)
        for (int sy = -1; sy <= 1; sy += 2)
            pts[i++] = end + side * (sx * width / 2) + u * (sy * height / 2);
        part.Hull(pts, color);
    }

    /// <summary>A closed cylinder (or a cone frustum with two radii) from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static void Cylinder(this Part part, Vector3 a, Vector3 b, float ra, float rb, int segments, Vector3 color, float phase = 0)
    {
        var (u, w) = Basis(Vector3.Normalize(b - a));
        var pts = new Vector3[segments * 2];
        for (int s = 0; s < segments; s++)
        {
            float t = phase + s * MathF.Tau / segments;
            var r = u * MathF.Cos(t) + w * MathF.Sin(t);
            pts[s] = a + r * ra;
            pts[segments + s] = b + r * rb;
        }
        // Built directly rather than by hull: caps are fans, sides are quads.
        var mid = (a + b) / 2;
        for (int s = 0; s < segments; s++)
        {
            int n = (s + 1) % segments;
            part.QuadOut(pts[s], pts[n], pts[segments + n], pts[segments + s], mid, color);
            if (s > 0 && s < segments - 1)
            {
                part.AddOut(pts[0], pts[s], pts[n], mid, color);
                part.AddOut(pts[segments], pts[segments + s], pts[segments + n], mid, color);
            }
        }
    }

    public static (Vector3 U, Vector3 W) Basis(Vector3 axis)
    {
        var refv = MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(refv, axis));
        var w = Vector3.Cross(axis, u);
        return (u, w);
    }

    /// <summary>
    /// Joins cross-sections (closed rings of the same point count, each ordered the same way round and
    /// star-shaped around its centroid) into a closed solid, capping both ends. The winding is chosen once for the
    /// whole solid by its signed volume, so concave sections (fender steps) come out right too.
    /// </summary>
    public static void Loft(this Part part, IReadOnlyList<Vector3[]> rings, Func<Vector3, Vector3, Vector3> color, bool capStart = true, bool capEnd = true)
    {
        int n = rings[0].Length;
        var tris = new List<(Vector3 A, Vector3 B, Vector3 C)>();
        for (int k = 0; k + 1 < rings.Count; k++)
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            Vector3 a = rings[k][i], b = rings[k][j], c = rings[k + 1][j], d = rings[k + 1][i];
            tris.Add((a, b, c));
            tris.Add((a, c, d));
        }
        Vector3 Centre(Vector3[] r) { var c = Vector3.Zero; foreach (var v in r) c += v; return c / r.Length; }
        if (capStart)
        {
            var c0 = Centre(rings[0]);
            for (int i = 0; i < n; i++) tris.Add((c0, rings[0][(i + 1) % n], rings[0][i]));
        }
        if (capEnd)
        {
            var c1 = Centre(rings[^1]);
            for (int i = 0; i < n; i++) tris.Add((c1, rings[^1][i], rings[^1][(i + 1) % n]));
        }
        double volume = 0;
        foreach (var t in tris) volume += Vector3.Dot(t.A, Vector3.Cross(t.B, t.C));
        bool flip = volume < 0;
        foreach (var (a, b0, c0) in tris)
        {
            var (b, c) = flip ? (c0, b0) : (b0, c0);
            var nrm = Vector3.Cross(b - a, c - a);
            if (nrm.LengthSquared() < 1e-14f) continue;
            part.Add(a, b, c, color(Vector3.Normalize(nrm), (a + b + c) / 3f));
        }
    }

    /// <summary>
    /// Revolves a closed convex profile given in (axial x, radius) around the x axis: a ring-shaped solid
    /// such as a tyre. Faces point away from the profile's own centre at each angle.
    /// </summary>
    public static void Revolve(this Part part, Vector2[] profile, int segments, Vector3 centre, Func<int, int, Vector3> color, float phase = 0)
    {
        var pc = Vector2.Zero;
        foreach (var p in profile) pc += p;
        pc /= profile.Length;
        Vector3 At(Vector2 p, float ang) => centre + new Vector3(p.X, p.Y * MathF.Cos(ang), p.Y * MathF.Sin(ang));
        for (int s = 0; s < segments; s++)
        {
            float a0 = phase + s * MathF.Tau / segments, a1 = phase + (s + 1) * MathF.Tau / segments;
            var inside = At(pc, (a0 + a1) / 2);
            for (int i = 0; i < profile.Length; i++)
            {
                var p = profile[i];
                var q = profile[(i + 1) % profile.Length];
                part.QuadOut(At(p, a0), At(q, a0), At(q, a1), At(p, a1), inside, color(s, i));
            }
        }
    }
}

public static class Col
{
    public static Vector3 Hex(uint rgb) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f);

    public static Vector3 Scale(this Vector3 c, float f) => Vector3.Clamp(c * f, Vector3.Zero, Vector3.One);

    public static Vector3 Mix(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
}
