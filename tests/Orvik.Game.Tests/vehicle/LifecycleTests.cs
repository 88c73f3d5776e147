// Enabling, validation and the first-frame set-up of the vehicle controller.
using System.Numerics;
using Orvik.Game;
using Orvik.Platform;

namespace Orvik.Game.Tests;

/// <summary>
/// Follows a vehicle from being added to a VehicleRig through its first frames. One test reads the
/// wheel list and the grounded count of a complete vehicle; the other two take a wheel or its
/// collider away and look for the logged error and the vehicle being switched off. Vehicles are
/// configured as they are added, before any frame runs, because the set-up and its checks read the
/// settings then.
/// </summary>
public class LifecycleTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Wheel_list_follows_the_wheel_order_and_counts_grounded_wheels(int extra)
    {
        var rig = new VehicleRig();
        var v = rig.AddVehicle("Car", Vector3.Zero, extraWheels: extra);
        rig.Frame();
        rig.Ground(v);
        rig.Frame(2);

        var expected = VehicleRig.Wheels(v).ToArray();
        Assert.Equal(expected, v.wheelColliderList);
        Assert.Equal(new[] { "RF", "LF", "RR", "LR" }, v.wheelColliderList.Take(4).Select(w => w.GameObject.Name));
        Assert.Equal(4 + extra, v.lastPoint.Length);
        Assert.Equal(4 + extra, v.groundedWheels);

        // Lifts the left rear wheel and, where there are extras, the last of those. That leaves 4
        // - 1 = 3 wheels down with no extras and 6 - 2 = 4 with two. The frames run next give the
        // controller the chance to count again.
        PhysicsKit.Lift(v._wheels.leftRearWheel.wheelCollider!, true);
        if (extra > 0) PhysicsKit.Lift(v._wheels.extraWheels[extra - 1].wheelCollider!, true);
        rig.Frame(2);
        Assert.Equal(extra > 0 ? 2 + extra : 3, v.groundedWheels);
        Assert.False(v.wheelTEIsGrounded);
        Assert.True(v.wheelFDIsGrounded && v.wheelFEIsGrounded && v.wheelTDIsGrounded);
    }

    [Fact]
    public void A_missing_main_wheel_is_an_error_that_switches_the_vehicle_off_but_keeps_it_listed()
    {
        var rig = new VehicleRig();
        var v = rig.AddVehicle("Broken", Vector3.Zero, leaveOutLeftRear: true);
        rig.Frame(3);

        Assert.True(rig.Log.Contains(LogLevel.Error,
            "The vehicle Broken must have at least the four main wheels associated with its variables, within class '_wheels'."));
        Assert.False(v.GameObject.ActiveSelf);
        Assert.True(v._error);
        Assert.Contains(v.GameObject, rig.Controller!.vehicles);
        Assert.Empty(v.wheelColliderList); // the first-frame set-up never ran
    }

    [Fact]
    public void An_extra_wheel_without_collider_is_an_error_too()
    {
        var rig = new VehicleRig();
        var v = rig.AddVehicle("Lorry", Vector3.Zero, extraWheels: 2, configure: c => c._wheels.extraWheels[1].wheelCollider = null);
        rig.Frame(2);
        Assert.True(rig.Log.Contains(LogLevel.Error,
            "The vehicle Lorry has no wheel collider in '_wheels.extraWheels[1]'; every extra wheel needs one."));
        Assert.False(v.GameObject.ActiveSelf);
    }
}
