// Each vehicle drives like what it is, measured on the proving ground as the Drive tool does: how fast it gets
// to 100 km/h, its top speed, how hard it corners on each ground, how the hand brake swings it round, and where
// the Truck tips. The bands are the characters the templates are tuned to; a change that breaks one shows here.
namespace Orvik.Game.Tests;

public class VehicleCharacterTests
{
    [Theory]
    [InlineData("Sports", 4.5, 6.5)]
    [InlineData("Sedan", 8.0, 11.0)]
    [InlineData("Truck", 18.0, 30.0)]
    public void Full_throttle_from_standstill_reaches_100_kmh_in_its_band(string vehicle, double least, double most)
    {
        var run = TestTrack.Drive(vehicle, "40s throttle=1 until=100");
        double? t = TestTrack.TimeTo(run.Rows, 100f);
        Assert.NotNull(t);
        Assert.InRange(t!.Value, least, most);
    }

    [Theory]
    [InlineData("Sports", 247f, 273f)]      // within 5 % of its 260 km/h
    [InlineData("Sedan", 190f, 210f)]
    [InlineData("Truck", 105f, 120f)]
    public void Top_speed_is_in_its_band_in_the_highest_gear_and_off_the_rev_limiter(string vehicle, float least, float most)
    {
        var run = TestTrack.Drive(vehicle, "80s throttle=1");
        var v = run.Vehicle;
        var last = run.Rows.Where(r => r.T > 70).ToList();
        Assert.All(last, r => Assert.Equal(v.WheelColliders.Count, r.Grounded));    // still on the straight
        Assert.All(last, r => Assert.InRange(r.Kmh, least, most));
        Assert.All(last, r => Assert.Equal(v._vehicleTorque.numberOfGears, r.Gear));
        // The limiter drops the engine speed by a tenth each time it cuts in: a steady engine speed is not on it.
        Assert.InRange(last.Max(r => r.Rpm) - last.Min(r => r.Rpm), 0f, 30f);
        Assert.True(v.pitchAUDforRPM < 0.95f * v._sounds.speedOfEngineSound, $"pitch {v.pitchAUDforRPM}");
    }

    /// <summary>Steady full lock at a held speed on a pad; the sideways acceleration once settled, in g.</summary>
    static float Circle(string vehicle, string pad, float kmh, float throttle)
    {
        var run = TestTrack.Drive(vehicle, $"30s throttle=1 until={kmh}; 20s cruise={kmh} throttle={throttle} steer=1", pad);
        int start = run.Rows.FindIndex(r => r.Steer == 1f);
        var settled = run.Rows.Skip(start + 8 * 60).ToList();
        Assert.All(settled, r => Assert.InRange(r.Kmh, kmh - 4.5f, kmh + 2f));
        Assert.All(settled, r => Assert.Equal(run.Vehicle.WheelColliders.Count, r.Grounded));
        return TestTrack.Cornering(settled);
    }

    [Theory]
    [InlineData("Sedan", 0.85f, 1.0f)]
    [InlineData("Sports", 1.0f, 1.2f)]
    public void A_steady_full_lock_circle_at_40_kmh_on_asphalt_corners_at_road_tyre_grip(string vehicle, float least, float most)
        => Assert.InRange(Circle(vehicle, "Asphalt", 40f, 0.5f), least, most);

    [Theory]
    [InlineData("Sedan", 40f, 0.5f)]
    [InlineData("Sports", 40f, 0.5f)]
    [InlineData("Truck", 25f, 1f)]           // slower: at 40 km/h full lock it would tip
    public void Grip_falls_from_asphalt_to_grass_to_dirt_to_sand(string vehicle, float kmh, float throttle)
    {
        string[] pads = ["Asphalt", "Grass", "Dirt", "Sand"];
        var g = pads.Select(p => Circle(vehicle, p, kmh, throttle)).ToArray();
        for (int i = 1; i < g.Length; i++)
            Assert.True(g[i] < g[i - 1], $"{pads[i]} {g[i]:0.000} g is not below {pads[i - 1]} {g[i - 1]:0.000} g");
    }

