// Brakes: the brake-input table, foot and hand brake torques, the automatic hold, the ABS that moves the foot
// brake onto the body, gradual braking, the parking brake, the small extra torques and their cap, and the
// engine brake above the gear's top speed.
using System.Numerics;
using Orvik.Game;
using Orvik.Platform;
using ControlState = Orvik.Game.OrvikVehicleController.ControlState;

namespace Orvik.Game.Tests;

/// <summary>
/// Calls the vehicle controller's Brakes, ABSForce and StabilizeMotorBrakeForce by hand on a
/// DriveRig, one call standing for one step of 0.02 s. A test sets pedal, gear, speed, wheel spin
/// and ground contact, calls Refresh, then makes the call and reads either the torque on the wheels
/// or the force pending on the body. Wheel torques, absLerpFactor and currentEngineBrakeLerpValue
/// carry over from call to call, so the order of the steps within a test is part of what it checks.
/// Forces add up too, hence ClearForces before a force is measured.
/// </summary>
public class BrakeTests
{
    /// <summary>
    /// Copies the torques out in rig order, so a later call can't change what an assertion sees.
    /// Indices 0 and 1 are the front wheels, 2 and 3 the rear ones, which the expected arrays below
    /// rely on.
    /// </summary>
    static float[] BrakeTorques(DriveRig rig) => rig.Wheels.Select(w => w.BrakeTorque).ToArray();

    /// <summary>
    /// The switch lies between 1 and 1.3 km/h. Above it the wheels get nothing, yet isBraking stays
    /// true, because ABSForce needs that flag to brake through the body instead.
    /// </summary>
    [Fact]
    public void Full_foot_brake_gives_1200_per_wheel_at_walking_pace_and_none_on_the_wheels_above_it_with_ABS()
    {
        var rig = new DriveRig();
        var v = rig.V;
        v.currentGear = 1;
        v.verticalInput = -1f;
        v.KMh = 1f;
        rig.Refresh();
        v.Brakes();
        Assert.All(BrakeTorques(rig), t => Assert.Equal(1200f, t));
        Assert.True(v.isBraking);

        v.KMh = 1.3f;
        v.Brakes();
        Assert.All(BrakeTorques(rig), t => Assert.Equal(0f, t));
        Assert.True(v.isBraking);

        // Same speed and pedal as the step before, so the return to 1200 comes from the ABS switch
        // alone.
        v._brakes.ABS = false;
        v.Brakes();
        Assert.All(BrakeTorques(rig), t => Assert.Equal(1200f, t));
    }

    /// <summary>
    /// Locking makes the torque a thousand times larger, 2400 against 2400000. The hand brake
    /// leaves isBraking and brakingAuto false: those belong to the pedal and the automatic hold.
    /// </summary>
    [Theory]
    [InlineData(true, 2400000f)]
    [InlineData(false, 2400f)]
    public void Hand_brake_acts_on_the_hand_brake_wheels_only(bool locks, float torque)
    {
        var rig = new DriveRig(v =>
        {
            // Both front wheels are taken off the hand brake so that the two zeros in the expected
            // array prove the per-wheel flag is obeyed.
            v._wheels.rightFrontWheel.wheelHandBrake = false;
            v._wheels.leftFrontWheel.wheelHandBrake = false;
            v._brakes.handBrakeLock = locks;
        });
        var v = rig.V;
        v.handBrakeTrue = true;
        v.KMh = 1f;
        rig.Refresh();
        v.Brakes();
        Assert.Equal(new[] { 0f, 0f, torque, torque }, BrakeTorques(rig));
        Assert.False(v.isBraking);
        Assert.False(v.brakingAuto);
    }

    [Fact]
    public void Standing_still_without_input_the_automatic_hold_brakes_every_wheel_with_6000()
    {
        var rig = new DriveRig(extraWheels: 2);
        var v = rig.V;
        rig.Refresh();
        v.Brakes();
        Assert.All(BrakeTorques(rig), t => Assert.Equal(6000f, t));
        Assert.True(v.brakingAuto);
        Assert.True(v.isBraking);

        // A light pedal is a brake request of its own: 0.1 x 1200, no hold.
        v.verticalInput = -0.1f;
        // The 6000 of the call before is gone rather than added to: with a player driving, the
        // torque is worked out afresh at each call.
        v.Brakes();
        Assert.All(BrakeTorques(rig), t => Assert.Equal(120f, t, 3));
        Assert.False(v.brakingAuto);
        Assert.True(v.isBraking);
    }

