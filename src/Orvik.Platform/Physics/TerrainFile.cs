// Reads a terrain description file into TerrainData, headless: terrain.json with its 16-bit height grid and its
// RGBA weight picture. Scene files then write "TerrainData": "terrain/Scene1/terrain.json".
//
//   {"size": [x, y, z], "heightmapResolution": 513, "heights": "heights.r16",
//    "alphamapResolution": 512, "weights": "weights.png",
//    "layers": [{"name": "Grass", "texture": "terrain/textures/grass.png", "tileSize": [8, 8], "normalMap": "..."}],
//    "detail": {"texture": "terrain/textures/ground_detail.png", "tileSize": 1, "distance": 30}}
//
// detail (optional): fine grain laid over the layers close to the eye, channel k for layer k (0.5 grey leaves the
// layer as it is), one repeat per tileSize metres, faded out by distance metres from the eye.
// heights: resolution x resolution little-endian uint16, row-major, row j at z = j * size.z / (resolution - 1);
// a value stands for value / 65535 of size.y. weights: alphamapResolution square, channel k is layer k's weight out
// of 255, the first picture row is the minimum z. Files named inside are relative to the description's folder.
using System.Numerics;
using System.Text.Json;
using StbImageSharp;

namespace Orvik.Platform.Physics;

