// Reads a terrain description (terrain.json with its height and weight files) into what the renderer draws, or
// turns the terrain data a scene's physics already holds into it, so the ground seen is the ground driven on.
using System.Numerics;
using System.Text.Json;
using Orvik.Platform;
using Orvik.Platform.Physics;
using Orvik.Platform.Rendering;

namespace Orvik.Desktop.Rendering;

public static class TerrainFiles
{
    public static TerrainModel Load(AssetStore store, string path)
    {
        string full = store.FullPath(path);
        if (!File.Exists(full)) throw new AssetException(path, $"file not found under {store.Root}.");
        string dir = Path.GetDirectoryName(path)!.Replace('\\', '/');
        using var doc = JsonDocument.Parse(File.ReadAllText(full));
        var root = doc.RootElement;
        try
        {
            var size = root.GetProperty("size");
            var s = new Vector3(size[0].GetSingle(), size[1].GetSingle(), size[2].GetSingle());
            int res = root.GetProperty("heightmapResolution").GetInt32();
            var raw = File.ReadAllBytes(store.FullPath(dir + "/" + root.GetProperty("heights").GetString()));
            if (raw.Length != res * res * 2)
                throw new AssetException(path, $"$.heights: {raw.Length} bytes for a {res}x{res} grid of 16-bit heights.");
            var heights = new float[res * res];
            for (int i = 0; i < heights.Length; i++) heights[i] = (raw[2 * i] | (raw[2 * i + 1] << 8)) / 65535f;
            var model = new TerrainModel();
            model.Build(heights, res, s);
            model.Weights = store.Load<Texture2D>(dir + "/" + root.GetProperty("weights").GetString());
            model.Weights.WrapMode = TextureWrapMode.Clamp;
            int k = 0;
            foreach (var layer in root.GetProperty("layers").EnumerateArray())
            {
                if (k >= 4) break;
                var view = model.Layers[k++];
                view.Texture = store.Load<Texture2D>(layer.GetProperty("texture").GetString()!);
                if (layer.TryGetProperty("tileSize", out var tile)) view.TileSize = new Vector2(tile[0].GetSingle(), tile[1].GetSingle());
                if (layer.TryGetProperty("normalMap", out var nm)) view.NormalMap = store.Load<Texture2D>(nm.GetString()!);
            }
            return model;
        }
        catch (KeyNotFoundException e)
        {
            throw new AssetException(path, $"a required field is missing ({e.Message}).");
        }
        catch (InvalidOperationException e)
        {
            throw new AssetException(path, $"a field has the wrong kind of value ({e.Message}).");
        }
    }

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
            if (!string.IsNullOrEmpty(layer.Texture)) view.Texture = store.Load<Texture2D>(layer.Texture);
            if (!string.IsNullOrEmpty(layer.NormalMap)) view.NormalMap = store.Load<Texture2D>(layer.NormalMap);
        }
        return model;
    }
}
