// The driving scene as a player finds it: three vehicles side by side at the start of the straight (and a fourth
// out on the dirt track), standing still on all their wheels, and grounds that the vehicles tell apart on the terrain.
using System.Globalization;
using System.Numerics;
using Orvik.Drive;
using Orvik.Game;
using Orvik.Platform;
using Orvik.Platform.Physics;

namespace Orvik.Game.Tests;

/// <summary>
/// Loads Scene1 afresh for each test and checks it from the placing of the vehicles to ten seconds
/// of standing still. Load hands back the runtime with the scene because the tests run the frames
/// themselves, and the controllers are only set up once some have run. Grounds are tested in two
/// ways: by asking each controller about a hand-made wheel hit, and by rolling the Sedan over a
/// spot and reading the friction its wheels took.
/// </summary>
public class Scene1Tests
{
    static (Runtime runtime, Scene scene) Load()
    {
        var runtime = new Runtime { RethrowComponentExceptions = true };
        var scene = DriveScenes.Load(runtime, "Scene1");
        return (runtime, scene);
    }

    [Fact]
    public void Three_vehicles_face_down_the_straight_side_by_side_with_room_between_them()
    {
        var (runtime, scene) = Load();
        runtime.RunFrames(2, 1f / 60f);
        // Stricter than looking for errors: a warning logged while loading or in the first two
        // frames fails the test too.
        Assert.DoesNotContain(runtime.Log.Entries, e => e.Level != LogLevel.Information);

        var controllers = scene.FindObjectsOfType<OrvikSceneController>();
        var sc = Assert.Single(controllers);
        Assert.Equal("MainControl", sc.GameObject.Name);
        Assert.Equal(new[] { "Sedan", "Sports", "Truck", "DirtSedan" }, sc.vehicles.Select(v => v.Name));
        var lineUp = sc.vehicles.Take(3).ToList();

        var terrain = Terrain.ActiveTerrain(scene);
        Assert.NotNull(terrain);
        var bodies = new List<Orvik.Platform.Bounds>();
        foreach (var go in lineUp)
        {
            var v = go.GetComponent<OrvikVehicleController>()!;
            Assert.False(v._error);
            Assert.Same(terrain, v.activeTerrain_optional);
            // A dot product above 0.999 allows a heading about 2.5 degrees off the +Z axis.
            Assert.True(Vector3.Dot(go.Transform.Forward, Vector3.UnitZ) > 0.999f, $"{go.Name} faces {go.Transform.Forward}");
            var p = go.Transform.Position;
            Assert.InRange(p.Z, -400f, -350f);
            var box = go.GetComponentInChildren<BoxCollider>()!.Bounds;
            // On the asphalt of the straight, 14 m wide about x = 0.
            Assert.InRange(box.Min.X, -7f, 7f);
            Assert.InRange(box.Max.X, -7f, 7f);
            bodies.Add(box);
        }
        // Measures from the right side of one box to the left side of the next, so it relies on
        // the three being listed in order of rising x; otherwise the difference turns negative and
        // fails.
        for (int i = 1; i < bodies.Count; i++)
            Assert.True(bodies[i].Min.X - bodies[i - 1].Max.X > 1.5f, $"gap between {lineUp[i - 1].Name} and {lineUp[i].Name}");
    }

    [Theory]
    [InlineData(0f, -385f, "Asphalt")]       // the straight
    [InlineData(29.5f, -302f, "Asphalt")]    // the gas-station apron
    [InlineData(-10f, -200f, "Grass")]       // the straight's shoulder
    [InlineData(-200f, 120f, "Dirt")]        // on the dirt track
    [InlineData(-255f, -270f, "Sand")]       // in the dunes
    public void The_vehicles_tell_the_terrain_grounds_apart(float x, float z, string ground)
    {
        var (runtime, scene) = Load();
        runtime.RunFrames(2, 1f / 60f);
        var terrain = Terrain.ActiveTerrain(scene)!;
        var collider = terrain.GetComponent<TerrainCollider>()!;
        // The hit is built by hand on the surface of the terrain, so no vehicle has to be moved to
        // the spot.
        var point = new Vector3(x, terrain.SampleHeight(new Vector3(x, 0, z)), z);
        var hit = new WheelHit { Collider = collider, Point = point, Normal = Vector3.UnitY };
        foreach (var v in scene.FindObjectsOfType<OrvikVehicleController>())
        {
            // The first match in list order is what counts, so a ground listed earlier that also
            // matched this point would fail the test.
            var first = v._groundFriction.grounds.First(g => v.GroundMatches(in hit, g.groundTag, g.physicMaterial, g.terrainTextureIndices));
            Assert.Equal(ground, first.name);
        }
    }

