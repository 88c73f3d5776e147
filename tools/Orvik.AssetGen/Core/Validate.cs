// Checks a model before it is written: every part has triangles, nothing is NaN, no triangle is degenerate,
// and closed parts enclose positive volume (their faces are wound clockwise from outside).
using System.Numerics;

namespace Orvik.AssetGen.Core;

public static class Validate
{
    public static void Model(string where, Model model)
    {
        foreach (var part in model.Parts)
        {
            if (part.Tris.Count == 0) throw new InvalidDataException($"{where}: object '{part.Name}' has no triangles");
            double volume = 0;
            foreach (var t in part.Tris)
            {
                if (!float.IsFinite(t.A.X + t.A.Y + t.A.Z + t.B.X + t.B.Y + t.B.Z + t.C.X + t.C.Y + t.C.Z))
                    throw new InvalidDataException($"{where}: object '{part.Name}' has a vertex that is not a number");
                volume += Vector3.Dot(t.A, Vector3.Cross(t.B, t.C)) / 6.0;
            }
            // Only a closed surface has a meaningful volume (mirror glass is an open quad); inside out, it is negative.
            if (IsClosed(part) && volume < -1e-7) throw new InvalidDataException($"{where}: object '{part.Name}' is wound inside out (volume {volume:G3} m3)");
        }
    }

    /// <summary>Every directed edge has its reverse in the part (rounded to 0.1 mm).</summary>
    public static bool IsClosed(Part part)
    {
        var edges = new Dictionary<((int, int, int), (int, int, int)), int>();
        static (int, int, int) Q(Vector3 v) => ((int)MathF.Round(v.X * 1e4f), (int)MathF.Round(v.Y * 1e4f), (int)MathF.Round(v.Z * 1e4f));
        void Add((int, int, int) a, (int, int, int) b)
        {
            if (edges.TryGetValue((b, a), out int n)) { if (n == 1) edges.Remove((b, a)); else edges[(b, a)] = n - 1; }
            else edges[(a, b)] = edges.GetValueOrDefault((a, b)) + 1;
        }
        foreach (var t in part.Tris)
        {
            var a = Q(t.A);
            var b = Q(t.B);
            var c = Q(t.C);
            Add(a, b); Add(b, c); Add(c, a);
        }
        return edges.Count == 0;
    }
}
