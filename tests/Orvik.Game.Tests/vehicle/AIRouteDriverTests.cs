// The route driver: it laps a closed route close to its line, slows for the bends by their radius and the tyres'
// grip, signals real turns, and stops or holds when its route or settings cannot be used.
using System.Numerics;
using Orvik.Game;
using Orvik.Platform;
using ControlState = Orvik.Game.OrvikVehicleController.ControlState;

namespace Orvik.Game.Tests;

/// <summary>
/// Drives a simulated car along routes made of points and measures how it keeps to them. Driver
/// builds the rig and attaches the route driver, the tests step it frame by frame at 50 frames a
/// second, and DistanceToRoute tells how far the car is off its line. Expected values are worked
/// out from the route's geometry and the tyres' friction, so a change to Oval or to the rig moves
/// the limits that the asserts rely on.
/// </summary>
public class AIRouteDriverTests
{
    /// <summary>
    /// Messages keep their order and repeats are not merged, so Assert.Single on the result also
    /// proves that a warning is not given again in later frames.
    /// </summary>
    internal static string[] Warnings(Log log) => log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToArray();

    /// <summary>An oval: two straights of the given length joined by half circles, clockwise seen from above, starting at the origin heading +z.</summary>
    static List<Vector3> Oval(float straight, float radius, float spacing = 5f)
    {
        // Each of the four parts leaves out its own end point, which the next part supplies as its
        // first, and the last arc stops just short of the origin. So no point is doubled; a
        // doubled one would draw the driver's warning. Oval(150, 30) gives 30 + 19 + 30 + 19 = 98
        // points.
        var points = new List<Vector3>();
        for (float z = 0; z < straight; z += spacing) points.Add(new Vector3(0, 0, z));
        // Rounding up keeps the points no farther apart than asked: for a radius of 30, 94.2 / 5 =
        // 18.8 becomes 19 steps of 4.96 m along the arc.
        int arc = (int)MathF.Ceiling(MathF.PI * radius / spacing);
        for (int i = 0; i < arc; i++)
        {
            float a = MathF.PI * i / arc;
            points.Add(new Vector3(radius - radius * MathF.Cos(a), 0, straight + radius * MathF.Sin(a)));
        }
        for (float z = straight; z > 0; z -= spacing) points.Add(new Vector3(2 * radius, 0, z));
        for (int i = 0; i < arc; i++)
        {
            float a = MathF.PI * i / arc;
            points.Add(new Vector3(radius + radius * MathF.Cos(a), 0, -radius * MathF.Sin(a)));
        }
        return points;
    }

    static (DriveRig rig, OrvikAIRouteDriver driver) Driver(List<Vector3> route, Action<OrvikAIRouteDriver>? configure = null, Action<OrvikVehicleController>? vehicle = null)
    {
        // The car starts empty with its engine off, so the AI has to take the seat and start it.
        // The route and the settings from configure are in place before the tests run their first
        // frame.
        var rig = new DriveRig(c =>
        {
            c._AISettings._enableTheUseOfAI = true;
            vehicle?.Invoke(c);
        }, state: ControlState.isNull, engineOn: false);
        var driver = rig.V.GameObject.AddComponent<OrvikAIRouteDriver>();
        driver.positions = route;
        configure?.Invoke(driver);
        return (rig, driver);
    }