    /// <summary>
    /// Each case spoils one condition of the hold, except the player's light pedal, which leaves it
    /// on. A player's 0.3 still holds and 0.5 does not, while for the AI 0.06 is already enough to
    /// release it.
    /// </summary>
    [Theory]
    // what differs from a player standing still with no pedal
    [InlineData("rolling", false)]
    [InlineData("wheel in the air", false)]
    [InlineData("half throttle", false)]
    [InlineData("hand brake", false)]
    [InlineData("switched off", false)]
    [InlineData("AI with a light pedal", false)]
    [InlineData("player with a light pedal", true)]
    [InlineData("nobody driving", false)]
    public void Automatic_hold_needs_a_driver_at_rest_on_all_four_wheels_without_pedal(string situation, bool holds)
    {
        var rig = new DriveRig();
        var v = rig.V;
        switch (situation)
        {
            case "rolling": rig.SpinWheels(20f); break;
            case "wheel in the air": DriveRig.Ground(rig.Wheels[3], false); break;
            case "half throttle": v.verticalInput = 0.5f; break;
            case "hand brake": v.handBrakeTrue = true; break;
            case "switched off": v._brakes.brakingWithLowRpm = false; break;
            case "AI with a light pedal": v._vehicleState = ControlState.isAI; v.verticalInput = 0.06f; break;
            case "player with a light pedal": v.verticalInput = 0.3f; break;
            case "nobody driving": v._vehicleState = ControlState.isNull; break;
        }
        rig.Refresh();
        v.Brakes();
        Assert.Equal(holds, v.brakingAuto);
    }

    /// <summary>
    /// In an automatic the gear decides which way the pedal brakes: backward in a forward gear,
    /// forward in reverse. In neutral the sign of the mean wheel rpm decides instead, so 0.6 at
    /// -100 rpm brakes with 0.6 x 1200 = 720.
    /// </summary>
    [Theory]
    // state, automatic, gear, mean wheel rpm, pedal, foot brake share
    [InlineData(ControlState.isPlayer, true, 1, 100f, -0.6f, 0.6f)]
    [InlineData(ControlState.isPlayer, true, 1, 100f, 0.6f, 0f)]
    [InlineData(ControlState.isPlayer, true, -1, -100f, 1f, 1f)]   // pushing forward brakes in reverse
    [InlineData(ControlState.isPlayer, true, -1, -100f, -1f, 0f)]
    [InlineData(ControlState.isPlayer, true, 0, 100f, -0.6f, 0.6f)]
    [InlineData(ControlState.isPlayer, true, 0, -100f, 0.6f, 0.6f)]
    [InlineData(ControlState.isPlayer, false, -1, -100f, -0.6f, 0.6f)] // manual: pulling back always brakes
    [InlineData(ControlState.isPlayer, false, -1, -100f, 0.6f, 0f)]
    [InlineData(ControlState.isPlayer, true, 1, 100f, -0.04f, 0f)]    // the player's dead zone
    [InlineData(ControlState.isAI, true, 1, 100f, -0.04f, 0.04f)]     // the AI has none
    [InlineData(ControlState.isAI, true, -1, -100f, 0.5f, 0.5f)]
    [InlineData(ControlState.isNull, true, 1, 100f, -1f, 0f)]
    public void Brake_pedal_depends_on_driver_gearbox_and_gear(ControlState state, bool automatic, int gear, float rpm, float pedal, float share)
    {
        // At 20 km/h ABS would take the foot brake off the wheels and every row would read 0, so
        // it is switched off.
        var rig = new DriveRig(v => v._brakes.ABS = false);
        var v = rig.V;
        v._vehicleState = state;
        v.automaticGears = automatic;
        v.currentGear = gear;
        v.verticalInput = pedal;
        v.KMh = 20f;
        rig.SpinWheels(rpm);
        rig.Refresh();
        foreach (var w in rig.Wheels) w.BrakeTorque = 0f; // nobody driving leaves the torque as it is
        v.Brakes();
        Assert.Equal(share * 1200f, rig.Wheels[0].BrakeTorque, 2);
    }

