// Keyboard and mouse: the five input values from the platform's axes, and the command keys reaching the
// driven vehicle (and only the driven one).
using System.Numerics;
using Orvik.Game;
using Orvik.Platform;
using static Orvik.Game.OrvikSceneController;
using ControlState = Orvik.Game.OrvikVehicleController.ControlState;

namespace Orvik.Game.Tests;

/// <summary>
/// Feeds keys and axis overrides to a SceneRig with one car and reads the result from the car's own
/// fields, so each check covers the path from input through the scene controller to the vehicle.
/// Most tests begin with Driving, which returns once the car is the driven one. A tap or a held key
/// is followed by as many frames as the effect needs, and the touch-mode tests write the
/// controller's targets directly in place of on-screen widgets.
/// </summary>
public class KeyboardInputTests
{
    /// <summary>
    /// Names the car as the starting vehicle before adding it, grounds it and runs one frame, in
    /// which the controller has to take it over; callers can rely on isPlayer from there on. The
    /// optional configure goes to AddVehicle, for settings such as a manual gearbox.
    /// </summary>
    static (SceneRig rig, OrvikVehicleController car) Driving(Action<OrvikVehicleController>? configure = null)
    {
        var rig = new SceneRig(c => c.startingVehicleName = "Car");
        var car = rig.AddVehicle("Car", Vector3.Zero, configure);
        rig.Vehicles.Ground(car);
        rig.Frame();
        Assert.Equal(ControlState.isPlayer, car._vehicleState);
        return (rig, car);
    }

    [Fact]
    public void Held_keys_give_the_driving_values_and_the_look_axes_pass_unclamped()
    {
        var (rig, car) = Driving();
        new ScriptedInput(rig.Input).At(0).Hold(Key.W, 2).Hold(Key.A, 2);
        var seen = new List<(float v, float h)>();
        for (int i = 0; i < 60; i++)
        {
            rig.Frame();
            seen.Add((rig.Controller.verticalInput, rig.Controller.horizontalInput));
        }
        // The samples must stay in range all the way up, and the last one must have arrived: W
        // ends at +1 on the vertical axis, A at -1 on the horizontal.
        Assert.All(seen, s => Assert.InRange(s.v, -1f, 1f));
        Assert.All(seen, s => Assert.InRange(s.h, -1f, 1f));
        Assert.Equal(1f, seen[^1].v, 3);
        Assert.Equal(-1f, seen[^1].h, 3);
        // What the controller computed is what the vehicle was given.
        Assert.Equal(rig.Controller.verticalInput, car.verticalInput);
        Assert.Equal(rig.Controller.horizontalInput, car.horizontalInput);

        // Values beyond the range show which inputs are limited: 3 becomes 1 and -7 becomes -1,
        // while the mouse's 4 and -6 and the wheel's 2.5 arrive unchanged.
        rig.Input.SetAxisOverride("Vertical", 3f);
        rig.Input.SetAxisOverride("Horizontal", -7f);
        rig.Input.SetAxisOverride("Mouse X", 4f);
        rig.Input.SetAxisOverride("Mouse Y", -6f);
        rig.Input.SetAxisOverride("Mouse ScrollWheel", 2.5f);
        rig.Frame();
        Assert.Equal((1f, -1f, 4f, -6f, 2.5f), (car.verticalInput, car.horizontalInput, car.mouseXInput, car.mouseYInput, car.mouseScrollWheelInput));
    }

    [Fact]
    public void A_vehicle_nobody_drives_gets_no_input()
    {
        var (rig, car) = Driving();
        car.ExitTheVehicle();
        // A marker: if the controller still wrote to the car after the exit, the axis override of
        // 1 would replace this 0.25.
        car.verticalInput = 0.25f;
        rig.Input.SetAxisOverride("Vertical", 1f);
        rig.Hold(Key.L, 1);
        Assert.Equal(0.25f, car.verticalInput);
        Assert.False(car.lowLightOn);
    }

