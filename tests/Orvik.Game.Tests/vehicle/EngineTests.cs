// The engine: the default torque curves, engine-sound pitch and engine speed, the rev limiter, the launch boost,
// starting and stopping, the stall of a manual gearbox and the mean wheel speed.
using System.Numerics;
using Orvik.Game;
using Orvik.Platform;
using Orvik.Platform.Audio;
using ControlState = Orvik.Game.OrvikVehicleController.ControlState;

namespace Orvik.Game.Tests;

/// <summary>
/// Pins down the engine side of the vehicle controller, from torque curves and pitch through
/// starting, stopping and stalling to the mean wheel speed. Apart from the two tests that only
/// build the torque table, each test makes its own DriveRig, writes controller fields as inputs and
/// reads other fields back. Pitch, limiter and boost tests call VehicleRPMFunction directly, one
/// call standing for one 0.02 s frame. Start and stop tests advance the rig by frames or seconds,
/// because those sequences hold youCanCall false while they wait. Wheel speeds or ground contact
/// set on the rig's wheels reach the controller through Refresh, which has to come before the call
/// or assertion that uses them.
/// </summary>
public class EngineTests
{
    /// <summary>
    /// Rows between two keys check the tangents as well as the values. Halfway between keys the
    /// curve is the mean of both values plus (out tangent - in tangent) x key distance / 8. In
    /// first gear at x = 15 that is 1.075 + 0.04 x 30 / 8 = 1.225, and in second at x = 45 it is 1
    /// + 0.02 x 10 / 8 = 1.025.
    /// </summary>
    [Theory]
    // gear, km/h, curve value
    [InlineData(1, 0f, 1.4f)]
    [InlineData(1, 39f, 0.75f)]      // x = 30
    [InlineData(1, 19.5f, 1.225f)]   // x = 15: between the keys, shaped by the -0.04 tangent
    [InlineData(1, 71.5f, 0f)]       // x = 55
    [InlineData(1, 120f, 0f)]
    [InlineData(2, 0f, 0.15f)]
    [InlineData(2, 52f, 1f)]
    [InlineData(2, 65f, 1f)]
    [InlineData(2, 58.5f, 1.025f)]   // x = 45: the flat top bulges with its tangents
    [InlineData(2, 97.5f, 0f)]
    [InlineData(2, -80f, 0f)]
    [InlineData(3, 26f, 0.15f)]      // keys -20, 20, 60, 70, 95
    [InlineData(3, 78f, 1f)]
    [InlineData(3, 123.5f, 0f)]
    [InlineData(4, 0f, 0f)]          // no pull at standstill in fourth
    [InlineData(12, 260f, 0.15f)]    // keys 160, 200, 240, 250, 275
    [InlineData(12, 312f, 1f)]
    [InlineData(12, 357.5f, 0f)]
    public void Default_torque_curves_follow_the_table(int gear, float kmh, float expected)
    {
        var t = new OrvikVehicleController.TorqueAdjustmentClass();
        Assert.Equal(12, t.gearsArray.Length);
        // The curves run over speed divided by speedOfGear, not over km/h: 39 km/h lands on x =
        // 30, so the divisor is 1.3. Gears count from 1 and the array from 0.
        Assert.Equal(expected, t.gearsArray[gear - 1].Evaluate(kmh / t.speedOfGear), 3);
    }

    [Fact]
    public void Each_gear_above_the_first_has_five_keys_moved_twenty_units_per_gear()
    {
        var t = new OrvikVehicleController.TorqueAdjustmentClass();
        Assert.Equal(new[] { 0f, 30f, 55f }, t.gearsArray[0].Keys.Select(k => k.Time));
        for (int k = 1; k < 12; k++)
        {
            // Second gear (k = 1) has no offset and keys at -40, 0, 40, 50, 75. Twelfth (k = 11)
            // is moved by 200 to 160, 200, 240, 250, 275.
            float b = 20f * (k - 1);
            Assert.Equal(new[] { -40 + b, b, 40 + b, 50 + b, 75 + b }, t.gearsArray[k].Keys.Select(x => x.Time));
            Assert.Equal(new[] { 0f, 0.01f, 0.01f, -0.01f, 0f }, t.gearsArray[k].Keys.Select(x => x.OutTangent));
        }
        // Every vehicle owns its curves.
        Assert.NotSame(t.gearsArray[1], new OrvikVehicleController.TorqueAdjustmentClass().gearsArray[1]);
    }

