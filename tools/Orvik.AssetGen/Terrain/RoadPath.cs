// A road's centre line: a smooth curve through control points, resampled evenly, with a height profile.
using System.Numerics;

namespace Orvik.AssetGen.Terrain;

/// <summary>
/// Builds the centre line once, in the constructor: control points become a dense curve, which is
/// then walked to place Points. Heights starts empty and is filled afterwards by the terrain
/// builder, which samples the ground at Points and assigns one height per point. Nearest and
/// MinRadius work only from these lists, so a change to Points calls for a new height profile.
/// </summary>
public sealed class RoadPath
{
    public readonly string Name;
    public readonly float HalfWidth;
    public readonly List<Vector2> Points = new(); // world x, z, one every Step metres
    public float[] Heights = Array.Empty<float>(); // road surface height above the terrain origin
    public const float Step = 2f;

    public RoadPath(string name, float halfWidth, IReadOnlyList<Vector2> control, bool closed)
    {
        Name = name;
        HalfWidth = halfWidth;
        // Centripetal Catmull-Rom: no cusps or overshoot between unevenly spaced control points.
        var dense = new List<Vector2>();
        int n = control.Count;
        int segs = closed ? n : n - 1;
        for (int i = 0; i < segs; i++)
        {
            // Supplies neighbours past the ends: a closed road wraps round, while an open one
            // extends its end segment in a straight line, so index -1 gives 2 * control[0] -
            // control[1]. An open road therefore needs at least two control points.
            Vector2 P(int k) => closed ? control[((k % n) + n) % n]
                : control[Math.Clamp(k, 0, n - 1)] + (k < 0 ? control[0] - control[1] : k > n - 1 ? control[n - 1] - control[n - 2] : Vector2.Zero);
            Vector2 p0 = P(i - 1), p1 = P(i), p2 = P(i + 1), p3 = P(i + 2);
            for (int s = 0; s < 64; s++) dense.Add(CatmullRom(p0, p1, p2, p3, s / 64f));
        }
        dense.Add(closed ? control[0] : control[n - 1]);
        // Even resampling by arc length.
        Points.Add(dense[0]);
        float carry = 0;
        for (int i = 1; i < dense.Count; i++)
        {
            var a = dense[i - 1];
            var b = dense[i];
            float len = Vector2.Distance(a, b);
            // Here t is the distance into this segment of the next point, and carry the distance
            // walked since the last one. With carry 1.5 and len 1.2, a point lands at 0.5 and
            // carry becomes 0.7.
            float t = Step - carry;
            while (t <= len)
            {
                Points.Add(Vector2.Lerp(a, b, t / len));
                t += Step;
            }
            carry = len - (t - Step);
        }
        // Keeps the road's true end, so the last gap may be shorter than Step; a remainder up to
        // 0.3 m is dropped.
        if (Vector2.Distance(Points[^1], dense[^1]) > 0.3f) Points.Add(dense[^1]);
    }

    private static Vector2 CatmullRom(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float t)
    {
        // The floor keeps knots apart when control points coincide, since the knot differences are
        // divisors below.
        static float Knot(float ti, Vector2 a, Vector2 b) => ti + MathF.Sqrt(Math.Max(Vector2.Distance(a, b), 1e-4f));
        float t0 = 0, t1 = Knot(t0, p0, p1), t2 = Knot(t1, p1, p2), t3 = Knot(t2, p2, p3);
        float u = t1 + (t2 - t1) * t;
        var a1 = (t1 - u) / (t1 - t0) * p0 + (u - t0) / (t1 - t0) * p1;
        var a2 = (t2 - u) / (t2 - t1) * p1 + (u - t1) / (t2 - t1) * p2;
        var a3 = (t3 - u) / (t3 - t2) * p2 + (u - t2) / (t3 - t2) * p3;
        var b1 = (t2 - u) / (t2 - t0) * a1 + (u - t0) / (t2 - t0) * a2;
        var b2 = (t3 - u) / (t3 - t1) * a2 + (u - t1) / (t3 - t1) * a3;
        return (t2 - u) / (t2 - t1) * b1 + (u - t1) / (t2 - t1) * b2;
    }

    public float Length => (Points.Count - 1) * Step;

    /// <summary>Smallest turning radius along the line, over a 10 m chord.</summary>
    public float MinRadius()
    {
        float min = float.MaxValue;
        for (int i = 5; i + 5 < Points.Count; i++)
        {
            var a = Points[i - 5];
            var b = Points[i];
            var c = Points[i + 5];
            float ab = Vector2.Distance(a, b), bc = Vector2.Distance(b, c), ca = Vector2.Distance(c, a);
            float cross = MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X));
            // Circumradius is the product of the sides over four times the area, and cross is
            // twice the area. Sides 3, 4, 5 give 60 / 24 = 2.5. Near-straight triples are skipped,
            // so a straight line returns float.MaxValue.
            if (cross > 1e-5f) min = Math.Min(min, ab * bc * ca / (2 * cross));
        }
        return min;
    }

    /// <summary>Nearest point of the centre line: distance, interpolated surface height and arc index.</summary>
    public (float Dist, float Height, float Along) Nearest(Vector2 p)
    {
        float best = float.MaxValue, h = 0, along = 0;
        for (int i = 0; i + 1 < Points.Count; i++)
        {
            var a = Points[i];
            var b = Points[i + 1];
            // Cheap rejection before the exact projection.
            float dx = p.X - a.X, dz = p.Y - a.Y;
            // No point of the segment lies farther than Step from a, so beyond best + Step it
            // cannot win.
            if (dx * dx + dz * dz > (best + Step) * (best + Step)) continue;
            var ab = b - a;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
            float d = Vector2.Distance(p, a + ab * t);
            if (d < best)
            {
                best = d;
                h = Heights.Length > 0 ? Heights[i] + (Heights[i + 1] - Heights[i]) * t : 0;
                along = i + t;
            }
        }
        return (best, h, along);
    }
}
