// The proving ground itself and the Drive tool's cruise control on it: each pad is the ground it says, a car
// put on a pad stands on it, a cruise step holds its speed, each ground is drawn where its collider is, and ground
// lies level under all a camera sees, with the cars and the camera on it.
using System.Numerics;
using Orvik.Game;
using Orvik.Platform;
using Orvik.Platform.Physics;
using Orvik.Platform.Rendering;

namespace Orvik.Game.Tests;

public class TestTrackTests
{
    [Theory]
    [InlineData("Asphalt")]
    [InlineData("Grass")]
    [InlineData("Dirt")]
    [InlineData("Sand")]
    public void A_car_on_each_pad_rolls_on_that_ground_and_the_cruise_holds_its_speed(string pad)
    {
        var run = TestTrack.Drive("Sedan", "30s throttle=1 until=30; 6s cruise=30", pad);
        var v = run.Vehicle;
        Assert.DoesNotContain(run.Runtime.Log.Entries, e => e.Level != LogLevel.Information);
        var wc = v.WheelColliders[0];
        Assert.True(wc.GetGroundHit(out var hit));
        Assert.Equal(pad, hit.Collider.GameObject.Tag);
        // The template's ground entry for this pad, not the standard value.
        var entry = v._groundFriction.grounds.First(g => g.name == pad);
        Assert.Equal(entry.forwardFriction, wc.ForwardFriction.Stiffness);
        Assert.Equal(entry.sidewaysFriction, wc.SidewaysFriction.Stiffness);
        var held = run.Rows.Where(r => r.T > run.Rows.Last().T - 3).ToList();
        Assert.All(held, r => Assert.InRange(r.Kmh, 28.5f, 31.5f));
    }

    [Fact]
    public void The_straight_is_long_and_level_enough_for_top_speed()
    {
        var runtime = new Runtime { RethrowComponentExceptions = true };
        var scene = Orvik.Drive.DriveScenes.Load(runtime, "TestTrack");
        runtime.RunFrames(2, 1f / 60f);
        var straight = scene.Find("Straight")!.GetComponent<BoxCollider>()!.Bounds;
        Assert.Equal(0f, straight.Max.Y, 4);
        Assert.True(straight.Size.Z >= 6000f);
        foreach (var v in scene.FindObjectsOfType<OrvikVehicleController>())
        {
            Assert.False(v._error);
            Assert.True(Vector3.Dot(v.Transform.Forward, Vector3.UnitZ) > 0.999f);
            Assert.InRange(v.Transform.Position.Z, straight.Min.Z, straight.Min.Z + 30f);
        }
    }

    [Fact]
    public void Each_ground_box_is_drawn_over_its_collider_in_Scene1s_texture_of_that_ground()
    {
        var runtime = new Runtime { RethrowComponentExceptions = true };
        var scene = Orvik.Drive.DriveScenes.Load(runtime, "TestTrack");
        var layers = runtime.Assets.Load<TerrainData>("terrain/Scene1/terrain.json").Layers;
        var grounds = scene.FindObjectsOfType<BoxCollider>().Where(b => b.GameObject.Tag != "Untagged").ToList();
        // The straight, the four pads and the twelve boxes of the field round them.
        Assert.Equal(17, grounds.Count);
        foreach (var box in grounds)
        {
            string what = box.GameObject.Name;
            var look = box.GameObject.GetComponent<MeshRenderer>();
            Assert.True(look is { IsDrawable: true }, $"{what} is not drawn");
            var drawn = look!.WorldBounds;
            var solid = box.Bounds;
            Assert.True(Vector3.Distance(drawn.Min, solid.Min) < 1e-3f && Vector3.Distance(drawn.Max, solid.Max) < 1e-3f,
                $"{what}: drawn {drawn.Min}..{drawn.Max}, solid {solid.Min}..{solid.Max}");
            // The texture Scene1's terrain gives this ground, at the same tile size: one repeat per tile along a top edge.
            var layer = layers.Single(l => l.Name == box.GameObject.Tag);
            Assert.Equal(layer.Texture, look.Material!.MainTexture!.AssetPath);
            var mesh = look.Mesh!;
            int a = mesh.Triangles[0], b = mesh.Triangles[1];
            float metres = Vector3.Distance(mesh.Vertices[a], mesh.Vertices[b]), tiles = Vector2.Distance(mesh.UV[a], mesh.UV[b]);
            Assert.Equal(layer.TileSize.X, metres / tiles, 3);
        }
        Assert.Equal(0, runtime.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void Ground_lies_level_under_all_a_camera_sees_and_the_cars_and_the_camera_stand_on_it()
    {
        var runtime = new Runtime { RethrowComponentExceptions = true };
        var scene = Orvik.Drive.DriveScenes.Load(runtime, "TestTrack");
        runtime.RunFrames(120, 1f / 60f);
        var physics = PhysicsWorld.Of(scene);
        var camera = scene.Find("Main Camera")!.GetComponent<Camera>()!;
        // Every 100 m out to the camera's far plane past the track's ends and sides: ground, level with the road.
        int holes = 0;
        string firstHole = "";
        for (float x = -350 - camera.FarClipPlane; x <= 850 + camera.FarClipPlane; x += 100)
            for (float z = -3000 - camera.FarClipPlane; z <= 3000 + camera.FarClipPlane; z += 100)
            {
                if (physics.Raycast(new Vector3(x, 50, z), -Vector3.UnitY, out var hit, 100f) && MathF.Abs(hit.Point.Y) < 1e-3f) continue;
                if (holes++ == 0) firstHole = $"({x}, {z})";
            }
        Assert.True(holes == 0, $"{holes} places with no ground at y = 0, the first at {firstHole}");
        // Just off the straight's edge and between two pads: grass, at the road's height.
        foreach (var (at, tag) in new[] { (new Vector3(101, 50, 0), "Grass"), (new Vector3(375, 50, -2800), "Grass"), (new Vector3(99, 50, 0), "Asphalt") })
        {
            Assert.True(physics.Raycast(at, -Vector3.UnitY, out var hit, 100f));
            Assert.Equal(tag, hit.Collider.GameObject.Tag);
        }
        // The cars rest on their wheels on the straight, the camera stands a few metres over the ground.
        foreach (var v in scene.FindObjectsOfType<OrvikVehicleController>())
        {
            Assert.All(v.WheelColliders, w => Assert.True(w.GetGroundHit(out var h) && h.Collider.GameObject.Name == "Straight", $"{v.GameObject.Name}: a wheel off the ground"));
            Assert.InRange(v.Transform.Position.Y, -0.05f, 0.3f);
        }
        var eye = camera.Transform.Position;
        Assert.True(physics.Raycast(eye, -Vector3.UnitY, out var below, 50f));
        Assert.InRange(eye.Y - below.Point.Y, 1f, 10f);
        Assert.Equal(0, runtime.Log.Count(LogLevel.Error));
    }
}