    /// <summary>
    /// The middle row is the straight-line mean, (850 + 7000) / 2 = 3925, so a bulging tangent
    /// would show there. The last two rows lie outside the keys and must hold the end values.
    /// </summary>
    [Theory]
    [InlineData(0.85f, 850f)]
    [InlineData(3.65f, 7000f)]
    [InlineData(2.25f, 3925f)]
    [InlineData(0f, 850f)]
    [InlineData(5f, 7000f)]
    public void Engine_speed_curve_spans_idle_to_the_top_of_the_range(float pitch, float rpm)
    {
        var rig = new DriveRig();
        Assert.Equal(rpm, rig.V._vehicleSettings.rpmCurve.Evaluate(pitch), 1);
    }

    [Theory]
    // km/h, gear, hand brake, pedal, target pitch
    [InlineData(29.25f, 1, false, 0f, 1.75f)]       // half the gear-1 top speed of 58.5
    [InlineData(0f, 1, false, 0f, 0.85f)]           // 0.1 / 58.5 x 3.5, raised to idle
    [InlineData(200f, 1, false, 0f, 3.5f)]          // held at the gear's top
    [InlineData(39f, 2, false, 0f, 39f / 84.5f * 3.5f)] // gear 2 tops at 65 x 1.3 = 84.5 km/h
    [InlineData(10f, 0, false, 0.5f, 2.25f)]        // neutral revs freely: 0.5 x 3.5 x 0.8 + 0.85
    [InlineData(10f, 1, true, -1f, 3.5f)]           // hand brake on, the pedal either way (automatic)
    [InlineData(10f, -1, false, 0f, 10f / 58.5f * 3.5f)] // reverse uses the first gear's top speed
    public void Pitch_moves_toward_its_target_from_speed_within_the_gear(float kmh, int gear, bool handBrake, float pedal, float target)
    {
        var rig = new DriveRig(v => v.automaticGears = true);
        var v = rig.V;
        // The rows give the raw target and the clamp is applied here: 200 km/h in first would aim
        // at about 12 and is held at 3.5, while standstill aims near 0.006 and is raised to 0.85.
        target = MathX.Clamp(target, 0.85f, 3.5f);
        v.currentGear = gear;
        v.handBrakeTrue = handBrake;
        v.verticalInput = pedal;
        v.KMh = kmh;
        // Starting at 1 lets the rows exercise both directions, down toward 0.85 and up toward the
        // higher targets.
        v.pitchAUDforRPM = 1f;

        v.VehicleRPMFunction(); // frame time 0.02: at most 0.06 per call
        Assert.Equal(MathX.MoveTowards(1f, target, 0.06f), v.pitchAUDforRPM, 4);
        for (int i = 0; i < 100; i++) v.VehicleRPMFunction();
        // The 101 calls can move the pitch by about 6, more than the whole range, so it has
        // settled by now. Targets above 3.325 are left out because the limiter cuts in there when
        // the pedal is past a quarter, and the pitch then keeps jumping back instead of resting.
        if (target <= 0.95f * 3.5f) Assert.Equal(target, v.pitchAUDforRPM, 4);
        Assert.Equal(v._vehicleSettings.rpmCurve.Evaluate(v.pitchAUDforRPM), v._vehicleSettings.vehicleRPMValue, 2);
    }

