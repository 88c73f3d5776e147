// A small driving scene for the scene-controller tests: the controller first (set up before it wakes), then
// vehicles on a floor, each with doors at its sides, and an optional on-foot player (a plain object).
using System.Numerics;
using Orvik.Game;
using Orvik.Platform;

namespace Orvik.Game.Tests;

sealed class SceneRig
{
    public readonly VehicleRig Vehicles = new(withSceneController: false);
    public readonly OrvikSceneController Controller;
    public GameObject? Player;

    public SceneRig(Action<OrvikSceneController>? configure = null, bool withPlayer = false)
    {
        _ = Vehicles.Floor;
        if (withPlayer)
        {
            Player = Scene.CreateObject("Player");
            Player.SetActive(false);
        }
        var go = Scene.CreateObject("SceneControl");
        go.SetActive(false);
        Controller = go.AddComponent<OrvikSceneController>();
        Controller.player = Player;
        configure?.Invoke(Controller);
        go.SetActive(true);
    }

    public Orvik.Platform.Scene Scene => Vehicles.Scene;
    public Runtime Runtime => Vehicles.Runtime;
    public Input Input => Runtime.Input;
    public Log Log => Vehicles.Log;

    /// <summary>A vehicle standing at the point, with a door 1.5 m to each side at seat height (left door first).</summary>
    public OrvikVehicleController AddVehicle(string name, Vector3 position, Action<OrvikVehicleController>? configure = null)
    {
        return Vehicles.AddVehicle(name, position, configure: v =>
        {
            var left = Scene.CreateObject(name + " door L");
            left.Transform.Position = position + new Vector3(-1.5f, 0.8f, 0f);
            var right = Scene.CreateObject(name + " door R");
            right.Transform.Position = position + new Vector3(1.5f, 0.8f, 0f);
            v.doorPosition = new GameObject?[] { left, right };
            configure?.Invoke(v);
        });
    }

    public void Frame(int n = 1) => Runtime.RunFrames(n, 0.02f);

    /// <summary>The key goes down for one frame and is up again in the next.</summary>
    public void Tap(Key key)
    {
        Input.SetKey(key, true);
        Frame();
        Input.SetKey(key, false);
        Frame();
    }

    public void Hold(Key key, int frames)
    {
        Input.SetKey(key, true);
        Frame(frames);
        Input.SetKey(key, false);
    }
}
