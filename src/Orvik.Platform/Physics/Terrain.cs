// A terrain in the scene: its data at the object's position (terrains do not turn or scale). The first enabled
// terrain of a scene is its active terrain.
using System.Numerics;

namespace Orvik.Platform.Physics;

public sealed class Terrain : Component
{
    TerrainData? _data;

    public TerrainData? TerrainData
    {
        get => _data;
        set { _data = value; GetComponent<TerrainCollider>()?.DataChanged(); }
    }

    /// <summary>The scene's active terrain: the first one enabled that is still enabled, or null.</summary>
    public static Terrain? ActiveTerrain(Scene scene) => scene.TryGetService<PhysicsWorld>()?.ActiveTerrain;

    /// <summary>World position of the terrain's minimum corner.</summary>
    public Vector3 GetPosition() => Transform.Position;

    /// <summary>World y of the surface under a world point (clamped to the terrain's edges); the base height without data.</summary>
    public float SampleHeight(Vector3 worldPosition)
    {
        Vector3 p = Transform.Position;
        if (_data is null) return p.Y;
        return p.Y + _data.HeightAtLocal(worldPosition.X - p.X, worldPosition.Z - p.Z);
    }

    /// <summary>Whether a world point lies over the terrain.</summary>
    public bool Contains(Vector3 worldPosition)
    {
        if (_data is null) return false;
        Vector3 p = Transform.Position;
        float x = worldPosition.X - p.X, z = worldPosition.Z - p.Z;
        return x >= 0 && z >= 0 && x <= _data.Size.X && z <= _data.Size.Z;
    }

    /// <summary>
    /// Texture weights of the weight-map cell under a world point, one per layer, into a span of at least
    /// AlphamapLayers; false (nothing written) when the point is not over the terrain.
    /// </summary>
    public bool GetWeightsAt(Vector3 worldPosition, Span<float> weights)
    {
        if (_data is null) return false;
        Vector3 p = Transform.Position;
        var size = _data.Size;
        float fx = (worldPosition.X - p.X) / size.X * _data.AlphamapWidth;
        float fz = (worldPosition.Z - p.Z) / size.Z * _data.AlphamapHeight;
        if (!(fx >= 0) || !(fz >= 0)) return false;
        int x = (int)fx, z = (int)fz;
        if (x >= _data.AlphamapWidth || z >= _data.AlphamapHeight) return false;
        int layers = Math.Min(weights.Length, _data.AlphamapLayers);
        for (int l = 0; l < layers; l++) weights[l] = _data.GetAlphamapWeight(x, z, l);
        return true;
    }

    protected internal override void OnEnable() => PhysicsWorld.Of(Scene).AddTerrain(this);

    protected internal override void OnDisable() => Scene.TryGetService<PhysicsWorld>()?.RemoveTerrain(this);
}