    /// <summary>
    /// The tread speed counts only after 15 % of the car's speed and a further 3 km/h are taken
    /// off, and only if the rest still exceeds the car's speed. At 15 km/h a tread of 60 leaves
    /// 54.75 and drives the pitch to about 3.28; a tread of 18 leaves 12.75, so the car's 15 wins.
    /// </summary>
    [Theory]
    // car speed, driven tyres' tread speed (km/h), pitch aimed at in first gear (top 58.5 km/h)
    [InlineData(15f, 60f, (60f - 0.15f * 15f - 3f) / 58.5f * 3.5f)]   // spinning tyres: the engine revs with them
    [InlineData(15f, 18f, 15f / 58.5f * 3.5f)]                         // within a tyre's working slip: the car's speed
    [InlineData(40f, 40f, 40f / 58.5f * 3.5f)]
    public void The_engine_revs_with_spinning_driven_tyres_not_with_the_car(float kmh, float tread, float target)
    {
        // Before, the rev counter read idle at 15 km/h with the rear tyres running at 60.
        var rig = new DriveRig(v => { v.automaticGears = true; v._wheels.rightFrontWheel.wheelDrive = false; v._wheels.leftFrontWheel.wheelDrive = false; });
        var v = rig.V;
        v.currentGear = 1;
        v.verticalInput = 1f;
        v.KMh = kmh;
        float radius = rig.Wheels[2].Radius;
        // Turns km/h into wheel rpm: / 3.6 gives m/s, / circumference gives turns per second, x 60
        // gives rpm. With a radius of 0.35 m, 60 km/h is about 455 rpm. Wheels 0 and 1 roll with
        // the car, while 2 and 3, which keep their drive, get the tread speed.
        PhysicsKit.SetRpm(rig.Wheels[0], kmh / 3.6f / (2f * MathF.PI * radius) * 60f);
        PhysicsKit.SetRpm(rig.Wheels[1], kmh / 3.6f / (2f * MathF.PI * radius) * 60f);
        PhysicsKit.SetRpm(rig.Wheels[2], tread / 3.6f / (2f * MathF.PI * radius) * 60f);
        PhysicsKit.SetRpm(rig.Wheels[3], tread / 3.6f / (2f * MathF.PI * radius) * 60f);
        rig.Refresh();
        v.pitchAUDforRPM = 0.85f;
        // The highest target, about 3.28, stays under the limiter's 3.325, so full pedal does not
        // disturb the settled value.
        for (int i = 0; i < 100; i++) v.VehicleRPMFunction();
        Assert.Equal(MathX.Clamp(target, 0.85f, 3.5f), v.pitchAUDforRPM, 2);
    }

    [Theory]
    // pitch before, pedal, pitch after
    [InlineData(3.3f, 0.3f, 2.975f)]   // 3.36 passes 0.95 x 3.5 = 3.325: cut to 0.85 x 3.5
    [InlineData(3.3f, -0.3f, 2.975f)]
    [InlineData(3.3f, 0.2f, 3.36f)]    // a light pedal never hits the limiter
    [InlineData(3.26f, 0.3f, 3.32f)]   // just below the limit
    public void Rev_limiter_cuts_the_pitch_and_halves_the_torque_above_a_quarter_pedal(float before, float pedal, float after)
    {
        var rig = new DriveRig(v => { v.automaticGears = false; v._vehicleSettings.engineDie = false; });
        var v = rig.V;
        v.currentGear = 1;
        // 58.5 km/h is first gear's top speed, so the target is 3.5 and each row rises by the full
        // 0.06 before the limiter is judged.
        v.KMh = 58.5f;
        v.verticalInput = pedal;
        v.pitchAUDforRPM = before;
        v.lastKnownTorque = 1000f;

        v.VehicleRPMFunction();
        Assert.Equal(after, v.pitchAUDforRPM, 4);
        // The torque is halved in the same call that cuts the pitch. The rows expecting 2.975 are
        // the cut ones; the others must leave the 1000 untouched.
        Assert.Equal(after == 2.975f ? 500f : 1000f, v.lastKnownTorque, 3);
    }

    [Fact]
    public void Launch_boost_builds_against_the_hand_brake_and_fades_when_released()
    {
        var rig = new DriveRig();
        var v = rig.V;
        v.currentGear = 1;
        v.handBrakeTrue = true;
        v.verticalInput = 1f;
        v.VehicleRPMFunction();
        // The boost closes 2.5 x 0.02 = 5 % of the gap to 4 per call, so the first step from zero
        // is 0.2. After 400 more calls the remaining gap is far below the tolerance.
        Assert.Equal(4f * 2.5f * 0.02f, v.rpmTorqueFactor, 5);
        for (int i = 0; i < 400; i++) v.VehicleRPMFunction();
        Assert.Equal(4f, v.rpmTorqueFactor, 2);

        v.handBrakeTrue = false;
        v.VehicleRPMFunction();
        // Released, the boost loses 1.5 x 0.02 = 3 % per call, going from 4 to 3.88; it fades
        // rather than dropping at once.
        Assert.Equal(4f * (1f - 1.5f * 0.02f), v.rpmTorqueFactor, 3);

        v._vehicleTorque.rpmAffectsTheTorque = 0.25f; // switched off
        // The hand brake goes back on with the pedal still floored, so the conditions for building
        // boost are met and only the setting can explain the zero.
        v.handBrakeTrue = true;
        v.VehicleRPMFunction();
        Assert.Equal(0f, v.rpmTorqueFactor);
    }

