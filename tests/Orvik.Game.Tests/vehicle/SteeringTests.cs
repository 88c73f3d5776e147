// Steering: the steering speed, keep-rotated steering, the damage pull, the speed-dependent limit, the
// counter-steer assist, the wheels that steer, the steering-wheel model and the blinkers cancelled by a turn.
using System.Numerics;
using Orvik.Game;
using Orvik.Platform;
using ControlState = Orvik.Game.OrvikVehicleController.ControlState;

namespace Orvik.Game.Tests;

/// <summary>
/// Checks the vehicle's steering through three routes. Most tests set an input, call the steering
/// step a counted number of times and compare the result with hand-worked figures, with no physics
/// frames run by the test itself. Tests of the speed limit and the counter-steer assist instead set
/// the body's velocity and ask for the steer angle directly. One test runs whole frames, to show
/// that the step is tied to somebody driving. Each test builds its own rig, so no steering state
/// passes from one to another.
/// </summary>
public class SteeringTests
{
    /// <summary>
    /// Each call moves the steering by at most 0.035 of full lock, so n sets how far it can get: 20
    /// calls reach 0.7, and 29 reach the lock.
    /// </summary>
    static void Steps(OrvikVehicleController v, int n)
    {
        for (int i = 0; i < n; i++) v.VehicleSteeringWheel();
    }

    /// <summary>Body moving at this speed in m/s, its velocity turned by the slip angle to the right.</summary>
    static void Moving(DriveRig rig, float speed, float slipDegrees = 0f)
    {
        // In the body's own axes: down force and extra gravity leave it a hair off level after set-up.
        float a = slipDegrees * MathF.PI / 180f;
        var t = rig.V.Transform;
        // The total speed stays as given, so the forward part shrinks with slip: 10 m/s at 60
        // degrees leaves 5 m/s forward. The velocity is written once, so read the angle before
        // running frames that could change it.
        rig.Body.Velocity = (t.Right * MathF.Sin(a) + t.Forward * MathF.Cos(a)) * speed;
    }

    /// <summary>
    /// 1 / 0.035 is 28.57 steps, which at 0.02 s each makes 0.571 s. Step 28 therefore stops just
    /// short, and step 29 must land on exactly 1 and not on 1.015.
    /// </summary>
    [Theory]
    [InlineData(ControlState.isPlayer)]
    [InlineData(ControlState.isAI)]
    public void Centre_to_full_lock_takes_0_571_s(ControlState state)
    {
        var rig = new DriveRig(state: state);
        var v = rig.V;
        v.horizontalInput = 1f;
        Steps(v, 28); // 28 x 0.035 = 0.98
        Assert.Equal(0.98f, v.angleSteeringClamp, 4);
        Assert.Equal(0.98f * 25f, v.finalAngleDegress, 3);
        Steps(v, 1);
        Assert.Equal(1f, v.angleSteeringClamp);
        Assert.Equal(25f, v.finalAngleDegress);
        Assert.Equal(new[] { 25f, 25f, 0f, 0f }, rig.Wheels.Select(w => w.SteerAngle));
    }

    [Fact]
    public void Steering_runs_in_the_physics_step_only_while_someone_drives()
    {
        var rig = new DriveRig(state: ControlState.isNull);
        var v = rig.V;
        v.horizontalInput = 1f;
        // The input is already at full here, so only the control state can be holding the steering
        // at zero.
        rig.Frames(10);
        Assert.Equal(0f, v.angleSteeringClamp);
        v._vehicleState = ControlState.isPlayer;
        rig.Frames(10);
        // Ten frames give ten steps of 0.035, counted from the moment the state changed.
        Assert.Equal(0.35f, v.angleSteeringClamp, 4);
    }

