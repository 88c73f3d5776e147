// The Drive tool on foot: its script, one clear message for each mistake, and the run of the game's own path:
// walk to the Sports car, drive it off, get out, run back to the Truck and take it.
using System.Globalization;
using Orvik.Drive;
using Orvik.Platform;

namespace Orvik.Game.Tests;

/// <summary>
/// Checks the on-foot script from its text to its results. Three tests feed FootScript.Parse and
/// compare the steps or the error. The last runs SportsThenTruck through a FootSession and judges
/// the run by the table it writes: column 1 tells who moves ("foot" or a vehicle's name), column 9
/// holds the speed, column 13 the events. A change to the column order therefore has to be carried
/// into the indexes used here.
/// </summary>
public class FootRunTests
{
    /// <summary>
    /// Order matters: the car is braked with throttle=-1 down to until=1 before exit=1, because the
    /// run test wants at most 1 in the speed column on the row before the exit.
    /// </summary>
    public const string SportsThenTruck = "1s; 10s to=-7.3,-389.5; 10s to=-2.6,-389.5; 10s to=Sports; 1s enter=1; 2s engine=1; "
        + "10s throttle=1; 15s throttle=-1 until=1; 1s; 1s exit=1; 90s run=1 to=Truck; 1s enter=1; 2s engine=1; 8s throttle=1";

    [Fact]
    public void Steps_take_the_on_foot_inputs_and_the_driving_ones()
    {
        var steps = FootScript.Parse("2s walk=1 run=1 turn=-90 look=10; 1s jump=1 strafe=-0.5; 5s to=Sports; 5s to=1.5,-20; 1s enter=1; 3s throttle=1 steer=0.2 until=40; 1s exit=1 engine=0");
        Assert.Equal(new[] { 2.0, 1, 5, 5, 1, 3, 1 }, steps.Select(s => s.Seconds));
        Assert.Equal((1f, true, -90f, 10f), (steps[0].Walk, steps[0].Run, steps[0].Turn, steps[0].Look));
        // Walk is 0 here although the step before had walk=1, so an input that is not named does
        // not carry over to the next step.
        Assert.Equal((true, -0.5f, 0f), (steps[1].Jump, steps[1].Strafe, steps[1].Walk));
        Assert.Equal("Sports", steps[2].ToVehicle);
        Assert.Equal((1.5f, -20f), steps[3].ToPoint);
        Assert.True(steps[4].Enter);
        Assert.Equal((1f, 0.2f, 40f), (steps[5].Throttle, steps[5].Steer, steps[5].UntilKmh));
        Assert.Equal((true, false), (steps[6].Exit, steps[6].Engine));
    }

    [Theory]
    [InlineData("", "empty")]
    [InlineData("2s walk=2", "walk must be in -1..1")]
    [InlineData("2s run=0.5", "run is 0 or 1")]
    [InlineData("2s jump=0", "jump=1 presses it once")]
    [InlineData("2s enter=1 exit=1", "the same key")]
    [InlineData("2s walk=1 throttle=1", "the same keys")]
    [InlineData("2s to=1,north", "to= takes a vehicle's name or X,Z")]
    [InlineData("2s fly=1", "unknown input \"fly\"")]
    [InlineData("2s turn=5000", "turn must be in -1000..1000")]
    public void Mistakes_are_named_with_their_step(string script, string expected)
    {
        var e = Assert.Throws<DriveScriptException>(() => FootScript.Parse(script));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_vehicle_the_scene_does_not_have_is_named_before_the_run()
    {
        var runtime = new Runtime();
        var scene = DriveScenes.Load(runtime, "Scene1");
        // Parse has no scene to look in, so to=Bus passes as a vehicle name just as to=Sports
        // does, and the refusal has to come from Run.
        var e = Assert.Throws<DriveScriptException>(() => new FootSession(runtime, scene, 1f / 60f, 10).Run(FootScript.Parse("5s to=Bus"), TextWriter.Null));
        Assert.Contains("no vehicle \"Bus\"", e.Message);
    }

    [Fact]
    public void The_player_walks_to_the_Sports_car_drives_it_gets_out_and_takes_the_Truck_never_standing_inside_anything()
    {
        var runtime = new Runtime { RethrowComponentExceptions = true };
        var scene = DriveScenes.Load(runtime, "Scene1");
        var csv = new StringWriter();
        var notes = new StringWriter();
        new FootSession(runtime, scene, 1f / 60f, 10, notes).Run(FootScript.Parse(SportsThenTruck), csv);
        Assert.Equal("", notes.ToString());
        Assert.DoesNotContain(runtime.Log.Entries, e => e.Level == LogLevel.Error);

        // Splitting at commas works because the event texts hold none: a point is written "-7.3
        // -389.5", with a space.
        var rows = csv.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r').Split(',')).ToList();
        Assert.Equal(FootSession.Header.Split(','), rows[0]);
        var data = rows.Skip(1).ToList();
        var events = data.Where(r => r[13] != "").Select(r => r[13]).ToList();
        // The whole list is compared, so an event that is missing, extra or out of order fails the
        // run.
        Assert.Equal(new[]
        {
            "start", "arrived at -7.3 -389.5", "arrived at -2.6 -389.5", "arrived at Sports's door", "entered Sports",
            "exited Sports at door 0 (0.00 off)", "arrived at Truck's door", "entered Truck",
        }, events);
        // On foot the capsule never overlaps anything, and it is on the ground but for the first frame after an exit.
        Assert.All(data.Where(r => r[1] == "foot"), r => Assert.Equal("-", r[12]));
        float F(string[] r, int i) => float.Parse(r[i], CultureInfo.InvariantCulture);
        var driven = data.Where(r => r[1] == "Sports").ToList();
        Assert.True(driven.Max(r => F(r, 9)) > 80f, "the Sports car got up to speed");
        // The event list above has proved that there is an exit row and that "start" comes before
        // it, so exit - 1 is a valid index.
        int exit = data.FindIndex(r => r[13].StartsWith("exited"));
        Assert.InRange(F(data[exit - 1], 9), 0f, 1f); // it had stopped
        Assert.True(F(data[exit], 4) > -200f, "the Sports car was driven well up the straight");
        var truck = data.Where(r => r[1] == "Truck").ToList();
        Assert.True(truck.Max(r => F(r, 9)) > 15f, "the Truck drives off");
    }
}