    [Fact]
    public void A_stopped_engine_cranks_at_0_7_and_then_falls_silent()
    {
        var rig = new DriveRig(engineOn: false);
        var v = rig.V;
        v._vehicleSettings.vehicleRPMValue = 3000f;
        v.enableEngineSound = true;
        v.rpmTorqueFactor = 2f;
        v.VehicleRPMFunction();
        // With the engine stopped but its sound enabled, the pitch is set outright, not moved by
        // 0.06, and the boost is dropped. The engine speed is kept until the sound goes off too;
        // from then on each call leaves 80 % of it, here 2400.
        Assert.Equal(0.7f, v.pitchAUDforRPM);
        Assert.Equal(0f, v.rpmTorqueFactor);
        Assert.Equal(3000f, v._vehicleSettings.vehicleRPMValue);

        v.enableEngineSound = false;
        v.VehicleRPMFunction();
        Assert.Equal(0f, v.pitchAUDforRPM);
        Assert.Equal(3000f * 0.8f, v._vehicleSettings.vehicleRPMValue, 2);
    }

    /// <summary>
    /// The size of the pedal counts, not its sign: -0.6 starts the player's engine. The AI rows
    /// bracket a threshold of 0.05, a player at exactly 0.5 does not start, and with nobody driving
    /// even a full pedal does nothing.
    /// </summary>
    [Theory]
    [InlineData(ControlState.isAI, 0.06f, true)]
    [InlineData(ControlState.isAI, 0.04f, false)]
    [InlineData(ControlState.isPlayer, 0.5f, false)]
    [InlineData(ControlState.isPlayer, -0.6f, true)]
    [InlineData(ControlState.isNull, 1f, false)]
    public void Accelerating_starts_a_stopped_engine_above_the_drivers_threshold(ControlState state, float pedal, bool starts)
    {
        var rig = new DriveRig(state: state, engineOn: false);
        var v = rig.V;
        v.verticalInput = pedal;
        rig.Frames(1);
        Assert.Equal(starts, v.enableEngineSound);
        Assert.Equal(!starts, v.youCanCall);
        Assert.False(v.theEngineIsRunning);

        // Together with the first frame this makes 1.48 s, just short of the 1.5 s start delay;
        // the next 0.1 s passes it.
        rig.Seconds(1.46f);
        Assert.False(v.theEngineIsRunning);
        rig.Seconds(0.1f);
        Assert.Equal(starts, v.theEngineIsRunning);
        Assert.True(v.youCanCall);
    }

    [Fact]
    public void A_start_clip_sets_the_start_delay_mutes_the_engine_sound_and_gives_it_back_when_running()
    {
        var rig = new DriveRig(engineOn: false);
        var v = rig.V;
        v._sounds.engineSound = AudioClip.FromFunction("engine", 8000, 1f, t => 0f);
        v._sounds.engineStartSound = AudioClip.FromFunction("start", 8000, 2f, t => 0.1f);
        v._sounds.volumeOfTheEngineSound = 0.8f;
        var engine = v.engineSoundAUD = rig.Scene.CreateObject("Sound of engine", v.GameObject).AddComponent<AudioSource>();
        var starter = v.engineStartSoundAUD = rig.Scene.CreateObject("Engine start sound", v.GameObject).AddComponent<AudioSource>();
        engine.Volume = 0.8f;

        v.verticalInput = 1f;
        rig.Frames(1);
        Assert.True(v.enableEngineSound);
        // The starter drops the pitch to 0.5; the same frame's sound update moves it a frame's lerp toward 0.7.
        Assert.Equal(0.5f + 0.2f * DriveRig.Step, engine.Pitch, 5);
        Assert.Equal(0.7f, v.pitchAUDforRPM);
        Assert.Equal(0f, engine.Volume);
        Assert.True(starter.IsPlaying);
        Assert.Equal(1.4f, v._vehicleSettings.delayToStartTheEngine, 5); // 0.7 x the 2 s clip
        Assert.Equal(1.5f, v.previousDelayStartEngine);

        // 1.38 s after the pedal the engine is still off and at 1.44 s it runs, which only fits
        // the clip's 1.4 s delay, not the usual 1.5 s.
        rig.Seconds(1.36f);
        Assert.False(v.theEngineIsRunning);
        rig.Seconds(0.06f);
        Assert.True(v.theEngineIsRunning);
        Assert.Equal(0.8f, engine.Volume);
        // The clip's delay lasts for one start; the value kept in previousDelayStartEngine is put
        // back once the engine runs.
        Assert.Equal(1.5f, v._vehicleSettings.delayToStartTheEngine);
    }