    [Theory]
    [InlineData("Sedan")]
    [InlineData("Sports")]
    public void A_hand_brake_pull_at_60_kmh_with_half_steer_swings_the_rear_out_and_turns_the_car_round(string vehicle)
    {
        var run = TestTrack.Drive(vehicle, "30s throttle=1 until=60; 8s handbrake=1 steer=0.5");
        var rows = run.Rows;
        int pull = rows.FindIndex(r => r.Steer == 0.5f);
        Assert.True(rows[pull - 1].Kmh >= 59f);
        int stop = rows.FindIndex(pull, r => r.Kmh < 0.5f);
        Assert.True(stop > pull, "never stopped");
        Assert.True(MathF.Abs(TestTrack.Turned(rows, pull, stop)) >= 150f, $"turned {TestTrack.Turned(rows, pull, stop)} degrees");
        Assert.True(rows.Skip(pull).Max(r => MathF.Abs(r.SideMs)) > 4f, "the rear never slid out");
        // The locked rear slides: its wheels do not turn while the car is still fast.
        Assert.All(rows.Skip(pull + 10).Take(30), r => Assert.InRange(r.RearKmh, -0.5f, 0.5f));
    }

    [Fact]
    public void Full_throttle_in_a_turn_swings_the_Sports_cars_rear_out_but_not_the_Sedans()
    {
        const string script = "30s throttle=1 until=40; 3s cruise=40 throttle=0.5 steer=0.5; 1.5s throttle=1 steer=0.5";
        foreach (var (vehicle, oversteers) in new[] { ("Sports", true), ("Sedan", false) })
        {
            var rows = TestTrack.Drive(vehicle, script).Rows;
            int gas = rows.FindIndex(r => r.Throttle == 1f && r.Steer == 0.5f);
            float before = rows.Skip(gas - 30).Take(30).Average(r => r.YawRate);
            float most = rows.Skip(gas).Max(r => r.YawRate);
            float slide = rows.Skip(gas).Max(r => MathF.Abs(r.SideMs));
            if (oversteers)
            {
                Assert.True(most > 1.5f * before, $"{vehicle}: yaw rate {before} then at most {most} degrees/s");
                Assert.True(slide > 4f, $"{vehicle}: slid at most {slide} m/s");
            }
            else
            {
                Assert.True(most < 1.2f * before, $"{vehicle}: yaw rate {before} then {most} degrees/s");
                Assert.True(slide < 1.5f, $"{vehicle}: slid {slide} m/s");
            }
        }
    }

    [Theory]
    [InlineData("Sedan", 44.5f)]             // before the sliding tyres: 43.9 m, 46.7 m, 44.8 m
    [InlineData("Sports", 47.0f)]
    [InlineData("Truck", 45.0f)]
    public void Full_brake_with_the_ABS_from_100_kmh_stops_straight_within_its_distance(string vehicle, float most)
    {
        var rows = TestTrack.Drive(vehicle, "60s throttle=1 until=100; 15s throttle=-1 until=0.05").Rows;
        int first = rows.FindIndex(r => r.Throttle < 0f);
        var start = rows[first - 1];
        var stop = rows[^1];
        Assert.True(start.Kmh >= 100f);
        Assert.True(stop.Kmh <= 0.05f);
        float dx = stop.X - start.X, dz = stop.Z - start.Z;
        Assert.InRange(MathF.Sqrt(dx * dx + dz * dz), 25f, most);
        Assert.InRange(MathF.Abs(dx), 0f, 0.5f);
    }

    [Fact]
    public void The_Truck_stays_on_all_six_wheels_at_full_lock_at_25_kmh()
    {
        var run = TestTrack.Drive("Truck", "30s throttle=1 until=25; 15s cruise=25 steer=1");
        int start = run.Rows.FindIndex(r => r.Steer == 1f);
        Assert.True(run.Rows[start].Kmh >= 24f);
        var turning = run.Rows.Skip(start).ToList();
        Assert.All(turning, r => Assert.Equal(6, r.Grounded));
        Assert.InRange(TestTrack.Cornering(turning.Skip(300)), 0.3f, 1f);
        Assert.InRange(MathF.Abs(TestTrack.Roll(run.Vehicle)), 0f, 8f);
    }

    [Fact]
    public void The_Truck_stays_on_all_six_wheels_through_a_lane_change_at_60_kmh()
    {
        var run = TestTrack.Drive("Truck", "60s throttle=1 until=60; 1s cruise=60 steer=0.3; 1s cruise=60 steer=-0.3; 3s cruise=60");
        int start = run.Rows.FindIndex(r => r.Steer != 0f);
        Assert.True(run.Rows[start].Kmh >= 59f);
        var rows = run.Rows.Skip(start).ToList();
        Assert.All(rows, r => Assert.Equal(6, r.Grounded));
        // It did change lanes: moved aside by metres, not slid straight on.
        Assert.True(MathF.Abs(rows[^1].X - rows[0].X) > 3f, $"moved aside {rows[^1].X - rows[0].X} m");
        Assert.InRange(MathF.Abs(TestTrack.Roll(run.Vehicle)), 0f, 5f);
    }
}
