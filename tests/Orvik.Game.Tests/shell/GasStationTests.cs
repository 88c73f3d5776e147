// The refuelling trigger: a vehicle driving in gets the station's litres up to its capacity; anything else is ignored;
// a station without a box collider says so and stays off.
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.Physics;

namespace Orvik.Game.Tests;

/// <summary>
/// Checks refuelling first as plain arithmetic through GasStation.Refuel, then in a VehicleRig
/// scene where a body is placed inside the station's box and a few frames let the physics report
/// it. Station builds the station for the scene tests, with or without its box.
/// </summary>
public class GasStationTests
{
    /// <summary>
    /// 45 + 20 = 65 is cut to 50, while 10 + 20 = 30 fits. A negative amount on an empty tank gives
    /// 0, not -5.
    /// </summary>
    [Theory]
    [InlineData(45f, 20, 50f, 50f)]
    [InlineData(10f, 20, 50f, 30f)]
    [InlineData(50f, 20, 50f, 50f)]
    [InlineData(0f, -5, 50f, 0f)]
    public void Refuelling_adds_the_litres_and_stops_at_the_capacity(float current, int litres, float capacity, float expected)
        => Assert.Equal(expected, GasStation.Refuel(current, litres, capacity));

    static GasStation Station(Scene scene, Vector3 at, bool withBox = true)
    {
        var go = scene.CreateObject("Station");
        // Kept inactive until the box is in place, so the station looks for its collider only once
        // the object is complete.
        go.SetActive(false);
        go.Transform.Position = at;
        if (withBox) go.AddComponent<BoxCollider>().Size = new Vector3(8, 4, 8);
        var station = go.AddComponent<GasStation>();
        go.SetActive(true);
        return station;
    }

    [Fact]
    public void A_vehicle_with_45_of_50_litres_entering_a_20_litre_station_holds_50()
    {
        var rig = new VehicleRig();
        var v = rig.AddVehicle("Car", new Vector3(0, 0.6f, 0), configure: c => c._fuel.infinityFuel = false);
        _ = rig.Floor;
        var station = Station(rig.Scene, new Vector3(0, 1, 30));
        rig.Frame();
        // Station adds the box without making it a trigger, so the station has to do that itself.
        Assert.True(station.GetComponent<BoxCollider>()!.IsTrigger);
        v.currentFuelLiters = 45f;
        // The car rolls into the station's box: each of its colliders entering refuels once.
        var body = v.GetComponent<RigidBody>()!;
        // 45 + 20 already passes 50, so the result is the same however many colliders enter.
        body.Position = new Vector3(0, 1, 30);
        rig.Frame(3);
        Assert.Equal(50f, v.currentFuelLiters);
    }

    [Fact]
    public void A_collider_without_a_vehicle_above_it_is_ignored()
    {
        var rig = new VehicleRig();
        _ = rig.Floor;
        // The car is parked 50 away, far outside the 8 wide box, so only the crate touches the
        // trigger.
        var v = rig.AddVehicle("Car", new Vector3(50, 0.6f, 0), configure: c => c._fuel.infinityFuel = false);
        Station(rig.Scene, new Vector3(0, 1, 0));
        rig.Frame();
        v.currentFuelLiters = 5f;
        var crate = rig.Scene.CreateObject("Crate");
        crate.Transform.Position = new Vector3(0, 1, 0);
        crate.AddComponent<RigidBody>();
        crate.AddComponent<BoxCollider>();
        rig.Frame(3);
        Assert.Equal(5f, v.currentFuelLiters, 2);
        Assert.Equal(0, rig.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void A_station_without_a_box_collider_logs_its_name_and_switches_itself_off()
    {
        var rig = new VehicleRig();
        var station = Station(rig.Scene, Vector3.Zero, withBox: false);
        rig.Frame();
        Assert.False(station.Enabled);
        Assert.True(rig.Log.Contains(LogLevel.Error, "GasStation \"Station\" has no box collider: it cannot refuel and is switched off."));
    }
}