    [Fact]
    public void No_start_without_fuel_or_while_a_sequence_waits_or_when_switched_off()
    {
        // Each of the three rigs gets the full pedal that would otherwise start the engine, and
        // differs in a single blocking condition.
        var empty = new DriveRig(engineOn: false);
        empty.V.currentFuelLiters = 0f;
        empty.V.verticalInput = 1f;
        empty.Frames(1);
        Assert.False(empty.V.enableEngineSound);

        var off = new DriveRig(v => v._vehicleSettings.turnOnWhenAccelerating = false, engineOn: false);
        off.V.verticalInput = 1f;
        off.Frames(1);
        Assert.False(off.V.enableEngineSound);

        var busy = new DriveRig(engineOn: false);
        busy.V.youCanCall = false;
        busy.V.verticalInput = 1f;
        busy.Frames(1);
        Assert.False(busy.V.enableEngineSound);
    }

    [Fact]
    public void A_start_that_ends_with_an_empty_tank_leaves_the_engine_off()
    {
        var rig = new DriveRig(engineOn: false);
        var v = rig.V;
        v.StartSequence(v.StartEngineSequence(true));
        Assert.False(v.youCanCall);
        rig.Seconds(1f);
        // The tank runs dry with half a second of the start delay left, so fuel has to be looked
        // at when the wait ends, not just when it begins.
        v.currentFuelLiters = 0f;
        rig.Seconds(0.6f);
        Assert.False(v.theEngineIsRunning);
        Assert.True(v.youCanCall);
    }

    [Fact]
    public void Nobody_driving_stops_the_engine_on_the_next_frame_and_may_start_again_after_the_stop_wait()
    {
        var rig = new DriveRig(state: ControlState.isNull);
        var v = rig.V;
        v.theEngineIsRunning = true;
        v.enableEngineSound = true;
        rig.Frames(1);
        Assert.False(v.theEngineIsRunning);
        Assert.False(v.enableEngineSound);
        Assert.False(v.youCanCall);
        // 1.18 s have passed here and 1.24 s after the next step, on either side of the 1.2 s stop
        // wait.
        rig.Seconds(1.16f);
        Assert.False(v.youCanCall);
        rig.Seconds(0.06f); // 0.8 x 1.5
        Assert.True(v.youCanCall);
        Assert.Equal(1.5f, v._vehicleSettings.delayToStartTheEngine);
    }

