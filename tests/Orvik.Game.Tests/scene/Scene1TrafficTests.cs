// Scene1's traffic: the Sports car laps the loop road and the straight, a Sedan the dirt track, each chasing a
// target that goes round its road; they stay on the road, and the player can take one over at its door and leave
// it to the AI again. On the same roads the route driver stops for the player on foot and drives round a parked
// Truck, where driving blind it runs into them.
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

    [Fact]
    public void The_traffic_goes_round_its_roads_on_the_road_at_its_targets_pace()
    {
        var (runtime, scene) = Open();
        var session = new AITrafficSession(runtime, scene, RoadLines.Load(runtime.Assets.Root), routeDriver: false, cruiseKmh: 0f, Dt, rate: 1);
        session.Run(150, rows: null, summary: null);

        var results = session.Results.ToDictionary(r => r.Vehicle);
        Assert.Equal(new[] { "DirtSedan", "Sports" }, results.Keys.Order());
        Assert.Equal("loop", results["Sports"].Road);
        Assert.Equal("dirt", results["DirtSedan"].Road);
        foreach (var r in results.Values)
        {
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
    public void The_route_driver_laps_the_same_roads_faster_and_closer_to_their_centre_lines_than_the_example()
    {
        var figures = new Dictionary<string, IReadOnlyList<AITrafficSession.CarResult>>();
        foreach (bool route in new[] { false, true })
        {
            var (runtime, scene) = Open();
            var session = new AITrafficSession(runtime, scene, RoadLines.Load(runtime.Assets.Root), routeDriver: route, cruiseKmh: 70f, Dt, rate: 1);
            session.Run(300, rows: null, summary: null);
            figures[route ? "route" : "example"] = session.Results;
        }
        foreach (var name in new[] { "Sports", "DirtSedan" })
        {
            var example = figures["example"].Single(r => r.Vehicle == name);
            var route = figures["route"].Single(r => r.Vehicle == name);
            Assert.Equal("route", route.Driver);
            Assert.Equal((0, 0), (route.NanFrames, route.WheelsInGroundFrames));
            Assert.True(route.Laps > example.Laps * 1.4f, $"{name}: {route.Laps} laps against the example's {example.Laps}");
            Assert.True(route.MaxOffCentre < 1f, $"{name}: {route.MaxOffCentre} m off the centre line");
            if (name == "Sports")
                Assert.True(route.MaxOffCentre < example.MaxOffCentre, $"{name}: {route.MaxOffCentre} m off, the example {example.MaxOffCentre} m");
        }
    }

    [Theory]
    [InlineData("Player", 0.3f, -330f, null, true)]  // the player on foot, standing on the straight
    [InlineData("Truck", 1f, -300f, 0f, false)]      // the Truck parked on the right half of it
    public void On_Scene1_the_route_driver_stops_for_the_player_and_drives_round_a_parked_car_where_a_blind_one_hits_them(
        string what, float x, float z, float? heading, bool waits)
    {
        var results = new Dictionary<bool, AITrafficSession.CarResult>();
        foreach (bool blind in new[] { false, true })
        {
            var (runtime, scene) = Open();
            var session = new AITrafficSession(runtime, scene, RoadLines.Load(runtime.Assets.Root), routeDriver: true, cruiseKmh: 70f, Dt, rate: 1);
            if (blind) session.Blind();
            Assert.True(session.Place(what, new Vector2(x, z), heading));
            session.Run(40, rows: null, summary: null);
            results[blind] = session.Results.Single(r => r.Vehicle == "Sports");
        }
        var seeing = results[false];
        Assert.Equal(0, seeing.Contacts);
        Assert.True(seeing.ClosestGap > 1.5f, $"{seeing.ClosestGap} m from the {what}");
        // Waiting for a person the whole run, or round the Truck and on up the straight.
        if (waits) Assert.True(seeing.Laps < 0.05f, $"{seeing.Laps} laps past the {what}");
        else Assert.True(seeing.Laps > 0.1f, $"only {seeing.Laps} laps: not round the {what}");
        Assert.True(results[true].Contacts > 0, $"blind, it missed the {what} by {results[true].ClosestGap} m");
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
        // (The follow script asks for the wheel every frame; the vehicle refuses it while the player drives.)
        Assert.False(sports._AISettings._AIisInControl);

        // The player's brake, not the AI's throttle, has it now.
        runtime.Input.SetKey(Key.S, true);
        for (int i = 0; i < 600 && sports.KMh > 0.5f; i++) runtime.RunFrame(Dt);
        runtime.Input.SetKey(Key.S, false);
        Assert.True(sports.KMh < 0.5f, $"still at {sports.KMh} km/h under the player's brake");
        Assert.Equal(ControlState.isPlayer, sports._vehicleState);
        runtime.RunFor(1f);

        // Out again: the AI takes the wheel back and drives off after its target.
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