    [Fact]
    public void Gradual_braking_closes_two_percent_of_the_gap_per_step_and_releases_at_once()
    {
        var rig = new DriveRig(v => { v._brakes.brakeSlowly = true; v._brakes.ABS = false; });
        var v = rig.V;
        v._wheels.rightRearWheel.wheelHandBrake = false;
        v.verticalInput = -1f;
        v.KMh = 20f;
        rig.SpinWheels(100f);
        rig.Refresh();
        // The first step closes part of the gap from whatever torque is there, so the expected 24
        // = 0.02 x 1200 needs a start at zero.
        foreach (var w in rig.Wheels) w.BrakeTorque = 0f;
        v.Brakes();
        Assert.Equal(24f, rig.Wheels[0].BrakeTorque, 3);
        v.Brakes();
        Assert.Equal(24f + 0.02f * (1200f - 24f), rig.Wheels[0].BrakeTorque, 3);

        // Releasing skips the gradual path: a two percent step would leave about 46.6 of 47.5. The
        // wheels still turn at 100 rpm, which keeps the automatic hold from stepping in.
        v.verticalInput = 0f;
        v.Brakes();
        Assert.Equal(0f, rig.Wheels[2].BrakeTorque);
    }

    [Fact]
    public void Nobody_driving_an_automatic_holds_its_hand_brake_and_a_manual_gets_the_parking_brake()
    {
        var auto = new DriveRig(state: ControlState.isNull);
        auto.V.handBrakeTrue = true;
        auto.V.KMh = 0.8f; // above the parking-brake speed
        auto.Refresh();
        auto.V.Brakes();
        Assert.All(BrakeTorques(auto), t => Assert.Equal(2400000f, t));
        auto.V.Brakes(); // never lowered while nobody drives
        Assert.All(BrakeTorques(auto), t => Assert.Equal(2400000f, t));

        var manual = new DriveRig(v => v.automaticGears = false, state: ControlState.isNull);
        var m = manual.V;
        m.handBrakeTrue = true;
        m.KMh = 0.2f;
        // The parking brake adds to the torque already on the wheel, so the sum over three steps
        // has to start from zero.
        foreach (var w in manual.Wheels) w.BrakeTorque = 0f;
        DriveRig.Ground(manual.Wheels[3], false);
        manual.Refresh();
        m.Brakes();
        m.Brakes();
        m.Brakes();
        // 0.6 x 2000 x 0.02 x 100 per step on each wheel on the ground.
        Assert.Equal(new[] { 7200f, 7200f, 7200f, 0f }, BrakeTorques(manual));

        // Turning the option off stops the adding but releases nothing: the 7200 from the three
        // steps stays.
        m._brakes.brakeOnExitingTheVehicle = false;
        m.Brakes();
        Assert.Equal(7200f, manual.Wheels[0].BrakeTorque);
    }