    [Fact]
    public void Manual_gearbox_floored_in_fourth_at_standstill_stalls_jolts_and_restarts_after_1_6_s()
    {
        var rig = new DriveRig(v => v.automaticGears = false);
        var v = rig.V;
        v.currentGear = 4;
        v._vehicleSettings.vehicleRPMValue = 850f;
        rig.ClearForces();
        v.verticalInput = 1f;
        rig.Frames(1);

        Assert.False(v.theEngineIsRunning);
        // A stall lengthens the delay to 2 s and keeps the normal 1.5 s aside, so the stop wait
        // grows to 1.6 s while the following start takes its usual time.
        Assert.Equal(2f, v._vehicleSettings.delayToStartTheEngine);
        Assert.Equal(1.5f, v.previousDelayStartEngine);
        // A torque impulse about the right axis of mass x 0.5, waiting for the next step as a change of spin.
        var jolt = rig.Body.Record!.ApplyInverseInertia(v.Transform.Right * 1000f);
        var spin = PhysicsKit.PendingSpinChange(rig.Body);
        Assert.True(Vector3.Distance(jolt, spin) < 1e-4f * jolt.Length(), $"pending spin change {spin}, expected {jolt}");

        // The stop wait is 0.8 x 2 s; then the held throttle cranks the engine again, which runs 1.5 s later.
        rig.Seconds(1.56f);
        Assert.False(v.youCanCall);
        Assert.False(v.enableEngineSound);
        rig.Seconds(0.08f);
        Assert.Equal(1.5f, v._vehicleSettings.delayToStartTheEngine);
        Assert.True(v.enableEngineSound);
        // -1 means not running yet; the loop ends at the first running frame. 1.6 s of stop wait
        // plus 1.5 s of cranking gives the lower bound of 3.1 s, and the upper bound leaves ten
        // frames for waits that end on whole frames.
        float runningAt = -1f;
        for (int i = 0; i < 100 && runningAt < 0f; i++)
        {
            rig.Frames(1);
            if (v.theEngineIsRunning) runningAt = (float)rig.Runtime.Time.GameTime;
        }
        Assert.InRange(runningAt, 3.1f, 3.3f);
    }

    /// <summary>
    /// The dying rows meet all the conditions at once, and the surviving ones each break one. The
    /// limits are 1.2 x 850 = 1020 rpm for the engine and -15 / 0.35, about -42.9 rpm, for the
    /// wheels, so -50 dies and -40 does not.
    /// </summary>
    [Theory]
    // gear, km/h, wheel rpm, pedal, engine speed, dies
    [InlineData(4, 0f, 0f, 1f, 850f, true)]
    [InlineData(4, 0f, 0f, 0.5f, 850f, false)]     // not floored
    [InlineData(4, 0f, 0f, 1f, 1100f, false)]      // above 1.2 x idle
    [InlineData(1, 0f, 0f, 1f, 850f, false)]       // first gear pulls at standstill
    [InlineData(1, 5f, -50f, 1f, 850f, true)]      // rolling back in a forward gear: below -15 / 0.35 rpm
    [InlineData(1, 5f, -40f, 1f, 850f, false)]
    [InlineData(0, 0f, 0f, 1f, 850f, false)]       // neutral never stalls
    public void Stall_needs_full_throttle_at_idle_in_a_gear_without_pull(int gear, float kmh, float rpm, float pedal, float engineRpm, bool dies)
    {
        var rig = new DriveRig(v => v.automaticGears = false);
        var v = rig.V;
        v.currentGear = gear;
        rig.SpinWheels(rpm);
        rig.Refresh();
        v.KMh = kmh;
        v.verticalInput = pedal;
        v._vehicleSettings.vehicleRPMValue = engineRpm;
        v.EngineStallCheck();
        Assert.Equal(dies, !v.theEngineIsRunning);
    }

    [Fact]
    public void Mean_wheel_speed_counts_only_the_wheels_on_the_ground()
    {
        var rig = new DriveRig(extraWheels: 2);
        var v = rig.V;
        // Wheels 0, 1 and 4 stay on the ground: (100 + 100 + 300) / 3 = 166.7. Counting all six
        // would give 133.3.
        float[] rpm = { 100, 100, 500, 500, 300, -700 };
        for (int i = 0; i < rpm.Length; i++) PhysicsKit.SetRpm(rig.Wheels[i], rpm[i]);
        DriveRig.Ground(rig.Wheels[2], false);
        DriveRig.Ground(rig.Wheels[3], false);
        DriveRig.Ground(rig.Wheels[5], false);
        rig.Refresh();
        Assert.Equal(500f / 3f, v.mediumRPM, 3);
        Assert.Equal(-700f, v._wheels.extraWheels[1].wheelColliderRPM); // every wheel's own rpm is read

        // With no wheel on the ground the mean must be a plain 0, not the result of dividing by a
        // count of zero.
        rig.Ground(false);
        rig.Refresh();
        Assert.Equal(0f, v.mediumRPM);

        rig.Ground(true);
        // A crawl of 0.005 rpm on grounded wheels must also read as exactly 0.
        rig.SpinWheels(0.005f);
        rig.Refresh();
        Assert.Equal(0f, v.mediumRPM);
    }
}
