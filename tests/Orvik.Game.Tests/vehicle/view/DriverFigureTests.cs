// The figure at the wheel: each car shows one while someone drives it and none while it stands empty, the cab camera
// leaves it out so the player does not look out through its head, and its hands hold its own car's steering wheel.
using System.Numerics;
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

    [Theory]
    [InlineData("Sedan")]
    [InlineData("Sports")]
    [InlineData("Truck")]
    public void The_drivers_hands_hold_the_rim_of_its_cars_steering_wheel(string name)
    {
        var runtime = new Runtime();
        SceneFiles.Install(runtime);
        var scene = runtime.LoadSceneNow("Scene1");
        runtime.RunFrames(2);
        var car = scene.FindObjectsOfType<OrvikVehicleController>().Single(v => v.GameObject.Name == name);
        var figure = car.Transform.Find("Driver")!.GameObject.GetComponent<MeshRenderer>()!;
        var wheel = car.Transform.Find("SteeringWheel")!;
        var rim = wheel.GameObject.GetComponent<MeshRenderer>()!.Mesh!;
        // The rim's centre line: the wheel turns about its node's z, and its outermost vertices are the rim's.
        var radial = rim.Vertices.Select(v => new Vector2(v.X, v.Y).Length()).ToList();
        float outer = radial.Max();
        float rimRadius = radial.Where(r => r > outer - 0.05f).Average();

        // The hands: the skin-coloured boxes out to the sides, past the head and neck (the figure's middle is x = 0).
        var mesh = figure.Mesh!;
        var skin = mesh.Colors[mesh.Triangles[0]];
        var hands = Enumerable.Range(0, mesh.Vertices.Length)
            .Where(i => Vector4.Distance(mesh.Colors[i], skin) < 0.01f && MathF.Abs(mesh.Vertices[i].X) > 0.12f)
            .GroupBy(i => mesh.Vertices[i].X < 0)
            .Select(g => g.Aggregate(Vector3.Zero, (sum, i) => sum + mesh.Vertices[i]) / g.Count())
            .ToList();
        Assert.Equal(2, hands.Count);
        foreach (var hand in hands)
        {
            var at = wheel.InverseTransformPoint(figure.Transform.TransformPoint(hand));
            float off = MathF.Sqrt(MathF.Pow(new Vector2(at.X, at.Y).Length() - rimRadius, 2) + at.Z * at.Z);
            Assert.True(off < 0.03f, $"{name}: a hand {off * 100:0.0} cm from the rim (at {at} in the wheel's frame, rim radius {rimRadius:0.000})");
        }
    }
}
