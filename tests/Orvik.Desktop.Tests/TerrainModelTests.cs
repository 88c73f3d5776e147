// The drawn terrain made from the physics' terrain data is the one read from the file: same surface, same
// weights the same way round, same layer textures and tiling. Otherwise the wheels would drive on a road the
// player does not see.
using Orvik.Desktop.Rendering;
using Orvik.Platform;
using Orvik.Platform.Physics;

namespace Orvik.Desktop.Tests;

public class TerrainModelTests
{
    [Fact]
    public void TheDrawnTerrainFromTerrainDataMatchesTheFile()
    {
        var store = new AssetStore();
        const string path = "terrain/Scene1/terrain.json";
        var fromFile = TerrainFiles.Load(store, path);
        var data = store.Load<TerrainData>(path);
        var fromData = TerrainFiles.FromData(store, data);

        Assert.Equal(fromFile.Chunks.Count, fromData.Chunks.Count);
        for (int c = 0; c < fromFile.Chunks.Count; c += 7)
        {
            var a = fromFile.Chunks[c].Vertices;
            var b = fromData.Chunks[c].Vertices;
            Assert.Equal(a.Length, b.Length);
            for (int i = 0; i < a.Length; i += 13)
                Assert.True((a[i] - b[i]).Length() < 1e-3f, $"chunk {c} vertex {i}: {a[i]} vs {b[i]}");
        }

        var wa = fromFile.Weights!;
        var wb = fromData.Weights!;
        Assert.Equal((wa.Width, wa.Height), (wb.Width, wb.Height));
        int differing = 0;
        for (int i = 0; i < wa.Pixels.Length; i++)
            if (Math.Abs(wa.Pixels[i] - wb.Pixels[i]) > 1) differing++;
        Assert.Equal(0, differing);

        for (int k = 0; k < 4; k++)
        {
            Assert.Same(fromFile.Layers[k].Texture, fromData.Layers[k].Texture);
            Assert.Same(fromFile.Layers[k].NormalMap, fromData.Layers[k].NormalMap);
            Assert.Equal(fromFile.Layers[k].TileSize, fromData.Layers[k].TileSize);
        }
    }
}
