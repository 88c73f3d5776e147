// A model file's named parts: one mesh per OBJ object, in model space.
namespace Orvik.Platform.Rendering;

public sealed class Model : IAsset
{
    readonly List<Mesh> _meshes = new();

    /// <summary>
    /// Set once and never checked; ObjReader puts the same path before the "#" in each mesh's own
    /// asset path.
    /// </summary>
    public string AssetPath { get; }
    public IReadOnlyList<Mesh> Meshes => _meshes;

    public Model(string assetPath) => AssetPath = assetPath;

    public void Add(Mesh mesh) => _meshes.Add(mesh);

    /// <summary>
    /// Exact, case-sensitive match; the first mesh of that name wins, and null means there is none.
    /// </summary>
    public Mesh? Find(string name)
    {
        foreach (var m in _meshes)
            if (m.Name == name) return m;
        return null;
    }

    /// <summary>
    /// Worked out anew on each read from the meshes' stored boxes. It starts from the first mesh's
    /// box, because starting from an empty one would pull in the origin.
    /// </summary>
    public Bounds Bounds
    {
        get
        {
            if (_meshes.Count == 0) return default;
            var b = _meshes[0].Bounds;
            foreach (var m in _meshes)
            {
                b.Encapsulate(m.Bounds.Min);
                b.Encapsulate(m.Bounds.Max);
            }
            return b;
        }
    }

    public override string ToString() => $"Model '{AssetPath}' ({_meshes.Count} meshes)";
}
