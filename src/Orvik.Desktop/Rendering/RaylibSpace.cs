// The one place where our world (left-handed: x right, y up, z forward; clockwise front faces; row-vector matrices)
// meets raylib's (right-handed: z toward the viewer; counter-clockwise front faces; column-vector matrices).
// We mirror z: every point, direction and matrix crosses over through here, and mirrored triangles swap two corners.
using System.Numerics;

namespace Orvik.Desktop.Rendering;

public static class RaylibSpace
{
    static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    public static Vector3 Point(Vector3 world) => new(world.X, world.Y, -world.Z);
    public static Vector3 Direction(Vector3 world) => new(world.X, world.Y, -world.Z);

    /// <summary>Back from raylib space (the mirror is its own inverse).</summary>
    public static Vector3 ToWorld(Vector3 raylib) => new(raylib.X, raylib.Y, -raylib.Z);

    /// <summary>A world transform (row-vector) as raylib's model matrix.</summary>
    public static Matrix4x4 Model(in Matrix4x4 localToWorld) => Matrix4x4.Transpose(Mirror * localToWorld * Mirror);

    /// <summary>The view matrix of a camera whose world transform is given; it looks down raylib's -z.</summary>
    public static Matrix4x4 View(in Matrix4x4 worldToCamera) => Matrix4x4.Transpose(Mirror * worldToCamera * Mirror);

    /// <summary>An OpenGL perspective projection (clip z in -1..1) in raylib's layout.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * MathF.PI / 360f);
        var m = new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
        return Matrix4x4.Transpose(m);
    }

    public static Matrix4x4 Orthographic(float halfWidth, float halfHeight, float near, float far)
    {
        var m = new Matrix4x4(
            1 / halfWidth, 0, 0, 0,
            0, 1 / halfHeight, 0, 0,
            0, 0, -2 / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);
        return Matrix4x4.Transpose(m);
    }

    /// <summary>A raylib-layout matrix back in row-vector form, for maths on the CPU side.</summary>
    public static Matrix4x4 RowForm(in Matrix4x4 raylib) => Matrix4x4.Transpose(raylib);

    /// <summary>Triangle corners in raylib's order: the mirror turns clockwise into counter-clockwise, so swap two.</summary>
    public static void Winding(int a, int b, int c, out int ra, out int rb, out int rc)
    {
        ra = a; rb = c; rc = b;
    }
}
