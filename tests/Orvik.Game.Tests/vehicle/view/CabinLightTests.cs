// Each car's cabin as the lamps see it: the box its template gives is its layout's, holds the driver and the
// steering wheel, and stays inside the body so the roof and doors outside it are lit as before.
using System.Numerics;
using System.Text.Json.Nodes;
using Orvik.Platform;
using Orvik.Platform.Rendering;
using Orvik.Platform.Scenes;

namespace Orvik.Game.Tests;

public class CabinLightTests
{
    static Vector3 V(JsonNode n) => new((float)n[0]!, (float)n[1]!, (float)n[2]!);
    static Vector2 V2(JsonNode n) => new((float)n[0]!, (float)n[1]!);

    [Theory]
    [InlineData("Sedan")]
    [InlineData("Sports")]
    [InlineData("Truck")]
    public void Each_cars_cabin_box_is_its_layouts_and_holds_the_driver_inside_the_body(string name)
    {
        var runtime = new Runtime { RethrowComponentExceptions = true };
        SceneFiles.Install(runtime);
        var scene = runtime.LoadSceneNow("Scene1");
        runtime.RunFrames(2);
        Assert.Equal(0, runtime.Log.Count(LogLevel.Error));
        var car = scene.FindObjectsOfType<OrvikVehicleController>().Single(v => v.GameObject.Name == name);
        var cabin = car.GetComponent<CabinLight>();
        Assert.NotNull(cabin);
        Assert.Contains(cabin, RenderWorld.Of(scene).Cabins);

        var layout = JsonNode.Parse(File.ReadAllText(Path.Combine(AssetStore.FindDefaultRoot(), "models", name, "layout.json")))!;
        var want = layout["cabin"]!;
        Assert.True(Vector3.Distance(V(want["center"]!), cabin!.Center) < 1e-4f && Vector3.Distance(V(want["size"]!), cabin.Size) < 1e-4f,
            $"{name}: the template's box {cabin.Center} {cabin.Size}, the layout's {want["center"]!.ToJsonString()} {want["size"]!.ToJsonString()}");
        Assert.Equal((float)want["beltHeight"]!, cabin.BeltHeight, 4);
        Assert.Equal((float)want["windowTop"]!, cabin.WindowTop, 4);
        Assert.Equal(V2(want["roofFrom"]!), cabin.RoofFrom);
        Assert.Equal(V2(want["roofTo"]!), cabin.RoofTo);
        Assert.Equal((bool)want["rearWindow"]!, cabin.RearWindow);

        Vector3 lo = cabin.Center - cabin.Size / 2, hi = cabin.Center + cabin.Size / 2;
        bool Inside(Vector3 p) => p.X > lo.X && p.Y > lo.Y && p.Z > lo.Z && p.X < hi.X && p.Y < hi.Y && p.Z < hi.Z;
        // What the cab camera sees of the car's inside lies in the box: the driver's eye, the steering wheel, the seat.
        Assert.True(Inside(V(layout["driverEye"]!)), $"{name}: the driver's eye is outside the box");
        Assert.True(Inside(V(layout["steeringWheel"]!["pivot"]!)), $"{name}: the steering wheel is outside the box");
        Assert.True(Inside(car.Transform.Find("Driver")!.LocalPosition - new Vector3(0, 0.6f, 0)), $"{name}: the driver's seat is outside the box");
        // The roof's top and the body's sides lie outside it, below the window line the doors are closed.
        var bounds = layout["bounds"]!;
        Assert.True(hi.Y < (float)bounds["max"]![1]! && lo.Y > 0.1f, $"{name}: the box reaches {lo.Y}..{hi.Y}, the body {bounds["max"]!.ToJsonString()}");
        Assert.True(hi.X < (float)bounds["max"]![0]! - 0.05f, $"{name}: the box is as wide as the body");
        Assert.InRange(cabin.BeltHeight, lo.Y + 0.2f, hi.Y - 0.3f);
    }
}
