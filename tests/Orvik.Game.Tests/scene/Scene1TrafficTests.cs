// Scene1's traffic: the Sports car laps the loop road and the straight, a Sedan the dirt track, each driven by the
// route driver on the right of its road; the follow-target example still chases a target round the same roads. The
// traffic waits for the player on foot, drives round a car parked in its lane or across the road, gives way to the
// player's car crossing its way and gets going again after a knock or a roll, where driving blind it runs into them;
// the player can take a car over at its door and leave it to the AI again.
using System.Numerics;
using Orvik.Drive;
using Orvik.Game;
using Orvik.Platform;
using ControlState = Orvik.Game.OrvikVehicleController.ControlState;

namespace Orvik.Game.Tests;

public class Scene1TrafficTests
{
    const float Dt = 1f / 60f;

    static (Runtime, Scene) Open()
    {
        var runtime = new Runtime { RethrowComponentExceptions = true };
        return (runtime, DriveScenes.Load(runtime, "Scene1", traffic: true));
    }

    /// <summary>The scene's traffic as it was before the route driver: each car chasing a target 5 km/h slower than the speed set.</summary>
    static void ChaseTargets(AITrafficSession session)
    {
        Assert.True(session.UseExample("Sports", 50f, 45f));
        Assert.True(session.UseExample("DirtSedan", 28f, 23.4f));
    }

    static AITrafficSession Session(Runtime runtime, Scene scene, AITrafficSession.Drivers drivers = AITrafficSession.Drivers.Scene, float? cruise = null)
        => new(runtime, scene, RoadLines.Load(runtime.Assets.Root), drivers, cruise, Dt, rate: 1);

    [Fact]
    public void The_traffic_laps_its_roads_on_the_right_of_the_centre_line_at_the_speed_the_bends_allow()
    {
        var (runtime, scene) = Open();
        var session = Session(runtime, scene);
        session.Run(150, rows: null, summary: null);

        var results = session.Results.ToDictionary(r => r.Vehicle);
        Assert.Equal(new[] { "DirtSedan", "Sports" }, results.Keys.Order());
        Assert.Equal(("loop", "route"), (results["Sports"].Road, results["Sports"].Driver));
        Assert.Equal(("dirt", "route"), (results["DirtSedan"].Road, results["DirtSedan"].Driver));
        foreach (var r in results.Values)
        {
            var driver = scene.Find(r.Vehicle)!.GetComponent<OrvikAIRouteDriver>()!;
            Assert.True(driver.laneOffset > 0.5f, $"{r.Vehicle} keeps no side of its road");
            Assert.Equal((0, 0, 0), (r.NanFrames, r.WheelsInGroundFrames, r.Contacts));
            // In its lane all the way round, on its own half of the road and on the road.
            Assert.InRange(r.MeanRight, driver.laneOffset - 0.3f, driver.laneOffset + 0.3f);
            Assert.True(r.MaxOffLane < 1f, $"{r.Vehicle} strayed {r.MaxOffLane} m from its lane");
            Assert.True(r.MaxOffCentre < r.RoadHalfWidth, $"{r.Vehicle} went {r.MaxOffCentre} m off the centre of a road {2 * r.RoadHalfWidth} m wide");
            // Slower than the speed set on the whole (the bends), but not crawling.
            Assert.InRange(r.MeanKmh, r.SetKmh * 0.6f, r.SetKmh);
            Assert.True(r.Laps > r.MeanKmh / 3.6f * 140f / (r.Road == "loop" ? 2428f : 1000f) * 0.85f, $"{r.Vehicle}: {r.Laps} laps");
        }
        Assert.DoesNotContain(runtime.Log.Entries, e => e.Level != LogLevel.Information);
    }

