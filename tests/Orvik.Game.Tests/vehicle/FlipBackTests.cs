// A vehicle on its roof or side is put back on its wheels where it stands: by the flip-back key (or the touch
// button) of the one the player drives, after a short delay, and only when it is not still going somewhere.
using System.Numerics;
using Orvik.Drive;
using Orvik.Platform;
using Orvik.Platform.Physics;

namespace Orvik.Game.Tests;

public class FlipBackTests
{
    static (Runtime runtime, OrvikVehicleController v, OrvikSceneController sc) Seated(string name)
    {
        var runtime = new Runtime();
        var scene = DriveScenes.Load(runtime, "Scene1");
        runtime.RunFrame(1f / 60f);
        var v = scene.Find(name)!.GetComponent<OrvikVehicleController>()!;
        var sc = scene.FindObjectOfType<OrvikSceneController>()!;
        sc.currentVehicle = sc.vehicles.IndexOf(v.GameObject);
        v.EnterInVehicle(true);
        runtime.RunFrames(5, 1f / 60f);
        return (runtime, v, sc);
    }

    static void Frames(Runtime runtime, float seconds) => runtime.RunFrames((int)(seconds * 60), 1f / 60f);

    [Theory]
    // On its roof: a car on its side rights itself.
    [InlineData("Sedan", 180f)]
    [InlineData("Truck", 180f)]
    [InlineData("Sports", 180f)]
    public void The_flip_back_key_puts_the_driven_vehicle_on_its_wheels_where_it_lies(string name, float roll)
    {
        var (runtime, v, _) = Seated(name);
        var rb = v.GetComponent<RigidBody>()!;
        var heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f);
        rb.Position += new Vector3(0, 3f, 12f);
        rb.Rotation = heading * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll * MathF.PI / 180f);
        Frames(runtime, 4f);
        Assert.True(v.Transform.Up.Y < 0.5f, $"{name} did not end up over: up {v.Transform.Up}");
        var lying = v.Transform.Position;

        runtime.Input.SetKey(Key.U, true);
        runtime.RunFrame(1f / 60f);
        runtime.Input.SetKey(Key.U, false);
        Frames(runtime, 1.2f);
        Assert.True(v.Transform.Up.Y < 0.5f, "put back before the delay was over");
        Frames(runtime, 3f);

        var p = v.Transform.Position;
        Assert.True(v.Transform.Up.Y > 0.99f, $"{name} is not upright: up {v.Transform.Up}");
        Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(lying.X, lying.Z)) < 1.5f, $"moved from {lying} to {p}");
        var terrain = Terrain.ActiveTerrain(runtime.ActiveScene)!;
        Assert.InRange(p.Y - terrain.SampleHeight(p), -0.1f, 0.4f);      // standing on its wheels again
        Assert.True(v.GroundedWheels >= 4, $"{v.GroundedWheels} wheels on the ground");
        Assert.True(Vector3.Dot(v.Transform.Forward, Vector3.Transform(Vector3.UnitZ, heading)) > 0.95f, "it faces where it lay");
    }

    [Fact]
    public void A_moving_vehicle_is_not_flipped_and_the_touch_button_does_the_same_as_the_key()
    {
        var (runtime, v, sc) = Seated("Sedan");
        var rb = v.GetComponent<RigidBody>()!;
        rb.Velocity = new Vector3(0, 0, 20f);            // 72 km/h down the straight
        runtime.RunFrame(1f / 60f);
        Assert.False(v.FlipBack());

        rb.Velocity = Vector3.Zero;
        rb.Position += new Vector3(0, 2f, 20f);
        rb.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        Frames(runtime, 4f);
        sc.Mobile_FlipBackButton();
        Frames(runtime, 3f);
        Assert.True(v.Transform.Up.Y > 0.99f, $"up {v.Transform.Up}");
    }
}
