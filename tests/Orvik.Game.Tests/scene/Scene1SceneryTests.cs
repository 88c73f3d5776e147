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
