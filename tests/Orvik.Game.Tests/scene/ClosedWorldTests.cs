// Scene1 is a closed world: a car cannot leave the map at its edges, and one that runs off the end of the straight
// at top speed stays on the ground and in one piece. Anything that still falls out is put back.
using System.Numerics;
using Orvik.Drive;
using Orvik.Platform;
using Orvik.Platform.Physics;

namespace Orvik.Game.Tests;

public class ClosedWorldTests
{
    /// <summary>Scene1 with the named vehicle in the player's hands at a place, heading and speed, engine running.</summary>
    internal static (Runtime runtime, OrvikVehicleController v) Launch(string name, Vector3 at, float headingDegrees, float speed)
    {
        var runtime = new Runtime();
        var scene = DriveScenes.Load(runtime, "Scene1");
        runtime.RunFrame(1f / 60f);
        var v = scene.Find(name)!.GetComponent<OrvikVehicleController>()!;
        foreach (var sc in scene.FindObjectsOfType<OrvikSceneController>()) sc.Enabled = false;
        v.EnterInVehicle(true);
        v.theEngineIsRunning = true;
        var rb = v.GetComponent<RigidBody>()!;
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, headingDegrees * MathF.PI / 180f);
        var terrain = Terrain.ActiveTerrain(scene)!;
        rb.Position = new Vector3(at.X, terrain.SampleHeight(at) + 0.1f, at.Z);
        rb.Rotation = rot;
        rb.Velocity = Vector3.Transform(Vector3.UnitZ, rot) * speed;
        return (runtime, v);
    }

    static float RunFlatOut(Runtime runtime, OrvikVehicleController v, float seconds, float steer = 0f)
    {
        var terrain = Terrain.ActiveTerrain(runtime.ActiveScene)!;
        float highest = 0f;
        for (int i = 0; i < seconds * 60; i++)
        {
            v.verticalInput = 1f;
            v.horizontalInput = steer;
            runtime.RunFrame(1f / 60f);
            var p = v.Transform.Position;
            highest = MathF.Max(highest, p.Y - terrain.SampleHeight(p));
        }
        return highest;
    }

    [Theory]
    [InlineData("Sports", 0f, 72f)]      // its 260 km/h, north off the end of the straight
    [InlineData("Sedan", 0f, 60f)]
    [InlineData("Sports", 180f, 72f)]    // south, past the start, the same
    public void A_car_at_top_speed_off_the_end_of_the_straight_stays_on_the_ground_and_on_the_map(string name, float heading, float speed)
    {
        var start = new Vector3(0, 0, heading == 0f ? 250f : -250f);
        var (runtime, v) = Launch(name, start, heading, speed);
        float highest = RunFlatOut(runtime, v, 8f);

        var p = v.Transform.Position;
        Assert.True(highest < 3f, $"{name} took off: {highest:0.0} m above the ground");
        Assert.InRange(MathF.Abs(p.Z), 400f, 470f);     // in the run-off, stopped by its wall
        Assert.InRange(p.X, -30f, 30f);
        Assert.True(v.Transform.Up.Y > 0.5f, $"{name} ended on its side or roof: up {v.Transform.Up}");
        Assert.DoesNotContain(runtime.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(420f, 0f, 90f)]          // east, over the hills to the rim
    [InlineData(-420f, 100f, 270f)]      // west
    [InlineData(30f, 440f, 0f)]          // north, beside the run-off wall
    [InlineData(-300f, -430f, 180f)]     // south
    public void No_car_drives_off_the_edge_of_the_map(float x, float z, float heading)
    {
        var (runtime, v) = Launch("Sports", new Vector3(x, 0, z), heading, 35f);
        RunFlatOut(runtime, v, 15f, steer: 0.05f);

        var p = v.Transform.Position;
        Assert.InRange(p.X, -500f, 500f);
        Assert.InRange(p.Z, -500f, 500f);
        var terrain = Terrain.ActiveTerrain(runtime.ActiveScene)!;
        Assert.True(p.Y > terrain.SampleHeight(p) - 1f, $"below the ground at {p}");
    }
}
