// Driving the Sedan on Scene1 as the Drive tool does, one telemetry row per frame: the getaway through the
// gears, the ABS stop from 100 km/h, the hand brake, the engine brake of a manual gearbox and its stall, and a
// full-lock turn. What is checked is what a driver would notice.
using System.Globalization;
using Orvik.Drive;
using Orvik.Game;
using Orvik.Platform;

namespace Orvik.Game.Tests;

public class DrivingRunTests
{
    sealed record Row(double T, float Kmh, int Gear, bool Engine, float Throttle, float X, float Y, float Z,
        int Grounded, float WheelKmh, float RearKmh, float Heading, float SideMs, int Shift, float EngineBrake);

    static List<Row> Run(string script, bool manual = false)
    {
        var runtime = new Runtime { RethrowComponentExceptions = true };
        var scene = DriveScenes.Load(runtime, "Scene1");
        var sedan = scene.FindObjectsOfType<OrvikVehicleController>().Single(v => v.GameObject.Name == "Sedan");
        var output = new StringWriter();
        new DriveSession(runtime, scene, sedan, 1f / 60f, 60) { Manual = manual }.Run(DriveScript.Parse(script), output);

        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var names = lines[0].Trim().Split(',');
        int Col(string name) => Array.IndexOf(names, name) is int i and >= 0 ? i : throw new InvalidOperationException("no column " + name);
        var rows = new List<Row>();
        foreach (var line in lines.Skip(1))
        {
            var f = line.Trim().Split(',');
            float F(string name) => float.Parse(f[Col(name)], CultureInfo.InvariantCulture);
            rows.Add(new Row(double.Parse(f[Col("t")], CultureInfo.InvariantCulture), F("kmh"), (int)F("gear"), F("engine") == 1f,
                F("throttle"), F("x"), F("y"), F("z"), (int)F("grounded_wheels"), F("wheel_kmh"), F("rear_kmh"),
                F("heading"), F("side_ms"), (int)F("shift"), F("engine_brake")));
        }
        Assert.All(rows, r => Assert.True(float.IsFinite(r.Kmh + r.X + r.Y + r.Z + r.WheelKmh + r.SideMs), $"not a number at t={r.T}"));
        return rows;
    }

    [Fact]
    public void Full_throttle_reaches_100_kmh_in_third_gear_shifting_up_where_the_gearbox_rules_say()
    {
        var rows = Run("15s throttle=1");
        var hundred = rows.First(r => r.Kmh >= 100f);
        Assert.True(hundred.T < 15.0, $"100 km/h at {hundred.T} s");
        Assert.True(hundred.Gear >= 3, $"gear {hundred.Gear} at 100 km/h");

        // Gear g shifts up once the speed passes 1.3 x (its ideal speed + 17.5): 48.75, 74.75, 100.75 km/h.
        float[] upAt = { 48.75f, 74.75f, 100.75f };
        for (int g = 1; g <= upAt.Length; g++)
        {
            int start = Enumerable.Range(1, rows.Count - 1)
                .FirstOrDefault(i => rows[i].Gear == g && rows[i].Shift == 1 && rows[i - 1].Gear == g && rows[i - 1].Shift == 0);
            Assert.True(start > 0, $"no shift out of gear {g}");
            Assert.InRange(rows[start].Kmh, upAt[g - 1], upAt[g - 1] + 1.5f);
            Assert.True(rows[start - 1].Kmh <= upAt[g - 1]);
            int inGear = rows.FindIndex(start, r => r.Gear == g + 1);
            Assert.InRange(rows[inGear].T - rows[start].T, 0.38, 0.43); // the shift time of 0.4 s
        }
    }

    [Fact]
    public void Full_brake_from_100_kmh_stops_within_60_m_on_its_line_without_locking_a_wheel()
    {
        var rows = Run("30s throttle=1 until=100; 10s throttle=-1 until=0.05");
        int first = rows.FindIndex(r => r.Throttle < 0f);
        var start = rows[first - 1];
        var stop = rows[^1];
        Assert.True(start.Kmh >= 100f);
        Assert.True(stop.Kmh <= 0.05f, $"still {stop.Kmh} km/h");

        float heading = start.Heading * MathF.PI / 180f;
        float dx = stop.X - start.X, dz = stop.Z - start.Z;
        float along = dx * MathF.Sin(heading) + dz * MathF.Cos(heading);
        float across = dx * MathF.Cos(heading) - dz * MathF.Sin(heading);
        Assert.InRange(along, 30f, 60f);
        Assert.InRange(MathF.Abs(across), 0f, 1f);
        // The ABS keeps the wheels turning with the road until walking pace: never slower than the body
        // (a wheel that locks or skids falls behind it); the drive's spin runs down in the first moments.
        Assert.All(rows.Skip(first).Where(r => r.Kmh > 5f), r => Assert.True(r.WheelKmh > r.Kmh - 2f, $"tread {r.WheelKmh} at {r.Kmh} km/h, t={r.T}"));
        Assert.All(rows.Skip(first + 30).Where(r => r.Kmh > 5f), r => Assert.InRange(r.WheelKmh - r.Kmh, -2f, 2f));
    }

