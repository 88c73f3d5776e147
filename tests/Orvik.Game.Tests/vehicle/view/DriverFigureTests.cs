// The figure at the wheel: each car shows one while someone drives it and none while it stands empty, and the cab camera leaves it out so the player does not look out through its head.
using Orvik.Platform;
using Orvik.Platform.Rendering;
using Orvik.Platform.Scenes;

namespace Orvik.Game.Tests;

public class DriverFigureTests
{
    [Theory]
    [InlineData("Sedan")]
    [InlineData("Truck")]
    public void A_driver_shows_while_someone_drives_and_the_cab_camera_leaves_it_out(string name)
    {
        var runtime = new Runtime();
        SceneFiles.Install(runtime);
        var scene = runtime.LoadSceneNow("Scene1");
        runtime.RunFrames(2);
        var car = scene.FindObjectsOfType<OrvikVehicleController>().Single(v => v.GameObject.Name == name);
        var figure = car.Transform.Find("Driver")!.GameObject;
        var renderer = figure.GetComponent<MeshRenderer>()!;
        var cab = car.Transform.Find("Cameras/Cab")!.GameObject.GetComponent<Camera>()!;
        var follow = car.Transform.Find("Cameras/Follow")!.GameObject.GetComponent<Camera>()!;

        // The traffic's AI drives the Sports car from the start: it has its driver.
        var sports = scene.FindObjectsOfType<OrvikVehicleController>().Single(v => v.GameObject.Name == "Sports");
        Assert.Equal(OrvikVehicleController.ControlState.isAI, sports._vehicleState);
        Assert.True(sports.Transform.Find("Driver")!.GameObject.GetComponent<MeshRenderer>()!.Visible);

        Assert.Equal(OrvikVehicleController.ControlState.isNull, car._vehicleState);
        Assert.False(renderer.Visible, "an empty car has nobody at the wheel");
        car._vehicleState = OrvikVehicleController.ControlState.isPlayer;
        runtime.RunFrames(1);
        Assert.True(renderer.Visible);
        Assert.True(renderer.Mesh!.TriangleCount > 50);

        // Only the cab camera leaves its layer out; the car's body stays in its view.
        Assert.Equal(0, cab.CullingMask & (1 << figure.Layer));
        Assert.NotEqual(0, follow.CullingMask & (1 << figure.Layer));
        var bodyLayer = car.Transform.Find("Model/Body")!.GameObject.Layer;
        Assert.NotEqual(0, cab.CullingMask & (1 << bodyLayer));
    }
}
