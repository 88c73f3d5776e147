// Each vehicle drives like what it is, measured on the proving ground as the Drive tool does: how fast it gets
// to 100 km/h, its top speed, how hard it corners on each ground, and where the Truck tips. The bands are the
// characters the templates are tuned to; a change that breaks one shows here.
namespace Orvik.Game.Tests;

public class VehicleCharacterTests
{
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