    [Fact]
    public void Hand_brake_at_60_kmh_locks_the_rear_wheels_stops_straight_and_with_steering_the_rear_slides_out()
    {
        // A touch of steering: a locked rear is unstable, but a perfectly straight symmetric car needs a push to show it.
        var rows = Run("30s throttle=1 until=60; 6s handbrake=1 steer=0.02");
        int first = rows.FindIndex(r => r.Throttle == 0f);
        var braking = rows.Skip(first + 3).Where(r => r.Kmh > 10f).ToList();
        Assert.NotEmpty(braking);
        Assert.All(braking, r => Assert.InRange(r.RearKmh, -0.5f, 0.5f));
        Assert.All(braking, r => Assert.True(r.WheelKmh > 5f, $"front tread {r.WheelKmh} at t={r.T}")); // fronts roll on
        // Without more steering the rolling fronts keep the sliding rear in line: the car follows the wheel's
        // 0.6 degrees (a few degrees over the 4 s a rear-only slide takes to stop), it does not swap ends.
        Assert.All(braking, r => Assert.True(MathF.Abs(r.Heading) < 10f, $"heading {r.Heading} at t={r.T}"));
        Assert.True(rows[^1].Kmh < 1f);

        var turned = Run("30s throttle=1 until=60; 6s handbrake=1 steer=0.5");
        var sliding = turned.Skip(first + 3).Where(r => r.Kmh > 10f).ToList();
        Assert.Contains(sliding, r => MathF.Abs(r.SideMs) > 1f);
        float heading = 0f;
        for (int i = first + 1; i < turned.Count; i++) heading += (turned[i].Heading - turned[i - 1].Heading + 540f) % 360f - 180f;
        Assert.True(heading > 45f, $"turned {heading} degrees with the hand brake");
    }

    [Fact]
    public void Manual_gearbox_in_fourth_stalls_at_full_throttle_and_restarts_after_the_stop_and_start_waits()
    {
        var rows = Run("1s gear=4; 2s throttle=1; 4s throttle=1 gear=1", manual: true);
        var died = rows.First(r => !r.Engine);
        Assert.InRange(died.T, 1.0, 1.1);
        Assert.Equal(4, died.Gear);
        // Stop wait 0.8 x 2 s, then the start: 0.7 of the Sedan's 1.3 s starter clip. Running again, now in first
        // gear, and away.
        var again = rows.First(r => r.T > died.T && r.Engine);
        Assert.InRange(again.T - died.T, 1.6 + 0.7 * 1.3, 1.6 + 0.7 * 1.3 + 0.2);
        Assert.Equal(1, again.Gear);
        Assert.True(rows[^1].Kmh > 20f);
        Assert.True(rows[^1].Engine);
    }

    [Fact]
    public void Engine_switched_off_rolls_out_and_switched_on_runs_after_the_start_delay()
    {
        var rows = Run("2s throttle=1; 3s engine=0; 2.5s engine=1 throttle=0.3");
        var off = rows.First(r => !r.Engine);
        Assert.InRange(off.T, 2.0, 2.05);
        var rolling = rows.Where(r => r.T > off.T && !r.Engine).ToList();
        Assert.All(rolling.Zip(rolling.Skip(1)), p => Assert.True(p.Second.Kmh <= p.First.Kmh + 0.05f, $"speeding up at t={p.Second.T}"));
        // Asked at 5 s, the start takes the Sedan's 1.5 s; then the light throttle pulls again.
        var on = rows.First(r => r.T > off.T && r.Engine);
        Assert.InRange(on.T, 6.45, 6.6);
        Assert.True(rows[^1].Kmh > on.Kmh);
    }

    [Fact]
    public void Engine_brake_slows_a_manual_in_first_gear_hard_down_to_its_top_speed_then_it_coasts()
    {
        var rows = Run("0.5s gear=1; 30s throttle=1 until=45; 0.5s gear=2 throttle=1; 10s throttle=1 until=80; 0.5s gear=1; 5s", manual: true);
        int inFirst = rows.FindLastIndex(r => r.Gear == 2) + 1;
        int atTop = rows.FindIndex(inFirst, r => r.Kmh <= 58.5f);
        Assert.True(rows[inFirst].Kmh > 75f);
        Assert.True(atTop > inFirst, "never came down to first gear's top speed");
        double above = (rows[inFirst].Kmh - rows[atTop].Kmh) / (rows[atTop].T - rows[inFirst].T);
        double below = (rows[atTop + 30].Kmh - rows[^1].Kmh) / (rows[^1].T - rows[atTop + 30].T);
        Assert.True(above > 8.0, $"{above} km/h per s above the top speed");
        // Below it the rolling losses, the speed-dependent drag and, after 2 s off the throttle, the coasting drag.
        Assert.InRange(below, 0.0, 3.5);
        Assert.True(rows[atTop].EngineBrake > 5000f);
    }

    [Fact]
    public void Full_lock_at_40_kmh_circles_on_all_four_wheels()
    {
        var rows = Run("30s throttle=1 until=40; 5.5s; 20s throttle=0.45 steer=1");
        var turning = rows.Where(r => r.T > rows.First(x => x.Throttle == 0.45f).T + 3).ToList();
        Assert.All(turning, r => Assert.Equal(4, r.Grounded));
        Assert.All(turning, r => Assert.InRange(r.Y, -0.5f, 1.5f));
        Assert.InRange(turning.Average(r => r.Kmh), 35f, 50f);
        // A closed loop: the tyres hold the line, so it is not tighter than the steering geometry allows
        // (2.7 m wheelbase at 25 degrees: about 12 m across) and, at road-tyre grip near 1 g, inside 36 m.
        Assert.InRange(turning.Max(r => r.X) - turning.Min(r => r.X), 12f, 36f);
        Assert.InRange(turning.Max(r => r.Z) - turning.Min(r => r.Z), 12f, 36f);
    }
}
