// A box collider: centre and size in the object's local space.
using System.Numerics;
using Jitter2.Collision.Shapes;
using Orvik.Platform.Rendering;

namespace Orvik.Platform.Physics;

/// <summary>
/// Holds a box in unscaled local space; its setters check each value and mark the collider's
/// record, if there is one, dirty, while BuildShapes applies the scale.
/// </summary>
public sealed class BoxCollider : Collider
{
    Vector3 _center, _size = Vector3.One;

    [Limits(-MaxSize, MaxSize)]
    public Vector3 Center
    {
        get => _center;
        set { _center = Offset(value, _center, nameof(Center)); Changed(); }
    }

    /// <summary>Full size along the local axes; every side above 0.</summary>
    [Limits(0, MaxSize)]
    public Vector3 Size
    {
        get => _size;
        set
        {
            if (UsableOffset(value) && value.X > 0 && value.Y > 0 && value.Z > 0) { _size = value; Changed(); }
            else WarnSetting($"Size {value} must be finite, above 0 and at most {LimitsAttribute.Short(MaxSize)} on every axis; kept {_size}.");
        }
    }

    internal override Bounds LocalBounds => new(_center, _size);

    internal override void BuildShapes(List<ShapePart> parts, Vector3 scale)
    {
        // Abs drops the sign of a mirroring scale and the floor keeps a flattened side above zero:
        // size 2 gives 6 at scale -3 and 0.0001 at scale 0.
        Vector3 s = Vector3.Max(Vector3.Abs(_size * scale), new Vector3(1e-4f));
        // The centre keeps the scale's sign, so mirroring moves an off-centre box to the other
        // side.
        parts.Add(new ShapePart(new BoxShape(s.X, s.Y, s.Z), _center * scale, Quaternion.Identity));
    }
}
