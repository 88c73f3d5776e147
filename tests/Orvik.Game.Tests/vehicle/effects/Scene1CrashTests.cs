// Scene1's vehicles crash and mark as a player would see it: the Sedan driven into the crash wall loses life, shakes
// its camera and thumps once, dents its own body within the limit, shows the damage on the gauges and is repaired
// exactly; every vehicle has its mark meshes and its own body copies.
using System.Globalization;
using System.Numerics;
using Orvik.Drive;
using Orvik.Platform;
using Orvik.Platform.Rendering;

namespace Orvik.Game.Tests;

/// <summary>
/// Each test loads Scene1 into a fresh runtime and checks damage, body meshes or skid marks on its
/// vehicles. Two tests drive the Sedan with a DriveSession that plays a text script; the crash test
/// reads the session's comma-separated output, the marks test reads the vertex colours of the
/// wheels' mark meshes.
/// </summary>
public class Scene1CrashTests
{
    /// <summary>
    /// Every call builds its own runtime and scene, so a dented or moved vehicle cannot affect
    /// another run.
    /// </summary>
    static (Runtime, Scene) Load()
    {
        var runtime = new Runtime { RethrowComponentExceptions = true };
        return (runtime, DriveScenes.Load(runtime, "Scene1"));
    }

    /// <summary>
    /// Single throws when the name is missing or occurs twice, so a renamed vehicle fails here.
    /// </summary>
    static OrvikVehicleController Vehicle(Scene scene, string name)
        => scene.FindObjectsOfType<OrvikVehicleController>().Single(v => v.GameObject.Name == name);

    [Fact]
    public void The_Sedan_driven_into_the_crash_wall_at_30_kmh_loses_its_impact_speed_dents_once_and_is_repaired_exactly()
    {
        var (runtime, scene) = Load();
        var sedan = Vehicle(scene, "Sedan");
        var output = new StringWriter();
        sedan.Transform.Position = new Vector3(-9.6f, 0f, -300f);
        // The script waits a second, gives full throttle for at most 10 s until 30 km/h, then lets
        // go for 5 s, in which the wall must be reached.
        new DriveSession(runtime, scene, sedan, 1f / 60f, 60).Run(DriveScript.Parse("1s; 10s throttle=1 until=30; 5s"), output);
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var names = lines[0].Split(',');
        var rows = lines.Skip(1).Select(l => l.Split(',').Select(s => double.Parse(s, CultureInfo.InvariantCulture)).ToArray()).ToList();
        // An unknown column gives -1, which fails on indexing instead of reading a wrong value.
        int Col(string n) => Array.IndexOf(names, n);
        // FindIndex gives -1 without an impact. The hit must also not be the first row, because
        // the row before it is read next.
        int hit = rows.FindIndex(r => r[Col("impacts")] > 0);
        Assert.True(hit > 0, "the Sedan never reached the wall");
        // The row before the hit is used, since the row of the hit may already show the slowed
        // car.
        double speed = rows[hit - 1][Col("kmh")];
        Assert.InRange(speed, 27, 32);
        // For a hit at 30 km/h, 30 / 3.6 is 8.33 m/s, so the life lost out of 350 must lie between
        // 6.67 and 9.17.
        var last = rows[^1];
        // The impact costs about the speed of the hit in m/s (the relative speed is taken from before the frame).
        Assert.InRange(350 - last[Col("life")], speed / 3.6 * 0.8, speed / 3.6 * 1.1);
        // These counters are read at the end of the run, so coming to rest against the wall must
        // not have counted as further hits.
        Assert.Equal(1, last[Col("impacts")]);
        Assert.Equal(1, last[Col("shakes")]);
        Assert.Equal(1, last[Col("thumps")]);
        Assert.Equal(1, last[Col("dents")]);
        // The deepest dent may reach twice hitDamage; the 1e-4 allows for rounding.
        float h = sedan._damage.deformMesh.hitDamage;
        Assert.InRange(last[Col("dent_max")], 0.05, 2 * h + 1e-4);

        // The nose took it: the moved vertices lie in the front of the body.
        var body = sedan.DeformedMesh(0)!;
        var model = runtime.Assets.Load<Model>("models/Sedan/body.obj");
        var undented = model.Find("Body")!;
        // Dents must go into the vehicle's own copy. Writing into the loaded asset would also
        // spoil the reference that this test compares with.
        Assert.NotSame(undented, body);
        Assert.Equal(undented.Vertices, sedan.orvik_originalMeshes[0]);
        int front = 0, behind = 0;
        for (int i = 0; i < body.VertexCount; i++)
        {
            // A vertex counts as moved from 1 mm on, because 1e-6 is the square of 0.001.
            if (Vector3.DistanceSquared(body.Vertices[i], undented.Vertices[i]) < 1e-6f) continue;
            if (undented.Vertices[i].Z > 1f) front++; else behind++;
        }
        Assert.True(front > 50 && behind == 0, $"{front} vertices moved at the front, {behind} behind it");

        // The gauges show the damage; the repair key's call gives everything back.
        runtime.RunFrame(1f / 60f);
        var panel = sedan._speedometer._speedometerModel1__ScreenSpace.canvas_Gauges!;
        // The gauge shows the share of life lost: with 341.7 of 350 left it reads about 0.024.
        Assert.Equal(1f - sedan.vehicleLife / 350f, panel.vehiclePercentDamage, 3);
        sedan.ResetVehicleDamage();
        // Vertices and normals are compared without tolerance, so a repair that leaves rounding
        // errors behind fails.
        Assert.Equal(undented.Vertices, body.Vertices);
        Assert.Equal(undented.Normals, body.Normals);
        Assert.Equal(350f, sedan.vehicleLife);
    }

