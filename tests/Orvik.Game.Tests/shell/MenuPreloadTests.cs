// The menu's assets loaded ahead of its build, as the program does while its window opens: the scene built after is
// the scene built without, object for object, asset for asset, with the same log.
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.Rendering;
using Orvik.Platform.Scenes;
using Orvik.Platform.UI;
using Orvik.Platform.Video;

namespace Orvik.Game.Tests;

public class MenuPreloadTests
{
    static Runtime NewRuntime()
    {
        var runtime = new Runtime();
        SceneFiles.Install(runtime);
        runtime.Input.ScreenSize = new Vector2(1280, 720);
        MoviePlayer.For(runtime).Decoder = null;
        return runtime;
    }

    [Fact]
    public async Task The_menu_built_after_its_assets_were_loaded_ahead_is_the_menu_built_without()
    {
        var plain = NewRuntime();
        var ahead = NewRuntime();
        var wanted = ScenePreload.AssetsOf(ahead.Assets, PauseMenu.MainMenuScene);
        Assert.Contains(wanted, a => a.Type == typeof(Material) && a.Path == "materials/MenuBackground.json");
        await ScenePreload.Start(ahead.Assets, PauseMenu.MainMenuScene, threads: 4);

        var a = plain.LoadSceneNow(PauseMenu.MainMenuScene);
        var b = ahead.LoadSceneNow(PauseMenu.MainMenuScene);
        plain.RunFrames(3);
        ahead.RunFrames(3);
        Assert.Equal(Describe(a), Describe(b));
        Assert.Equal(plain.Log.Entries.Select(e => e.Message), ahead.Log.Entries.Select(e => e.Message));
        // What was loaded ahead is what the build took: one object per asset.
        foreach (var (type, path) in wanted)
            Assert.Same(ahead.Assets.Load(type, path), ahead.Assets.Load(type, path));
        var backdrop = b.Find("Backdrop")!.GetComponent<ModelRenderer>()!;
        Assert.Same(ahead.Assets.Load<Material>("materials/MenuBackground.json"), backdrop.Material);
    }

    static List<string> Describe(Scene scene)
    {
        var lines = new List<string>();
        foreach (var go in scene.AllObjects())
        {
            lines.Add($"{go.Name} at {go.Transform.Position} active {go.ActiveInHierarchy}");
            foreach (var r in go.GetComponents<ModelRenderer>())
                lines.Add($"  model {r.Model?.AssetPath} material {r.Material?.AssetPath} texture {r.Material?.MainTexture?.Name}");
            foreach (var t in go.GetComponents<Text>())
                lines.Add($"  text {t.Value} in {t.ResolvedFont.AssetPath}");
            foreach (var p in go.GetComponents<ScreenPicture>())
                lines.Add($"  picture {p.Texture?.Name} at {p.PixelInset}");
        }
        return lines;
    }
}
