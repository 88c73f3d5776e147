// A sphere collider: centre and radius (scaled by the largest axis of the object's scale).
using System.Numerics;
using Jitter2.Collision.Shapes;
using Orvik.Platform.Rendering;

namespace Orvik.Platform.Physics;

public sealed class SphereCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f;

    [Limits(-MaxSize, MaxSize)]
    public Vector3 Center
    {
        get => _center;
        set { _center = Offset(value, _center, nameof(Center)); Changed(); }
    }

    [Limits(0, MaxSize)]
    public float Radius
    {
        get => _radius;
        set { _radius = PositiveSize(value, _radius, nameof(Radius)); Changed(); }
    }

    /// <summary>
    /// Unscaled, unlike the shape below: the box spans the full diameter, so the default radius 0.5
    /// gives a side of 1.
    /// </summary>
    internal override Bounds LocalBounds => new(_center, new Vector3(_radius * 2f));

    internal override void BuildShapes(List<ShapePart> parts, Vector3 scale)
    {
        Vector3 a = Vector3.Abs(scale);
        // Absolute values let a mirrored axis count by its size: scale (1, -3, 2) turns radius 0.5
        // into 1.5. The floor keeps the radius above zero when the scale is zero.
        float r = MathF.Max(_radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z)), 1e-4f);
        // The centre keeps the scale's signs, so mirroring moves it across the origin.
        parts.Add(new ShapePart(new SphereShape(r), _center * scale, Quaternion.Identity));
    }
}