    [Theory]
    [InlineData("Sedan", 4)]
    [InlineData("Sports", 4)]
    [InlineData("Truck", 6)]
    public void Every_vehicle_dents_its_own_body_copies_and_has_a_mark_mesh_per_wheel(string name, int wheels)
    {
        var (runtime, scene) = Load();
        // Two frames let the vehicles' set-up run before their meshes and marks are looked up.
        runtime.RunFrames(2, 1f / 60f);
        var v = Vehicle(scene, name);
        var holders = v._damage.deformMesh.meshes;
        Assert.True(holders.Length >= 20);
        for (int i = 0; i < holders.Length; i++)
        {
            var mesh = v.DeformedMesh(i);
            Assert.True(mesh is not null, $"{name}: {holders[i]?.Transform.Path} has no mesh of its own");
            // A dynamic mesh with a runtime path tells an own copy from the shared asset.
            Assert.True(mesh!.Dynamic);
            Assert.StartsWith("runtime:", mesh.AssetPath);
        }
        Assert.True(v.enableSkidMarksOnStart);
        // The space before the vehicle's name keeps a longer name with the same ending from
        // matching.
        var marks = scene.FindObjectsOfType<MeshRenderer>().Where(r => r.GameObject.Name.StartsWith("SkidMesh ") && r.GameObject.Name.EndsWith(" " + name)).ToList();
        Assert.Equal(wheels, marks.Count);
        Assert.All(marks, r => Assert.Same(v.SkidMarksMaterial, r.Material));
        Assert.Equal(Material.SkidMarks, v.SkidMarksMaterial!.Shader);
    }

    [Fact]
    public void A_hand_brake_turn_on_the_straight_leaves_dark_marks_and_the_dirt_track_leaves_brown_ruts()
    {
        var (runtime, scene) = Load();
        var sedan = Vehicle(scene, "Sedan");
        new DriveSession(runtime, scene, sedan, 1f / 60f, 10)
            .Run(DriveScript.Parse("1s; 10s throttle=1 until=60; 2s steer=1 handbrake=1; 2s"), TextWriter.Null);
        var rear = sedan._wheels.rightRearWheel.rendSKDmarks!;
        // Vertices with zero alpha are not visible marks, so they are left out before counting.
        var dark = Enumerable.Range(0, rear.VertexCount).Where(i => rear.Colors[i].W > 0f).Select(i => rear.Colors[i]).ToList();
        Assert.True(dark.Count > 20, $"{dark.Count} mark vertices");
        Assert.All(dark, c => Assert.Equal(0.15f, c.X, 3));

        // The dirt spur leaves the straight's west edge at z = 60.
        var (runtime2, scene2) = Load();
        var s2 = Vehicle(scene2, "Sedan");
        // A heading of -90 degrees turns the car to the west, from the edge of the straight onto
        // the spur.
        s2.Transform.SetPositionAndRotation(new Vector3(-9f, 0f, 60f), MathX.Euler(0, -90, 0));
        new DriveSession(runtime2, scene2, s2, 1f / 60f, 10).Run(DriveScript.Parse("1s; 4s throttle=0.6"), TextWriter.Null);
        var m = s2._wheels.leftFrontWheel.rendSKDmarks!;
        var ruts = Enumerable.Range(0, m.VertexCount).Where(i => m.Colors[i].W > 0f).Select(i => m.Colors[i]).ToList();
        Assert.True(ruts.Count > 10, $"{ruts.Count} rut vertices");
        // One matching vertex is enough, since marks laid before the dirt may have another colour.
        Assert.Contains(ruts, c => Math.Abs(c.X - 0.30f) < 1e-3f && Math.Abs(c.Y - 0.20f) < 1e-3f);
    }
}