    /// <summary>
    /// Wheel 0 spins in the air and wheel 1 on the ground, both at 100 rpm. At 20 km/h the airborne
    /// one alone is braked, with 1200 x 100 x 0.02 = 2400. Once the vehicle stands, both get 2400
    /// for turning forward, which makes 4800 on wheel 0.
    /// </summary>
    [Fact]
    public void Extra_torques_stop_free_spinning_wheels_until_the_cap()
    {
        var rig = new DriveRig();
        var v = rig.V;
        // In the air, spinning, nothing driving it.
        DriveRig.Ground(rig.Wheels[0], false);
        PhysicsKit.SetRpm(rig.Wheels[0], 100f);
        rig.Wheels[0].MotorTorque = 0f;
        PhysicsKit.SetRpm(rig.Wheels[1], 100f); // above 25 / 0.35
        v.KMh = 20f;
        rig.Refresh();
        v.Brakes();
        Assert.Equal(new[] { 2400f, 0f, 0f, 0f }, BrakeTorques(rig));

        // Under a vehicle that stands, a wheel still turning forward gets 1200 x |rpm| x 0.02 on top.
        v.KMh = 0.2f;
        v.Brakes();
        Assert.Equal(new[] { 4800f, 2400f, 0f, 0f }, BrakeTorques(rig).Select(t => MathF.Round(t, 2)));
        // Turning backward earns no extra torque. There is no Refresh in between, so Brakes reads
        // this wheel's spin itself.
        PhysicsKit.SetRpm(rig.Wheels[1], -100f);
        v.Brakes();
        Assert.Equal(0f, rig.Wheels[1].BrakeTorque);

        // A locked hand-brake wheel far past the cap gets nothing added.
        var parked = new DriveRig(v2 => { v2.automaticGears = false; v2._brakes.handBrakeLock = true; }, state: ControlState.isNull);
        // Floats of this size are 64 apart, so even one parking-brake step of 2400 would show up
        // in the exact comparison.
        parked.Wheels[0].BrakeTorque = 900000000f;
        parked.V.KMh = 0f;
        parked.Refresh();
        parked.V.Brakes();
        Assert.Equal(900000000f, parked.Wheels[0].BrakeTorque);
    }

    /// <summary>
    /// The expected forces equal 250 times the speed, with the speed held between 70 and 150: 30
    /// counts as 70 and gives 17500, 100 gives 25000, 200 counts as 150 and gives 37500.
    /// </summary>
    [Theory]
    [InlineData(30f, 17500f)]
    [InlineData(70f, 17500f)]
    [InlineData(100f, 25000f)]
    [InlineData(200f, 37500f)]
    public void ABS_force_grows_with_speed_between_70_and_150_kmh(float kmh, float force)
    {
        var rig = new DriveRig();
        var v = rig.V;
        v.currentGear = 3;
        v.verticalInput = -1f;
        rig.Drive(kmh);
        rig.Refresh();
        // Brakes has to run first, since it sets the isBraking flag that ABSForce acts on.
        // Clearing the forces afterwards leaves just the ABS push to measure.
        v.Brakes();
        rig.ClearForces();
        v.ABSForce();
        Assert.Equal(1f, v.absLerpFactor);
        // Straight back along the car, which stands on the floor facing +z.
        var expected = -force * rig.V.Transform.Forward;
        Assert.True(Vector3.Distance(expected, rig.PendingForce) < 0.5f, $"force {rig.PendingForce}, expected {expected}");
        Assert.InRange(rig.V.Transform.Forward.Z, 0.9999f, 1f);
    }

    /// <summary>
    /// An automatic whose wheels turn against its gear gets no push. A manual takes the direction
    /// from the wheel rpm: first gear at 300 rpm with half pedal gives -25000 x 0.5 = -12500 along
    /// z.
    /// </summary>
    [Theory]
    // automatic, gear, mean wheel rpm, pedal, signed brake input (+ pushes back)
    [InlineData(true, 2, 300f, -1f, 1f)]
    [InlineData(true, 2, -300f, -1f, 0f)]
    [InlineData(true, -1, -300f, 1f, -1f)]  // reversing, pushing forward: a forward push
    [InlineData(true, -1, 300f, 1f, 0f)]
    [InlineData(false, 1, -300f, -1f, -1f)] // manual rolling back in first, pulling back
    [InlineData(false, 1, 300f, -0.5f, 0.5f)]
    public void ABS_force_pushes_against_the_direction_of_travel(bool automatic, int gear, float rpm, float pedal, float b)
    {
        var rig = new DriveRig();
        var v = rig.V;
        v.automaticGears = automatic;
        v.currentGear = gear;
        v.verticalInput = pedal;
        rig.Drive(100f);
        // Set after Drive so that the table's rpm stands, while the speed of 100 km/h keeps the
        // full force at 25000.
        rig.SpinWheels(rpm);
        rig.Refresh();
        v.isBraking = true;
        rig.ClearForces();
        v.ABSForce();
        Assert.Equal(-25000f * b, rig.PendingForce.Z, 0);
    }

