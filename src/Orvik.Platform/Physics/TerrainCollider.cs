// The terrain's collider: the height map as a static surface. Uses the data of the Terrain on the same object
// unless given its own.
using System.Numerics;
using Orvik.Platform.Rendering;

namespace Orvik.Platform.Physics;

public sealed class TerrainCollider : Collider
{
    TerrainData? _data;

    /// <summary>Own data, or null to use the Terrain component's.</summary>
    public TerrainData? TerrainData
    {
        get => _data;
        set { _data = value; Changed(); }
    }

    internal TerrainData? Data => _data ?? GetComponent<Terrain>()?.TerrainData;

    internal void DataChanged() => Changed();

    internal override bool StaticOnly => true;

    internal override Bounds LocalBounds
    {
        get
        {
            var d = Data;
            return d is null ? default : Bounds.FromMinMax(Vector3.Zero, d.Size);
        }
    }

    // The height map is not made of Jitter shapes: the world collides bodies with it directly.
    internal override void BuildShapes(List<ShapePart> parts, Vector3 scale) { }
}
