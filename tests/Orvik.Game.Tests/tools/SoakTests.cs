// The soak in short: twenty vehicles of the three kinds on random inputs for three simulated minutes on Scene1.
// Nothing may throw, turn into not-a-number, leave the map or sink under the ground. (The hour-long run and the
// heap figures are the soak tool's: the heap is the whole test process's here.)
using Orvik.Platform;
using Orvik.ToolKit;

namespace Orvik.Game.Tests;

public class SoakTests
{
    [Fact]
    public void Twenty_vehicles_on_random_inputs_for_three_minutes_stay_sound_and_on_the_map()
    {
        var report = SoakRun.Run(new Runtime(), new SoakOptions { Vehicles = 20, Seconds = 180, Seed = 16 });

        Assert.Equal(20, report.Vehicles);
        Assert.True(report.Clean, report + "\n" + string.Join("\n", report.FirstProblems));
        Assert.Equal(0, report.TakenOut);
        Assert.True(report.TopSpeedKmh > 60, $"nobody drove: top speed {report.TopSpeedKmh:0} km/h");
    }
}
