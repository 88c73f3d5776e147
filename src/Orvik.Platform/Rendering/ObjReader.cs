// Reads our Wavefront OBJ models: `o` objects, `v x y z [r g b]`, `vn`, `vt`, faces of 3 or more corners
// (fanned into triangles). Winding is kept: faces are clockwise seen from outside, as our meshes are.
using System.Globalization;
using System.Numerics;

namespace Orvik.Platform.Rendering;

public static class ObjReader
{
    /// <summary>
    /// One pass over the lines fills file-wide lists of positions, colours, normals and texture
    /// coordinates, while faces go to the builder of the current object. Meshes are made only after
    /// the last line, since an object may be taken up again further down. Bad input ends in an
    /// InvalidDataException, never in a partly filled model.
    /// </summary>
    public static Model Read(string text, string assetPath)
    {
        var model = new Model(assetPath);
        var positions = new List<Vector3>();
        var colors = new List<Vector4>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        // One coloured vertex anywhere gives every mesh of the file a colour array; vertices
        // without a colour are white in it.
        bool anyColor = false;

        Builder? current = null;
        var builders = new List<Builder>();
        // Faces that come before any "o" or "g" line land in a builder named "default", made only
        // when such a face turns up.
        Builder Current()
        {
            if (current is null)
            {
                current = new Builder("default");
                builders.Add(current);
            }
            return current;
        }

        // Lines it does not know are skipped, as OBJ wants; so a picture or a binary file given for a model would
        // read as an empty one without these checks.
        if (text.Contains('\0'))
            throw new InvalidDataException($"{assetPath}: this is not an OBJ model (it holds binary data, not text lines).");
        int lineNo = 0;
        // Room for the keyword and 15 more pieces. Split leaves the rest of a longer line in the
        // last range, so a face of more than 15 corners fails to parse there and is refused.
        Span<Range> parts = stackalloc Range[16];
        var corners = new List<(int v, int t, int n)>(8);
        foreach (var rawLine in text.AsSpan().EnumerateLines())
        {
            lineNo++;
            var line = rawLine.Trim();
            if (line.IsEmpty || line[0] == '#') continue;
            int count = line.Split(parts, ' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            if (count == 0) continue;
            var kw = line[parts[0]];
            try
            {
                if (kw.SequenceEqual("v"))
                {
                    Need(count, 4, "v x y z");
                    positions.Add(new Vector3(F(line[parts[1]]), F(line[parts[2]]), F(line[parts[3]])));
                    // Seven pieces are the keyword, x y z and r g b. Either branch adds a colour,
                    // because the builder looks up positions and colours with the same index.
                    if (count >= 7)
                    {
                        colors.Add(new Vector4(F(line[parts[4]]), F(line[parts[5]]), F(line[parts[6]]), 1f));
                        anyColor = true;
                    }
                    else colors.Add(Vector4.One);
                }
                else if (kw.SequenceEqual("vn"))
                {
                    Need(count, 4, "vn x y z");
                    normals.Add(new Vector3(F(line[parts[1]]), F(line[parts[2]]), F(line[parts[3]])));
                }
                else if (kw.SequenceEqual("vt"))
                {
                    Need(count, 3, "vt u v");
                    uvs.Add(new Vector2(F(line[parts[1]]), F(line[parts[2]])));
                }
                else if (kw.SequenceEqual("o") || kw.SequenceEqual("g"))
                {
                    // Taken from the first name piece to the end of the line, so a name with
                    // spaces stays whole.
                    string name = count > 1 ? line[parts[1].Start.Value..].ToString().Trim() : "default";
                    // A name seen before continues its builder, so the faces merge into one mesh
                    // and no two meshes of the model share a name.
                    current = builders.Find(b => b.Name == name);
                    if (current is null)
                    {
                        current = new Builder(name);
                        builders.Add(current);
                    }
                }
                else if (kw.SequenceEqual("f"))
                {
                    if (count < 4) throw new FormatException("a face needs at least 3 corners");
                    corners.Clear();
                    // The counts are those reached at this line, so a face can only use what
                    // stands above it.
                    for (int k = 1; k < count; k++)
                        corners.Add(Corner(line[parts[k]], positions.Count, uvs.Count, normals.Count));
                    var b = Current();
                    // Every triangle starts at corner 0: corners 0 1 2 3 give (0,1,2) and (0,2,3),
                    // which keeps the winding of the face.
                    for (int k = 1; k + 1 < corners.Count; k++)
                    {
                        b.Add(corners[0], positions, colors, uvs, normals);
                        b.Add(corners[k], positions, colors, uvs, normals);
                        b.Add(corners[k + 1], positions, colors, uvs, normals);
                    }
                }
                // mtllib, usemtl, s and other statements carry nothing we use.
            }
            catch (FormatException e)
            {
                // The helpers throw without knowing where they are; file and line are added here.
                throw new InvalidDataException($"{assetPath}, line {lineNo}: {e.Message}.");
            }
        }

        foreach (var b in builders)
        {
            // An object named but given no faces makes no mesh.
            if (b.Indices.Count == 0) continue;
            model.Add(b.Build(assetPath, anyColor));
        }
        if (model.Meshes.Count == 0)
            throw new InvalidDataException($"{assetPath}: this is not an OBJ model: it has no faces (\"f\" lines with \"v\" corners).");
        return model;
    }

    static void Need(int count, int needed, string form)
    {
        if (count < needed) throw new FormatException($"expected \"{form}\"");
    }

    /// <summary>
    /// Invariant culture reads "0.5" alike on every machine. The parser accepts "NaN" and
    /// "Infinity", so the finite check keeps them out of the geometry and its bounds.
    /// </summary>
    static float F(ReadOnlySpan<char> s)
    {
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
            throw new FormatException($"\"{s}\" is not a number");
        return v;
    }

    /// <summary>
    /// Takes v, v/t, v//n and v/t/n, and returns zero-based indices with -1 for a part left out:
    /// "5//7" gives (4, -1, 6).
    /// </summary>
    static (int v, int t, int n) Corner(ReadOnlySpan<char> s, int nv, int nt, int nn)
    {
        int slash1 = s.IndexOf('/');
        int v, t = -1, n = -1;
        if (slash1 < 0) v = Index(s, nv, "vertex");
        else
        {
            v = Index(s[..slash1], nv, "vertex");
            var rest = s[(slash1 + 1)..];
            int slash2 = rest.IndexOf('/');
            var ts = slash2 < 0 ? rest : rest[..slash2];
            if (!ts.IsEmpty) t = Index(ts, nt, "texture coordinate");
            if (slash2 >= 0 && slash2 + 1 < rest.Length) n = Index(rest[(slash2 + 1)..], nn, "normal");
        }
        return (v, t, n);
    }

    static int Index(ReadOnlySpan<char> s, int count, string what)
    {
        if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) || i == 0)
            throw new FormatException($"\"{s}\" is not a {what} index");
        // Positive indices count from 1, negative ones back from the latest entry: with 8 defined,
        // 8 and -1 both give 7. The unsigned comparison below refuses 9 (index 8) and -9 (index
        // -1) in one test.
        int idx = i > 0 ? i - 1 : count + i;
        if ((uint)idx >= (uint)count) throw new FormatException($"{what} index {i} refers past the {count} defined so far");
        return idx;
    }

    /// <summary>
    /// Gathers one object's faces and renumbers the file-wide indices into vertex arrays of its
    /// own.
    /// </summary>
    sealed class Builder
    {
        public readonly string Name;
        public readonly List<Vector3> P = new(), N = new();
        public readonly List<Vector4> C = new();
        public readonly List<Vector2> T = new();
        public readonly List<int> Indices = new();
        /// <summary>
        /// From a corner's index triple to its vertex here. Corners that agree in all three share a
        /// vertex; a different normal or texture coordinate at the same position makes a new one,
        /// which keeps hard edges and seams.
        /// </summary>
        readonly Dictionary<(int, int, int), int> _map = new();
        public bool HasUv, MissingNormal;

        public Builder(string name) => Name = name;

        public void Add((int v, int t, int n) c, List<Vector3> ps, List<Vector4> cs, List<Vector2> ts, List<Vector3> ns)
        {
            if (!_map.TryGetValue(c, out int idx))
            {
                idx = P.Count;
                _map[c] = idx;
                P.Add(ps[c.v]);
                C.Add(cs[c.v]);
                if (c.t >= 0) HasUv = true;
                // A missing coordinate or normal still adds a zero, so all the lists keep one
                // entry per vertex.
                T.Add(c.t >= 0 ? ts[c.t] : Vector2.Zero);
                if (c.n < 0) MissingNormal = true;
                N.Add(c.n >= 0 ? ns[c.n] : Vector3.Zero);
            }
            Indices.Add(idx);
        }

        public Mesh Build(string assetPath, bool withColors)
        {
            var m = new Mesh(Name) { AssetPath = assetPath + "#" + Name };
            // Vertices must be set before Triangles, whose setter checks each index against them
            // and would throw on an empty array.
            m.Vertices = P.ToArray();
            m.Normals = N.ToArray();
            if (withColors) m.Colors = C.ToArray();
            if (HasUv) m.UV = T.ToArray();
            m.Triangles = Indices.ToArray();
            // A single corner without a normal has the normals of the whole mesh recomputed,
            // replacing those read from the file. This needs the triangles in place.
            if (MissingNormal) m.RecalculateNormals();
            m.RecalculateBounds();
            return m;
        }
    }
}
