// Writes a model as Wavefront OBJ: one `o` per part, `v x y z r g b`, per-face `vn`, `vt` where a part has UVs.
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Orvik.AssetGen.Core;

/// <summary>
/// Turns a model's triangles into OBJ text and saves it. Write calls ToText, which rounds each
/// triangle's normal, corners, colour and UVs and passes them to Index for the numbers its face
/// line cites. The lookup tables span all parts of one call, because OBJ numbering does not restart
/// at an o line.
/// </summary>
public static class ObjWriter
{
    public static string ToText(Model model, string header)
    {
        var sb = new StringBuilder();
        foreach (var line in header.Split('\n')) sb.Append("# ").Append(line).Append('\n');
        // Colour is part of the key, so a corner shared by a red and a white triangle gets two v
        // lines.
        var vIndex = new Dictionary<(Vector3, Vector3), int>();
        var nIndex = new Dictionary<Vector3, int>();
        var tIndex = new Dictionary<Vector2, int>();
        var ps = new Vector3[3];
        var uvs = new Vector2[3];
        foreach (var part in model.Parts)
        {
            if (part.Tris.Count == 0) continue;
            sb.Append("o ").Append(part.Name).Append('\n');
            // Index appends new v, vn and vt lines straight to sb, so face lines wait here to
            // follow the definitions they use.
            var faces = new StringBuilder();
            foreach (var t in part.Tris)
            {
                // Rounding before indexing keeps shared corners shared and the text short.
                var n = R(t.Normal, 10000f);
                // Skipped before the triangle has added any line, so no unused vertex is left
                // behind.
                if (n == Vector3.Zero) continue;
                faces.Append('f');
                ps[0] = t.A; ps[1] = t.B; ps[2] = t.C;
                uvs[0] = t.UvA; uvs[1] = t.UvB; uvs[2] = t.UvC;
                int ni = Index(nIndex, n, sb, v => $"vn {F(v.X)} {F(v.Y)} {F(v.Z)}");
                for (int k = 0; k < 3; k++)
                {
                    var p = R(ps[k], 10000f);
                    var c = R(t.Color, 1000f);
                    int vi = Index(vIndex, (p, c), sb, v => $"v {F(v.Item1.X)} {F(v.Item1.Y)} {F(v.Item1.Z)} {F(v.Item2.X)} {F(v.Item2.Y)} {F(v.Item2.Z)}");
                    if (t.HasUv)
                    {
                        var uv = new Vector2(MathF.Round(uvs[k].X * 10000f) / 10000f, MathF.Round(uvs[k].Y * 10000f) / 10000f);
                        int ti = Index(tIndex, uv, sb, v => $"vt {F(v.X)} {F(v.Y)}");
                        faces.Append(' ').Append(vi).Append('/').Append(ti).Append('/').Append(ni);
                    }
                    else faces.Append(' ').Append(vi).Append("//").Append(ni);
                }
                faces.Append('\n');
            }
            sb.Append(faces);
        }
        return sb.ToString();
    }

    private static int Index<T>(Dictionary<T, int> map, T key, StringBuilder sb, Func<T, string> line) where T : notnull
    {
        if (map.TryGetValue(key, out int i)) return i;
        // OBJ counts from 1 and keys are never removed, so the first key gets 1, the second 2.
        i = map.Count + 1;
        map[key] = i;
        sb.Append(line(key)).Append('\n');
        return i;
    }

    /// <summary>
    /// With s = 10000, 0.12341 and 0.12344 both become 0.1234; adding 0f turns -0 into +0.
    /// </summary>
    private static Vector3 R(Vector3 v, float s) =>
        new(MathF.Round(v.X * s) / s + 0f, MathF.Round(v.Y * s) / s + 0f, MathF.Round(v.Z * s) / s + 0f);

    public static string F(float v)
    {
        if (v == 0) v = 0; // no "-0"
        return v.ToString("0.####", CultureInfo.InvariantCulture);
    }

    public static void Write(string path, Model model, string header)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // Without a byte order mark, the text starts at the header's #.
        File.WriteAllText(path, ToText(model, header), new UTF8Encoding(false));
    }
}
