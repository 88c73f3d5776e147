// Where a vehicle's cabin lets light in: a box round the inside of the cabin (in the vehicle's own space) whose
// roof, floor and lower doors are closed and whose windows, between the belt line and the window tops, are glass.
// The renderer lights what lies inside the box only by the lamps whose light can get in that way, so a street lamp
// above a car does not light its seats through the roof (lamps cast no shadows of their own).
using System.Numerics;

namespace Orvik.Platform.Rendering;

public sealed class CabinLight : Component
{
    RenderWorld? _world;

    /// <summary>The box's centre and full size, in the vehicle's own space: just inside the roof, the doors and the floor.</summary>
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>The height (vehicle space) of the windows' lower edge on the sides, the front and the back.</summary>
    public float BeltHeight { get; set; }

    /// <summary>The height of the windows' upper edge; above it the sides are closed up to the roof.</summary>
    public float WindowTop { get; set; } = float.MaxValue;

    /// <summary>The closed part of the box's top, from one corner (x, z) to the other; the rest of the top is glass
    /// (a windscreen or rear window sloping up to the roof).</summary>
    public Vector2 RoofFrom { get; set; } = new(float.MinValue, float.MinValue);
    public Vector2 RoofTo { get; set; } = new(float.MaxValue, float.MaxValue);

    /// <summary>Whether the back of the cabin has a window (a lorry's cab has none).</summary>
    public bool RearWindow { get; set; } = true;

    protected internal override void OnEnable() => (_world = RenderWorld.Of(Scene)).Add(this);
    protected internal override void OnDisable() => _world?.Remove(this);
}