    [Fact]
    public void The_follow_target_example_still_chases_a_target_round_the_same_roads_at_the_targets_pace()
    {
        var (runtime, scene) = Open();
        var session = Session(runtime, scene);
        ChaseTargets(session);
        session.Run(150, rows: null, summary: null);

        foreach (var r in session.Results)
        {
            Assert.Equal("example", r.Driver);
            Assert.Equal(0, r.NanFrames);
            Assert.Equal(0, r.WheelsInGroundFrames);
            Assert.True(r.MaxOffCentre < r.RoadHalfWidth, $"{r.Vehicle} went {r.MaxOffCentre} m off the centre of a road {2 * r.RoadHalfWidth} m wide");
            // Behind its target at the target's pace (the first seconds are the engine starting and the getaway).
            Assert.InRange(r.MeanKmh, r.PaceKmh * 0.9f, r.PaceKmh * 1.05f);
            Assert.InRange(r.Laps, r.PaceKmh / 3.6f * 140f / (r.Road == "loop" ? 2428f : 1000f) * 0.85f, 5f);
        }
        Assert.DoesNotContain(runtime.Log.Entries, e => e.Level != LogLevel.Information);
    }

    [Fact]
    public void The_route_driver_laps_the_same_roads_faster_and_closer_to_its_line_than_the_example()
    {
        var figures = new Dictionary<bool, IReadOnlyList<AITrafficSession.CarResult>>();
        foreach (bool chase in new[] { true, false })
        {
            var (runtime, scene) = Open();
            var session = Session(runtime, scene, cruise: chase ? null : 70f);
            if (chase) ChaseTargets(session);
            session.Run(300, rows: null, summary: null);
            figures[chase] = session.Results;
        }
        foreach (var name in new[] { "Sports", "DirtSedan" })
        {
            var example = figures[true].Single(r => r.Vehicle == name);
            var route = figures[false].Single(r => r.Vehicle == name);
            Assert.Equal(("example", "route"), (example.Driver, route.Driver));
            Assert.Equal((0, 0), (route.NanFrames, route.WheelsInGroundFrames));
            Assert.True(route.Laps > example.Laps * 1.4f, $"{name}: {route.Laps} laps against the example's {example.Laps}");
            Assert.True(route.MaxOffLane < 1f, $"{name}: {route.MaxOffLane} m off its lane");
        }
    }

    [Theory]
    [InlineData("Player", 1.5f, -330f, null, true)]  // the player on foot, standing in the Sports' lane
    [InlineData("Truck", 1.5f, -300f, 0f, false)]    // the Truck parked in the lane
    [InlineData("Truck", 1f, -300f, 90f, false)]     // parked across the road, most of it blocked
    [InlineData("Truck", 3f, -300f, 90f, false)]     // across the road the other side: round it on the left
    [InlineData("Sedan", 1.5f, -300f, 30f, false)]   // the Sedan left askew in the lane
    public void On_Scene1_the_traffic_stops_for_the_player_and_drives_round_a_parked_car_where_a_blind_one_hits_them(
        string what, float x, float z, float? heading, bool waits)
    {
        var results = new Dictionary<bool, AITrafficSession.CarResult>();
        int toots = 0;
        foreach (bool blind in new[] { false, true })
        {
            var (runtime, scene) = Open();
            var session = Session(runtime, scene);
            if (blind) session.Blind();
            Assert.True(session.Place(what, new Vector2(x, z), heading));
            var sports = scene.Find("Sports")!.GetComponent<OrvikVehicleController>()!;
            bool horn = false;
            for (int i = 0; i < 40 * 60; i++)
            {
                session.Run(Dt, rows: null, summary: null);
                if (!blind && sports.hornIsOn && !horn) toots++;
                horn = sports.hornIsOn;
            }
            results[blind] = session.Results.Single(r => r.Vehicle == "Sports");
        }
        var seeing = results[false];
        Assert.Equal(0, seeing.Contacts);
        Assert.True(seeing.ClosestGap > 1.5f, $"{seeing.ClosestGap} m from the {what}");
        Assert.True(seeing.MaxOffCentre < 7f, $"{seeing.MaxOffCentre} m off the centre of the straight, 14 m wide");
        // Waiting for a person the whole run (with a toot now and then), or round the car and on up the straight.
        if (waits)
        {
            Assert.True(seeing.Laps < 0.05f, $"{seeing.Laps} laps past the {what}");
            Assert.InRange(toots, 2, 6);
        }
        else Assert.True(seeing.Laps > 0.06f, $"only {seeing.Laps} laps: not round the {what}");
        Assert.True(results[true].Contacts > 0, $"blind, it missed the {what} by {results[true].ClosestGap} m");
    }

