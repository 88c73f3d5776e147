// What a player meets at the edge of grip, driven as the Drive tool does: a hand-brake slide caught by steering
// against it, full throttle on loose ground (traction control), the hand brake holding on a slope and locking the wheels at speed, and
// a way through the dirt spur's mouth on Scene1.
namespace Orvik.Game.Tests;

public class HandlingTests
{
    /// <summary>Largest heading change from row <paramref name="from"/> on, either way, degrees.</summary>
    static float MostTurned(List<TestTrack.Row> rows, int from)
    {
        float most = 0f;
        for (int i = from + 1; i < rows.Count; i++) most = MathF.Max(most, MathF.Abs(TestTrack.Turned(rows, from, i)));
        return most;
    }

    [Theory]
    [InlineData("Sedan")]                    // before: the rear rolled again only after 0.3 s, and it spun through 145 degrees
    [InlineData("Sports")]                   // the Truck lifts its inner wheels steering back so hard at 50 km/h, as a truck would
    public void A_hand_brake_slide_released_and_steered_against_is_caught(string vehicle)
    {
        var rows = TestTrack.Drive(vehicle, "30s throttle=1 until=60; 0.5s handbrake=1 steer=0.5; 0.8s steer=-0.5; 4s").Rows;
        int pull = rows.FindIndex(r => r.Steer == 0.5f);
        int release = rows.FindIndex(pull, r => r.Steer == -0.5f);
        Assert.True(MathF.Abs(TestTrack.Turned(rows, pull, release)) > 10f, "the pull did not swing the car");
        // Let go, the rear tyres roll with the ground again at once and take their grip back.
        var soon = rows[release + 9];
        Assert.True(soon.RearKmh > 0.75f * soon.Kmh, $"{vehicle}: rear tyres at {soon.RearKmh} km/h with the car at {soon.Kmh}, 0.15 s after the release");
        float turned = MostTurned(rows, pull);
        Assert.True(turned < 90f, $"{vehicle}: turned through {turned} degrees: it spun instead of being caught");
        var end = rows[^1];
        Assert.True(end.Kmh > 15f && MathF.Abs(end.YawRate) < 5f, $"{vehicle}: ends at {end.Kmh} km/h turning {end.YawRate} degrees/s");
    }

    [Theory]
    [InlineData("Sedan")]                    // before: the rear tyres at 55 to 60 km/h with the car at 12 to 30
    [InlineData("Truck")]
    public void Full_throttle_on_dirt_keeps_the_driven_tyres_with_the_car(string vehicle)
    {
        var moving = TestTrack.Drive(vehicle, "4s throttle=1", "Dirt").Rows.Where(r => r.Kmh > 5f).ToList();
        Assert.NotEmpty(moving);
        Assert.All(moving, r => Assert.True(r.RearKmh < 1.25f * r.Kmh + 2f, $"t={r.T}: rear tyres at {r.RearKmh} km/h, car at {r.Kmh}"));
    }

    [Fact]
    public void Full_throttle_on_dirt_gets_the_Sedan_to_40_kmh_in_4_s()
    {
        // Spinning past its grip, the tyre pushed with its sliding friction only: 34 km/h at 4 s before.
        var rows = TestTrack.Drive("Sedan", "4s throttle=1", "Dirt").Rows;
        Assert.True(rows[^1].Kmh > 40f, $"{rows[^1].Kmh} km/h after 4 s");
    }

    [Theory]
    // pitch in degrees: positive facing down the ramp, negative facing up it; 15 degrees is a 27 % grade
    [InlineData("Sedan", 15f)]
    [InlineData("Sedan", -15f)]
    [InlineData("Sports", 15f)]
    [InlineData("Sports", -15f)]
    [InlineData("Truck", 15f)]
    [InlineData("Truck", -15f)]
    public void The_hand_brake_holds_each_vehicle_on_a_steep_slope(string vehicle, float pitch)
    {
        var run = TestTrack.Drive(vehicle, "12s handbrake=1", place: TestTrack.OnRamp(pitch));
        var settled = run.Rows.First(r => r.T >= 2.0);
        var end = run.Rows[^1];
        Assert.Equal(run.Vehicle.WheelColliders.Count, end.Grounded);
        float moved = MathF.Sqrt((end.X - settled.X) * (end.X - settled.X) + (end.Z - settled.Z) * (end.Z - settled.Z));
        Assert.True(moved < 0.05f, $"{vehicle} on {pitch} degrees moved {moved} m in 10 s");
    }

    [Theory]
    [InlineData("Sedan", 40f)]
    [InlineData("Sports", 40f)]
    [InlineData("Truck", 45f)]               // heavier on its front axle, so its braked rear carries less
    public void The_hand_brake_at_60_kmh_locks_the_rear_wheels_and_stops_the_vehicle_straight(string vehicle, float most)
    {
        var run = TestTrack.Drive(vehicle, "60s throttle=1 until=60; 12s handbrake=1 until=0.3");
        var rows = run.Rows;
        int pull = rows.FindIndex(r => r.Throttle == 0f && r.T > 1.0);
        var start = rows[pull - 1];
        Assert.True(start.Kmh >= 59f);
        // Every wheel with a hand brake stands still while the vehicle slides on.
        var v = run.Vehicle;
        var braked = new List<Orvik.Platform.Physics.WheelCollider>();
        var w = v._wheels;
        foreach (var wheel in new[] { w.rightFrontWheel, w.leftFrontWheel, w.rightRearWheel, w.leftRearWheel }.Concat(w.extraWheels))
            if (wheel.wheelHandBrake && wheel.wheelCollider is { } wc) braked.Add(wc);
        Assert.Equal(vehicle == "Truck" ? 4 : 2, braked.Count);
        Assert.All(rows.Skip(pull + 10).TakeWhile(r => r.Kmh > 5f), r => Assert.InRange(r.RearKmh, -0.5f, 0.5f));
        var stop = rows[^1];
        Assert.True(stop.Kmh <= 0.3f);
        float dx = stop.X - start.X, dz = stop.Z - start.Z;
        Assert.InRange(MathF.Sqrt(dx * dx + dz * dz), 20f, most);
        Assert.InRange(MathF.Abs(dx), 0f, 0.5f);
    }

    [Fact]
    public void The_Sedan_drives_out_of_the_dirt_spurs_mouth_on_Scene1()
    {
        // A fence ran across the spur where it leaves the straight: the Sedan stood at (-11.2, 61) at full throttle.
        var rows = TestTrack.Drive("Sedan", "1s; 10s throttle=1", sceneName: "Scene1", place: TestTrack.At(-11f, 61f, 270f)).Rows;
        var start = rows.First(r => r.T >= 1.0);
        var end = rows[^1];
        float dx = end.X - start.X, dz = end.Z - start.Z;
        Assert.True(MathF.Sqrt(dx * dx + dz * dz) > 60f, $"only {MathF.Sqrt(dx * dx + dz * dz)} m in 10 s, at ({end.X}, {end.Z})");
    }
}
