// The fixture assets folder of the scene-file tests, and scratch copies of it for broken files.
using Orvik.Platform.Scenes;

namespace Orvik.Platform.Tests.Scenes;

internal static class SceneFixtures
{
    static SceneFixtures()
        => AssetStore.RegisterLoader((store, path) => new FixtureText(path, File.ReadAllText(store.FullPath(path))));

    public static string Root => Path.Combine(AppContext.BaseDirectory, "Scenes", "Fixtures");

    /// <summary>A runtime reading scenes from the given assets folder (the fixtures by default).</summary>
    public static Runtime NewRuntime(string? root = null)
    {
        var runtime = new Runtime { Assets = new AssetStore(root ?? Root), RethrowComponentExceptions = true };
        SceneFiles.Install(runtime);
        return runtime;
    }
}

/// <summary>A throw-away copy of the fixtures in a folder named "assets", to which a test adds its own files.</summary>
internal sealed class ScratchAssets : IDisposable
{
    readonly string _top;
    public string Root { get; }

    public ScratchAssets()
    {
        _top = Path.Combine(Path.GetTempPath(), "orvik-scenes-" + Guid.NewGuid().ToString("N"));
        Root = Path.Combine(_top, "assets");
        Copy(SceneFixtures.Root, Root);
    }

    public void Write(string relativePath, string text)
    {
        string full = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    public Runtime NewRuntime() => SceneFixtures.NewRuntime(Root);

    static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) Copy(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_top, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
