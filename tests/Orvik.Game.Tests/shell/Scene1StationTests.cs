// The gas station in Scene1: the cars have finite tanks, and the Sedan pulled into a refuel lane gets its 20 litres
// (up to the tank's size), which the fuel needle of the gauges panel shows.
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.Physics;

namespace Orvik.Game.Tests;

public class Scene1StationTests
{
    [Fact]
    public void The_Sedan_in_a_refuel_lane_gets_20_litres_and_the_fuel_needle_moves_up()
    {
        var runtime = new Runtime { RethrowComponentExceptions = true };
        var sedan = Scene1Start.LoadAndGetIn(runtime, "Sedan", out var scene);
        Assert.False(sedan._fuel.infinityFuel);
        // Every car the player finds parked needs fuel; the traffic never stops for it.
        Assert.All(scene.FindObjectsOfType<OrvikVehicleController>().Where(v => !v._AISettings._enableTheUseOfAI), v => Assert.False(v._fuel.infinityFuel));
        Assert.Equal(3, scene.FindObjectsOfType<GasStation>().Count);
        Assert.All(scene.FindObjectsOfType<GasStation>(), s => Assert.True(s.GetComponent<BoxCollider>()!.IsTrigger));

        sedan.currentFuelLiters = 12f;
        runtime.RunFrames(10, 0.02f);
        var panel = scene.FindObjectOfType<OrvikVSGauges>()!;
        float before = panel.fuelPointer!.Transform.LocalEulerAngles.Z;

        // Into the lane nearest the straight, facing along it.
        var lane = scene.Find("GasStation/Lane3")!.Transform.Position;
        var body = sedan.GetComponent<RigidBody>()!;
        body.Position = new Vector3(lane.X, 0.7f, lane.Z - 8f);
        body.Rotation = Quaternion.Identity;
        body.Velocity = Vector3.Zero;
        runtime.RunFrames(20, 0.02f);
        float fuelOutside = sedan.currentFuelLiters;
        body.Position = new Vector3(lane.X, 0.7f, lane.Z);
        runtime.RunFrames(30, 0.02f);
        float gained = sedan.currentFuelLiters - fuelOutside;
        // The Sedan's body collider enters once: 20 litres, less the fraction of a litre the idling engine burnt.
        Assert.InRange(gained, 19.5f, 20f);
        Assert.True(sedan.currentFuelLiters <= sedan._fuel.capacityInLiters);
        float after = panel.fuelPointer.Transform.LocalEulerAngles.Z;
        Assert.NotEqual(before, after, 1);
    }
}
