// An axis-aligned box by centre and half-size: mesh and collider bounds, culling, terrain chunks.
using System.Numerics;

namespace Orvik.Platform;

/// <summary>
/// Keeps half-sizes and derives Min, Max and Size on each read. The default value is a zero-size
/// box at the origin, so growing it from there keeps the origin inside.
/// </summary>
public struct Bounds
{
    public Vector3 Center;
    public Vector3 Extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        Extents = size * 0.5f;
    }

    public readonly Vector3 Size => Extents * 2f;
    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    public readonly bool Contains(Vector3 p)
        => MathF.Abs(p.X - Center.X) <= Extents.X && MathF.Abs(p.Y - Center.Y) <= Extents.Y && MathF.Abs(p.Z - Center.Z) <= Extents.Z;

    public void Encapsulate(Vector3 p)
    {
        // Both corners are read before Center changes, since they depend on it: x from -1 to 1,
        // grown to 3, gives centre 1 and extent 2.
        Vector3 min = Vector3.Min(Min, p), max = Vector3.Max(Max, p);
        Center = (min + max) * 0.5f;
        Extents = (max - min) * 0.5f;
    }

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public override readonly string ToString() => $"center {Center}, size {Size}";
}