/// <summary>
/// Builds a ready TerrainData from a JSON description and the two files it names, or throws an
/// AssetException that carries the description's path and the JSON place at fault. Load reads the
/// size, resolutions and layer list first and creates the data only once these pass. ReadHeights
/// then fills the data's own array in place, while ReadWeights returns a new array that is handed
/// over whole. The small Read, Required and Optional helpers check one field each, and nothing is
/// kept between calls.
/// </summary>
public static class TerrainFile
{
    /// <summary>Reads the description at a path under the store's root; errors name the file and the field.</summary>
    public static TerrainData Load(AssetStore store, string path)
    {
        var doc = store.ReadJson(path);
        // Every JsonElement below is a view into this document, so values must be copied out as
        // strings, numbers or arrays before the block ends.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new AssetException(path, "$: expected an object.");
            // GetDirectoryName can bring backslashes back on Windows, hence the second Replace.
            // "terrain/Scene1/terrain.json" gives "terrain/Scene1", and a bare "terrain.json"
            // gives an empty folder.
            string dir = Path.GetDirectoryName(path.Replace('\\', '/'))?.Replace('\\', '/') ?? "";

            var size = ReadVector3(path, root, "size");
            if (!TerrainData.UsableSize(size))
                throw new AssetException(path, $"$.size: {size} needs x and z above 0 and at most {LimitsAttribute.Short(TerrainData.MaxExtent)} m, and y 0..{LimitsAttribute.Short(TerrainData.MaxHeight)} m.");
            // At least 2, because samples lie size / (resolution - 1) apart and a single one would
            // divide by zero.
            int res = ReadInt(path, root, "heightmapResolution", 2, 8193);
            int alphaRes = ReadInt(path, root, "alphamapResolution", 1, 8192);
            var layers = ReadLayers(path, root);

            var data = new TerrainData(path) { AssetPath = path };
            // Set before Heights is passed on: ReadHeights fills that array to its full length
            // from a file measured against res, so the two have to agree.
            data.HeightmapResolution = res;
            data.Size = size;
            ReadHeights(store, path, dir, root, res, data.Heights);
            // The heights were written straight into the array, so the data has to be told
            // afterwards.
            data.HeightsChanged();
            data.Layers = layers;
            data.AlphamapResolution = alphaRes;
            data.SetAlphamaps(0, 0, ReadWeights(store, path, dir, root, alphaRes, layers.Length));
            ReadDetail(path, root, data);
            return data;
        }
    }

    static void ReadHeights(AssetStore store, string path, string dir, JsonElement root, int res, float[] heights)
    {
        string file = ReadFileName(store, path, dir, root, "heights", out string full);
        // Two bytes a sample: a resolution of 513 needs 2 * 513 * 513 = 526338 bytes. The length
        // is compared before the file is read, so one of the wrong size is never loaded.
        long expected = 2L * res * res;
        long length = new FileInfo(full).Length;
        if (length != expected)
            throw new AssetException(path, $"$.heights: {file} has {length} bytes; a {res} x {res} grid of 16-bit heights needs {expected}.");
        var raw = File.ReadAllBytes(full);
        // Low byte first. Bytes 00 80 (hex) make 32768, stored as about 0.5; the result stays a
        // 0..1 fraction, not yet multiplied by size.y.
        for (int i = 0; i < heights.Length; i++) heights[i] = (raw[2 * i] | (raw[2 * i + 1] << 8)) / 65535f;
    }

    static float[,,] ReadWeights(AssetStore store, string path, string dir, JsonElement root, int res, int layers)
    {
        string file = ReadFileName(store, path, dir, root, "weights", out string full);
        // With a fifth layer, px[b + l] would run on into the next pixel's red, and past the
        // array's end at the last pixel.
        if (layers > 4) throw new AssetException(path, $"$.layers: {layers} layers, but the RGBA weight picture holds only 4.");
        ImageResult img;
        try
        {
            // Asking for RGBA gives four bytes a pixel whatever the picture holds, which the index
            // below relies on. A picture without alpha gets 255 there, so a fourth layer would
            // have full weight everywhere.
            img = ImageResult.FromMemory(File.ReadAllBytes(full), ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e)
        {
            throw new AssetException(path, $"$.weights: {file} is not a picture that can be read ({e.Message}).");
        }
        if (img.Width != res || img.Height != res)
            throw new AssetException(path, $"$.weights: {file} is {img.Width} x {img.Height}; alphamapResolution asks for {res} x {res}.");
        var weights = new float[res, res, layers];
        var px = img.Data;
        for (int z = 0; z < res; z++)
            for (int x = 0; x < res; x++)
            {
                int b = (z * res + x) * 4;     // first picture row is the minimum z
                // Channels beyond the layer count are ignored, and the weights of a point are not
                // scaled to add up to 1.
                for (int l = 0; l < layers; l++) weights[z, x, l] = px[b + l] / 255f;
            }
        return weights;
    }

    static TerrainLayer[] ReadLayers(string path, JsonElement root)
    {
        var arr = Required(path, root, "layers");
        if (arr.ValueKind != JsonValueKind.Array || arr.GetArrayLength() == 0)
            throw new AssetException(path, "$.layers: expected a list of at least one layer.");
        var layers = new TerrainLayer[arr.GetArrayLength()];
        int i = 0;
        foreach (var e in arr.EnumerateArray())
        {
            string at = $"$.layers[{i}]";
            if (e.ValueKind != JsonValueKind.Object) throw new AssetException(path, $"{at}: expected an object.");
            // Only a missing or null name gets the fallback, counted from 0: an unnamed third
            // layer becomes "Layer2".
            var layer = new TerrainLayer { Name = OptionalString(path, e, "name", at) ?? "Layer" + i };
            layer.Texture = OptionalString(path, e, "texture", at);
            layer.NormalMap = OptionalString(path, e, "normalMap", at);
            // Without the field the layer keeps the tile size it was created with; an explicit
            // null is refused.
            if (e.TryGetProperty("tileSize", out var tile))
            {
                if (tile.ValueKind != JsonValueKind.Array || tile.GetArrayLength() != 2 || !tile[0].TryGetSingle(out float tx) || !tile[1].TryGetSingle(out float tz)
                    || !(tx > 0) || !(tz > 0) || !float.IsFinite(tx) || !float.IsFinite(tz))
                    throw new AssetException(path, $"{at}.tileSize: expected [x, z] with both above 0.");
                // The vector's Y holds the tile's length along z.
                layer.TileSize = new Vector2(tx, tz);
            }
            layers[i++] = layer;
        }
        return layers;
    }

    /// <summary>
    /// Gives back the name as written, for messages, and the full path for opening the file.
    /// </summary>
    static string ReadFileName(AssetStore store, string path, string dir, JsonElement root, string field, out string full)
    {
        var v = Required(path, root, field);
        if (v.ValueKind != JsonValueKind.String || v.GetString() is not { Length: > 0 } name)
            throw new AssetException(path, $"$.{field}: expected a file name.");
        string relative = dir.Length > 0 ? dir + "/" + name : name;
        try
        {
            full = store.FullPath(relative);
        }
        catch (AssetException e)
        {
            // Thrown again so that the error names the description and its field rather than only
            // the path that was refused.
            throw new AssetException(path, $"$.{field}: {e.Message}");
        }
        if (!File.Exists(full)) throw new AssetException(path, $"$.{field}: {relative} not found under {store.Root}.");
        return name;
    }

    /// <summary>
    /// A JSON null counts as present here; the callers' kind checks turn it away. The object's own
    /// kind must be checked beforehand, since TryGetProperty throws on anything else.
    /// </summary>
    static JsonElement Required(string path, JsonElement obj, string field)
    {
        if (!obj.TryGetProperty(field, out var v)) throw new AssetException(path, $"$.{field}: missing.");
        return v;
    }

    static int ReadInt(string path, JsonElement obj, string field, int min, int max)
    {
        var v = Required(path, obj, field);
        // The kind is tested first because TryGetInt32 throws on a non-number. Both bounds are
        // allowed, and 513.0 is refused as not written whole.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n) || n < min || n > max)
            throw new AssetException(path, $"$.{field}: expected a whole number {min}..{max}, found {v.GetRawText()}.");
        return n;
    }

    static Vector3 ReadVector3(string path, JsonElement obj, string field)
    {
        var v = Required(path, obj, field);
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 3 && v[0].ValueKind == JsonValueKind.Number
            && v[1].ValueKind == JsonValueKind.Number && v[2].ValueKind == JsonValueKind.Number)
        {
            var r = new Vector3(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle());
            // A number too large for a float can come out as infinity; it falls through to the
            // same error as a wrong shape.
            if (MathX.IsFinite(r)) return r;
        }
        throw new AssetException(path, $"$.{field}: expected [x, y, z], found {v.GetRawText()}.");
    }

    static void ReadDetail(string path, JsonElement root, TerrainData data)
    {
        if (!root.TryGetProperty("detail", out var e) || e.ValueKind == JsonValueKind.Null) return;
        if (e.ValueKind != JsonValueKind.Object) throw new AssetException(path, "$.detail: expected an object.");
        data.DetailTexture = OptionalString(path, e, "texture", "$.detail");
        // The current value is the fallback, so an absent field leaves the data's default alone.
        data.DetailTileSize = OptionalPositive(path, e, "tileSize", "$.detail", data.DetailTileSize);
        data.DetailDistance = OptionalPositive(path, e, "distance", "$.detail", data.DetailDistance);
    }

    /// <summary>
    /// Only an absent field gives the fallback; null is an error here, unlike in OptionalString.
    /// </summary>
    static float OptionalPositive(string path, JsonElement obj, string field, string at, float fallback)
    {
        if (!obj.TryGetProperty(field, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !(f > 0) || !float.IsFinite(f))
            throw new AssetException(path, $"{at}.{field}: expected a number above 0.");
        return f;
    }

    static string? OptionalString(string path, JsonElement obj, string field, string at)
    {
        if (!obj.TryGetProperty(field, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) throw new AssetException(path, $"{at}.{field}: expected a string.");
        return v.GetString();
    }
}
