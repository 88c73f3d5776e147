// The gearbox: the automatic rules with the reverse thresholds of each way of driving, its up- and down-shifts
// and their timing, and the manual change with its torque factors.
using Orvik.Game;
using ControlState = Orvik.Game.OrvikVehicleController.ControlState;
using ControlType = Orvik.Game.OrvikSceneController.ControlType;

namespace Orvik.Game.Tests;

public class GearboxTests
{
    public enum Driver { Keyboard, Touch, AI }

    static DriveRig Rig(Driver driver)
    {
        var rig = new DriveRig(state: driver == Driver.AI ? ControlState.isAI : ControlState.isPlayer);
        rig.SceneController.selectControls = driver == Driver.Touch ? ControlType.mobileButton : ControlType.windows;
        return rig;
    }

    [Theory]
    // driver, pedal, km/h, mean wheel rpm, gear before, gear after
    [InlineData(Driver.Keyboard, -0.5f, 0f, 0f, 1, 1)]    // a half-pressed key is not a reverse request
    [InlineData(Driver.Keyboard, -0.9f, 3f, 0f, 1, -1)]
    [InlineData(Driver.Keyboard, -0.9f, 3f, 1f, 1, 1)]     // still rolling forward
    [InlineData(Driver.Keyboard, -0.9f, 20f, -3f, 1, -1)]  // rolling back
    [InlineData(Driver.Touch, -0.5f, 0f, 0f, 1, -1)]       // touch threshold 0.2
    [InlineData(Driver.Touch, -0.15f, 0f, 0f, 1, 1)]
    [InlineData(Driver.Touch, -0.5f, 3f, 1f, 1, -1)]       // touch ignores the slow forward roll
    [InlineData(Driver.AI, -0.06f, 0f, 0f, 1, -1)]         // AI threshold 0.05
    [InlineData(Driver.AI, -0.04f, 0f, 0f, 1, 1)]
    [InlineData(Driver.Keyboard, 0.9f, 3f, 0f, -1, 1)]     // forward request below 5 km/h
    [InlineData(Driver.Keyboard, 0.5f, 3f, 0f, -1, -1)]    // below the keyboard threshold
    [InlineData(Driver.Touch, 0.5f, 20f, 3f, -1, 1)]       // rolling forward in reverse
    [InlineData(Driver.Touch, 0.5f, 20f, -3f, -1, -1)]
    [InlineData(Driver.Keyboard, 0f, 0f, 0f, 0, 1)]        // neutral at rest picks first
    [InlineData(Driver.Keyboard, 0.5f, 0f, -3f, 0, -1)]    // neutral rolling back slowly picks reverse
    [InlineData(Driver.Keyboard, 0f, 2f, -1f, 1, -1)]      // no pedal, rolling back
    [InlineData(Driver.Keyboard, 0f, 0f, 0f, -1, 1)]       // no pedal, not rolling back
    public void Automatic_gearbox_picks_first_and_reverse_by_pedal_speed_and_wheel_spin(
        Driver driver, float pedal, float kmh, float rpm, int before, int after)
    {
        var rig = Rig(driver);
        var v = rig.V;
        v.currentGear = before;
        v.verticalInput = pedal;
        v.KMh = kmh;
        v.mediumRPM = rpm;
        v.AutomaticGears();
        Assert.Equal(after, v.currentGear);
    }

    [Fact]
    public void First_gear_shifts_up_above_48_75_kmh_after_the_shift_time()
    {
        var rig = Rig(Driver.Keyboard);
        var v = rig.V;
        v.currentGear = 1;
        rig.Drive(48.7f);
        rig.Frames(30);
        Assert.Equal(1, v.currentGear);
        Assert.False(v.changinGearsAuto);

        rig.Drive(48.8f);
        rig.Frames(1);
        Assert.True(v.changinGearsAuto);
        rig.Frames(19);
        Assert.Equal(1, v.currentGear);
        rig.Frames(1); // 0.4 s
        Assert.Equal(2, v.currentGear);
        // Coasting, the shift waits another 1.5 s before the next one may start.
        rig.Seconds(1.46f);
        Assert.True(v.changinGearsAuto);
        rig.Seconds(0.06f);
        Assert.False(v.changinGearsAuto);
    }

