// Turns terrain data (a scene's physics terrain, or a description file read by the same loader) into what the
// renderer draws, so the ground seen is the ground driven on.
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.Physics;
using Orvik.Platform.Rendering;

namespace Orvik.Desktop.Rendering;

public static class TerrainFiles
{
    /// <summary>The drawn form of a terrain description file, read by the same loader the physics uses.</summary>
    public static TerrainModel Load(AssetStore store, string path) => FromData(store, store.Load<TerrainData>(path));

    /// <summary>The drawn form of terrain data: its heights, its first four weight layers and their textures.</summary>
    public static TerrainModel FromData(AssetStore store, TerrainData data)
    {
        var model = new TerrainModel();
        model.Build(data.Heights, data.HeightmapResolution, data.Size);
        int res = data.AlphamapResolution, layers = data.AlphamapLayers;
        var weights = new Texture2D(res, res, data.Name + " weights", mipMaps: false) { WrapMode = TextureWrapMode.Clamp, FilterMode = FilterMode.Bilinear };
        var px = weights.RawPixels;
        var cell = new float[1, 1, layers];
        for (int z = 0; z < res; z++)
            for (int x = 0; x < res; x++)
            {
                data.GetAlphamaps(x, z, 1, 1, cell);
                // The model reads the weight picture with its top row at the minimum z; texture rows run bottom-up.
                int o = ((res - 1 - z) * res + x) * 4;
                for (int k = 0; k < 4; k++) px[o + k] = k < layers ? (byte)Math.Clamp((int)MathF.Round(cell[0, 0, k] * 255f), 0, 255) : (byte)0;
            }
        weights.Apply();
        model.Weights = weights;
        for (int k = 0; k < Math.Min(4, data.Layers.Length); k++)
        {
            var layer = data.Layers[k];
            var view = model.Layers[k];
            view.TileSize = layer.TileSize;
            // A missing picture leaves its layer a checker (and says so), not the whole terrain unseen.
            string usedBy = $"{data.AssetPath}: layer {k} \"{layer.Name}\"";
            if (!string.IsNullOrEmpty(layer.Texture)) view.Texture = Texture2D.LoadOrChecker(store, layer.Texture, usedBy);
            if (!string.IsNullOrEmpty(layer.NormalMap)) view.NormalMap = Texture2D.LoadOrChecker(store, layer.NormalMap, usedBy + " normal map");
        }
        if (!string.IsNullOrEmpty(data.DetailTexture))
            model.Detail = Texture2D.LoadOrChecker(store, data.DetailTexture, $"{data.AssetPath}: detail");
        model.DetailTileSize = data.DetailTileSize;
        model.DetailDistance = data.DetailDistance;
        return model;
    }
}