    [Fact]
    public void The_hand_brake_is_held_with_automatic_gears_and_toggled_with_manual_ones()
    {
        var (rig, car) = Driving();
        rig.Hold(Key.Space, 3);
        Assert.True(car.handBrakeTrue);
        // One frame after the hold ends the brake is off again, because with automatic gears it
        // follows the key.
        rig.Frame();
        Assert.False(car.handBrakeTrue);

        // The gearbox key and the hand-brake key in the same frame: manual first, so the press toggles.
        rig.Input.SetKey(Key.O, true);
        rig.Input.SetKey(Key.Space, true);
        rig.Frame();
        rig.Input.SetKey(Key.O, false);
        Assert.False(car.automaticGears);
        Assert.True(car.handBrakeTrue);
        rig.Frame(3); // still held: no new press
        rig.Input.SetKey(Key.Space, false);
        rig.Frame();
        // Letting go of the key changes nothing with manual gears; it takes the new press below to
        // release the brake.
        Assert.True(car.handBrakeTrue);
        rig.Tap(Key.Space);
        Assert.False(car.handBrakeTrue);
    }

    /// <summary>
    /// Each row is one tap. Shift goes up by one and control down by one, through 0 into -1; at the
    /// ends, 7 and -1, the gear stays where it is.
    /// </summary>
    [Theory]
    [InlineData(Key.LeftShift, 2, 3)]
    [InlineData(Key.LeftShift, 7, 7)] // already the top gear
    [InlineData(Key.LeftControl, 0, -1)]
    [InlineData(Key.LeftControl, -1, -1)]
    public void Gear_keys_change_gear_with_a_manual_gearbox(Key key, int from, int to)
    {
        var (rig, car) = Driving(v => v.automaticGears = false);
        car.currentGear = from;
        rig.Tap(key);
        // The gear is read only 40 frames after the tap, so a change that takes time is over by
        // then.
        rig.Frame(40);
        Assert.Equal(to, car.currentGear);
    }

    [Fact]
    public void Lights_blinkers_and_warning_lights_follow_their_keys()
    {
        var (rig, car) = Driving();
        var cycle = new List<(bool, bool, float)>();
        for (int i = 0; i < 3; i++)
        {
            rig.Tap(Key.L);
            cycle.Add((car.lowLightOn, car.highLightOn, car.brakeLightsIntensity));
        }
        // L steps through low beam, high beam and off. The brake lights glow at 0.5 while either
        // beam is lit and return to 0 with the third tap.
        Assert.Equal(new[] { (true, false, 0.5f), (false, true, 0.5f), (false, false, 0f) }, cycle);

        rig.Tap(Key.E);
        Assert.Equal((true, false, true), (car.rightBlinkersOn, car.leftBlinkersOn, car.disableBlinkers1));
        rig.Tap(Key.Q);
        // Q moves the signal straight from right to left without switching it off in between, and
        // disableBlinkers1 is true for either side.
        Assert.Equal((false, true, true), (car.rightBlinkersOn, car.leftBlinkersOn, car.disableBlinkers1));
        rig.Tap(Key.H);
        Assert.Equal((true, true, true), (car.alertOn, car.rightBlinkersOn, car.leftBlinkersOn));
        rig.Tap(Key.E); // blinkers do nothing under the warning lights
        Assert.Equal((true, true), (car.rightBlinkersOn, car.leftBlinkersOn));
        rig.Tap(Key.H);
        // Switching the warning lights off clears both sides, so the left signal that was on
        // before H does not come back.
        Assert.Equal((false, false, false), (car.alertOn, car.rightBlinkersOn, car.leftBlinkersOn));

        rig.Tap(Key.J);
        rig.Tap(Key.K);
        Assert.Equal((true, true), (car.headlightsOn, car.extraLightsOn));
    }

