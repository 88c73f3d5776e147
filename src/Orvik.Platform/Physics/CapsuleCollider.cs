// A capsule collider: centre, radius, total height (end to end) and the local axis it lies along.
using System.Numerics;
using Jitter2.Collision.Shapes;
using Orvik.Platform.Rendering;

namespace Orvik.Platform.Physics;

public sealed class CapsuleCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f, _height = 2f;
    int _direction = 1;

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

    /// <summary>From one end to the other, both caps included; never less than twice the radius.</summary>
    [Limits(0, MaxSize)]
    public float Height
    {
        get => _height;
        set { _height = PositiveSize(value, _height, nameof(Height)); Changed(); }
    }

    /// <summary>0 = local x, 1 = local y, 2 = local z.</summary>
    public int Direction
    {
        get => _direction;
        set
        {
            if (value is >= 0 and <= 2) { _direction = value; Changed(); }
            else WarnSetting($"Direction {value} must be 0 (x), 1 (y) or 2 (z); kept {_direction}.");
        }
    }

    internal override Bounds LocalBounds
    {
        get
        {
            float h = MathF.Max(_height, 2f * _radius);
            Vector3 size = _direction switch
            {
                0 => new Vector3(h, 2 * _radius, 2 * _radius),
                2 => new Vector3(2 * _radius, 2 * _radius, h),
                _ => new Vector3(2 * _radius, h, 2 * _radius),
            };
            return new Bounds(_center, size);
        }
    }

    internal override void BuildShapes(List<ShapePart> parts, Vector3 scale)
    {
        Vector3 a = Vector3.Abs(scale);
        float along = _direction switch { 0 => a.X, 2 => a.Z, _ => a.Y };
        float across = _direction switch { 0 => MathF.Max(a.Y, a.Z), 2 => MathF.Max(a.X, a.Y), _ => MathF.Max(a.X, a.Z) };
        float r = MathF.Max(_radius * across, 1e-4f);
        float length = MathF.Max(_height * along - 2f * r, 0f);
        // Jitter's capsule lies along y; turn it onto the chosen axis.
        Quaternion rot = _direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        parts.Add(new ShapePart(new CapsuleShape(r, length), _center * scale, rot));
    }
}
