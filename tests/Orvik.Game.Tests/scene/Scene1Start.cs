// Scene1 opens on foot beside the cars. Tests about driving get into a vehicle the way a player does: the player
// steps to its first door and presses the enter key.
using Orvik.Drive;
using Orvik.Game;
using Orvik.Platform;
using ControlState = Orvik.Game.OrvikVehicleController.ControlState;

namespace Orvik.Game.Tests;

static class Scene1Start
{
    /// <summary>Scene1 loaded with the driving axes held at rest, and the player in <paramref name="vehicle"/>.</summary>
    public static OrvikVehicleController LoadAndGetIn(Runtime runtime, string vehicle, out Scene scene, float dt = 0.02f)
    {
        scene = DriveScenes.Load(runtime, "Scene1");
        runtime.Input.SetAxisOverride("Vertical", 0f);
        runtime.Input.SetAxisOverride("Horizontal", 0f);
        runtime.RunFrames(3, dt);
        return GetIn(runtime, scene, vehicle, dt);
    }

    public static OrvikVehicleController GetIn(Runtime runtime, Scene scene, string vehicle, float dt = 1f / 60f)
    {
        var v = scene.Find(vehicle)!.GetComponent<OrvikVehicleController>()!;
        var player = scene.FindObjectOfType<OrvikRigidbodyController>()!;
        player.orvik_Rigidbody!.Position = v.doorPosition[0]!.Transform.Position;
        runtime.RunFrame(dt);
        runtime.Input.SetKey(Key.T, true);
        runtime.RunFrame(dt);
        runtime.Input.SetKey(Key.T, false);
        runtime.RunFrame(dt);     // the vehicle's panel and controls follow the frame after
        Assert.Equal(ControlState.isPlayer, v._vehicleState);
        Assert.False(player.GameObject.ActiveSelf);
        return v;
    }
}
