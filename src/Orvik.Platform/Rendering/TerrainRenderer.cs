// Draws a terrain: its height map as a surface whose ground textures are blended by the weight map.
// The object's position is the terrain's minimum corner.
namespace Orvik.Platform.Rendering;

public sealed class TerrainRenderer : Component
{
    RenderWorld? _world;

    /// <summary>The terrain description under assets/ ("terrain/Scene1/terrain.json": size, heights, weights, layers).</summary>
    public string TerrainFile { get; set; } = "";

    public bool CastShadows { get; set; } = true;

    /// <summary>Shine of each ground layer, in layer order (asphalt a little, grass none).</summary>
    public float[] LayerGlossiness { get; set; } = Array.Empty<float>();

    protected internal override void OnEnable() => (_world = RenderWorld.Of(Scene)).Add(this);
    protected internal override void OnDisable() => _world?.Remove(this);
}
