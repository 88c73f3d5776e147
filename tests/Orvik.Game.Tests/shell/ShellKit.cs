// Small helpers for the game-shell tests: scenes by name, a scratch assets folder with picture folders and clips.
using Orvik.Platform;
using Orvik.Platform.Rendering;

namespace Orvik.Game.Tests;

sealed class ScratchShellAssets : IDisposable
{
    public string Root { get; }

    public ScratchShellAssets()
    {
        Root = Path.Combine(Path.GetTempPath(), "orvik-shell-" + Guid.NewGuid().ToString("N"), "assets");
        Directory.CreateDirectory(Path.Combine(Root, "scenes"));
    }

    /// <summary>Copies a real asset (a picture, a clip) under a new name.</summary>
    public void CopyAsset(string from, string to)
    {
        string target = Path.Combine(Root, to);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(Path.Combine(AssetStore.FindDefaultRoot(), from), target, overwrite: true);
    }

    public void Write(string relative, string text)
    {
        string target = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllText(target, text);
    }

    /// <summary>A folder of n small pictures named frame_00.png ... (any real PNG will do).</summary>
    public void PictureFolder(string folder, int n)
    {
        for (int i = 0; i < n; i++) CopyAsset("ui/needle.png", $"pictures/{folder}/frame_{i:00}.png");
    }

    public Runtime NewRuntime()
    {
        var r = new Runtime { Assets = new AssetStore(Root), RethrowComponentExceptions = true };
        return r;
    }

    public void Dispose()
    {
        try { Directory.Delete(Path.GetDirectoryName(Root)!, recursive: true); } catch (IOException) { }
    }
}

static class ShellKit
{
    /// <summary>A runtime whose scenes are empty scenes built by name; names not in the list do not exist.</summary>
    public static Runtime RuntimeWithScenes(params string[] names)
    {
        var r = new Runtime { RethrowComponentExceptions = true };
        r.SceneSource = (rt, name) => Array.IndexOf(names, name) >= 0
            ? new Scene(name, rt)
            : throw new Orvik.Platform.Scenes.SceneFileException($"assets/scenes/{name}.json", "$", "the file does not exist");
        return r;
    }

    public static Texture2D Picture(string name) => new(2, 2, name, mipMaps: false);
}
