// The Drive tool's script: durations, inputs that return to 0, and one clear message for each mistake.
using Orvik.Drive;

namespace Orvik.Game.Tests;

/// <summary>
/// Feeds one-line scripts to DriveScript.Parse and compares the resulting steps column by column,
/// one array per property. The last test covers the scripts that must be refused, matching only a
/// telling fragment of each message.
/// </summary>
public class DriveScriptTests
{
    [Fact]
    public void Steps_hold_their_inputs_and_unnamed_ones_are_zero()
    {
        // Covers the ways to write a duration: with s, with ms (250ms becomes 0.25) and bare,
        // where 4 means seconds. The closing semicolon adds no sixth step.
        var steps = DriveScript.Parse("2s; 10s throttle=1; 4 throttle=-1; 250ms throttle=0.5 steer=1; 2s handbrake=1;");
        Assert.Equal(new[] { 2, 10, 4, 0.25, 2 }, steps.Select(s => s.Seconds));
        Assert.Equal(new[] { 0f, 1f, -1f, 0.5f, 0f }, steps.Select(s => s.Throttle));
        Assert.Equal(new[] { 0f, 0f, 0f, 1f, 0f }, steps.Select(s => s.Steer));
        Assert.Equal(new[] { false, false, false, false, true }, steps.Select(s => s.HandBrake));
    }

    [Fact]
    public void Gear_engine_and_until_are_given_once_per_step_and_absent_elsewhere()
    {
        var steps = DriveScript.Parse("1s engine=0; 2s engine=1 gear=4 throttle=1; 30s throttle=-1 until=0; 3s gear=-1");
        // Null means the step does not mention the input, which must stay distinct from a given 0:
        // engine=0 is false, and until=0 is a real target speed.
        Assert.Equal(new bool?[] { false, true, null, null }, steps.Select(s => s.Engine));
        Assert.Equal(new int?[] { null, 4, null, -1 }, steps.Select(s => s.Gear));
        Assert.Equal(new float?[] { null, null, 0f, null }, steps.Select(s => s.UntilKmh));
        Assert.Equal(1f, steps[1].Throttle);
    }

    [Fact]
    public void Cruise_takes_the_throttle_given_as_its_most_and_full_throttle_when_none_is()
    {
        var steps = DriveScript.Parse("5s cruise=40 steer=1; 5s cruise=60 throttle=0.5; 5s throttle=0.3");
        Assert.Equal(new float?[] { 40f, 60f, null }, steps.Select(s => s.CruiseKmh));
        // The first step names no throttle yet reads 1, not the usual 0, because it has a cruise
        // speed. The third has no cruise and keeps its 0.3.
        Assert.Equal(new[] { 1f, 0.5f, 0.3f }, steps.Select(s => s.Throttle));
    }

    /// <summary>
    /// The gear cases sit just outside both ends of the range, plus a fraction. An empty step
    /// between two semicolons is refused, unlike a single semicolon at the end.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("2s gear=2.5", "gear is a whole number -1..12")]
    [InlineData("2s gear=13", "gear is a whole number -1..12")]
    [InlineData("2s gear=-2", "gear is a whole number -1..12")]
    [InlineData("2s engine=2", "engine is 0 (off) or 1 (on)")]
    [InlineData("2s until=-5", "until must be in 0..1000")]
    [InlineData("2s cruise=-5", "cruise must be in 0..1000")]
    [InlineData("2s;;3s", "step 2 is empty")]
    [InlineData("10x", "duration")]
    [InlineData("0s", "above 0")]
    [InlineData("2s gas=1", "unknown input \"gas\"")]
    [InlineData("2s throttle=2", "throttle must be in -1..1")]
    [InlineData("2s steer=left", "not a number")]
    [InlineData("2s throttle", "not name=value")]
    [InlineData("2s handbrake=0.5", "handbrake is 0 or 1")]
    [InlineData("2s throttle=1 throttle=0", "given twice")]
    public void Mistakes_are_named_with_their_step(string script, string expected)
    {
        // Assert.Throws wants exactly this exception type, so a stray parsing exception from the
        // library would fail the case.
        var e = Assert.Throws<DriveScriptException>(() => DriveScript.Parse(script));
        Assert.Contains(expected, e.Message);
    }
}
