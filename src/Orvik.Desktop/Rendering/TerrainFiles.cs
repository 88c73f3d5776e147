// Reads a terrain description (terrain.json with its height and weight files) into what the renderer draws.
using System.Numerics;
using System.Text.Json;
using Orvik.Platform;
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
}