    [Fact]
    public void Wheels_steer_by_their_factor_and_direction()
    {
        var rig = new DriveRig(v =>
        {
            v._wheels.rightRearWheel.wheelTurn = true;
            v._wheels.rightRearWheel.reverseTurn = true;
            v._wheels.rightRearWheel.angleFactor = 0.5f;
        });
        var v = rig.V;
        v.horizontalInput = -1f;
        Steps(v, 40);
        // The third wheel is the right rear: -25 x 0.5, with the sign turned over, gives 12.5. The
        // fourth has no steering set and stays at 0.
        Assert.Equal(new[] { -25f, -25f, 12.5f, 0f }, rig.Wheels.Select(w => w.SteerAngle));
    }

    [Fact]
    public void Keep_rotated_leaves_the_steering_where_it_is_let_go_except_near_the_centre()
    {
        var rig = new DriveRig(v => v._steeringWheel.keepRotated = true);
        var v = rig.V;
        v.horizontalInput = 1f;
        Steps(v, 10); // 10 x 0.035, a little less for the creep while near the centre
        // The upper bound lies just below the plain sum of 0.35, so the test fails if the creep
        // toward the centre is missing.
        Assert.InRange(v.volantDir_horizontalInput, 0.34f, 0.3499f);

        // Written straight into the state to start well outside the zone near the centre, where
        // letting go must change nothing.
        v.volantDir_horizontalInput = 0.5f;
        v.horizontalInput = 0f;
        Steps(v, 50);
        Assert.Equal(0.5f, v.volantDir_horizontalInput);
        Assert.Equal(0.5f, v.angleSteeringClamp, 4);

        v.volantDir_horizontalInput = 0.1f;
        Steps(v, 50);
        // Near the centre each step keeps 99 percent of the value, so 0.1 falls to about 0.0605
        // after 50 steps.
        Assert.Equal(0.1f * MathF.Pow(0.99f, 50), v.volantDir_horizontalInput, 4);

        v.horizontalInput = 1f;
        Steps(v, 100);
        Assert.Equal(1f, v.volantDir_horizontalInput); // held at full lock
    }

    /// <summary>
    /// The expected pull is the distortion divided by the life ratio: 0.05 / 0.5 = 0.1 and -0.05 /
    /// 0.25 = -0.2. At exactly 0.7 there is none yet.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.05f, 0.1f)]
    [InlineData(0.25f, -0.05f, -0.2f)]
    [InlineData(0.7f, 0.05f, 0f)]
    [InlineData(1f, 0.05f, 0f)]
    public void A_damaged_vehicle_pulls_to_one_side_below_70_percent_life(float lifeRatio, float distortion, float pull)
    {
        var rig = new DriveRig(v => v._damage.affectVolant = true);
        var v = rig.V;
        v.vehicleLife = v._damage.damageSupported * lifeRatio;
        v.volantDistortion = distortion;
        v.horizontalInput = 0.3f;
        v.VehicleSteeringWheel();
        // One step is enough, because this value takes input and pull at once; the 0.035 rate
        // applies to angleSteeringClamp.
        Assert.Equal(0.3f + pull, v.volantDir_horizontalInput, 4);

        // The AI and an undamaged setting feel no pull.
        v._damage.affectVolant = false;
        v.VehicleSteeringWheel();
        Assert.Equal(0.3f, v.volantDir_horizontalInput, 5);
    }

    /// <summary>
    /// At zero life, dividing the distortion by the life ratio has no finite result. The first step
    /// must still be 0.035, and a hundred steps must end at the lock with a finite value.
    /// </summary>
    [Fact]
    public void A_wrecked_vehicle_still_steers_at_the_normal_speed_and_within_the_lock()
    {
        var rig = new DriveRig(v => v._damage.affectVolant = true);
        var v = rig.V;
        v.vehicleLife = 0f;
        v.volantDistortion = 0.05f;
        v.VehicleSteeringWheel();
        Assert.Equal(0.035f, v.angleSteeringClamp, 5);
        Steps(v, 100);
        Assert.Equal(25f, v.finalAngleDegress);
        Assert.True(float.IsFinite(v.angleSteeringClamp));
    }

