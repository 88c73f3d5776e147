// Drive torque: when a wheel gets none, how the target torque is smoothed, the factors of ground, damage,
// nitro, gear and launch boost, reverse, and the differential's share for the outer wheels.
using Orvik.Game;
using Orvik.Platform.Physics;
using Orvik.Platform;
using ControlState = Orvik.Game.OrvikVehicleController.ControlState;

namespace Orvik.Game.Tests;

/// <summary>
/// Checks how the controller turns pedal, gear, speed and wheel spin into drive torque, at three
/// depths. VehicleTorque is called directly for one wheel, ApplyTorque is called to fill
/// MotorTorque on the wheels, and the last test lets whole frames do both. The calls on one car
/// share lastKnownTorque, the smoothed torque, so their order and number change the results; tests
/// therefore set it before measuring. Expected values are rebuilt here from the gear curves, a base
/// of 2000 and the smoothing share.
/// </summary>
public class TorqueTests
{
    /// <summary>
    /// Comes to 0.015: a call closes 1.5 % of the gap between the smoothed torque and its target.
    /// </summary>
    const float Smoothing = 0.02f * 0.75f; // step x speedEngineTorque

    /// <summary>Gear 1, full throttle, creeping at 0.3 km/h on wheels of radius 0.5 turning 30 rpm: every guard open.</summary>
    static DriveRig Ready()
    {
        // The radius sets the spin allowed at standstill: 25 / 0.5 = 50 rpm, so the 30 rpm below
        // stays under it.
        var rig = new DriveRig(radius: 0.5f);
        var v = rig.V;
        v.currentGear = 1;
        v.verticalInput = 1f;
        v.KMh = 0.3f;
        rig.SpinWheels(30f);
        v.isBraking = false;
        v.lastKnownTorque = 0f;
        // Zero takes the launch boost out, leaving the plain smoothed torque to compare.
        v.rpmTorqueFactor = 0f;
        return rig;
    }

    /// <summary>
    /// Reads first gear's curve from a fresh settings object, so it matches only while the rig's
    /// car keeps the default curves. Speed is divided by 1.3 before the lookup: 20 km/h reads the
    /// curve at about 15.4. Callers multiply by 2000 themselves.
    /// </summary>
    static float Gear1(float kmh) => new OrvikVehicleController.TorqueAdjustmentClass().gearsArray[0].Evaluate(kmh / 1.3f);

    [Fact]
    public void With_every_guard_open_the_torque_closes_on_its_target_once_per_call()
    {
        var rig = Ready();
        var v = rig.V;
        float target = Gear1(0.3f) * 2000f;
        float first = v.VehicleTorque(rig.Wheels[0], 1f);
        Assert.Equal(target * Smoothing, first, 2);
        // Another wheel, yet it continues from the first wheel's result, because the smoothing
        // belongs to the car: 0.015 of the target, then 0.015 + 0.985 x 0.015 = 0.029775 of it.
        float second = v.VehicleTorque(rig.Wheels[1], 1f);
        Assert.Equal(first + (target - first) * Smoothing, second, 3);
        Assert.Equal(second, v.lastKnownTorque, 3);
        float third = v.VehicleTorque(rig.Wheels[2], 0.5f); // the wheel's share factor scales only its own result
        Assert.Equal(v.lastKnownTorque * 0.5f, third, 3);
    }

    /// <summary>
    /// A new member needs both an InlineData row and a case in the switch below; without the case
    /// every guard stays open and the test fails on a torque that isn't zero.
    /// </summary>
    public enum Guard { SmallPedal, AboveTopSpeed, WheelTooFast, SpinAtStandstill, SpinPastTheGear, EngineOff, HandBrake, Braking, ChangingGears, Neutral }

    [Theory]
    [InlineData(Guard.SmallPedal)]
    [InlineData(Guard.AboveTopSpeed)]
    [InlineData(Guard.WheelTooFast)]
    [InlineData(Guard.SpinAtStandstill)]
    [InlineData(Guard.SpinPastTheGear)]
    [InlineData(Guard.EngineOff)]
    [InlineData(Guard.HandBrake)]
    [InlineData(Guard.Braking)]
    [InlineData(Guard.ChangingGears)]
    [InlineData(Guard.Neutral)]
    public void Each_guard_gives_no_torque_and_keeps_the_smoothed_torque(Guard guard)
    {
        var rig = Ready();
        var v = rig.V;
        // Neither zero nor the target, so a guard that cleared the smoothed torque, or let one
        // smoothing step through, would show.
        v.lastKnownTorque = 123f;
        switch (guard)
        {
            case Guard.SmallPedal: v.verticalInput = 0.04f; break;
            case Guard.AboveTopSpeed: v.KMh = 200.5f; break;
            case Guard.WheelTooFast: v.KMh = 20f; rig.SpinWheels(200001f); break; // rpm x radius > 99999
            case Guard.SpinAtStandstill: rig.SpinWheels(60f); break;               // above 25 / 0.5 rpm below 0.5 km/h
            // At 20 km/h the standstill limit of 50 rpm no longer applies, which leaves the gear's
            // own limit to stop the wheel.
            case Guard.SpinPastTheGear: v.KMh = 20f; rig.SpinWheels(330f); break;    // 62 km/h of tread, first gear tops at 58.5
            case Guard.EngineOff: v.theEngineIsRunning = false; break;
            case Guard.HandBrake: v.handBrakeTrue = true; break;
            case Guard.Braking: v.isBraking = true; break;
            case Guard.ChangingGears: v.changinGears = true; break;
            case Guard.Neutral: v.currentGear = 0; break;
        }
        Assert.Equal(0f, v.VehicleTorque(rig.Wheels[0], 1f));
        Assert.Equal(123f, v.lastKnownTorque);
    }

