// A terrain whose layer picture is missing is still drawn: that layer shows the checker, and the log says which.
using Orvik.Desktop.Rendering;
using Orvik.Platform;
using Orvik.Platform.Rendering;

namespace Orvik.Desktop.Tests.Rendering;

/// <summary>
/// Copies the real terrain files to a temporary asset root without one picture, loads the terrain
/// from there, and checks both the model and the log that the load leaves behind.
/// </summary>
public class TerrainFallbackTests
{
    [Fact]
    public void A_missing_layer_texture_draws_the_checker_and_logs_an_error()
    {
        string top = Path.Combine(Path.GetTempPath(), "orvik-terrain-" + Guid.NewGuid().ToString("N"));
        string root = Path.Combine(top, "assets");
        try
        {
            string real = new AssetStore().Root;
            foreach (var dir in new[] { "terrain/Scene1", "terrain/textures" })
            {
                Directory.CreateDirectory(Path.Combine(root, dir));
                // GetFiles does not look into subfolders, so a terrain file kept deeper would need
                // its own entry in the list above.
                foreach (var f in Directory.GetFiles(Path.Combine(real, dir)))
                    if (Path.GetFileName(f) != "grass.png") File.Copy(f, Path.Combine(root, dir, Path.GetFileName(f)));
            }
            var log = new Log();
            // A log of its own holds just what this store reports, which the count below relies
            // on.
            var store = new AssetStore(root) { Log = log };

            var model = TerrainFiles.Load(store, "terrain/Scene1/terrain.json");

            Assert.NotEmpty(model.Chunks);
            Assert.Same(Texture2D.Checker, model.Layers[0].Texture);
            Assert.NotSame(Texture2D.Checker, model.Layers[1].Texture);
            // Single fails on no entry and on a second one, so a complaint about another layer
            // breaks the test too.
            var error = Assert.Single(log.Entries);
            Assert.Equal(LogLevel.Error, error.Level);
            Assert.StartsWith("terrain/Scene1/terrain.json: layer 0 \"Grass\": terrain/textures/grass.png: file not found", error.Message);
        }
        finally
        {
            Directory.Delete(top, recursive: true);
        }
    }
}