    [Theory]
    [InlineData("rammed")] // knocked sideways off the road and spun round, as by a car driven into its side
    [InlineData("rolled")] // left on its roof in the road
    public void After_a_knock_or_a_roll_the_traffic_gets_going_again_in_its_lane(string what)
    {
        var (runtime, scene) = Open();
        var session = Session(runtime, scene);
        var sports = scene.Find("Sports")!.GetComponent<OrvikVehicleController>()!;
        var driver = sports.GetComponent<OrvikAIRouteDriver>()!;
        session.Run(12, rows: null, summary: null);
        Assert.True(sports.KMh > 40f, $"the Sports at {sports.KMh} km/h before");
        var body = sports.Body!;
        var p = body.Position;
        if (what == "rammed")
        {
            body.Velocity += new Vector3(16f, 0f, 0f);
            body.AngularVelocity += new Vector3(0f, 4f, 0f);
        }
        else
        {
            body.Position = p + new Vector3(0f, 1.5f, 0f);
            body.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI) * body.Rotation;
            body.Velocity = body.AngularVelocity = Vector3.Zero;
        }
        float slowest = float.MaxValue, furthest = 0f, recovered = float.NaN;
        for (int f = 1; f <= 30 * 60 && float.IsNaN(recovered); f++)
        {
            session.Run(Dt, rows: null, summary: null);
            slowest = MathF.Min(slowest, sports.KMh);
            furthest = MathF.Max(furthest, driver.distanceFromRoute);
            // On its wheels, in its lane and at speed again.
            if (f > 60 && sports.Transform.Up.Y > 0.95f && driver.distanceFromRoute < 1f && sports.KMh > 30f && !driver.reversing) recovered = f * Dt;
        }
        var r = session.Results.Single(c => c.Vehicle == "Sports");
        Assert.Equal(0, r.NanFrames);
        Assert.True(slowest < 20f || furthest > 2f, $"never slower than {slowest} km/h nor further than {furthest} m from its lane: being {what} did not stop it");
        Assert.Equal(what == "rolled" ? 1 : 0, driver.flipBacks);
        Assert.False(float.IsNaN(recovered), $"30 s after being {what}: {sports.KMh} km/h, {driver.distanceFromRoute} m from its lane, up {sports.Transform.Up.Y}");
        Assert.DoesNotContain(runtime.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_traffic_gives_way_to_the_players_car_crossing_the_straight_where_a_blind_one_hits_it(bool blind)
    {
        var (runtime, scene) = Open();
        var session = Session(runtime, scene);
        if (blind) session.Blind();
        var sports = scene.Find("Sports")!.GetComponent<OrvikVehicleController>()!;
        var sedan = scene.Find("Sedan")!.GetComponent<OrvikVehicleController>()!;
        var player = scene.FindObjectOfType<OrvikRigidbodyController>()!;
        // In at the Sedan's door, then across the straight from the gas station's side as the Sports comes up it.
        runtime.RunFrame(Dt);
        player.orvik_Rigidbody!.Position = sedan.doorPosition[0]!.Transform.Position;
        runtime.Input.SetKey(Key.T, true);
        runtime.RunFrame(Dt);
        runtime.Input.SetKey(Key.T, false);
        runtime.RunFrame(Dt);
        Assert.Equal(ControlState.isPlayer, sedan._vehicleState);
        sedan.theEngineIsRunning = true;
        var at = new Vector3(22f, 0.6f, -250f);
        sedan.Body!.Position = at;
        sedan.Body.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f);
        sedan.handBrakeTrue = false;

        float sportsWhenCrossed = float.NaN, slowest = float.MaxValue, before = 0f;
        bool going = false;
        for (int i = 0; i < 30 * 60; i++)
        {
            float sz = sports.Transform.Position.Z;
            // Off when the Sports is 60 m short of the crossing: it would meet the Sedan there.
            if (!going && sz > -310f)
            {
                going = true;
                before = sports.KMh;
            }
            float x = sedan.Transform.Position.X;
            runtime.Input.SetAxisOverride("Vertical", !going ? 0f : x > -10f ? 1f : -1f);
            runtime.Input.SetAxisOverride("Horizontal", 0f);
            session.Run(Dt, rows: null, summary: null);
            if (going && sz < -250f) slowest = MathF.Min(slowest, sports.KMh);
            if (float.IsNaN(sportsWhenCrossed) && sedan.Transform.Position.X < 1.5f) sportsWhenCrossed = -250f - sz;
        }
        Assert.True(before > 45f, $"the Sports came up at {before} km/h");
        Assert.False(float.IsNaN(sportsWhenCrossed), "the Sedan never crossed the Sports' lane");
        var r = session.Results.Single(c => c.Vehicle == "Sports");
        if (blind)
        {
            Assert.True(r.Contacts > 0, $"blind, the Sports was {sportsWhenCrossed} m short of the crossing when the Sedan crossed");
            return;
        }
        Assert.Equal(0, r.Contacts);
        // It met the Sedan there, slowed for it, and went on once it had crossed.
        Assert.InRange(sportsWhenCrossed, 2f, 45f);
        Assert.True(slowest < before * 0.6f, $"slowed only to {slowest} km/h from {before}");
        Assert.True(r.Laps > 0.12f, $"{r.Laps} laps: it did not go on");
    }