    [Fact]
    public void Third_gear_shifts_down_at_50_kmh_after_0_2_s()
    {
        var rig = Rig(Driver.Keyboard);
        var v = rig.V;
        v.currentGear = 3;
        rig.Drive(50f); // 50 < 78 - 26
        rig.Frames(1);
        Assert.True(v.changinGearsAuto);
        rig.Frames(9);
        Assert.Equal(3, v.currentGear);
        rig.Frames(1);
        Assert.Equal(2, v.currentGear);
        rig.Frames(5);
        Assert.Equal(2, v.currentGear); // 50 km/h sits inside second gear's band (26 .. 74.75)
        Assert.False(v.changinGearsAuto);

        rig.Drive(52.1f);
        v.currentGear = 3;
        rig.Frames(12);
        Assert.Equal(3, v.currentGear);
    }

    [Fact]
    public void Under_throttle_the_up_shift_is_requested_every_frame_and_each_request_cuts_the_torque()
    {
        var rig = Rig(Driver.Keyboard);
        var v = rig.V;
        v.currentGear = 1;
        rig.Drive(55f);
        v.KMh = 55f;
        v.mediumRPM = 400f;
        v.verticalInput = 0.5f;
        v.lastKnownTorque = 1000f;
        v.AutomaticGears(); // rule 5 and rule 6 both start a shift
        Assert.Equal(1000f * 0.8f * 0.8f, v.lastKnownTorque, 2);
        v.AutomaticGears();
        Assert.Equal(1000f * 0.8f * 0.8f * 0.8f, v.lastKnownTorque, 2); // rule 6 does not wait for the running shift
    }

    [Fact]
    public void Overlapping_shifts_each_end_on_their_own_time_and_all_stand_still_in_a_pause()
    {
        var rig = Rig(Driver.Keyboard);
        var v = rig.V;
        v.currentGear = 1;
        rig.Drive(55f);
        v.verticalInput = 0.5f;
        rig.Frames(1); // rule 5 (then 1.5 s of waiting) and rule 6 (no waiting) both start
        rig.Runtime.Time.TimeScale = 0f;
        rig.Frames(40);
        Assert.Equal(1, v.currentGear);
        Assert.True(v.changinGearsAuto);

        rig.Runtime.Time.TimeScale = 1f;
        rig.Frames(19);
        Assert.Equal(1, v.currentGear);
        rig.Frames(1);
        Assert.Equal(2, v.currentGear);
        Assert.True(v.changinGearsAuto);
        rig.Frames(1); // the rule-6 shifts end the frame after the gear is in
        Assert.False(v.changinGearsAuto);
    }

    [Fact]
    public void The_top_gear_never_shifts_up()
    {
        var rig = Rig(Driver.Keyboard);
        var v = rig.V;
        v._vehicleTorque.numberOfGears = 3;
        v.currentGear = 3;
        rig.Drive(150f);
        v.verticalInput = 1f;
        rig.Frames(40);
        Assert.Equal(3, v.currentGear);
    }

    [Theory]
    [InlineData(1, 1.2f)]
    [InlineData(2, 0.8f)]
    [InlineData(-1, 0.8f)]
    [InlineData(0, 0.8f)]
    public void Manual_change_scales_the_torque_and_engages_after_the_shift_time(int gear, float factor)
    {
        var rig = new DriveRig(v => v.automaticGears = false);
        var v = rig.V;
        v.lastKnownTorque = 1000f;
        v.currentGear = 3;
        v.StartSequence(v.ChangeGears(gear));
        Assert.True(v.changinGears);
        Assert.Equal(1000f * factor, v.lastKnownTorque, 2);
        rig.Frames(19);
        Assert.True(v.changinGears);
        Assert.Equal(3, v.currentGear);
        rig.Frames(1);
        Assert.False(v.changinGears);
        Assert.Equal(gear, v.currentGear);
    }

    [Fact]
    public void A_manual_gearbox_is_left_alone_by_the_automatic_rules_and_the_AI_forces_automatic()
    {
        var rig = new DriveRig(v => { v.automaticGears = false; v._vehicleSettings.engineDie = false; });
        var v = rig.V;
        v.currentGear = 2;
        rig.Drive(5f);
        rig.Frames(20);
        Assert.Equal(2, v.currentGear);

        v._vehicleState = ControlState.isAI;
        rig.Frames(15);
        Assert.True(v.automaticGears);
        Assert.Equal(1, v.currentGear); // 5 km/h is below second gear's 26
    }
}
