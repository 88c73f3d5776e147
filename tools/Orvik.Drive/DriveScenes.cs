// Where Drive gets its scenes: the scene files under assets/scenes, or "Test", a flat ground with a car built in code.
using System.Numerics;
using Orvik.Game;
using Orvik.Platform.Physics;
using Orvik.Platform;
using Orvik.Platform.Scenes;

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
        var ground = scene.CreateObject("Ground");
        ground.Tag = "Road";
        ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 2000);
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        scene.CreateObject("SceneControl").AddComponent<OrvikSceneController>();

        var car = scene.CreateObject("Sedan");
        car.SetActive(false);
        car.Transform.Position = new Vector3(0, 0.6f, -380);
        car.AddComponent<RigidBody>();
        var v = car.AddComponent<OrvikVehicleController>();
        v._wheels.rightFrontWheel.wheelCollider = Wheel(car, "RF", new Vector3(0.8f, 0, 1.35f));
        v._wheels.leftFrontWheel.wheelCollider = Wheel(car, "LF", new Vector3(-0.8f, 0, 1.35f));
        v._wheels.rightRearWheel.wheelCollider = Wheel(car, "RR", new Vector3(0.8f, 0, -1.35f));
        v._wheels.leftRearWheel.wheelCollider = Wheel(car, "LR", new Vector3(-0.8f, 0, -1.35f));
        car.SetActive(true);
        return scene;
    }

    static WheelCollider Wheel(GameObject car, string name, Vector3 local)
    {
        var go = car.Scene.CreateObject(name, car);
        go.Transform.LocalPosition = local;
        var wc = go.AddComponent<WheelCollider>();
        wc.Radius = 0.34f;
        return wc;
    }
}