    [Theory]
    [InlineData(0f, -300f, 1.0f, 0.85f)]     // the straight: asphalt
    [InlineData(-242f, -223f, 0.5f, 0.38f)]  // a gentle stretch of the dunes: sand
    public void Rolling_over_the_terrain_each_wheel_takes_the_grip_of_its_ground(float x, float z, float forward, float sideways)
    {
        var (runtime, scene) = Load();
        runtime.RunFrames(2, 1f / 60f);
        var terrain = Terrain.ActiveTerrain(scene)!;
        var sedan = scene.FindObjectsOfType<OrvikVehicleController>().Single(v => v.GameObject.Name == "Sedan");
        var body = sedan.Body!;
        // Set down 0.1 m above the terrain, so that the wheels do not start inside it.
        body.Position = new Vector3(x, terrain.SampleHeight(new Vector3(x, 0, z)) + 0.1f, z);
        for (int i = 0; i < 10; i++)
        {
            // Forward speed is renewed each frame at 30 km/h, or 8.33 m/s, while the vertical
            // speed is kept so that the car can settle. Ten frames cover about 1.4 m, which keeps
            // it on the ground being tested.
            body.Velocity = new Vector3(0, body.Velocity.Y, 30f / 3.6f);
            runtime.RunFrame(1f / 60f);
        }
        Assert.Equal(4, sedan.GroundedWheels);
        foreach (var wc in sedan.WheelColliders)
            Assert.Equal((forward, sideways), (wc.ForwardFriction.Stiffness, wc.SidewaysFriction.Stiffness));
    }

    [Theory]
    [InlineData("Sedan", 4)]
    [InlineData("Sports", 4)]
    [InlineData("Truck", 6)]
    public void Left_alone_for_10_s_each_vehicle_stands_still_on_all_its_wheels(string name, int wheels)
    {
        var (runtime, scene) = Load();
        var vehicle = scene.FindObjectsOfType<OrvikVehicleController>().Single(v => v.GameObject.Name == name);
        var output = new StringWriter();
        new DriveSession(runtime, scene, vehicle, 1f / 60f, 10).Run(DriveScript.Parse("10s"), output);

        // The first line is skipped because it holds no numbers to parse. The invariant culture
        // keeps the decimal point readable whatever the machine's locale.
        var rows = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Skip(1)
            .Select(l => l.Split(',').Select(s => double.Parse(s, CultureInfo.InvariantCulture)).ToArray()).ToList();
        // Ten seconds at ten rows a second.
        Assert.Equal(100, rows.Count);
        const int T = 0, Kmh = 1, Y = 8, Grounded = 10;
        // The first three seconds are left out, as the vehicle may still be settling on its
        // springs.
        foreach (var r in rows.Where(r => r[T] > 3))
        {
            Assert.True(r[Grounded] == wheels, $"{name} at t={r[T]}: {r[Grounded]} wheels on the ground");
            Assert.True(r[Kmh] < 0.1, $"{name} at t={r[T]}: {r[Kmh]} km/h");
        }
        var ys = rows.Where(r => r[T] >= 5).Select(r => r[Y]).ToList();
        Assert.True(ys.Max() - ys.Min() < 0.01, $"{name} moved {ys.Max() - ys.Min()} m up and down between 5 and 10 s");
        // Parked on the flat, it neither sinks into the road nor hovers above its rest height.
        Assert.InRange(ys[^1], -0.05, 0.05);
    }
}
