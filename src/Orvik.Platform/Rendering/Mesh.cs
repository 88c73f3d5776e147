// A triangle mesh: the shared geometry of renderers, mesh colliders, dents and skid marks.
// Editable at run time; renderers re-upload it only when its version has moved.
using System.Numerics;

namespace Orvik.Platform.Rendering;

public sealed class Mesh : IAsset
{
    Vector3[] _vertices = Array.Empty<Vector3>();
    Vector3[] _normals = Array.Empty<Vector3>();
    Vector4[] _colors = Array.Empty<Vector4>();
    Vector2[] _uv = Array.Empty<Vector2>();
    int[] _triangles = Array.Empty<int>();

    public string Name { get; set; }
    public string AssetPath { get; set; }

    /// <summary>Goes up on every change; a renderer compares it with what it uploaded.</summary>
    public int Version { get; private set; }

    /// <summary>Meshes that change every frame (skid marks, dents) hint the renderer to keep a dynamic buffer.</summary>
    public bool Dynamic { get; set; }

    public Bounds Bounds { get; set; }

    public Mesh(string name = "Mesh")
    {
        Name = name;
        AssetPath = "runtime:" + name;
    }

    public int VertexCount => _vertices.Length;
    public int TriangleCount => _triangles.Length / 3;

    /// <summary>Arrays are taken as they are (not copied); call <see cref="MarkChanged"/> after editing them in place.</summary>
    public Vector3[] Vertices { get => _vertices; set { _vertices = value ?? Array.Empty<Vector3>(); MarkChanged(); } }
    public Vector3[] Normals { get => _normals; set { _normals = value ?? Array.Empty<Vector3>(); MarkChanged(); } }
    /// <summary>Linear RGBA 0..1 per vertex; empty means white.</summary>
    public Vector4[] Colors { get => _colors; set { _colors = value ?? Array.Empty<Vector4>(); MarkChanged(); } }
    public Vector2[] UV { get => _uv; set { _uv = value ?? Array.Empty<Vector2>(); MarkChanged(); } }

    /// <summary>Index triples, clockwise seen from the front in our left-handed world.</summary>
    public int[] Triangles
    {
        get => _triangles;
        set
        {
            value ??= Array.Empty<int>();
            if (value.Length % 3 != 0) throw new ArgumentException($"Mesh '{Name}': triangle index count {value.Length} is not a multiple of 3.");
            foreach (int i in value)
                if ((uint)i >= (uint)_vertices.Length)
                    throw new ArgumentException($"Mesh '{Name}': triangle index {i} is outside the {_vertices.Length} vertices.");
            _triangles = value;
            MarkChanged();
        }
    }

    public void MarkChanged() => Version++;

    public void Clear()
    {
        _vertices = Array.Empty<Vector3>();
        _normals = Array.Empty<Vector3>();
        _colors = Array.Empty<Vector4>();
        _uv = Array.Empty<Vector2>();
        _triangles = Array.Empty<int>();
        Bounds = default;
        MarkChanged();
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { Bounds = default; return; }
        Vector3 min = _vertices[0], max = _vertices[0];
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals from the triangles (area-weighted); shared vertices blend, split vertices stay sharp.</summary>
    public void RecalculateNormals()
    {
        if (_normals.Length != _vertices.Length) _normals = new Vector3[_vertices.Length];
        else Array.Clear(_normals);
        for (int t = 0; t + 2 < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            // Clockwise front faces in a left-handed world: this cross product points out of the front.
            Vector3 n = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            _normals[a] += n; _normals[b] += n; _normals[c] += n;
        }
        for (int i = 0; i < _normals.Length; i++) _normals[i] = MathX.NormalizeSafe(_normals[i]);
        MarkChanged();
    }

    public Mesh Clone(string? name = null)
    {
        var m = new Mesh(name ?? Name + " (copy)")
        {
            _vertices = (Vector3[])_vertices.Clone(),
            _normals = (Vector3[])_normals.Clone(),
            _colors = (Vector4[])_colors.Clone(),
            _uv = (Vector2[])_uv.Clone(),
            _triangles = (int[])_triangles.Clone(),
            Bounds = Bounds,
            Dynamic = Dynamic,
        };
        return m;
    }

    public override string ToString() => $"Mesh '{Name}' ({VertexCount} vertices, {TriangleCount} triangles)";
}
