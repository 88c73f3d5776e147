// Where Drive gets its scenes: the scene files under assets/scenes, or "Test", a flat ground with a car built in code.
using System.Numerics;
using Orvik.Game;
using Orvik.Platform;
using Orvik.Platform.Scenes;
using Orvik.ToolKit;

namespace Orvik.Drive;

public static class DriveScenes
{
    public static Scene Load(Runtime runtime, string name)
    {
        if (name == "Test") return BuildTest(runtime);
        SceneFiles.Install(runtime);
        string path;
        try
        {
            path = runtime.Assets.FullPath(SceneFiles.ScenePath(name));
        }
        catch (AssetException e)
        {
            throw new DriveScriptException($"bad scene name \"{name}\": {e.Message}");
        }
        if (!File.Exists(path)) throw new DriveScriptException($"unknown scene \"{name}\": there is no {SceneFiles.ScenePath(name)} under {runtime.Assets.Root}");
        try
        {
            return runtime.LoadSceneNow(name);
        }
        catch (SceneFileException e)
        {
            throw new DriveScriptException(e.Message);
        }
    }

    static Scene BuildTest(Runtime runtime)
    {
        var scene = new Scene("Test", runtime);
        TestCars.Floor(scene, new Vector3(200, 1, 2000), tag: "Road");
        scene.CreateObject("SceneControl").AddComponent<OrvikSceneController>();
        TestCars.Add(scene, "Sedan", new Vector3(0, 0.6f, -380));
        return scene;
    }
}