    /// <summary>Distance from a point to the closed polyline, on the ground plane.</summary>
    static float DistanceToRoute(List<Vector3> route, Vector3 p)
    {
        float best = float.MaxValue;
        var q = new Vector2(p.X, p.Z);
        // The modulo joins the last point to the first, which closes the line.
        for (int i = 0; i < route.Count; i++)
        {
            var a = new Vector2(route[i].X, route[i].Z);
            var b = new Vector2(route[(i + 1) % route.Count].X, route[(i + 1) % route.Count].Z);
            var ab = b - a;
            // Two equal points make a segment without length, and dividing by it would give NaN,
            // which MathF.Min would then carry into the result.
            if (ab.LengthSquared() < 1e-9f) continue;
            float t = Math.Clamp(Vector2.Dot(q - a, ab) / ab.LengthSquared(), 0, 1);
            best = MathF.Min(best, Vector2.Distance(q, a + ab * t));
        }
        return best;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)] // tyres with half the grip: the bends are taken slower, on the same line
    public void It_laps_an_oval_on_its_line_and_takes_the_bends_at_the_speed_the_grip_allows(float grip)
    {
        const float radius = 30f;
        var route = Oval(150f, radius);
        var (rig, driver) = Driver(route, d => d.cruiseSpeedKMh = 90f);
        var v = rig.V;
        rig.Frames(1);
        foreach (var w in rig.Wheels)
        {
            var f = w.SidewaysFriction;
            f.Stiffness *= grip;
            w.SidewaysFriction = f;
        }
        // Read after the stiffness has been scaled, so the expected speed below follows the grip
        // of the case at hand.
        float mu = rig.Wheels.Take(4).Average(w => w.SidewaysFriction.ExtremumValue * w.SidewaysFriction.Stiffness);
        // The speed at which the sideways acceleration v²/r equals gripUse * mu * g, turned into
        // km/h. If gripUse * mu were 0.5, a radius of 30 m would give 12.1 m/s or 43.7 km/h. Half
        // the grip lowers the speed to 0.71 of it, the square root of a half.
        float bendKmh = MathF.Sqrt(driver.gripUse * mu * 9.81f / (1f / radius)) * 3.6f;

        float worst = 0f, slowestInBend = float.MaxValue, fastestInBend = 0f, fastest = 0f;
        for (int i = 0; i < 80 * 50; i++)
        {
            rig.Frames(1);
            Assert.True(float.IsFinite(v.verticalInput) && float.IsFinite(v.horizontalInput));
            if (i < 15 * 50) continue; // under way
            var p = v.Transform.Position;
            worst = MathF.Max(worst, DistanceToRoute(route, p));
            fastest = MathF.Max(fastest, v.KMh);
            // The middle of each bend, where the speed plan has settled on the bend's speed.
            bool inBend = p.Z > 150f + radius * 0.7f || p.Z < -radius * 0.7f;
            // With a radius of 30 this holds for z above 171 or below -21, the middle quarter turn
            // or so of each half circle. Braking on the way in and speeding up on the way out are
            // left out of the figures.
            if (inBend)
            {
                slowestInBend = MathF.Min(slowestInBend, v.KMh);
                fastestInBend = MathF.Max(fastestInBend, v.KMh);
            }
        }
        // A lap is 300 + 188 = 488 m, so two of them in 80 s need a mean of about 44 km/h.
        Assert.True(driver.laps >= 2f, $"{driver.laps} laps");
        Assert.True(worst < 1.5f, $"{worst} m off the line");
        Assert.True(fastest > 80f, $"at most {fastest} km/h on the straights");
        // If the car never got into a bend, slowestInBend would still be float.MaxValue and this
        // would fail, so the check cannot pass without a measurement.
        Assert.InRange(slowestInBend, bendKmh * 0.85f, bendKmh * 1.1f);
        Assert.InRange(fastestInBend, bendKmh * 0.85f, bendKmh * 1.1f);
    }

    [Fact]
    public void A_real_turn_is_signalled_before_it_and_the_signal_is_off_after_it()
    {
        // North 100 m, a right-angle turn of 15 m radius, east 100 m: the end of the road.
        var route = new List<Vector3>();
        for (float z = 0; z <= 100f; z += 5f) route.Add(new Vector3(0, 0, z));
        // The arc runs from 1 to 7 of 8 steps because its two ends, (0, 100) and (15, 115), come
        // from the straights on either side.
        for (int i = 1; i < 8; i++)
        {
            float a = MathF.PI / 2 * i / 8;
            route.Add(new Vector3(15f - 15f * MathF.Cos(a), 0, 100f + 15f * MathF.Sin(a)));
        }
        for (float x = 15f; x <= 115f; x += 5f) route.Add(new Vector3(x, 0, 115f));
        var (rig, driver) = Driver(route, d =>
        {
            d.closedRoute = false;
            d.cruiseSpeedKMh = 50f;
        });
        var v = rig.V;
        rig.Frames(2);
        Assert.True(v.lowLightOn, "the low beam goes on with the driver");

        // NaN stands for "not signalled yet" and lies outside every range, so a signal that never
        // comes fails the InRange check below. The bend starts at z = 100, so the accepted range
        // means 5 to 70 m ahead of it.
        float onAtZ = float.NaN;
        bool leftEver = false, onAfterTurn = false;
        for (int i = 0; i < 40 * 50; i++)
        {
            rig.Frames(1);
            var p = v.Transform.Position;
            if (v.rightBlinkersOn && float.IsNaN(onAtZ)) onAtZ = p.Z;
            leftEver |= v.leftBlinkersOn;
            // The bend ends at x = 15, which gives the signal 30 m of road to go off.
            if (p.X > 45f) onAfterTurn |= v.rightBlinkersOn;
        }
        Assert.InRange(onAtZ, 30f, 95f);
        Assert.False(leftEver);
        Assert.False(onAfterTurn);
        // The end of the road: stopped before its last point, on it.
        Assert.True(v.KMh < 1f, $"at {v.KMh} km/h");
        Assert.InRange(v.Transform.Position.X, 100f, 115f);
        Assert.InRange(v.Transform.Position.Z, 113.5f, 116.5f);
    }

    [Theory]
    [InlineData("one point", "'positions'")]
    [InlineData("twin points", "'positions[3]'")]
    [InlineData("NaN point", "'positions[5]'")]
    [InlineData("cruiseSpeedKMh 0", "'cruiseSpeedKMh'")]
    [InlineData("cruiseSpeedKMh -20", "'cruiseSpeedKMh'")]
    [InlineData("maxAngle 0", "'_steeringWheel.maxAngle'")]
    public void Unusable_route_or_settings_bring_the_car_to_a_stop_or_leave_it_lapping_with_a_warning(string bad, string field)
    {
        var route = Oval(60f, 20f);
        // The copy lands at index 3, right behind its twin at index 2, and the warning is expected
        // to name the later of the two.
        if (bad == "twin points") route.Insert(3, route[2]);
        if (bad == "NaN point") route[5] = new Vector3(float.NaN, 0, 0);
        if (bad == "one point") route = new List<Vector3> { new(0, 0, 40) };
        var (rig, driver) = Driver(route, d => d.cruiseSpeedKMh = 50f);
        var v = rig.V;
        // Faults in the route are there from the start, while the settings are spoilt after these
        // 8 s, when the car is already moving.
        rig.Frames(8 * 50);
        switch (bad)
        {
            case "cruiseSpeedKMh 0": driver.cruiseSpeedKMh = 0f; break;
            case "cruiseSpeedKMh -20": driver.cruiseSpeedKMh = -20f; break;
            case "maxAngle 0": v._steeringWheel.maxAngle = 0f; break;
        }
        float worst = 0f;
        for (int i = 0; i < 20 * 50; i++)
        {
            rig.Frames(1);
            Assert.True(float.IsFinite(v.verticalInput) && float.IsFinite(v.horizontalInput), $"frame {i}: {v.verticalInput}, {v.horizontalInput}");
            // The unusable point is taken out before measuring, since a segment ending in NaN
            // would turn the distance into NaN.
            if (bad is "twin points" or "NaN point") worst = MathF.Max(worst, DistanceToRoute(route.Where(MathX.IsFinite).ToList(), v.Transform.Position));
        }
        var w = Assert.Single(Warnings(rig.Scene.Runtime.Log));
        Assert.Contains("'Car'", w);
        Assert.Contains(field, w);
        // A bad point costs no more than itself: the car has to go on lapping close to the line
        // through the rest. The other cases leave nothing to drive by and go on to the checks for
        // a stop.
        if (bad is "twin points" or "NaN point")
        {
            Assert.True(driver.laps >= 1f, $"{driver.laps} laps");
            Assert.True(worst < 1.5f, $"{worst} m off the line");
            return;
        }
        Assert.True(v.KMh < 1f, $"still at {v.KMh} km/h");
        Assert.NotEqual(-1, v.currentGear);
        if (bad == "one point")
            Assert.InRange(Vector3.Distance(v.Transform.Position with { Y = 0 }, new Vector3(0, 0, 40)), 0f, 6f);
    }
}