    [Theory]
    // forward speed in m/s, steering limit, steer angle at full lock
    [InlineData(0f, 0.4f, 25f)]
    [InlineData(0.05f, 0.4f, 25f)]
    [InlineData(10f, 0.4f, 25f)]        // asin(0.75) = 48.6, above the lock
    [InlineData(20f, 0.4f, 22.024f)]    // asin(3 / 8)
    [InlineData(40f, 0.4f, 10.807f)]    // asin(3 / 16)
    [InlineData(40f, 0.05f, 25f)]       // switched off
    [InlineData(-10f, 0.4f, 25f)]       // reversing: no limit
    public void Steer_angle_is_limited_by_forward_speed(float speed, float limit, float angle)
    {
        var rig = new DriveRig(v => v._steeringWheel.steeringLimit = limit);
        var v = rig.V;
        Moving(rig, speed);
        Assert.Equal(angle, v.SteerAngleOptimized(1f), 3);
        Assert.Equal(-angle, v.SteerAngleOptimized(-1f), 3);
    }

    /// <summary>
    /// The assist is slip x strength, faded in above 2 degrees: at 2.5 half of it counts, 2.5 x 0.5
    /// x 0.5 = 0.625, while at 4 all of it does, 4 x 0.5 = 2.
    /// </summary>
    [Theory]
    // slip to the right in degrees, assist strength, steer angle with the wheel straight
    [InlineData(2.5f, 0.5f, 0.625f)]
    [InlineData(-2.5f, 0.5f, -0.625f)]
    [InlineData(1.5f, 0.5f, 0f)]
    [InlineData(4f, 0.5f, 2f)]
    [InlineData(2.5f, 0.1f, 0f)]   // switched off
    [InlineData(60f, 1f, 25f)]     // held at the lock
    public void Counter_steer_assist_turns_toward_a_slide_from_2_degrees(float slip, float assist, float angle)
    {
        var rig = new DriveRig(v => v._steeringWheel.steeringAssist = assist);
        var v = rig.V;
        Moving(rig, 10f, slip);
        Assert.Equal(angle, v.SteerAngleOptimized(0f), 3);
    }

    [Fact]
    public void Assist_fades_in_with_forward_speed_and_the_limit_never_falls_below_the_slip()
    {
        var rig = new DriveRig();
        var v = rig.V;
        // Dividing by the cosine makes the forward part exactly 1.55 m/s despite the slip.
        Moving(rig, 1.55f / MathF.Cos(4f * MathF.PI / 180f), 4f); // forward 1.55 m/s: half the assist
        Assert.Equal(4f * 0.5f * 0.5f, v.SteerAngleOptimized(0f), 3);

        Moving(rig, 40f, 15f);
        // Limit max(asin(3 / (38.6 x 0.4)), 15) = 15; assist 15 x 0.5 on top, then the lock.
        float d = 40f * MathF.Cos(15f * MathF.PI / 180f);
        // The speed alone would allow only about 11.2 degrees here, so the slip of 15 decides.
        float limit = MathF.Max(MathF.Asin(3f / (d * 0.4f)) * 57.29578f, 15f);
        Assert.Equal(15f, limit, 3);
        Assert.Equal(MathF.Min(25f, 7.5f + limit), v.SteerAngleOptimized(1f), 3);
        // Steering against the assist gives 7.5 - 15 = -7.5; the other way gives 22.5, still
        // inside the lock.
        Assert.Equal(7.5f - limit, v.SteerAngleOptimized(-1f), 3);
    }

    [Fact]
    public void Player_steering_can_follow_smoothly()
    {
        var rig = new DriveRig(v => v._steeringWheel.useLerp = true);
        var v = rig.V;
        v.horizontalInput = 1f;
        v.VehicleSteeringWheel();
        // The first step aims at 0.035 x 25 = 0.875 degrees, and smoothing covers a tenth of that,
        // 0.0875.
        Assert.Equal(0.035f * 25f * 0.1f, v.finalAngleDegress, 4);
    }

