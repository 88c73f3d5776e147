// Scene1 with one value broken as a designer might break it: each is refused at load with the file, the object and
// the field, or runs with a warning and a sound fallback; none throws out of a frame or hangs the game.
using Orvik.Drive;
using Orvik.Platform;
using Orvik.Platform.Scenes;

namespace Orvik.Game.Tests;

public class BadValueTests
{
    public enum Outcome { Refused, Warned, Error }

    const string Truck = "templates/Truck.json", Scene1 = "scenes/Scene1.json", Terrain = "terrain/Scene1/terrain.json";

    // Only a guard against a hang: the map-wide body takes some 17 s alone and over a minute on a loaded machine.
    static readonly TimeSpan HangGuard = TimeSpan.FromMinutes(5);

    /// <summary>file, text to find, what replaces it, the outcome and what its message must say.</summary>
    public static TheoryData<string, string, string, Outcome, string> Cases => new()
    {
        // Sizes, masses and places no game object can need.
        { Truck, "\"Radius\": 0.5", "\"Radius\": 1e11", Outcome.Refused, "assets/templates/Truck.json|\"Truck/Wheels/RF\"|WheelCollider.Radius 1e11 is outside 0..100" },
        { Truck, "\"vehicleMass\": 6500", "\"vehicleMass\": 2147483647", Outcome.Refused, "assets/templates/Truck.json|\"Truck\"|vehicleMass 2147483647 is outside 1..1e7" },
        { Truck, "\"Size\": [3.06, 2.397, 7.674]", "\"Size\": [1e30, 2.397, 7.674]", Outcome.Refused, "assets/templates/Truck.json|BoxCollider.Size [1e30, 2.397, 7.674] is outside 0..100000" },
        { Scene1, "\"position\": [4.5, 0, -385],", "\"position\": [4.5, 0, -385], \"scale\": 1e30,", Outcome.Refused, "assets/scenes/Scene1.json|.scale: |\"Truck\": scale" },
        { Truck, "\"position\": [0, 1.15, 0.35]", "\"position\": [0, 1e30, 0.35]", Outcome.Refused, "assets/templates/Truck.json|\"Truck/CenterOfMass\": position" },
        { Terrain, "\"size\": [1000, 65.535, 1000]", "\"size\": [1000, 1e30, 1000]", Outcome.Refused, "terrain/Scene1/terrain.json: $.size" },
        // Settings a vehicle cannot drive with: a warning, and what is used instead.
        { Truck, "\"vehicleMass\": 6500", "\"vehicleMass\": 1", Outcome.Warned, "The vehicle Truck: '_vehicleSettings.vehicleMass' 1 is lighter than any vehicle (below 50 kg); 2000 is used." },
        { Truck, "\"vehicleMass\": 6500", "\"vehicleMass\": 10000000", Outcome.Warned, "'_vehicleSettings.vehicleMass' 10000000 is heavier than wheels can carry (above 500000 kg); 500000 is used." },
        { Truck, "\"maxVelocityKMh\": 115", "\"maxVelocityKMh\": 0", Outcome.Warned, "The vehicle Truck: '_vehicleTorque.maxVelocityKMh' 0 leaves no speed to drive at; 200 is used." },
        { Truck, "\"maxVelocityKMh\": 115", "\"maxVelocityKMh\": -1", Outcome.Warned, "'_vehicleTorque.maxVelocityKMh' -1 leaves no speed to drive at; 200 is used." },
        { Truck, "\"numberOfGears\": 6", "\"numberOfGears\": 0", Outcome.Warned, "The vehicle Truck: '_vehicleTorque.numberOfGears' 0 gives no forward gear; 1 is used." },
        { Truck, "\"numberOfGears\": 6", "\"numberOfGears\": -1", Outcome.Warned, "'_vehicleTorque.numberOfGears' -1 gives no forward gear; 1 is used." },
        { Truck, "\"numberOfGears\": 6", "\"numberOfGears\": 40", Outcome.Warned, "'_vehicleTorque.numberOfGears' 40 is more than the 12 gears the tables hold; 12 is used." },
        { Truck, "\"maxVehicleRPM\": 3200", "\"maxVehicleRPM\": 0", Outcome.Warned, "The vehicle Truck: '_vehicleSettings.maxVehicleRPM' 0 is not above minVehicleRPM 600; 7000 is used." },
        { Truck, "\"capacityInLiters\": 200", "\"capacityInLiters\": -1", Outcome.Warned, "The vehicle Truck: '_fuel.capacityInLiters' -1 is below 0; 0 is used: the tank holds nothing (infinityFuel drives without one)." },
        { Truck, "\"damageSupported\": 900", "\"damageSupported\": -1", Outcome.Warned, "The vehicle Truck: '_damage.damageSupported' -1 leaves the vehicle no life; 350 is used." },
        { Scene1, "\"position\": [4.5, 0, -385],", "\"position\": [4.5, 0, -385], \"scale\": 0,", Outcome.Warned, "assets/scenes/Scene1.json: |.scale: \"Truck\": scale <0, 0, 0> is 0 on an axis, which leaves the object flat; <1, 1, 1> is used" },
        { Scene1, "\"position\": [4.5, 0, -385],", "\"position\": [4.5, 0, -385], \"rotation\": [180, 0, 0],", Outcome.Warned, "The vehicle Truck starts 180° from upright; it is turned onto its wheels where it stands." },
        { Scene1, "\"position\": [4.5, 0, -385],", "\"position\": [4.5, -3, -385],", Outcome.Warned, "The vehicle Truck starts with its wheels inside the terrain; it is lifted " },
        { Scene1, "\"position\": [-7.3, 0, -387.2],", "\"position\": [-7.3, -4, -387.2],", Outcome.Warned, "Player (RigidBody): started " },
        { Truck, "\"type\": \"RigidBody\"", "\"type\": \"RigidBody\" }, { \"type\": \"RigidBody\"", Outcome.Warned, "Truck (RigidBody): the object already has a RigidBody; this second one takes no part in the simulation." },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_broken_value_is_refused_or_falls_back_and_the_game_goes_on(string file, string find, string replace, Outcome outcome, string says)
    {
        using var assets = new ScratchGameAssets();
        assets.Edit(file, find, replace);
        var runtime = assets.NewRuntime();
        var parts = says.Split('|');

        var run = Task.Run(() =>
        {
            Scene scene;
            try
            {
                scene = DriveScenes.Load(runtime, "Scene1");
            }
            catch (DriveScriptException e)
            {
                return (refused: e.Message, thrown: (Exception?)null);
            }
            try
            {
                runtime.Input.SetKey(Key.W, true);
                for (int i = 0; i < 60; i++) runtime.RunFrame(1f / 60f);   // a second of game time
            }
            catch (Exception e)
            {
                return (refused: (string?)null, thrown: e);
            }
            return (refused: (string?)null, thrown: (Exception?)null);
        });
        // A hang fails here instead of holding the test run for good.
        var (refusedMessage, thrownOut) = await run.WaitAsync(HangGuard);
        Assert.Null(thrownOut);

        if (outcome == Outcome.Refused)
        {
            Assert.NotNull(refusedMessage);
            foreach (var p in parts) Assert.True(refusedMessage.Contains(p), refusedMessage);
            return;
        }
        Assert.Null(refusedMessage);
        var level = outcome == Outcome.Warned ? LogLevel.Warning : LogLevel.Error;
        Assert.Contains(runtime.Log.Entries, e => e.Level == level && Array.TrueForAll(parts, p => e.Message.Contains(p)));
        if (outcome != Outcome.Warned) return;
        // A fallback keeps every vehicle on its wheels on the ground, with a life and a tank that make sense.
        Assert.DoesNotContain(runtime.Log.Entries, e => e.Level == LogLevel.Error);
        foreach (var v in runtime.ActiveScene.FindObjectsOfType<OrvikVehicleController>())
        {
            var p = v.Transform.Position;
            if (v._AISettings._enableTheUseOfAI && v.GameObject.Name != "Sports") continue; // traffic out on its road
            Assert.True(v.GameObject.ActiveInHierarchy, v.GameObject.Name);
            Assert.InRange(p.Y, -0.5f, 1.5f);
            Assert.InRange(p.Z, -390f, -370f);
            Assert.True(v.vehicleLife > 0, $"{v.GameObject.Name} life {v.vehicleLife}");
            Assert.True(v.currentFuelLiters >= 0, $"{v.GameObject.Name} fuel {v.currentFuelLiters}");
            Assert.True(v.Transform.Up.Y > 0.9f, $"{v.GameObject.Name} is not upright");
        }
    }

    /// <summary>The largest values the files may give: odd vehicles, but no frame may throw or hang on them.</summary>
    public static TheoryData<string, string, string> Extremes => new()
    {
        { Truck, "\"Radius\": 0.5", "\"Radius\": 100" },
        { Truck, "\"Size\": [3.06, 2.397, 7.674]", "\"Size\": [1000, 2.397, 7.674]" },   // a body as wide as the map
        { Scene1, "\"position\": [4.5, 0, -385],", "\"position\": [4.5, 0, -385], \"scale\": 100000," },
        { Truck, "\"position\": [0, 1.15, 0.35]", "\"position\": [0, 9000, 0.35]" },
        { Terrain, "\"size\": [1000, 65.535, 1000]", "\"size\": [1000, 100000, 1000]" },
        { Scene1, "\"position\": [4.5, 0, -385],", "\"position\": [4.5, 0, 999999]," },
    };

    [Theory]
    [MemberData(nameof(Extremes))]
    public async Task The_largest_allowed_values_never_throw_out_of_a_frame_or_hang(string file, string find, string replace)
    {
        using var assets = new ScratchGameAssets();
        assets.Edit(file, find, replace);
        var runtime = assets.NewRuntime();
        var run = Task.Run(() =>
        {
            DriveScenes.Load(runtime, "Scene1");
            runtime.Input.SetKey(Key.W, true);
            runtime.RunFrames(120, 1f / 60f);
        });
        await run.WaitAsync(HangGuard);
        foreach (var v in runtime.ActiveScene.FindObjectsOfType<OrvikVehicleController>())
            Assert.True(Transform.UsablePosition(v.Transform.Position), $"{v.GameObject.Name} at {v.Transform.Position}");
    }

    [Fact]
    public async Task A_vehicle_whose_mass_is_made_absurd_while_it_drives_is_taken_out_and_the_others_go_on()
    {
        var runtime = new Runtime();
        var scene = DriveScenes.Load(runtime, "Scene1");
        var truck = scene.Find("Truck")!.GetComponent<OrvikVehicleController>()!;
        var sedan = scene.Find("Sedan")!;
        var run = Task.Run(() =>
        {
            runtime.RunFrames(10, 1f / 60f);
            truck._vehicleSettings.vehicleMass = int.MaxValue;   // forces of two billion times the throttle
            truck.verticalInput = 1f;
            runtime.Input.SetKey(Key.W, true);
            runtime.RunFrames(60, 1f / 60f);
            // The world still moves what is left in it.
            var rb = sedan.GetComponent<Orvik.Platform.Physics.RigidBody>()!;
            rb.Velocity = new System.Numerics.Vector3(0, 3, 0);   // a hop
            runtime.RunFrames(15, 1f / 60f);
        });
        await run.WaitAsync(HangGuard);
        var errors = runtime.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        Assert.True(errors.Count == 1, string.Join("\n", errors));
        var said = errors[0];
        Assert.StartsWith("Truck (RigidBody): ", said);
        Assert.EndsWith("; the object was taken out of the simulation.", said);
        // The scene controller may wake it by distance again; it stays out of the physics, where it was last sound.
        Assert.True(truck.GetComponent<Orvik.Platform.Physics.RigidBody>()!.IsTakenOut);
        Assert.True(Transform.UsablePosition(truck.Transform.Position), $"{truck.Transform.Position}");
        Assert.True(sedan.ActiveInHierarchy);
        Assert.True(sedan.Transform.Position.Y > 0.2f, $"the Sedan did not hop: {sedan.Transform.Position}");
    }
}