    [Theory]
    [InlineData(1, 20f, 300f)]     // 56.5 km/h of tread below first gear's 58.5
    [InlineData(2, 60f, 440f)]     // 83 km/h below second gear's 84.5
    [InlineData(-1, 5f, 300f)]     // reverse tops out as first gear does
    public void A_wheel_spinning_below_its_gears_top_speed_is_still_driven(int gear, float kmh, float rpm)
    {
        var rig = Ready();
        var v = rig.V;
        v.currentGear = gear;
        v.verticalInput = gear < 0 ? -1f : 1f;
        v.KMh = kmh;
        rig.SpinWheels(gear < 0 ? -rpm : rpm);
        Assert.NotEqual(0f, v.VehicleTorque(rig.Wheels[0], 1f));
        // A tenth more spin crosses the limit: 330 rpm is 62.2 km/h of tread against 58.5, and 484
        // rpm is 91.2 against 84.5. This brackets each gear's top speed from both sides.
        rig.SpinWheels(gear < 0 ? -rpm * 1.1f : rpm * 1.1f);
        Assert.Equal(0f, v.VehicleTorque(rig.Wheels[0], 1f));
    }

    [Theory]
    [InlineData(true, -1f)]  // automatic: pull back to reverse
    [InlineData(false, 1f)]  // manual: push forward in reverse gear
    public void Reverse_gives_negative_torque_from_the_first_gear_curve(bool automatic, float pedal)
    {
        var rig = Ready();
        var v = rig.V;
        v.automaticGears = automatic;
        v.currentGear = -1;
        v.verticalInput = pedal;
        // Were it kept, one step would still leave about 492 less a small share of the target,
        // nowhere near the expected value.
        v.lastKnownTorque = 500f; // opposite sign: dropped before smoothing
        float r = v.VehicleTorque(rig.Wheels[0], 1f);
        // Reverse pulls with 0.8 of first gear's torque.
        Assert.Equal(-Gear1(0.3f) * 2000f * 0.8f * Smoothing, r, 2);

        // Starting from zero, any target would show at once as 1.5 % of itself.
        v.lastKnownTorque = 0f;
        v.verticalInput = -pedal; // the other pedal gives no reverse torque
        Assert.Equal(0f, v.VehicleTorque(rig.Wheels[0], 1f), 3);
    }

    /// <summary>
    /// Each gear above first takes off one decrease: 0.05 in gear 7 gives 1 - 6 x 0.05 = 0.7. The
    /// result stays within 0.3 and 1: 0.2 in gear 7 would reach -0.2 and gives 0.3, while a
    /// negative decrease gives no extra pull.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 1, 1f)]
    [InlineData(0.05f, 2, 0.95f)]
    [InlineData(0.05f, 7, 0.7f)]
    [InlineData(0.05f, -1, 1f)]
    [InlineData(0.2f, 7, 0.3f)]
    [InlineData(-0.5f, 3, 1f)]
    public void Gear_factor_lowers_the_pull_of_higher_gears(float decrease, int gear, float factor)
        => Assert.Equal(factor, OrvikVehicleController.GearTorqueFactor(decrease, gear), 4);

