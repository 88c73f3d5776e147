// A triangle-mesh collider for static scenery (kerbs, buildings, roads), or a convex hull of the mesh for moving bodies.
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Orvik.Platform.Rendering;

namespace Orvik.Platform.Physics;

/// <summary>
/// Turns a mesh into physics shapes: one point cloud of its vertices when convex, otherwise one
/// triangle shape per triangle. Setting the mesh or the convex flag calls Changed, while edits
/// inside the same mesh show up through MeshMoved, which compares versions with the last
/// BuildShapes. A mesh that cannot be built adds no parts.
/// </summary>
public sealed class MeshCollider : Collider
{
    Mesh? _mesh;
    bool _convex;
    int _builtVersion = -1;

    public Mesh? SharedMesh
    {
        get => _mesh;
        set { _mesh = value; Changed(); }
    }

    /// <summary>Uses the convex hull of the vertices: needed on a moving rigid body.</summary>
    public bool Convex
    {
        get => _convex;
        set { _convex = value; Changed(); }
    }

    internal override bool StaticOnly => !_convex;

    internal override Bounds LocalBounds => _mesh?.Bounds ?? default;

    internal bool MeshMoved => _mesh is not null && _mesh.Version != _builtVersion;

    internal override void BuildShapes(List<ShapePart> parts, Vector3 scale)
    {
        // Recorded before any early return or failed build, so a refused mesh does not read as
        // moved until its version changes again.
        _builtVersion = _mesh?.Version ?? -1;
        if (_mesh is null || _mesh.VertexCount < 3) return;
        var verts = _mesh.Vertices;
        if (_convex)
        {
            var pts = new JVector[verts.Length];
            // Scale is baked into the points, since each part is added at zero offset with no
            // rotation.
            for (int i = 0; i < verts.Length; i++) pts[i] = (verts[i] * scale).ToJ();
            try
            {
                parts.Add(new ShapePart(new PointCloudShape(pts), Vector3.Zero, Quaternion.Identity));
            }
            catch (Exception e)
            {
                WarnSetting($"mesh '{_mesh.Name}' has no volume for a convex collider ({e.Message}); the collider is off.");
            }
            return;
        }
        if (_mesh.TriangleCount == 0) return;
        var jv = new JVector[verts.Length];
        for (int i = 0; i < verts.Length; i++) jv[i] = (verts[i] * scale).ToJ();
        TriangleMesh tm;
        try
        {
            tm = new TriangleMesh(jv, _mesh.Triangles, true);
        }
        catch (Exception e)
        {
            WarnSetting($"mesh '{_mesh.Name}' cannot be used as a collider ({e.Message}); the collider is off.");
            return;
        }
        // Runs over the triangles tm holds rather than _mesh.TriangleCount, so each index is valid
        // in tm.
        for (int i = 0; i < tm.Indices.Length; i++)
            parts.Add(new ShapePart(new TriangleShape(tm, i), Vector3.Zero, Quaternion.Identity));
    }
}
