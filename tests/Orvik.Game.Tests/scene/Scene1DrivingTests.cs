// The driving scene as a player meets it: in the Sedan from the start, standing still until the throttle key,
// the camera key stepping through the Sedan's cameras.
using Orvik.Drive;
using Orvik.Game;
using Orvik.Platform;
using ControlState = Orvik.Game.OrvikVehicleController.ControlState;

namespace Orvik.Game.Tests;

/// <summary>
/// Plays one continuous session in one runtime: load, get into the Sedan, stand, accelerate, then
/// step the cameras. Each stage starts from the state the last one left, so their order matters.
/// </summary>
public class Scene1DrivingTests
{
    [Fact]
    public void In_Scene1s_Sedan_the_car_waits_then_drives_off_on_the_throttle_key()
    {
        var runtime = new Runtime { RethrowComponentExceptions = true };
        var scene = DriveScenes.Load(runtime, "Scene1");
        runtime.RunFor(1f);
        var sedan = Scene1Start.GetIn(runtime, scene, "Sedan");
        runtime.RunFor(3f);
        Assert.DoesNotContain(runtime.Log.Entries, e => e.Level != LogLevel.Information);

        var sc = scene.FindObjectOfType<OrvikSceneController>()!;
        Assert.Same(sedan, sc.vehicleCode);
        Assert.Equal(ControlState.isPlayer, sedan._vehicleState);
        Assert.All(new[] { "Sports", "Truck" }, n => Assert.Equal(ControlState.isNull, scene.Find(n)!.GetComponent<OrvikVehicleController>()!._vehicleState));
        Assert.True(sedan.KMh < 0.1f, $"parked Sedan at {sedan.KMh} km/h");
        Assert.Equal(4, sedan.GroundedWheels);

        // Taken after the seconds at rest, so the distance checked below comes from the throttle
        // alone.
        var start = sedan.Transform.Position;
        runtime.Input.SetKey(Key.W, true);
        runtime.RunFor(3f);
        runtime.Input.SetKey(Key.W, false);
        Assert.True(sedan.KMh > 15f, $"after 3 s of throttle: {sedan.KMh} km/h");
        Assert.True(sedan.Transform.Position.Z - start.Z > 5f);

        int count = sedan._cameras.vehicleCameras.Count;
        Assert.True(count > 1);
        var seen = new List<int>();
        // Each pass holds the key for one frame and releases it for another, so the next pass is a
        // new press.
        for (int i = 0; i < count; i++)
        {
            runtime.Input.SetKey(Key.C, true);
            runtime.RunFrame(1f / 60f);
            runtime.Input.SetKey(Key.C, false);
            runtime.RunFrame(1f / 60f);
            seen.Add(sedan.indexCamera);
            Assert.True(sedan._cameras.vehicleCameras[sedan.indexCamera]._camera!.GameObject.ActiveSelf);
        }
        // The first press leaves camera 0 and the last one wraps back to it: with three cameras
        // the indices are 1, 2, 0.
        Assert.Equal(Enumerable.Range(1, count).Select(i => i % count), seen);
    }
}
