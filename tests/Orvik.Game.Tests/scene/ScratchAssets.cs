// A throw-away copy of the game's assets folder in which a test changes a file, to load Scene1 as a designer broke it.
using Orvik.Platform;
using Orvik.Platform.Scenes;

namespace Orvik.Game.Tests;

sealed class ScratchGameAssets : IDisposable
{
    static readonly string Real = new AssetStore().Root;
    readonly string _top;
    public string Root { get; }

    public ScratchGameAssets()
    {
        _top = Path.Combine(Path.GetTempPath(), "orvik-assets-" + Guid.NewGuid().ToString("N"));
        Root = Path.Combine(_top, "assets");
        Copy(Real, Root);
    }

    /// <summary>Replaces the first occurrence of a text in a file; the test fails when the text is not there.</summary>
    public void Edit(string relativePath, string find, string replace)
    {
        string full = Path.Combine(Root, relativePath);
        string text = File.ReadAllText(full);
        int at = text.IndexOf(find, StringComparison.Ordinal);
        Assert.True(at >= 0, $"\"{find}\" is not in {relativePath}");
        File.WriteAllText(full, text[..at] + replace + text[(at + find.Length)..]);
    }

    public string FullPath(string relativePath) => Path.Combine(Root, relativePath);

    public Runtime NewRuntime()
    {
        var runtime = new Runtime { Assets = new AssetStore(Root) };
        SceneFiles.Install(runtime);
        return runtime;
    }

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
