// Faults found by driving on main, each pinned on the proving ground: a symmetric car drives straight, the
// Truck's extra wheels roll with the ground in reverse too, the body keeps its ride height at speed, a landing
// counts its wheels on the ground at once and settles on the springs.
using System.Numerics;
using Orvik.Drive;
using Orvik.Platform;

namespace Orvik.Game.Tests;

public class PhysicsFaultTests
{
    [Fact]
    public void The_Sedan_drives_straight_at_full_throttle_for_15_s_with_the_same_torque_on_both_rear_wheels()
    {
        var run = TestTrack.Drive("Sedan", "15s throttle=1");
        var rows = run.Rows;
        Assert.True(rows[^1].Kmh > 120f);
        Assert.All(rows, r => Assert.InRange(r.Heading, -0.1f, 0.1f));
        Assert.InRange(MathF.Abs(rows[^1].X - rows[0].X), 0f, 0.2f);
        var w = run.Vehicle.WheelColliders;
        Assert.Equal(w[2].MotorTorque, w[3].MotorTorque, 3);
    }

    [Theory]
    [InlineData("Sedan")]
    [InlineData("Sports")]
    public void Full_torque_up_to_200_kmh_keeps_the_body_at_its_ride_height(string vehicle)
    {
        var rows = TestTrack.Drive(vehicle, "3s; 60s throttle=1 until=200").Rows;
        float rest = rows[170].Y;
        var driving = rows.Where(r => r.Throttle == 1f).ToList();
        Assert.True(driving[^1].Kmh >= 199f);
        Assert.All(driving, r => Assert.True(MathF.Abs(r.Y - rest) < 0.01f, $"{r.Y - rest:0.000} m off the ride height at {r.Kmh} km/h"));
    }

    [Theory]
    [InlineData("TestTrack", "30s throttle=-1 until=29; 2s throttle=-1")]
    [InlineData("TestTrack", "30s throttle=1 until=29; 2s throttle=1")]
    [InlineData("Scene1", "30s throttle=-1 until=29; 2s throttle=-1")]
    public void Every_Truck_wheel_rolls_with_the_ground_forward_and_in_reverse(string sceneName, string script)
    {
        var runtime = new Runtime { RethrowComponentExceptions = true };
        var scene = DriveScenes.Load(runtime, sceneName);
        var truck = scene.FindObjectsOfType<OrvikVehicleController>().Single(c => c.GameObject.Name == "Truck");
        if (sceneName == "TestTrack") truck.Transform.Position = new Vector3(8, truck.Transform.Position.Y, -2800);
        var session = new DriveSession(runtime, scene, truck, 1f / 60f, 60);
        session.Run(DriveScript.Parse(script), TextWriter.Null);
        var body = truck.Body!;
        float ground = Vector3.Dot(body.Velocity, truck.Transform.Forward);
        Assert.True(MathF.Abs(ground) > 7.5f, $"ground speed {ground} m/s");
        foreach (var wc in truck.WheelColliders)
        {
            float tread = wc.Rpm * 2f * MathF.PI / 60f * wc.Radius;
            Assert.True(MathF.Abs(tread - ground) < 0.15f * MathF.Abs(ground) + 0.3f, $"{wc.GameObject.Name}: tread {tread} m/s on ground {ground} m/s");
        }
    }

    /// <summary>The vehicle settled on the straight, then lifted by <paramref name="height"/> and let go; per frame the body's height, vertical speed and the wheel counts.</summary>
    static List<(float Y, float Vy, int Counted, int Grounded)> Drop(string vehicle, float height, float frame, int frames, out float rest)
    {
        var runtime = new Runtime { RethrowComponentExceptions = true };
        var scene = DriveScenes.Load(runtime, "TestTrack");
        var v = scene.FindObjectsOfType<OrvikVehicleController>().Single(c => c.GameObject.Name == vehicle);
        runtime.RunFrames(150, 1f / 50f);
        var body = v.Body!;
        rest = body.Position.Y;
        body.Position += new Vector3(0, height, 0);
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        var rows = new List<(float, float, int, int)>();
        for (int i = 0; i < frames; i++)
        {
            runtime.RunFrame(frame);
            rows.Add((body.Position.Y, body.Velocity.Y, v.GroundedWheels, v.WheelColliders.Count(w => w.IsGrounded)));
        }
        return rows;
    }

    [Theory]
    [InlineData("Sedan")]
    [InlineData("Truck")]
    public void After_a_landing_the_vehicle_counts_the_wheels_it_stands_on_in_the_very_next_frame(string vehicle)
    {
        // 60 frames a second over 50 physics steps: some frames run no step, and must still see the landing.
        var rows = Drop(vehicle, 0.5f, 1f / 60f, 120, out _);
        Assert.Contains(rows, r => r.Grounded == 0);
        Assert.Equal(rows.Last().Grounded, rows.Last().Counted);
        for (int i = 0; i < rows.Count; i++)
            Assert.True(rows[i].Counted == rows[i].Grounded, $"frame {i}: counted {rows[i].Counted} wheels, {rows[i].Grounded} stand on the ground");
    }

    [Theory]
    [InlineData("Sedan")]
    [InlineData("Sports")]
    [InlineData("Truck")]
    public void A_1_m_drop_lands_on_the_springs_without_a_bounce_or_a_hard_jolt(string vehicle)
    {
        const float step = 1f / 50f;
        var rows = Drop(vehicle, 1f, step, 200, out float rest);
        int touch = rows.FindIndex(r => r.Grounded > 0);
        Assert.True(touch > 0, "never landed");
        float peak = 0f;
        for (int i = 1; i < rows.Count; i++) peak = MathF.Max(peak, (rows[i].Vy - rows[i - 1].Vy) / step);
        Assert.True(peak < 6f * 9.81f, $"peak deceleration {peak / 9.81f:0.0} g");
        // Once down, the body never comes back up more than 3 cm over where it stands, and settles there.
        int bottom = rows.FindIndex(touch, r => r.Vy >= 0f);
        Assert.True(bottom > 0);
        float bounce = rows.Skip(bottom).Max(r => r.Y) - rest;
        Assert.True(bounce < 0.03f, $"bounced {bounce * 100:0.0} cm above its rest height");
        Assert.InRange(rows[^1].Y - rest, -0.01f, 0.01f);
    }
}