    [Fact]
    public void ABS_build_up_is_gradual_with_slow_braking_and_resets_when_released_at_speed()
    {
        var rig = new DriveRig(v => v._brakes.brakeSlowly = true);
        var v = rig.V;
        v.currentGear = 1;
        v.verticalInput = -1f;
        rig.Drive(70f);
        rig.Refresh();
        v.isBraking = true;
        v.absLerpFactor = 0f;
        v.ABSForce();
        Assert.Equal(0.02f, v.absLerpFactor, 5);

        v.isBraking = false;
        v.ABSForce();
        Assert.Equal(0f, v.absLerpFactor);
        // Near standstill the factor climbs even with the brake released, and by 0.06 in a step
        // rather than 0.02.
        v.KMh = 2f;
        v.ABSForce();
        Assert.Equal(0.06f, v.absLerpFactor, 5);

        // In the air the factor stays and nothing pushes.
        v.isBraking = true;
        // One wheel off the ground is enough to suspend the push.
        DriveRig.Ground(rig.Wheels[0], false);
        rig.Refresh();
        rig.ClearForces();
        v.ABSForce();
        Assert.Equal(0.06f, v.absLerpFactor, 5);
        Assert.Equal(Vector3.Zero, rig.PendingForce);
    }

    [Fact]
    public void Engine_brake_pushes_back_above_the_gears_top_speed_and_fades_below_it()
    {
        var rig = new DriveRig();
        var v = rig.V;
        v.currentGear = 1;
        rig.Drive(58.4f); // gear 1 tops at 58.5 km/h
        rig.Refresh();
        rig.ClearForces();
        v.StabilizeMotorBrakeForce();
        Assert.Equal(0f, v.currentEngineBrakeLerpValue);

        rig.Drive(70f);
        rig.Refresh();
        v.StabilizeMotorBrakeForce();
        Assert.Equal(15000f * 0.02f, v.currentEngineBrakeLerpValue, 2);
        Assert.Equal(-300f, rig.PendingForce.Z, 2);
        // Each step closes two percent of what is left, so after a thousand the remainder is far
        // below the rounding of the check.
        for (int i = 0; i < 1000; i++) v.StabilizeMotorBrakeForce();
        Assert.Equal(15000f, v.currentEngineBrakeLerpValue, 0);

        rig.Drive(50f);
        v.StabilizeMotorBrakeForce();
        Assert.Equal(15000f * 0.98f, v.currentEngineBrakeLerpValue, 0);

        // Below the top speed the value fades by two percent a step, but a stopped engine drops it
        // to zero in one call.
        v.theEngineIsRunning = false;
        v.StabilizeMotorBrakeForce();
        Assert.Equal(0f, v.currentEngineBrakeLerpValue);
    }

    /// <summary>
    /// The stored value carries the sign of the gear and the push is its opposite: -300 in reverse
    /// gives +300 along z.
    /// </summary>
    [Fact]
    public void Engine_brake_in_reverse_pushes_forward_and_waits_while_a_wheel_is_in_the_air()
    {
        var rig = new DriveRig();
        var v = rig.V;
        v.currentGear = -1;
        rig.Drive(-70f);
        rig.Refresh();
        rig.ClearForces();
        v.StabilizeMotorBrakeForce();
        Assert.Equal(-300f, v.currentEngineBrakeLerpValue, 2);
        Assert.Equal(300f, rig.PendingForce.Z, 2);

        // Losing contact freezes the value. It neither grows toward -15000 nor fades, unlike the
        // neutral case below, which fades it to -294.
        DriveRig.Ground(rig.Wheels[1], false);
        rig.Refresh();
        v.StabilizeMotorBrakeForce();
        Assert.Equal(-300f, v.currentEngineBrakeLerpValue, 2);

        // Neutral rolling forward has no engine brake.
        rig.Ground(true);
        v.currentGear = 0;
        rig.Drive(70f);
        rig.Refresh();
        v.StabilizeMotorBrakeForce();
        Assert.Equal(-300f * 0.98f, v.currentEngineBrakeLerpValue, 2);
    }
}
