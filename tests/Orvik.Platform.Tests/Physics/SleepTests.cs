// Bodies at rest fall asleep and leave the physics step; whatever moves, pushes or lets go of them wakes them.
using System.Numerics;
using Orvik.Platform.Physics;
using Orvik.Platform.Testing;

namespace Orvik.Platform.Tests.Physics;

/// <summary>
/// Lets crates, cars and a walker come to rest, checks that they fall asleep, and then disturbs
/// them in one particular way. Ground and Crate build the common scene. Most tests assert sleep
/// before the disturbance, as waking means nothing for a body that was still awake.
/// </summary>
public class SleepTests
{
    /// <summary>
    /// Gives a box floor or terrain; passing a height function selects terrain whatever the flag
    /// says. The function's coordinates start at the terrain's corner, which is at -200, so its z
    /// of 200 is the world's z = 0.
    /// </summary>
    static Scene Ground(bool terrain, string name, Func<float, float, float>? height = null)
    {
        var scene = new Scene(name);
        if (terrain || height is not null) PhysicsScenes.Terrain(scene, new Vector3(-200, 0, -200), 400, 101, height ?? ((x, z) => 0f), 100f);
        else PhysicsScenes.FlatGround(scene);
        return scene;
    }

    /// <summary>
    /// Makes a 50 kg unit cube. Callers put it at y = 0.6, a drop of 10 cm onto the ground, so that
    /// it really has to settle before it can sleep.
    /// </summary>
    static RigidBody Crate(Scene scene, Vector3 at, string name = "Crate")
    {
        var go = scene.CreateObject(name, at, Quaternion.Identity);
        go.AddComponent<BoxCollider>().Size = Vector3.One;
        var rb = go.AddComponent<RigidBody>();
        rb.Mass = 50f;
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        return rb;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_crate_and_a_parked_car_at_rest_fall_asleep_and_stay_where_they_stand(bool terrain)
    {
        var scene = Ground(terrain, "rest");
        var crate = Crate(scene, new Vector3(6, 0.6f, 0));
        var car = new TestVehicle(scene, new Vector3(0, TestVehicle.RestHeight() + 0.05f, 0));
        PhysicsScenes.Steps(scene, 150);
        Assert.True(crate.IsSleeping, "the crate at rest is awake");
        Assert.True(car.Body.IsSleeping, "the parked car is awake");
        var tree = PhysicsWorld.Of(scene).J.DynamicTree;
        Assert.Equal(0, tree.Proxies.ActiveCount);
        var crateAt = crate.Transform.Position;
        var carAt = car.Root.Transform.Position;
        PhysicsScenes.Steps(scene, 100);
        // Compared without tolerance: a sleeping body must not creep at all, not even by rounding.
        Assert.Equal(crateAt, crate.Transform.Position);
        Assert.Equal(carAt, car.Root.Transform.Position);
        Assert.InRange(crateAt.Y, 0.49f, 0.51f);
        Assert.All(car.Wheels, w => Assert.True(w.IsGrounded, $"{w.Name} asleep reports no ground"));
        Assert.Equal(Vector3.Zero, car.Body.Velocity);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_sleeping_crate_hit_by_a_car_moves(bool terrain)
    {
        var scene = Ground(terrain, "hit");
        var crate = Crate(scene, new Vector3(0, 0.6f, 12));
        var car = new TestVehicle(scene, new Vector3(0, TestVehicle.RestHeight() + 0.05f, 0));
        // The brakes hold the car still while the crate falls asleep, so that the crate is not
        // reached too early.
        car.Drive(0f, brakeTorque: 3000f);
        PhysicsScenes.Steps(scene, 150);
        Assert.True(crate.IsSleeping);
        var before = crate.Transform.Position;
        car.Drive(600f);
        // Stops as soon as the crate has been pushed 2 m, while it is still moving; driving on for
        // a fixed time could let it come to rest and sleep again. The cap of 200 steps ends the
        // loop if it is never hit.
        for (int i = 0; i < 200 && crate.Transform.Position.Z < before.Z + 2f; i++) PhysicsScenes.Steps(scene, 1);
        Assert.False(crate.IsSleeping);
        Assert.True(crate.Transform.Position.Z > before.Z + 2f, $"the crate was pushed {crate.Transform.Position.Z - before.Z} m");
    }

    /// <summary>
    /// The names select a case in the test's switch. "force" has none of its own and runs as the
    /// default, and so would a new name added here without a case.
    /// </summary>
    public static TheoryData<string> Wakings => new() { "velocity", "impulse", "force", "position", "transform", "move", "dropped on" };

    [Theory]
    [MemberData(nameof(Wakings))]
    public void The_game_wakes_a_sleeping_crate_by_moving_or_pushing_it(string how)
    {
        var scene = Ground(false, "wake");
        var crate = Crate(scene, new Vector3(0, 0.6f, 0));
        PhysicsScenes.Steps(scene, 100);
        Assert.True(crate.IsSleeping);
        var at = crate.Transform.Position;
        Vector3 expect;
        // Velocity and impulse amount to the same push, as 200 / 50 = 4 m/s. Five steps at that
        // speed make close to 0.4 m even with friction, well above the 0.1 m asked for along the
        // expected direction.
        switch (how)
        {
            case "velocity": crate.Velocity = new Vector3(4, 0, 0); expect = new Vector3(1, 0, 0); break;
            case "impulse": crate.AddForce(new Vector3(200, 0, 0), ForceMode.Impulse); expect = new Vector3(1, 0, 0); break;
            case "position": crate.Position = at + new Vector3(0, 2, 0); expect = new Vector3(0, 1, 0); break;
            case "transform": crate.Transform.Position = at + new Vector3(0, 2, 0); expect = new Vector3(0, 1, 0); break;
            case "move": crate.MovePosition(at + new Vector3(0, 2, 0)); expect = new Vector3(0, 1, 0); break;
            case "dropped on":
                // Centres 3 m apart leave a gap of 2 m, a fall of about 32 steps; the 5 and 35
                // steps run below cover it. The offset of 0.3 m makes the blow land off centre.
                Crate(scene, at + new Vector3(0.3f, 3f, 0), "Falling");
                expect = new Vector3(0, 0, 0);
                break;
            default:
                // Pushed for a while with more than friction holds back.
                for (int i = 0; i < 10; i++)
                {
                    crate.AddForce(new Vector3(crate.Mass * 20f, 0, 0));
                    PhysicsScenes.Steps(scene, 1);
                }
                expect = new Vector3(1, 0, 0);
                break;
        }
        PhysicsScenes.Steps(scene, 5);
        if (how == "dropped on")
        {
            PhysicsScenes.Steps(scene, 35);
            // Landed on at one edge, it is knocked out of place.
            Assert.True(Vector3.Distance(crate.Transform.Position, at) > 0.01f || crate.Transform.Rotation != Quaternion.Identity,
                "the crate did not feel the box landing on it");
            return;
        }
        Assert.False(crate.IsSleeping, $"still asleep after {how}");
        if (how is "position" or "transform" or "move")
        {
            // Put up in the air, it falls.
            Assert.InRange(crate.Transform.Position.Y, at.Y + 1f, at.Y + 1.99f);
            return;
        }
        Assert.True(Vector3.Dot(crate.Transform.Position - at, expect) > 0.1f, $"moved by {crate.Transform.Position - at} after {how}");
    }

    /// <summary>
    /// Forces last one step, so a steady load has to be added anew in every step. Adding it must
    /// not wake the crate by itself; only a load that differs from the one it fell asleep under may
    /// do so.
    /// </summary>
    [Fact]
    public void Steady_forces_keep_a_body_asleep_and_a_change_of_them_wakes_it()
    {
        var scene = Ground(false, "load");
        var crate = Crate(scene, new Vector3(0, 0.6f, 0));
        var still = Vector3.Zero;
        int asleepFor = 0;
        for (int i = 0; i < 150; i++)
        {
            // A downforce of a fifth of its weight, every step, as a car's stabilisers push.
            crate.AddForce(new Vector3(0, -0.2f * crate.Mass * 9.81f, 0));
            PhysicsScenes.Steps(scene, 1);
            if (crate.IsSleeping) asleepFor++;
        }
        Assert.True(asleepFor > 50, $"asleep for {asleepFor} steps under a steady force");
        Assert.True(crate.IsSleeping);
        // Then pushed sideways by more than its friction (0.6 of its weight) holds.
        var at = crate.Transform.Position;
        for (int i = 0; i < 25; i++)
        {
            crate.AddForce(new Vector3(0, -0.2f * crate.Mass * 9.81f, 0));
            // The downforce stays on, so that only the sideways part is new. Friction then holds
            // 0.6 * 1.2 = 0.72 of the weight against a push of one full weight, which leaves about
            // 2.7 m/s², or some 0.34 m in 25 steps.
            crate.AddForce(new Vector3(crate.Mass * 9.81f, 0, 0));
            PhysicsScenes.Steps(scene, 1);
        }
        Assert.False(crate.IsSleeping);
        Assert.True(crate.Transform.Position.X > at.X + 0.2f, $"moved {crate.Transform.Position.X - at.X} m");
    }

    [Fact]
    public void A_car_asleep_on_a_slope_on_its_brakes_rolls_away_when_they_let_go()
    {
        float slope = MathF.Tan(6f * MathF.PI / 180f);
        // The ground is 50 m high at the world's z = 0 and rises with z, so downhill is towards
        // negative z. Over the whole terrain it runs from about 29 to 71 m.
        var scene = Ground(true, "slope", (x, z) => 50f + (z - 200f) * slope);
        var car = new TestVehicle(scene, new Vector3(0, 50f + TestVehicle.RestHeight() + 0.1f, 0));
        car.Drive(0f, brakeTorque: 4000f);
        PhysicsScenes.Steps(scene, 200);
        Assert.True(car.Body.IsSleeping, "the braked car on the slope is awake");
        var at = car.Root.Transform.Position;
        // Nothing pushes the car here: releasing the brakes is the only change, and that alone has
        // to wake it.
        car.Drive(0f, brakeTorque: 0f);
        PhysicsScenes.Steps(scene, 100);
        Assert.False(car.Body.IsSleeping);
        Assert.True(car.Root.Transform.Position.Z < at.Z - 0.5f, $"rolled {at.Z - car.Root.Transform.Position.Z} m downhill");
    }

    /// <summary>
    /// Character code tends to write its velocity in every step. Writing zero to a body at rest
    /// must therefore not keep it awake, while a real speed must wake it at once.
    /// </summary>
    [Fact]
    public void A_walker_told_to_stand_still_stays_asleep_until_told_to_move()
    {
        var scene = Ground(false, "walker");
        var go = scene.CreateObject("Walker", new Vector3(0, 1.1f, 0), Quaternion.Identity);
        go.AddComponent<CapsuleCollider>();
        var rb = go.AddComponent<RigidBody>();
        rb.FreezeRotation = true;
        for (int i = 0; i < 100; i++)
        {
            rb.Velocity = Vector3.Zero;
            PhysicsScenes.Steps(scene, 1);
        }
        Assert.True(rb.IsSleeping);
        var at = go.Transform.Position;
        for (int i = 0; i < 10; i++)
        {
            // The vertical speed is passed through, so gravity and ground contact keep working on
            // it. Ten steps at 2 m/s make 0.4 m, and the range leaves room for a little loss to
            // friction.
            rb.Velocity = new Vector3(0, rb.Velocity.Y, 2f);
            PhysicsScenes.Steps(scene, 1);
        }
        Assert.False(rb.IsSleeping);
        Assert.InRange(go.Transform.Position.Z - at.Z, 0.3f, 0.45f);
    }
}
