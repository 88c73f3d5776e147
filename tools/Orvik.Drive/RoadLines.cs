// The driving scene's road centre lines, read from the terrain's layout file (assets/terrain/Scene1/layout.json):
// the loop circuit (the loop road and the test straight back to its start) and the dirt track. The file gives a
// point every 20 m; a centripetal Catmull-Rom curve through them puts the line back within centimetres of the
// road as it was cut. Drive measures how far AI cars stray from these lines and writes route points from them.
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Orvik.Drive;

public sealed class RoadLine
{
    public readonly string Name;
    public readonly float HalfWidth;
    /// <summary>Dense points, about 1 m apart, closed (the last leads back to the first).</summary>
    public readonly Vector3[] Points;
    readonly float[] _along;
    public float Length { get; }

    public RoadLine(string name, float halfWidth, IReadOnlyList<Vector3> sparse)
    {
        Name = name;
        HalfWidth = halfWidth;
        var dense = new List<Vector3>();
        int n = sparse.Count;
        for (int i = 0; i < n; i++)
        {
            Vector3 p0 = sparse[(i - 1 + n) % n], p1 = sparse[i], p2 = sparse[(i + 1) % n], p3 = sparse[(i + 2) % n];
            int steps = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(p1, p2)));
            for (int s = 0; s < steps; s++) dense.Add(CatmullRom(p0, p1, p2, p3, s / (float)steps));
        }
        Points = dense.ToArray();
        _along = new float[Points.Length + 1];
        for (int i = 1; i <= Points.Length; i++) _along[i] = _along[i - 1] + Flat(Points[i % Points.Length] - Points[i - 1]).Length();
        Length = _along[^1];
    }

    static Vector3 Flat(Vector3 v) => v with { Y = 0f };

    static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        static float Knot(float ti, Vector3 a, Vector3 b) => ti + MathF.Sqrt(MathF.Max(Vector3.Distance(a, b), 1e-4f));
        float t0 = 0, t1 = Knot(t0, p0, p1), t2 = Knot(t1, p1, p2), t3 = Knot(t2, p2, p3);
        float u = t1 + (t2 - t1) * t;
        var a1 = (t1 - u) / (t1 - t0) * p0 + (u - t0) / (t1 - t0) * p1;
        var a2 = (t2 - u) / (t2 - t1) * p1 + (u - t1) / (t2 - t1) * p2;
        var a3 = (t3 - u) / (t3 - t2) * p2 + (u - t2) / (t3 - t2) * p3;
        var b1 = (t2 - u) / (t2 - t0) * a1 + (u - t0) / (t2 - t0) * a2;
        var b2 = (t3 - u) / (t3 - t1) * a2 + (u - t1) / (t3 - t1) * a3;
        return (t2 - u) / (t2 - t1) * b1 + (u - t1) / (t2 - t1) * b2;
    }

    /// <summary>Distance on the ground plane from the centre line, and how far along the line the nearest point is.</summary>
    public (float Distance, float Along) Nearest(Vector3 p)
    {
        var (distance, along, _, _) = NearestWithSide(p);
        return (distance, along);
    }

    /// <summary>As <see cref="Nearest"/>, with the line's direction there (on the ground, unit) and how far p is to the right of the line going that way (negative: left).</summary>
    public (float Distance, float Along, Vector3 Direction, float Right) NearestWithSide(Vector3 p)
    {
        float best = float.MaxValue, along = 0f, right = 0f;
        Vector3 direction = Vector3.UnitZ;
        var q = Flat(p);
        for (int i = 0; i < Points.Length; i++)
        {
            Vector3 a = Flat(Points[i]), b = Flat(Points[(i + 1) % Points.Length]);
            Vector3 ab = b - a;
            float len2 = ab.LengthSquared();
            float t = len2 > 1e-9f ? Math.Clamp(Vector3.Dot(q - a, ab) / len2, 0f, 1f) : 0f;
            float d = Vector3.Distance(q, a + ab * t);
            if (d < best)
            {
                best = d;
                along = _along[i] + (_along[i + 1] - _along[i]) * t;
                if (len2 > 1e-9f) direction = ab / MathF.Sqrt(len2);
                var off = q - (a + ab * t);
                right = off.X * direction.Z - off.Z * direction.X >= 0f ? d : -d;
            }
        }
        return (best, along, direction, right);
    }

    /// <summary>Points along the line every <paramref name="spacing"/> metres (the last gap a little shorter or longer), from <paramref name="start"/> metres on.</summary>
    public List<Vector3> Resample(float spacing, float start = 0f)
    {
        int count = Math.Max(3, (int)MathF.Round(Length / spacing));
        float step = Length / count;
        var result = new List<Vector3>(count);
        for (int k = 0; k < count; k++)
        {
            float s = start + k * step;
            s -= MathF.Floor(s / Length) * Length;
            int i = Array.BinarySearch(_along, s);
            if (i < 0) i = ~i - 1;
            i = Math.Clamp(i, 0, Points.Length - 1);
            float seg = _along[i + 1] - _along[i];
            float t = seg > 1e-6f ? Math.Clamp((s - _along[i]) / seg, 0f, 1f) : 0f;
            result.Add(Vector3.Lerp(Points[i], Points[(i + 1) % Points.Length], t));
        }
        return result;
    }
}

