// Loading scenes from assets/scenes/<Name>.json and object trees from assets/templates/<Name>.json.
// Everything is built dormant and woken only when the whole file applied without error. Format: docs/scene-format.md.
namespace Orvik.Platform.Scenes;

public static class SceneFiles
{
    /// <summary>Written before a template name where an object reference is expected: "template:MainControl".</summary>
    public const string TemplatePrefix = "template:";

    /// <summary>Lets the runtime load scenes by name: LoadScene, LoadSceneNow and ReloadScene read scene files.</summary>
    public static void Install(Runtime runtime) => runtime.SceneSource = Load;

    public static string ScenePath(string name) => $"scenes/{name}.json";
    public static string TemplatePath(string name) => $"templates/{name}.json";

    /// <summary>
    /// Builds the scene from its file. The scene is not made active (use Runtime.LoadSceneNow for that).
    /// A broken file throws <see cref="SceneFileException"/> and leaves nothing of the new scene behind.
    /// </summary>
    public static Scene Load(Runtime runtime, string name)
    {
        var source = ReadSceneFile(runtime.Assets, name);
        var scene = new Scene(name, runtime) { SourcePath = source.FullPath };
        try
        {
            var roots = new SceneBuilder(scene).BuildScene(source, name);
            SceneBuilder.WakeAll(scene, roots);
        }
        catch
        {
            scene.Unload();
            throw;
        }
        return scene;
    }

    /// <summary>A live copy of a template in the scene, under the parent when one is given.</summary>
    public static GameObject LoadTemplate(Scene scene, string name, GameObject? parent = null)
    {
        var builder = new SceneBuilder(scene);
        try
        {
            var root = builder.BuildTemplate(name, parent);
            SceneBuilder.WakeAll(scene, [root]);
            return root;
        }
        catch
        {
            builder.DiscardCreated();
            throw;
        }
    }

    /// <summary>
    /// The scene's prefab of a template: a dormant tree outside the scene, the same object a "template:Name" field gets.
    /// Copy it with <see cref="Scene.Instantiate(GameObject, GameObject?)"/> on the scene; never change it.
    /// </summary>
    public static GameObject Prefab(Scene scene, string name) => new SceneBuilder(scene).Prefab(name);

    /// <summary>How messages name a file: the assets folder's own name, then the path below it.</summary>
    public static string DisplayName(AssetStore assets, string relativePath)
        => $"{Path.GetFileName(assets.Root.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar))}/{relativePath}";

    internal static JsonSource ReadSceneFile(AssetStore assets, string name)
    {
        string relative = ScenePath(name);
        string display = DisplayName(assets, relative);
        if (string.IsNullOrWhiteSpace(name)) throw new SceneFileException(display, "$", "a scene needs a name");
        string full;
        try
        {
            full = assets.FullPath(relative);
        }
        catch (AssetException e)
        {
            throw new SceneFileException(display, "$", e.Message, inner: e);
        }
        if (!File.Exists(full)) throw new SceneFileException(display, "$", "the file does not exist");
        return JsonSource.Read(full, display);
    }
}
