// The renderer's culling: the camera's frustum planes and the bounding-sphere test every pass culls by.
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.Rendering;

namespace Orvik.Desktop.Rendering;

public sealed unsafe partial class Renderer
{
    readonly Plane[] _frustum = new Plane[6];

    void ExtractFrustum(Matrix4x4 viewProjRaylib)
    {
        // Rows of the (column-vector) clip matrix: raylib's layout keeps them in M1x..M4x.
        var m = viewProjRaylib;
        var r0 = new Vector4(m.M11, m.M12, m.M13, m.M14);
        var r1 = new Vector4(m.M21, m.M22, m.M23, m.M24);
        var r2 = new Vector4(m.M31, m.M32, m.M33, m.M34);
        var r3 = new Vector4(m.M41, m.M42, m.M43, m.M44);
        _frustum[0] = Normalize(r3 + r0);
        _frustum[1] = Normalize(r3 - r0);
        _frustum[2] = Normalize(r3 + r1);
        _frustum[3] = Normalize(r3 - r1);
        _frustum[4] = Normalize(r3 + r2);
        _frustum[5] = Normalize(r3 - r2);
    }

    static Plane Normalize(Vector4 v)
    {
        float l = new Vector3(v.X, v.Y, v.Z).Length();
        return new Plane(v.X / l, v.Y / l, v.Z / l, v.W / l);
    }

    bool Visible(Bounds worldBounds)
    {
        var c = RaylibSpace.Point(worldBounds.Center);
        float radius = worldBounds.Extents.Length();
        for (int i = 0; i < 6; i++)
            if (Plane.DotCoordinate(_frustum[i], c) < -radius) return false;
        return true;
    }
}