    [Fact]
    public void Ground_damage_nitro_gear_scale_and_launch_boost_multiply()
    {
        var rig = Ready();
        var v = rig.V;
        var sandObject = rig.Scene.CreateObject("Sand");
        sandObject.Tag = "Sand";
        var sand = sandObject.AddComponent<BoxCollider>();
        DriveRig.Ground(rig.Wheels[0], true, sand);
        // Sand is listed twice to pin down that the first matching entry counts: 0.5, not 0.2.
        v._groundFriction.grounds = new[]
        {
            new OrvikVehicleController.GroundFrictionSubClass { groundTag = "Mud", torqueInThisGround = 0.1f },
            new OrvikVehicleController.GroundFrictionSubClass { groundTag = "Sand", torqueInThisGround = 0.5f },
            new OrvikVehicleController.GroundFrictionSubClass { groundTag = "Sand", torqueInThisGround = 0.2f },
        };
        v._damage.affectTorque = true;
        v.vehicleLife = v._damage.damageSupported * 0.5f;
        v._additionalFeatures.nitroIsTrueVar = true;
        v.currentGear = 2;
        v.KMh = 0.3f;
        v.vehicleScale = 1.5f;
        v.rpmTorqueFactor = 1f;
        float target = v._vehicleTorque.gearsArray[1].Evaluate(0.3f / 1.3f) * 2000f;
        float smoothed = target * Smoothing;

        float r = v.VehicleTorque(rig.Wheels[0], 0.8f);
        // In order: nitro 2, half the vehicle's life 0.5, second gear 0.95, sand 0.5, the smoothed
        // torque, scale 1.5, the wheel's share 0.8 and launch boost 2.
        Assert.Equal(2f * 0.5f * 0.95f * 0.5f * smoothed * 1.5f * 0.8f * 2f, r, 2);

        // The AI gets no launch boost; a wheel off any listed ground gets the whole torque.
        v._vehicleState = ControlState.isAI;
        // Back to zero, so that this call makes the same first smoothing step as the one above and
        // the same smoothed value can be used.
        v.lastKnownTorque = 0f;
        Assert.Equal(2f * 0.5f * 0.95f * 1f * smoothed * 1.5f, v.VehicleTorque(rig.Wheels[1], 1f), 2);
    }

    [Fact]
    public void Differential_gives_the_outer_wheels_more_in_a_turn()
    {
        // Even indices are right wheels and odd ones left, the extra pair included.
        var rig = new DriveRig(extraWheels: 2);
        var v = rig.V;
        v.currentGear = 1;
        v.verticalInput = 1f;
        v.KMh = 20f;
        rig.SpinWheels(100f);
        v.isBraking = false;
        float target = Gear1(20f) * 2000f;
        v.lastKnownTorque = target; // steady: smoothing leaves it alone
        v.volantDir_horizontalInput = -1f;
        v.finalAngleDegress = 30f;
        v.ApplyTorque();

        // Steering fully left at 30 degrees: right wheels x 1.1, left wheels x 1.
        Assert.Equal(target * 1.1f, rig.Wheels[0].MotorTorque, 1);
        Assert.Equal(target, rig.Wheels[1].MotorTorque, 1);
        Assert.Equal(target * 1.1f, rig.Wheels[2].MotorTorque, 1);
        Assert.Equal(target, rig.Wheels[3].MotorTorque, 1);
        Assert.Equal(target * 1.1f, rig.Wheels[4].MotorTorque, 1); // extra wheel on the right
        Assert.Equal(target, rig.Wheels[5].MotorTorque, 1);

        v.volantDir_horizontalInput = 0.5f;
        v._wheels.differentialInfluence = 2f;
        v.ApplyTorque();
        Assert.Equal(target, rig.Wheels[0].MotorTorque, 1);
        // Steering right now, so the left wheels are the outer ones. Double influence at half
        // steer gives 1 + 2 x 0.5 x 0.1 = 1.1, the same gain as full steer before.
        Assert.Equal(target * (1f + 2f * 0.5f * 0.2f * 0.5f), rig.Wheels[1].MotorTorque, 1);
    }

    [Fact]
    public void Undriven_wheels_are_left_alone_and_a_stopped_or_abandoned_engine_zeroes_the_driven_ones()
    {
        var rig = new DriveRig(v =>
        {
            v._wheels.rightFrontWheel.wheelDrive = false;
            v._wheels.leftFrontWheel.wheelDrive = false;
        });
        var v = rig.V;
        // A value ApplyTorque would not produce here: if it survives, the undriven wheel was not
        // written to.
        rig.Wheels[0].MotorTorque = 77f;
        foreach (var w in rig.Wheels[2..]) w.MotorTorque = 55f;
        v.theEngineIsRunning = false;
        v.ApplyTorque();
        Assert.Equal(77f, rig.Wheels[0].MotorTorque);
        Assert.All(rig.Wheels[2..], w => Assert.Equal(0f, w.MotorTorque));

        v.theEngineIsRunning = true;
        v._vehicleState = ControlState.isNull;
        // Set again because the call above left zeros, which would let the next check pass without
        // any work done.
        foreach (var w in rig.Wheels[2..]) w.MotorTorque = 55f;
        v.ApplyTorque();
        Assert.All(rig.Wheels[2..], w => Assert.Equal(0f, w.MotorTorque));
    }

    /// <summary>
    /// Only the pedal is set: first gear, released brakes and torque on all the wheels must come
    /// out of the controller's own steps within three frames.
    /// </summary>
    [Fact]
    public void Physics_step_drives_the_wheels_through_the_controller()
    {
        var rig = new DriveRig();
        var v = rig.V;
        v.verticalInput = 1f;
        rig.Frames(3);
        Assert.Equal(1, v.currentGear);
        Assert.All(rig.Wheels, w => Assert.True(w.MotorTorque > 0f));
        Assert.All(rig.Wheels, w => Assert.Equal(0f, w.BrakeTorque));
    }
}
