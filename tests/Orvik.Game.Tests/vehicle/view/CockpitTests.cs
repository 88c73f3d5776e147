// The cab as the driver sees it in Scene1: every car's dashboard needles and steering wheel are the generated model's
// parts where its layout puts them, the needles read the car's own speed, revs and fuel off the faces drawn for it,
// the wheel turns the way the car steers, and the screen panel steps aside for the dials (and comes back on the key).
using System.Numerics;
using System.Text.Json.Nodes;
using Orvik.Platform;
using Orvik.Platform.Rendering;
using Orvik.Platform.Scenes;
using static Orvik.Game.OrvikVehicleController;

namespace Orvik.Game.Tests;

public class CockpitTests
{
    static JsonNode Layout(string vehicle) =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(AssetStore.FindDefaultRoot(), "models", vehicle, "layout.json")))!;

    static Vector3 V(JsonNode n) => new((float)n[0]!, (float)n[1]!, (float)n[2]!);

    [Theory]
    [InlineData("Sedan")]
    [InlineData("Sports")]
    [InlineData("Truck")]
    public void Each_car_has_the_dashboard_parts_its_instruments_turn_where_its_layout_puts_them(string name)
    {
        var runtime = new Runtime { RethrowComponentExceptions = true };
        SceneFiles.Install(runtime);
        var scene = runtime.LoadSceneNow("Scene1");
        runtime.RunFrames(2);
        var car = scene.FindObjectsOfType<OrvikVehicleController>().Single(v => v.GameObject.Name == name);
        var layout = Layout(name);
        var cockpit = layout["cockpit"]!;
        var m2 = car._speedometer._speedometerModel2__WorldSpace;
        Assert.NotNull(m2.masterObject);

        var parts = new (string Node, GameObject? Object)[]
        {
            ("SpeedNeedle", m2.speedometerSpeedPointer), ("RevNeedle", m2.speedometerRPMPointer),
            ("FuelNeedle", m2.speedometerFuelPointer), ("SteeringWheel", car._steeringWheel.steeringWheelObject),
        };
        foreach (var (node, obj) in parts)
        {
            Assert.True(obj is not null, $"{name}: nothing set for {node}");
            var mesh = obj!.GetComponent<MeshRenderer>()?.Mesh;
            Assert.True(mesh is { TriangleCount: > 10 }, $"{name}/{node} has no model part to show");
            // The node stands where the model's part turns about, at its rest angle (the dial's zero, the wheel straight).
            var want = cockpit["nodes"]![node]!;
            var local = car.Transform.InverseTransformPoint(obj.Transform.Position);
            Assert.True(Vector3.Distance(V(want["position"]!), local) < 0.002f, $"{name}/{node} at {local}, its layout says {V(want["position"]!)}");
            var rest = MathX.Euler(V(want["rotation"]!));
            var have = Quaternion.Inverse(car.Transform.Rotation) * obj.Transform.Rotation;
            Assert.True(MathF.Abs(Quaternion.Dot(rest, have)) > 0.99999f, $"{name}/{node} turned {MathX.ToEuler(have)}, its layout says {V(want["rotation"]!)}");
        }
        Assert.All(parts[..3], p => Assert.True(p.Object!.Transform.IsChildOf(m2.masterObject!.Transform)));

        // The faces were drawn for this car: at top speed and at the rev limit the needles reach those marks.
        Assert.InRange(m2.speedPointerRotationFactor * (float)cockpit["speedFull"]!, car._vehicleTorque.maxVelocityKMh - 0.5f, car._vehicleTorque.maxVelocityKMh + 0.5f);
        Assert.InRange(m2.RPMPointerRotationFactor * (float)cockpit["revFull"]!, car._vehicleSettings.maxVehicleRPM - 5f, car._vehicleSettings.maxVehicleRPM + 5f);
        var faces = car.Transform.Find("Model/Dials")!.GameObject.GetComponent<MeshRenderer>()!;
        Assert.Equal("models/" + name + "/dials.png", faces.Material!.MainTexture!.AssetPath);

        // The cab camera is the driver's eye, behind the wheel, and the driver figure sits there too.
        var cab = car._cameras.vehicleCameras.Single(c => c.internalCamera)._camera!.Transform;
        var eye = V(layout["driverEye"]!);
        Assert.True(Vector3.Distance(eye, car.Transform.InverseTransformPoint(cab.Position)) < 0.002f, $"{name}: the cab camera is at {car.Transform.InverseTransformPoint(cab.Position)}, the eye at {eye}");
        Assert.True(eye.Z < V(layout["steeringWheel"]!["pivot"]!).Z - 0.3f, $"{name}: the eye {eye} is not behind the wheel");
        Assert.True(Vector3.Distance(eye, car.Transform.Find("Driver")!.LocalPosition) < 0.002f);
    }

    /// <summary>What a needle points at on its face: degrees clockwise from straight up, seen from the driver.</summary>
    static float Clockwise(OrvikVehicleController car, GameObject needle, JsonNode restNode)
    {
        var rest = V(restNode["rotation"]!);
        var face = MathX.Euler(new Vector3(rest.X, 0, 0));
        var local = Quaternion.Inverse(car.Transform.Rotation) * needle.Transform.Rotation;
        var tip = Vector3.Transform(Vector3.UnitY, Quaternion.Inverse(face) * local);
        return MathF.Atan2(tip.X, tip.Y) * 180f / MathF.PI;
    }

    [Theory]
    [InlineData("Sedan")]
    [InlineData("Truck")]
    public void At_speed_the_needles_read_the_speed_the_revs_and_the_fuel(string name)
    {
        var runtime = new Runtime { RethrowComponentExceptions = true };
        var car = Scene1Start.LoadAndGetIn(runtime, name, out _);
        var cockpit = Layout(name)["cockpit"]!;
        var nodes = cockpit["nodes"]!;
        var m2 = car._speedometer._speedometerModel2__WorldSpace;
        float speedFull = (float)cockpit["speedFull"]!, revFull = (float)cockpit["revFull"]!;
        float SpeedRead() => (Clockwise(car, m2.speedometerSpeedPointer!, nodes["SpeedNeedle"]!) + 135f) / 270f * speedFull;
        float RevRead() => (Clockwise(car, m2.speedometerRPMPointer!, nodes["RevNeedle"]!) + 135f) / 270f * revFull;
        Assert.InRange(SpeedRead(), -1f, 1f);

        runtime.Input.SetAxisOverride("Vertical", 1f);
        runtime.RunFrames(250, 0.02f);
        // Then on until the revs have held steady for half a second (a gear change sends them down faster than a
        // needle may follow).
        float last = car._vehicleSettings.vehicleRPMValue;
        int steady = 0;
        for (int i = 0; i < 500 && steady < 25; i++)
        {
            runtime.RunFrame(0.02f);
            float rpm = car._vehicleSettings.vehicleRPMValue;
            steady = MathF.Abs(rpm - last) < 40f ? steady + 1 : 0;
            last = rpm;
        }
        Assert.True(steady >= 25, $"{name}: the revs never settled");
        Assert.True(car.KMh > 30f, $"{name} should be moving, {car.KMh} km/h");
        Assert.InRange(SpeedRead(), car.KMh - 3f, car.KMh + 3f);
        Assert.InRange(RevRead(), car._vehicleSettings.vehicleRPMValue - 150f, car._vehicleSettings.vehicleRPMValue + 150f);
        // Fuel: full at 67.5 degrees right of up, empty 135 degrees to the left of that.
        float left = car.currentFuelLiters / car._fuel.capacityInLiters;
        float fuelRead = (Clockwise(car, m2.speedometerFuelPointer!, nodes["FuelNeedle"]!) + 67.5f) / 135f;
        Assert.InRange(fuelRead, left - 0.02f, left + 0.02f);
    }

    [Theory]
    [InlineData("Sedan")]
    [InlineData("Truck")]
    public void Steering_right_turns_the_wheel_clockwise(string name)
    {
        var runtime = new Runtime { RethrowComponentExceptions = true };
        var car = Scene1Start.LoadAndGetIn(runtime, name, out _);
        var wheel = car._steeringWheel.steeringWheelObject!;
        var rest = Quaternion.Inverse(car.Transform.Rotation) * wheel.Transform.Rotation;
        // Degrees the wheel has turned clockwise as the driver sees it, followed frame by frame past half a turn.
        float turned = 0f, previous = 0f;
        void Run(float steer, int frames)
        {
            runtime.Input.SetAxisOverride("Horizontal", steer);
            for (int i = 0; i < frames; i++)
            {
                runtime.RunFrame(0.02f);
                var now = Quaternion.Inverse(rest) * Quaternion.Inverse(car.Transform.Rotation) * wheel.Transform.Rotation;
                var top = Vector3.Transform(Vector3.UnitY, now);
                float cw = MathF.Atan2(top.X, top.Y) * 180f / MathF.PI;
                turned += MathX.DeltaAngle(previous, cw);
                previous = cw;
            }
        }
        Run(1f, 60);
        float lockTurn = car._steeringWheel.numberOfTurns * 360f;
        Assert.True(turned > 0.5f * lockTurn, $"{name}: steering right turned the wheel {turned} degrees clockwise");
        Assert.True(turned < lockTurn + 1f, $"{name}: the wheel went past full lock: {turned} degrees");
        Run(-1f, 120);
        Assert.True(turned < -0.5f * lockTurn, $"{name}: steering left turned the wheel {turned} degrees clockwise");
    }

    static void Tap(Runtime runtime, Key key)
    {
        runtime.Input.SetKey(key, true);
        runtime.RunFrame(0.02f);
        runtime.Input.SetKey(key, false);
        runtime.RunFrames(2, 0.02f);
    }

    static void Camera(Runtime runtime, OrvikVehicleController car, int index)
    {
        car.indexCamera = index;
        car.EnableCameras(index);
        runtime.RunFrames(2, 0.02f);
    }

    [Fact]
    public void The_panel_steps_aside_in_the_cab_for_the_dials_and_the_gauges_key_brings_it_back()
    {
        var runtime = new Runtime { RethrowComponentExceptions = true };
        var car = Scene1Start.LoadAndGetIn(runtime, "Sedan", out var scene);
        var panel = scene.FindObjectsOfType<OrvikVSGauges>().Single();
        int cab = car._cameras.vehicleCameras.FindIndex(c => c.internalCamera);
        int follow = car._cameras.vehicleCameras.FindIndex(c => c.rotationType == CameraTypeClass.RotType.FollowPlayer);
        var key = scene.FindObjectOfType<OrvikSceneController>()!.controls.toggleGauges;
        bool Shown() => panel.background!.ActiveSelf;

        Camera(runtime, car, follow);
        Assert.True(Shown());
        Camera(runtime, car, cab);
        Assert.True(car.CabViewWithDials);
        Assert.False(Shown(), "the panel covers the dashboard's own dials");
        Assert.True(DialsShown(car), "the dashboard's needles show while the player drives");

        // The key shows it in the cab; the follow view keeps its own choice, and each is remembered.
        Tap(runtime, key);
        Assert.True(Shown());
        Camera(runtime, car, follow);
        Assert.True(Shown());
        Tap(runtime, key);
        Assert.False(Shown());
        Camera(runtime, car, cab);
        Assert.True(Shown());
        Tap(runtime, key);
        Assert.False(Shown());

        // A cab with no dials to read keeps the panel.
        car._speedometer._speedometerModel2__WorldSpace.speedometerSpeedPointer = null;
        car._speedometer._speedometerModel2__WorldSpace.speedometerRPMPointer = null;
        Camera(runtime, car, follow);
        Tap(runtime, key);
        Camera(runtime, car, cab);
        Assert.False(car.CabViewWithDials);
        Assert.True(Shown());
    }

    static bool DialsShown(OrvikVehicleController car) => car._speedometer._speedometerModel2__WorldSpace.masterObject!.ActiveInHierarchy;
}
