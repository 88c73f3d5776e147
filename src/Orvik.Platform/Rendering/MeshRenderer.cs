// Draws a mesh with its materials at its object's transform.
namespace Orvik.Platform.Rendering;

public enum ShadowCastingMode { Off, On, TwoSided, ShadowsOnly }

public sealed class MeshRenderer : Component
{
    Material[] _materials = Array.Empty<Material>();
    RenderWorld? _world;

    public Mesh? Mesh { get; set; }

    /// <summary>The mesh is drawn once with each material, in order.</summary>
    public Material[] Materials
    {
        get => _materials;
        set => _materials = value ?? Array.Empty<Material>();
    }

    /// <summary>The first material; setting it replaces the whole list.</summary>
    public Material? Material
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set => _materials = value is null ? Array.Empty<Material>() : new[] { value };
    }

    /// <summary>Hidden renderers keep their place but draw nothing (a lamp's unlit glass while it shines).</summary>
    public bool Visible { get; set; } = true;

    public ShadowCastingMode ShadowCasting { get; set; } = ShadowCastingMode.On;
    public bool ReceiveShadows { get; set; } = true;

    public bool IsDrawable => Visible && Mesh is not null && Mesh.TriangleCount > 0;

    /// <summary>World-space bounds of the mesh (the box around the transformed mesh bounds).</summary>
    public Bounds WorldBounds
    {
        get
        {
            if (Mesh is null) return new Bounds(Transform.Position, default);
            var b = Mesh.Bounds;
            var m = Transform.LocalToWorldMatrix;
            var c = System.Numerics.Vector3.Transform(b.Center, m);
            var e = b.Extents;
            var ext = new System.Numerics.Vector3(
                MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
                MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
                MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
            return new Bounds(c, ext * 2f);
        }
    }

    /// <summary>Where the render world keeps this renderer; -1 while it is not there.</summary>
    internal int RenderSlot = -1;

    protected internal override void OnEnable() => (_world = RenderWorld.Of(Scene)).Add(this);
    protected internal override void OnDisable() => _world?.Remove(this);
}