public static class RoadLines
{
    public const string LayoutPath = "terrain/Scene1/layout.json";

    /// <summary>The loop circuit ("loop") and the dirt track ("dirt"), from the layout file under the assets root.</summary>
    public static IReadOnlyList<RoadLine> Load(string assetsRoot)
    {
        string path = Path.Combine(assetsRoot, LayoutPath);
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var root = doc.RootElement;
        var straight = root.GetProperty("straight");
        var start = Vec(straight.GetProperty("start"));
        var end = Vec(straight.GetProperty("end"));
        var loop = root.GetProperty("loopRoad");

        // The loop road runs from the straight's north end round to its south end; the straight closes the circuit.
        var circuit = Points(loop.GetProperty("points"));
        if (Vector3.Distance(circuit[^1], start) < 1f) circuit.RemoveAt(circuit.Count - 1);
        float length = Vector3.Distance(start, end);
        int pieces = (int)MathF.Round(length / 20f);
        for (int i = 0; i < pieces; i++) circuit.Add(Vector3.Lerp(start, end, i / (float)pieces));

        var dirt = Points(root.GetProperty("dirtTrack").GetProperty("points"));
        if (Vector3.Distance(dirt[^1], dirt[0]) < 1f) dirt.RemoveAt(dirt.Count - 1);

        return new[]
        {
            new RoadLine("loop", loop.GetProperty("width").GetSingle() / 2f, circuit),
            new RoadLine("dirt", root.GetProperty("dirtTrack").GetProperty("width").GetSingle() / 2f, dirt),
        };

        static Vector3 Vec(JsonElement e) => new(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle());
        static List<Vector3> Points(JsonElement a)
        {
            var list = new List<Vector3>();
            foreach (var e in a.EnumerateArray()) list.Add(Vec(e));
            return list;
        }
    }

    /// <summary>The road whose centre line passes nearest to a point.</summary>
    public static RoadLine NearestTo(IReadOnlyList<RoadLine> roads, Vector3 p)
    {
        RoadLine best = roads[0];
        float bestDistance = float.MaxValue;
        foreach (var r in roads)
        {
            float d = r.Nearest(p).Distance;
            if (d < bestDistance)
            {
                bestDistance = d;
                best = r;
            }
        }
        return best;
    }

    /// <summary>Route points as the scene file writes them: [x, y, z] with two decimals, one per line.</summary>
    public static string ToJson(IReadOnlyList<Vector3> points)
    {
        var c = CultureInfo.InvariantCulture;
        var lines = new List<string>(points.Count);
        foreach (var p in points) lines.Add(string.Create(c, $"[{p.X:0.##}, {p.Y:0.##}, {p.Z:0.##}]"));
        return "[\n  " + string.Join(",\n  ", lines) + "\n]";
    }
}
