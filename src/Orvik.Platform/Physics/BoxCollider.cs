// A box collider: centre and size in the object's local space.
using System.Numerics;
using Jitter2.Collision.Shapes;
using Orvik.Platform.Rendering;

namespace Orvik.Platform.Physics;

public sealed class BoxCollider : Collider
{
    Vector3 _center, _size = Vector3.One;

    public Vector3 Center
    {
        get => _center;
        set { if (MathX.IsFinite(value)) { _center = value; Changed(); } else WarnSetting($"Center {value} is not finite; kept {_center}."); }
    }

    /// <summary>Full size along the local axes; every side above 0.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            if (MathX.IsFinite(value) && value.X > 0 && value.Y > 0 && value.Z > 0) { _size = value; Changed(); }
            else WarnSetting($"Size {value} must be finite and above 0 on every axis; kept {_size}.");
        }
    }

    internal override Bounds LocalBounds => new(_center, _size);

    internal override void BuildShapes(List<ShapePart> parts, Vector3 scale)
    {
        Vector3 s = Vector3.Max(Vector3.Abs(_size * scale), new Vector3(1e-4f));
        parts.Add(new ShapePart(new BoxShape(s.X, s.Y, s.Z), _center * scale, Quaternion.Identity));
    }
}
