// The driving scene's scenery as a player meets it: hundreds of things standing on the ground, none on the roads'
// asphalt, the gas-station apron or the start line-up, and solid where a car would hit them.
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.Physics;
using Orvik.Platform.Rendering;
using Orvik.Platform.Scenes;

namespace Orvik.Game.Tests;

public class Scene1SceneryTests
{
    static Scene Scene1()
    {
        var runtime = new Runtime();
        SceneFiles.Install(runtime);
        var scene = runtime.LoadSceneNow("Scene1");
        runtime.RunFrames(2);
        return scene;
    }

    [Fact]
    public void Hundreds_of_things_stand_on_the_ground_clear_of_the_roads_the_apron_and_the_start()
    {
        var scene = Scene1();
        var scenery = Assert.Single(scene.FindObjectsOfType<Scenery>());
        var layout = scenery.Layout!;
        Assert.True(layout.InstanceCount > 500, $"{layout.InstanceCount} placed");
        foreach (var name in new[] { "Pine", "Broad Tree", "Bush", "Rock", "Sign", "Street Lamp", "Fence", "House" })
            Assert.Contains(layout.Kinds, k => k.Name == name && k.Instances.Count > 0);

        var terrain = Terrain.ActiveTerrain(scene)!;
        foreach (var kind in layout.Kinds)
            foreach (var m in kind.Instances)
            {
                var p = m.Translation;
                string what = $"{kind.Name} at ({p.X:0.0}, {p.Z:0.0})";
                // Feet on the ground: no floating and no sunk copies.
                Assert.InRange(p.Y - terrain.SampleHeight(p), -0.4f, 0.1f);
                // Off the straight's asphalt (14 m wide, run-offs at its ends), the apron and the start line-up.
                Assert.False(MathF.Abs(p.X) < 8f && MathF.Abs(p.Z) < 470f, what + " stands on the straight");
                Assert.False(p.X > 5f && p.X < 54f && p.Z > -324f && p.Z < -280f, what + " stands on the gas-station apron");
                Assert.False(MathF.Abs(p.X) < 14f && p.Z > -400f && p.Z < -370f && kind.Name != "Street Lamp", what + " stands in the start line-up");
            }
    }

    // Where a car drives off the straight's asphalt: onto the dirt spur at its mouth (x = -7, z = 60) and along it,
    // and down the lane from the start line-up to the crash wall (x = -9.6, 4.8 m wide, at z = -280).
    [Theory]
    [InlineData("the spur's mouth", -8f, 60.2f, 3.5f)]
    [InlineData("the spur where the fence line crosses it", -13.5f, 61f, 3.5f)]
    [InlineData("the spur 20 m in", -27f, 62.6f, 3.5f)]
    [InlineData("the spur 40 m in", -46.6f, 65.3f, 3.5f)]
    [InlineData("the wall's lane at the start", -9.6f, -380f, 3.9f)]
    [InlineData("the wall's lane 60 m before it", -9.6f, -340f, 3.9f)]
    [InlineData("the wall's lane 20 m before it", -9.6f, -300f, 3.9f)]
    [InlineData("the wall's lane 5 m before it", -9.6f, -285f, 3.9f)]
    public void Nothing_stands_where_a_car_leaves_the_straight(string where, float x, float z, float clear)
    {
        var layout = Scene1().FindObjectOfType<Scenery>()!.Layout!;
        var at = new Vector2(x, z);
        foreach (var kind in layout.Kinds)
            foreach (var m in kind.Instances)
            {
                // A fence section is 4 m long along its own x; everything else is as thin as its post or trunk here.
                float half = kind.Name == "Fence" ? 2.05f : 0f;
                var a = Vector3.Transform(new Vector3(-half, 0, 0), m);
                var b = Vector3.Transform(new Vector3(half, 0, 0), m);
                float d = DistanceToSegment(at, new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
                Assert.False(d < clear, $"{kind.Name} at ({m.Translation.X:0.0}, {m.Translation.Z:0.0}) stands {d:0.0} m from {where} ({x}, {z})");
            }
    }

    static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = ab.LengthSquared() < 1e-6f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    [Fact]
    public void A_car_running_into_a_trunk_a_lamp_post_or_a_fence_hits_it_and_passes_through_a_bush()
    {
        var scene = Scene1();
        var layout = scene.FindObjectOfType<Scenery>()!.Layout!;
        var physics = PhysicsWorld.Of(scene);
        foreach (var (name, solid) in new[] { ("Pine", true), ("Street Lamp", true), ("Fence", true), ("House", true), ("Bush", false) })
        {
            var kind = layout.Kinds.Single(k => k.Name == name);
            var p = kind.Instances[0].Translation;
            // At bumper height, from 6 m away along x, aimed at the copy's foot.
            var from = p + new Vector3(-6f, 0.6f, 0f);
            bool hit = physics.Raycast(from, Vector3.UnitX, out var h, 6.5f);
            if (hit && !solid) Assert.Fail($"{name} at {p}: the ray hit {h}");
            Assert.True(hit == solid, $"{name} at {p}: {(solid ? "nothing hit" : "")}");
            if (solid) Assert.StartsWith(name, h.Collider.GameObject.Name);
        }
    }
}
