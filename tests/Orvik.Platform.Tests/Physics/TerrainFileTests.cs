// Terrain description files and surface material files read headless: the game's own terrain, small fixtures
// with known heights and weights, and broken files whose errors name the file and the field.
using System.Numerics;
using Orvik.Platform.Physics;
using StbImageWriteSharp;

namespace Orvik.Platform.Tests.Physics;

/// <summary>
/// Checks how terrain descriptions and surface material files are loaded from disk, from good input
/// through to the wording of errors. Each test writes small files into a temporary asset folder
/// made for that test instance, loads them through a new AssetStore on that folder, and compares
/// the result with values worked out by hand. WriteFixture lays down one valid terrain, and the
/// tests vary it by replacing text in the shared Description, so that text, the height formula and
/// the weight picture must stay in step. One test reads the game's own terrain through a store
/// given no folder.
/// </summary>
public sealed class TerrainFileTests : IDisposable
{
    /// <summary>
    /// The new Guid gives each instance its own folder, so tests running side by side do not
    /// overwrite each other's files. The extra "assets" level leaves a folder above the asset root
    /// that still belongs to the test.
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "orvik-terrain-" + Guid.NewGuid().ToString("N"), "assets");

    public TerrainFileTests() => Directory.CreateDirectory(_root);

    /// <summary>
    /// Deletes the parent of _root, the folder with the Guid in its name, so nothing of the test's
    /// own tree stays behind. An IOException, such as from a file still open, is swallowed so that
    /// cleanup does not fail a test; other exception types still come through.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(Path.GetDirectoryName(_root)!, true); } catch (IOException) { }
    }

    void Write(string relative, byte[] bytes)
    {
        var full = Path.Combine(_root, relative);
        // WriteAllBytes does not create folders, so nested paths such as terrain/Fix need this
        // first. Writing the same path again replaces the earlier content.
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    void Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Builds a raw height file: two bytes per sample, low byte first, row after row of increasing
    /// z with x running fastest. For res 3 that is 18 bytes, and the value 1000 (0x03E8) is stored
    /// as E8 03.
    /// </summary>
    static byte[] Heights(int res, Func<int, int, ushort> value)
    {
        var b = new byte[res * res * 2];
        for (int z = 0; z < res; z++)
            for (int x = 0; x < res; x++)
            {
                ushort v = value(x, z);
                b[2 * (z * res + x)] = (byte)v;
                b[2 * (z * res + x) + 1] = (byte)(v >> 8);
            }
        return b;
    }

    /// <summary>
    /// Encodes a picture from a function of column and row, with row 0 at the top. All four
    /// channels are kept because each one carries the weight of one terrain layer, alpha being the
    /// fourth.
    /// </summary>
    static byte[] Png(int w, int h, Func<int, int, (byte r, byte g, byte b, byte a)> texel)
    {
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var (r, g, b, a) = texel(x, y);
                int i = (y * w + x) * 4;
                rgba[i] = r; rgba[i + 1] = g; rgba[i + 2] = b; rgba[i + 3] = a;
            }
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(rgba, w, h, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>
    /// The height of 65.535 m makes one raw unit of the 16-bit range 1 mm, which is why 1000 stands
    /// for 1 m. Tests edit this text by exact match, spacing included: after a change here, a
    /// search string that no longer occurs would leave the description unaltered. The leading
    /// remark also makes each load prove that comments are accepted.
    /// </summary>
    const string Description = """
        // a 3 x 3 height grid over 20 x 20 m, 2 x 2 weight cells
        { "size": [20, 65.535, 20], "heightmapResolution": 3, "heights": "h.r16",
          "alphamapResolution": 2, "weights": "w.png",
          "layers": [ { "name": "Grass", "texture": "t/grass.png", "tileSize": [4, 5] }, { "name": "Asphalt", "normalMap": "t/n.png" },
                      { "name": "Dirt" }, { "name": "Sand" } ] }
        """;

    /// <summary>
    /// Writes all three files on each call, so a second call in one test puts back whatever the
    /// first one changed. A null argument means the valid default.
    /// </summary>
    void WriteFixture(string description = Description, byte[]? heights = null, byte[]? weights = null)
    {
        Write("terrain/Fix/terrain.json", description);
        // Height rises by 1 m per column (value 1000 = 1 m) and by 0.1 m per row.
        Write("terrain/Fix/h.r16", heights ?? Heights(3, (x, z) => (ushort)(1000 * x + 100 * z)));
        // Top picture row is the minimum z: (0,0) grass, (1,0) asphalt, (0,1) dirt, (1,1) sand with some asphalt.
        Write("terrain/Fix/w.png", weights ?? Png(2, 2, (x, y) => (x, y) switch
        {
            (0, 0) => (255, 0, 0, 0),
            (1, 0) => (0, 255, 0, 0),
            (0, 1) => (0, 0, 255, 0),
            _ => (0, 55, 0, 200),
        }));
    }

    /// <summary>
    /// Expected heights follow from the fixture formula: local (20, 10) is sample (2, 1), 2000 +
    /// 100 = 2100 units or 2.1 m. Local (10, 5) lies halfway between samples of 1.0 m and 1.1 m,
    /// giving 1.05 m. Weights are the channel bytes divided by 255, addressed by x, z and layer.
    /// </summary>
    [Fact]
    public void A_description_gives_size_heights_weights_and_layers()
    {
        WriteFixture();
        var data = new AssetStore(_root).Load<TerrainData>("terrain/Fix/terrain.json");

        Assert.Equal(new Vector3(20, 65.535f, 20), data.Size);
        Assert.Equal(3, data.HeightmapResolution);
        Assert.Equal("terrain/Fix/terrain.json", data.AssetPath);
        // Sample (x, z) stands at x * 10 m, z * 10 m.
        Assert.Equal(2.1f, data.HeightAtLocal(20, 10), 3);
        Assert.Equal(0.1f, data.HeightAtLocal(0, 10), 3);
        Assert.Equal(1.05f, data.HeightAtLocal(10, 5), 3);

        Assert.Equal(new[] { "Grass", "Asphalt", "Dirt", "Sand" }, data.Layers.Select(l => l.Name));
        Assert.Equal("t/grass.png", data.Layers[0].Texture);
        Assert.Equal(new Vector2(4, 5), data.Layers[0].TileSize);
        Assert.Equal("t/n.png", data.Layers[1].NormalMap);
        Assert.Equal(2, data.AlphamapResolution);
        Assert.Equal(1f, data.GetAlphamapWeight(0, 0, 0));
        Assert.Equal(1f, data.GetAlphamapWeight(1, 0, 1));
        Assert.Equal(1f, data.GetAlphamapWeight(0, 1, 2));
        Assert.Equal(55f / 255f, data.GetAlphamapWeight(1, 1, 1), 5);
        Assert.Equal(200f / 255f, data.GetAlphamapWeight(1, 1, 3), 5);
    }

    [Fact]
    public void A_detail_grain_is_read_with_its_repeat_and_reach_and_is_none_when_left_out()
    {
        // The detail block is slipped in behind a field the description already has, which keeps
        // the JSON valid.
        WriteFixture(Description.Replace("\"alphamapResolution\": 2,", "\"alphamapResolution\": 2, \"detail\": { \"texture\": \"t/d.png\", \"tileSize\": 0.5, \"distance\": 12 },"));
        var data = new AssetStore(_root).Load<TerrainData>("terrain/Fix/terrain.json");
        Assert.Equal(("t/d.png", 0.5f, 12f), (data.DetailTexture, data.DetailTileSize, data.DetailDistance));

        // Overwrites the same path with the plain description. The load below uses a new store, so
        // it cannot be answered with an object the first store loaded.
        WriteFixture();
        var plain = new AssetStore(_root).Load<TerrainData>("terrain/Fix/terrain.json");
        Assert.Null(plain.DetailTexture);
    }

    /// <summary>
    /// With Sand removed, the picture's alpha channel has no layer to feed. In cell (1, 1) asphalt
    /// stays at 55 / 255 although the 200 for sand is dropped, so the remaining weights are not
    /// scaled up to a sum of 1.
    /// </summary>
    [Fact]
    public void Fewer_layers_read_only_their_channels()
    {
        WriteFixture(Description.Replace("""{ "name": "Dirt" }, { "name": "Sand" }""", """{ "name": "Dirt" }"""));
        var data = new AssetStore(_root).Load<TerrainData>("terrain/Fix/terrain.json");
        Assert.Equal(3, data.AlphamapLayers);
        Assert.Equal(55f / 255f, data.GetAlphamapWeight(1, 1, 1), 5);
        Assert.Equal(0f, data.GetAlphamapWeight(1, 1, 2));
    }

    /// <summary>
    /// Each row holds the text to find, its replacement and a part of the expected message. The
    /// numbers come from the fixture: 3 x 3 samples of two bytes make the 18 bytes reported when
    /// the resolution claims 4, and a fifth layer exceeds the four channels of the weight picture.
    /// The row with "../" climbs four levels from terrain/Fix, which ends above the asset root.
    /// </summary>
    public static TheoryData<string, string?, string> BrokenFiles => new()
    {
        // what to break in the description (old => new), or a file to damage, and the words the error must carry
        { "\"size\": [20, 65.535, 20]", "\"size\": [20, 20]", "$.size" },
        { "\"size\": [20, 65.535, 20]", "\"size\": [0, 65.535, 20]", "$.size" },
        { "\"heightmapResolution\": 3", "\"heightmapResolution\": 1", "$.heightmapResolution" },
        { "\"heightmapResolution\": 3", "\"heightmapResolution\": 4", "$.heights: h.r16 has 18 bytes" },
        { "\"heights\": \"h.r16\",", "", "$.heights: missing" },
        { "\"heights\": \"h.r16\"", "\"heights\": \"gone.r16\"", "$.heights: terrain/Fix/gone.r16 not found" },
        { "\"heights\": \"h.r16\"", "\"heights\": \"../../../../outside.r16\"", "$.heights: " },
        { "\"alphamapResolution\": 2", "\"alphamapResolution\": 4", "$.weights: w.png is 2 x 2" },
        { "\"weights\": \"w.png\"", "\"weights\": 5", "$.weights: expected a file name" },
        { "\"tileSize\": [4, 5]", "\"tileSize\": [4, -5]", "$.layers[0].tileSize" },
        { "\"layers\": [", "\"layers\": [ { \"name\": \"Fifth\" },", "$.layers: 5 layers" },
        { "{ \"size\"", "[ { \"size\"", "$: expected an object" },
        { "\"weights\": \"w.png\"", "\"weights\": \"h.r16\"", "$.weights: h.r16 is not a picture" },
        { "\"alphamapResolution\": 2,", "\"alphamapResolution\": 2, \"detail\": \"d.png\",", "$.detail: expected an object" },
        { "\"alphamapResolution\": 2,", "\"alphamapResolution\": 2, \"detail\": { \"texture\": \"d.png\", \"tileSize\": 0 },", "$.detail.tileSize: expected a number above 0" },
        { "\"alphamapResolution\": 2,", "\"alphamapResolution\": 2, \"detail\": { \"texture\": 3 },", "$.detail.texture: expected a string" },
    };

    /// <summary>
    /// Loads the fixture with one edit applied. If a search string stopped matching, the valid
    /// description would load and Assert.Throws would fail, so a stale row cannot pass unnoticed.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_description_names_the_file_and_the_field(string find, string? replace, string words)
    {
        // Close a bracket the array replacement opened, so that only the intended field is wrong.
        string text = Description.Replace(find, replace);
        if (find == "{ \"size\"") text += " ]";
        WriteFixture(text);
        var e = Assert.Throws<AssetException>(() => new AssetStore(_root).Load<TerrainData>("terrain/Fix/terrain.json"));
        // The message must open with the asset path as it was asked for, not the temporary
        // folder's full path.
        Assert.StartsWith("terrain/Fix/terrain.json: ", e.Message);
        Assert.Contains(words, e.Message);
    }

    /// <summary>
    /// The doubled comma sits after the first line break, so the reported line counts from 1. No
    /// height or weight file is written here: the syntax error has to surface before either is
    /// needed.
    /// </summary>
    [Fact]
    public void Bad_json_is_reported_with_its_line()
    {
        Write("terrain/Fix/terrain.json", "{\n  \"size\": [1, 2, 3],,\n}");
        var e = Assert.Throws<AssetException>(() => new AssetStore(_root).Load<TerrainData>("terrain/Fix/terrain.json"));
        Assert.Contains("terrain/Fix/terrain.json: not valid JSON (line 2)", e.Message);
    }

    /// <summary>
    /// Guards the shipped terrain data itself, so editing that terrain can break this test without
    /// any code change.
    /// </summary>
    [Fact]
    public void The_game_terrain_is_flat_asphalt_along_the_straight_and_sand_in_the_dunes()
    {
        var data = new AssetStore().Load<TerrainData>("terrain/Scene1/terrain.json");
        Assert.Equal(new Vector3(1000, 65.535f, 1000), data.Size);
        Assert.Equal(513, data.HeightmapResolution);
        Assert.Equal(512, data.AlphamapResolution);
        Assert.Equal(new[] { "Grass", "Asphalt", "Dirt", "Sand" }, data.Layers.Select(l => l.Name));

        // Placed at (-500, -10, -500): the straight at world x = 0 is at local x = 500, 10 m up.
        foreach (float z in new[] { -400f, -385f, 0f, 399f })
            foreach (float x in new[] { -6.5f, -4.5f, 0f, 4.5f, 6.5f })
            {
                Assert.Equal(10f, data.HeightAtLocal(x + 500, z + 500), 4);
                // Turns metres into a weight cell: 512 cells over 1000 m are about 1.95 m each,
                // and the cast drops the fraction. For x = -6.5 this is 493.5 / 1000 * 512 =
                // 252.67, so cell 252. The cast rounds down only because the local coordinates are
                // positive.
                int cx = (int)((x + 500) / 1000 * 512), cz = (int)((z + 500) / 1000 * 512);
                Assert.True(data.GetAlphamapWeight(cx, cz, 1) > 0.5f, $"asphalt at ({x}, {z})");
            }
        // World -255 and -270 become local 245 and 230 after adding 500, which gives cells 125 and
        // 117.
        int sx = (int)(245f / 1000 * 512), sz = (int)(230f / 1000 * 512);     // world (-255, -270)
        Assert.True(data.GetAlphamapWeight(sx, sz, 3) > 0.5f, "sand in the dunes");
    }

    /// <summary>
    /// Both loads go through one store and must return the same instance, so a change made to a
    /// material through one reference shows through the other.
    /// </summary>
    [Fact]
    public void A_material_file_is_one_shared_object_per_path()
    {
        Write("physics/Ice.json", """
            // slippery
            { "name": "Ice", "dynamicFriction": 0.05, "staticFriction": 0.1, "bounciness": 0.2, "frictionCombine": "Minimum" }
            """);
        var store = new AssetStore(_root);
        var ice = store.Load<PhysicsMaterial>("physics/Ice.json");
        Assert.Same(ice, store.Load<PhysicsMaterial>("physics/Ice.json"));
        Assert.Equal("Ice", ice.Name);
        Assert.Equal("physics/Ice.json", ice.AssetPath);
        Assert.Equal(0.05f, ice.DynamicFriction);
        Assert.Equal(0.1f, ice.StaticFriction);
        Assert.Equal(0.2f, ice.Bounciness);
        Assert.Equal(PhysicsMaterialCombine.Minimum, ice.FrictionCombine);
    }

    /// <summary>
    /// Covers a number out of range, a wrong type, a name outside the enum, an unknown field and a
    /// root that is not an object. An unknown field is an error rather than ignored, so a misspelt
    /// name cannot silently leave a default in place.
    /// </summary>
    [Theory]
    [InlineData("""{ "dynamicFriction": -1 }""", "$.dynamicFriction: expected a number 0..100")]
    [InlineData("""{ "bounciness": "high" }""", "$.bounciness: expected a number 0..1")]
    [InlineData("""{ "frictionCombine": "Sum" }""", "$.frictionCombine: expected one of Average, Minimum, Maximum, Multiply")]
    [InlineData("""{ "grip": 1 }""", "$.grip: unknown field")]
    [InlineData("""[]""", "$: expected an object")]
    public void A_broken_material_file_names_the_field(string text, string words)
    {
        Write("physics/Bad.json", text);
        var e = Assert.Throws<AssetException>(() => new AssetStore(_root).Load<PhysicsMaterial>("physics/Bad.json"));
        Assert.StartsWith("physics/Bad.json: ", e.Message);
        Assert.Contains(words, e.Message);
    }
}