    [Fact]
    public void Horn_nitro_ride_height_and_a_disabled_key()
    {
        var (rig, car) = Driving(v =>
        {
            v._additionalFeatures.useNitro = true;
            v._suspension.vehicleCustomHeights = new[] { 0.2f, 0.3f };
        });
        rig.Tap(Key.B);
        Assert.True(car.hornIsOn);
        rig.Tap(Key.G);
        Assert.True(car._additionalFeatures.nitroIsTrueInput);
        rig.Tap(Key.I);
        // With two heights configured the index goes from 0 to 1 and, on the next tap, wraps round
        // to 0.
        Assert.Equal(1, car._suspension.indexCustomSuspensionHeight);
        rig.Tap(Key.I);
        Assert.Equal(0, car._suspension.indexCustomSuspensionHeight);

        // With its key disabled a further G has to leave the nitro input as it was, still on from
        // the first tap.
        rig.Controller.controls.enable_nitro_Input_key = false;
        rig.Tap(Key.G);
        Assert.True(car._additionalFeatures.nitroIsTrueInput);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(20f, true)]
    public void The_engine_key_starts_an_engine_only_with_fuel(float litres, bool starts)
    {
        var (rig, car) = Driving();
        // The engine is first put through its stop sequence, and the assert confirms that it is
        // off; otherwise an engine that was running already would pass for one started by the key.
        car.StartSequence(car.StartEngineSequence(false));
        rig.Frame(150);
        Assert.False(car.theEngineIsRunning);
        car.currentFuelLiters = litres;
        rig.Tap(Key.F);
        rig.Frame(150);
        Assert.Equal(starts, car.theEngineIsRunning);
    }

    /// <summary>
    /// With both targets at 1, a frame covers part of the remaining 0.7: a tenth in button mode,
    /// 0.3 + 0.07 = 0.37, and for the volant's horizontal value a fifth, 0.3 + 0.14 = 0.44.
    /// </summary>
    [Theory]
    [InlineData(ControlType.mobileJoystick, 0.3f, 0.3f)] // no joysticks in the scene: everything stays
    [InlineData(ControlType.mobileButton, 0.3f + 0.7f * 0.1f, 0.3f + 0.7f * 0.1f)]
    [InlineData(ControlType.mobileVolant, 0.3f + 0.7f * 0.1f, 0.3f + 0.7f * 0.2f)]
    public void Touch_modes_without_widgets_keep_their_targets_and_only_smooth_towards_them(ControlType mode, float vertical, float horizontal)
    {
        var (rig, car) = Driving();
        var sc = rig.Controller;
        sc.selectControls = mode;
        (sc.verticalInput, sc.horizontalInput, sc.mouseXInput, sc.mouseYInput, sc.mouseScrollWheelInput) = (0.3f, 0.3f, 0.4f, 0.5f, 0.6f);
        (sc.OrvikbuttonVertical, sc.OrvikbuttonHorizontal) = (1f, 1f);
        // If a touch mode still read the mouse, this 9 would reach the car in place of the 0.4 set
        // above.
        rig.Input.SetAxisOverride("Mouse X", 9f);
        rig.Frame();
        Assert.Equal(vertical, car.verticalInput, 4);
        Assert.Equal(horizontal, car.horizontalInput, 4);
        Assert.Equal((0.4f, 0.5f, 0.6f), (car.mouseXInput, car.mouseYInput, car.mouseScrollWheelInput));
        Assert.Equal((1f, 1f), (sc.OrvikbuttonVertical, sc.OrvikbuttonHorizontal));
    }

    [Fact]
    public void Touch_modes_release_the_hand_brake_of_an_automatic_gearbox()
    {
        var (rig, car) = Driving();
        rig.Controller.selectControls = ControlType.mobileButton;
        // Set directly, with no key involved, so the next frame has to clear it by itself.
        car.handBrakeTrue = true;
        rig.Frame();
        Assert.False(car.handBrakeTrue);
        rig.Controller.OrvikbuttonVertical = 1f;
        rig.Frame();
        // One frame of smoothing from 0 towards the button's 1: 0.02 s at a rate of 5 covers a
        // tenth of the way.
        Assert.Equal(0.02f * 5f, car.verticalInput, 4);
    }
}