    [Theory]
    [InlineData(OrvikVehicleController.VolantSettingsClass.SelectRotation.RotationInZ, false, 270f)]
    [InlineData(OrvikVehicleController.VolantSettingsClass.SelectRotation.RotationInZ, true, 90f)]
    [InlineData(OrvikVehicleController.VolantSettingsClass.SelectRotation.RotationInY, false, 270f)]
    public void Steering_wheel_model_turns_three_quarters_round_at_full_lock(
        OrvikVehicleController.VolantSettingsClass.SelectRotation axis, bool invert, float expected)
    {
        GameObject? wheelModel = null;
        var rig = new DriveRig(v =>
        {
            wheelModel = v.Scene.CreateObject("Volant", v.GameObject);
            wheelModel.Transform.LocalEulerAngles = new Vector3(20f, 0f, 0f);
            v._steeringWheel.steeringWheelObject = wheelModel;
            v._steeringWheel.rotationType = axis;
            v._steeringWheel.invertRotation = invert;
        });
        var v = rig.V;
        v.horizontalInput = 1f;
        Steps(v, 40);
        Assert.Equal(1f, v.angleVolantIntern, 4);
        var e = wheelModel!.Transform.LocalEulerAngles;
        float turned = axis == OrvikVehicleController.VolantSettingsClass.SelectRotation.RotationInZ ? e.Z : e.Y;
        // Compared as a difference of angles, so 270 and -90 count as the same position.
        Assert.Equal(0f, MathX.DeltaAngle(expected, turned), 2);
        Assert.Equal(20f, e.X, 2); // the other axes stay

        v.horizontalInput = 0f;
        Steps(v, 40);
        // Read again because the earlier vector is a copy and does not follow the model.
        e = wheelModel.Transform.LocalEulerAngles;
        Assert.Equal(0f, MathX.DeltaAngle(0f, axis == OrvikVehicleController.VolantSettingsClass.SelectRotation.RotationInZ ? e.Z : e.Y), 2);
    }

    [Fact]
    public void A_blinker_switched_on_by_command_goes_off_after_the_turn_toward_its_side()
    {
        var rig = new DriveRig();
        var v = rig.V;
        v.rightBlinkersOn = true;
        // Arms the cancelling, as a command would; turning far enough toward the lit side then
        // primes it through disableBlinkers2.
        v.disableBlinkers1 = true;
        v.horizontalInput = 0.7f;
        Steps(v, 30);
        Assert.True(v.disableBlinkers2);
        Assert.True(v.rightBlinkersOn);
        // Not quite zero: coming back near the centre is enough to cancel.
        v.horizontalInput = 0.05f;
        Steps(v, 30);
        Assert.False(v.rightBlinkersOn);
        Assert.False(v.disableBlinkers1);
        Assert.False(v.disableBlinkers2);
    }

    [Theory]
    [InlineData(false, true, true, 0.7f)]   // left blinker, turning right: not primed
    [InlineData(true, false, true, -0.7f)]
    [InlineData(true, true, false, 0.7f)]   // hazard lights without a command
    [InlineData(true, true, false, -0.7f)]
    [InlineData(true, false, false, 0.7f)]  // switched on by hand, not by a command
    public void Blinkers_stay_on_unless_armed_and_primed_toward_their_side(bool right, bool left, bool armed, float turn)
    {
        var rig = new DriveRig();
        var v = rig.V;
        v.rightBlinkersOn = right;
        v.leftBlinkersOn = left;
        v.disableBlinkers1 = armed;
        v.horizontalInput = turn;
        Steps(v, 30);
        // The same return to the centre that cancels an armed and primed blinker, so here only the
        // missing condition keeps the lights on.
        v.horizontalInput = 0f;
        Steps(v, 30);
        Assert.Equal(right, v.rightBlinkersOn);
        Assert.Equal(left, v.leftBlinkersOn);
        Assert.False(v.disableBlinkers2);
    }
}
