// The drawn terrain is the physics' terrain: every drawn vertex stands at the height the wheels find there, the
// weight picture the shader samples at a vertex's texture coordinates holds the weights the ground rules read at
// that point, and the layers carry the file's textures and tiling. Otherwise the wheels would drive on a road the
// player does not see.
using System.Numerics;
using Orvik.Desktop.Rendering;
using Orvik.Platform;
using Orvik.Platform.Physics;

namespace Orvik.Desktop.Tests.Rendering;

public class TerrainModelTests
{
    [Fact]
    public void TheDrawnTerrainIsTheGroundThePhysicsDrivesOn()
    {
        var store = new AssetStore();
        const string path = "terrain/Scene1/terrain.json";
        var data = store.Load<TerrainData>(path);
        var model = TerrainFiles.Load(store, path);

        var weights = model.Weights!;
        int res = data.AlphamapResolution;
        Assert.Equal((res, res), (weights.Width, weights.Height));
        int checkedVertices = 0;
        for (int c = 0; c < model.Chunks.Count; c += 5)
        {
            var mesh = model.Chunks[c];
            var verts = mesh.Vertices;
            int rowLength = 1;
            while (rowLength < verts.Length && verts[rowLength].Z == verts[0].Z) rowLength++;
            for (int i = 0; i + rowLength + 1 < verts.Length; i += 11)
            {
                Vector3 v = verts[i];
                Assert.True(MathF.Abs(v.Y - data.HeightAtLocal(v.X, v.Z)) < 1e-3f, $"chunk {c} vertex {i} at {v}: ground at {data.HeightAtLocal(v.X, v.Z)}");
                if ((i + 1) % rowLength == 0) continue;

                // Vertices sit on weight-cell corners; at the cell's centre the shader's bilinear read is that one
                // cell, which is the cell the ground rules read under the point. UV runs linearly across the quad.
                Vector3 centre = (verts[i] + verts[i + 1 + rowLength]) / 2;
                Vector2 uv = (mesh.UV[i] + mesh.UV[i + 1 + rowLength]) / 2;
                int cx = (int)(centre.X / data.Size.X * res), cz = (int)(centre.Z / data.Size.Z * res);
                var texel = weights.GetPixelBilinear(uv.X, uv.Y);
                for (int k = 0; k < Math.Min(4, data.AlphamapLayers); k++)
                {
                    float drawn = k switch { 0 => texel.R, 1 => texel.G, 2 => texel.B, _ => texel.A };
                    Assert.True(MathF.Abs(drawn - data.GetAlphamapWeight(cx, cz, k)) < 0.01f,
                        $"layer {k} at {centre}: drawn {drawn}, physics {data.GetAlphamapWeight(cx, cz, k)}");
                }
                checkedVertices++;
            }
        }
        Assert.True(checkedVertices > 1000, $"only {checkedVertices} vertices compared");

        for (int k = 0; k < Math.Min(4, data.Layers.Length); k++)
        {
            Assert.Same(store.Load<Orvik.Platform.Rendering.Texture2D>(data.Layers[k].Texture!), model.Layers[k].Texture);
            Assert.Equal(data.Layers[k].TileSize, model.Layers[k].TileSize);
        }
    }
}
