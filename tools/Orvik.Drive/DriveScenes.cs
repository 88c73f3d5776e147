// Where Drive gets its scenes: the scene files under assets/scenes, or "Test", a flat ground with a car built in code.
// A scene's AI traffic is parked unless asked for, so that a scripted run of one vehicle depends on nothing else.
using System.Numerics;
using Orvik.Game;
using Orvik.Platform;
using Orvik.Platform.Scenes;
using Orvik.ToolKit;

namespace Orvik.Drive;

public static class DriveScenes
{
    public static Scene Load(Runtime runtime, string name, bool traffic = false)
    {
        var scene = LoadScene(runtime, name);
        if (!traffic) ParkTraffic(scene);
        return scene;
    }

    /// <summary>Every AI-driven vehicle stays where the scene puts it, with nobody in it; its AI scripts and their route movers stop.</summary>
    public static void ParkTraffic(Scene scene)
    {
        // The vehicles stay traffic (their AI is enabled); only nobody asks to drive them.
        foreach (var v in scene.FindObjectsOfType<OrvikVehicleController>(includeInactive: true))
            v._AISettings.AIIsActive = false;
        foreach (var c in scene.FindObjectsOfType<OrvikAIFollowTargetExample>(includeInactive: true)) c.Enabled = false;
        foreach (var c in scene.FindObjectsOfType<OrvikAIRouteDriver>(includeInactive: true)) c.Enabled = false;
        foreach (var c in scene.FindObjectsOfType<SimpleRuteExample>(includeInactive: true)) c.Enabled = false;
    }

    static Scene LoadScene(Runtime runtime, string name)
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