    [Fact]
    public void The_player_takes_an_AI_car_over_at_its_door_and_leaves_it_to_the_AI_again()
    {
        var (runtime, scene) = Open();
        var sc = scene.FindObjectOfType<OrvikSceneController>()!;
        var sports = scene.Find("Sports")!.GetComponent<OrvikVehicleController>()!;
        var player = scene.FindObjectOfType<OrvikRigidbodyController>()!;
        runtime.RunFor(8f);
        Assert.Equal(ControlState.isAI, sports._vehicleState);
        Assert.True(sports.KMh > 30f, $"the Sports at {sports.KMh} km/h");

        // Beside it as it comes by: in at the door.
        player.orvik_Rigidbody!.Position = sports.doorPosition[0]!.Transform.Position;
        runtime.Input.SetKey(Key.T, true);
        runtime.RunFrame(Dt);
        runtime.Input.SetKey(Key.T, false);
        runtime.RunFrame(Dt);
        Assert.Equal(ControlState.isPlayer, sports._vehicleState);
        Assert.Same(sports, sc.vehicleCode);
        Assert.False(player.GameObject.ActiveSelf);
        // (The route driver asks for the wheel every frame; the vehicle refuses it while the player drives.)
        Assert.False(sports._AISettings._AIisInControl);

        // The player's brake, not the AI's throttle, has it now.
        runtime.Input.SetKey(Key.S, true);
        for (int i = 0; i < 600 && sports.KMh > 0.5f; i++) runtime.RunFrame(Dt);
        runtime.Input.SetKey(Key.S, false);
        Assert.True(sports.KMh < 0.5f, $"still at {sports.KMh} km/h under the player's brake");
        Assert.Equal(ControlState.isPlayer, sports._vehicleState);
        runtime.RunFor(1f);

        // Out again: the AI takes the wheel back and drives on along its road.
        runtime.Input.SetKey(Key.T, true);
        runtime.RunFrame(Dt);
        runtime.Input.SetKey(Key.T, false);
        runtime.RunFrame(Dt);
        Assert.True(player.GameObject.ActiveSelf);
        Assert.Equal(ControlState.isAI, sports._vehicleState);
        Assert.True(sports._AISettings._AIisInControl);
        var left = sports.Transform.Position;
        runtime.RunFor(10f);
        Assert.True(sports.KMh > 20f, $"the Sports at {sports.KMh} km/h after the player left it");
        Assert.True(Vector3.Distance(left, sports.Transform.Position) > 30f);
        Assert.DoesNotContain(runtime.Log.Entries, e => e.Level != LogLevel.Information);
    }
}
