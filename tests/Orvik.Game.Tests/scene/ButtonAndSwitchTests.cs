// The on-screen command buttons and the next/previous-vehicle buttons, pressed as a player would (a click).
using System.Numerics;
using Orvik.Game;
using Orvik.Platform;
using Orvik.Platform.UI;
using ControlState = Orvik.Game.OrvikVehicleController.ControlState;

namespace Orvik.Game.Tests;

/// <summary>
/// Runs the handlers bound to the on-screen buttons in small scenes built with SceneRig, then reads
/// the resulting state of the car, the controller or the switcher. The command and gear tests
/// create their buttons inside the rig's configure callback, so the controller already holds them
/// when the first frame runs. The vehicle-switching tests start from Switcher, which supplies four
/// cars and the component under test, and Driven tells them which car has the driver. Command
/// buttons go through Press, while the switching tests mix Click with direct calls to the
/// component's methods.
/// </summary>
public class ButtonAndSwitchTests
{
    // What the button's click runs: the keyboard-mode scene shows no command button, and the touch layouts hide some
    // (the hand brake with automatic gears); the handlers bound to them are the point here.
    static void Press(Button button) => button.OnClick.Invoke(button);

    static Button MakeButton(Orvik.Platform.Scene scene, string name, GameObject? parent = null)
    {
        var go = scene.CreateObject(name, parent);
        return go.AddComponent<Button>();
    }

    [Fact]
    public void Buttons_are_bound_to_their_handler_alone_and_a_missing_one_is_not_offered()
    {
        Button? lights = null, handBrake = null, pause = null, enter = null;
        // Counts calls of a listener that is on the lights button before the controller binds its
        // own. It must stay 0 after a press, which shows that binding drops earlier listeners.
        int stale = 0;
        var rig = new SceneRig(c =>
        {
            var s = c.GameObject.Scene;
            lights = MakeButton(s, "lights");
            lights.OnClick.AddListener(() => stale++);
            handBrake = MakeButton(s, "handBrake");
            pause = MakeButton(s, "pause");
            enter = MakeButton(s, "enter");
            // Four command buttons are assigned and the horn is left null, so its enable flag has
            // to come out false below.
            c.controls.mainLightsMobileButton = lights;
            c.controls.handBrakeMobileButton = handBrake;
            c.controls.pauseMobileButton = pause;
            c.controls.enterEndExitMobileButton = enter;
            c.startingVehicleName = "Car";
        });
        var car = rig.AddVehicle("Car", Vector3.Zero);
        rig.Frame();
        var k = rig.Controller.controls;
        Assert.True(k.enable_mainLightsInput_Button_Mobile);
        Assert.False(k.enable_hornInput_Button_Mobile);

        Press(lights!);
        Assert.Equal(0, stale);
        Assert.True(car.lowLightOn);
        // With an automatic gearbox the button still toggles (the key would be held).
        Press(handBrake!);
        Assert.True(car.handBrakeTrue);
        Press(handBrake!);
        Assert.False(car.handBrakeTrue);

        // A pause press changes the flag and the time scale together: (true, 0) after the first,
        // (false, 1) after the second.
        Press(pause!);
        Assert.Equal((true, 0f), (rig.Controller.pause, rig.Runtime.Time.TimeScale));
        Press(pause!);
        Assert.Equal((false, 1f), (rig.Controller.pause, rig.Runtime.Time.TimeScale));

        // Two presses with no frame between them still leave the flag true, so the handler raises
        // a request; a toggle would be back at false.
        Press(enter!);
        Press(enter!);
        Assert.True(rig.Controller.enterAndExitBoolMobile);

        // Nobody driving: the driving buttons do nothing, the nitro button asks only for a current vehicle.
        car.ExitTheVehicle();
        car._additionalFeatures.useNitro = true;
        // Low light is still on from the first press, so low on and high off together mean that
        // this press changed nothing.
        Press(lights!);
        Assert.True(car.lowLightOn);
        Assert.False(car.highLightOn);
        // Called directly because this scene has no nitro button. The car has been left but is
        // still the current vehicle, and that is enough for the handler.
        rig.Controller.Mobile_NitroMobileButtonInputButton();
        Assert.True(car._additionalFeatures.nitroIsTrueInput);
    }

    /// <summary>
    /// The cases are one step up (2 to 3), the top limit (7 stays 7), a step down from neutral into
    /// reverse (0 to -1) and the bottom limit (-1 stays -1).
    /// </summary>
    [Theory]
    [InlineData(2, 3)]
    [InlineData(7, 7)]
    [InlineData(0, -1)]
    [InlineData(-1, -1)]
    public void Gear_buttons_shift_whatever_the_gearbox_mode(int from, int to)
    {
        // A manual gearbox, or the automatic one would shift on its own; the button does not ask which it is.
        Button? up = null, down = null;
        var rig = new SceneRig(c =>
        {
            c.startingVehicleName = "Car";
            c.controls.increasedGearMobileButton = up = MakeButton(c.GameObject.Scene, "up");
            c.controls.decreasedGearMobileButton = down = MakeButton(c.GameObject.Scene, "down");
        });
        var car = rig.AddVehicle("Car", Vector3.Zero, v => v.automaticGears = false);
        rig.Vehicles.Ground(car);
        rig.Frame();
        car.currentGear = from;
        // A target above the start means the up button. At 7 the target equals the start, so that
        // case is named explicitly; 0 to -1 and -1 to -1 fall through to the down button.
        Press((to > from || from == 7 ? up : down)!);
        // The gear is read only after 40 frames, which leaves time for a shift that does not
        // finish at once.
        rig.Frame(40);
        Assert.Equal(to, car.currentGear);
    }

    /// <summary>
    /// Builds cars C0 to C3 in a row, 6 units apart and with C0 driven, plus a switcher component
    /// that has to find its own buttons.
    /// </summary>
    static (SceneRig rig, OrvikVehicleController[] cars, UI_ChangeVehiclesOrvikVS ui) Switcher(bool withPlayer = false)
    {
        var rig = new SceneRig(c =>
        {
            c.startingVehicleName = "C0";
            c.disableVehicleByDistance = false; // the tests switch vehicles off themselves
        }, withPlayer);
        var cars = Enumerable.Range(0, 4).Select(i => rig.AddVehicle("C" + i, new Vector3(i * 6, 0, 0))).ToArray();
        var root = rig.Scene.CreateObject("ChangeVehicles");
        // The root stays inactive until the Canvas/Default/button hierarchy and the component are
        // in place. Nothing here assigns the buttons to the component, so they must exist before
        // it wakes.
        root.SetActive(false);
        var canvas = rig.Scene.CreateObject("Canvas", root);
        var defaults = rig.Scene.CreateObject("Default", canvas);
        MakeButton(rig.Scene, "nextVehicle", defaults);
        MakeButton(rig.Scene, "previousVehicle", defaults);
        var ui = root.AddComponent<UI_ChangeVehiclesOrvikVS>();
        root.SetActive(true);
        rig.Frame(20);
        return (rig, cars, ui);
    }

    /// <summary>
    /// Gives the index of the first car in the player's hands, or -1 when there is none. A second
    /// driven car would go unnoticed, so the state of the car just left needs its own check.
    /// </summary>
    static int Driven(OrvikVehicleController[] cars) => Array.FindIndex(cars, c => c._vehicleState == ControlState.isPlayer);

    [Fact]
    public void Next_and_previous_move_the_driver_along_the_list_without_wrapping_and_skip_switched_off_vehicles()
    {
        var (rig, cars, ui) = Switcher();
        Assert.True(ui.nextVehicle!.GameObject.ActiveSelf);
        // Already at the first entry, so going back must stay at 0 and not wrap round to 3.
        ui.PreviousVehicle();
        Assert.Equal(0, Driven(cars));

        // With entry 1 off, one step forward from 0 has to land on 2, and the controller's
        // currentVehicle must agree with the car that is driven.
        cars[1].GameObject.SetActive(false);
        ui.nextVehicle.Click();
        Assert.Equal((2, 2), (Driven(cars), rig.Controller.currentVehicle));
        Assert.Equal(ControlState.isNull, cars[0]._vehicleState);
        rig.Frame(20);
        ui.nextVehicle.Click();
        // The click above moved from 2 to 3, the last entry; this further step must stay there.
        ui.NextVehicle();
        Assert.Equal(3, Driven(cars));
        ui.previousVehicle!.Click();
        Assert.Equal(2, Driven(cars));
        ui.PreviousVehicle(); // entry 1 is off: down to 0
        Assert.Equal(0, Driven(cars));

        cars[0].ExitTheVehicle();
        rig.Frame(20);
        Assert.False(ui.nextVehicle.GameObject.ActiveSelf); // nobody drives
    }

    [Fact]
    public void On_foot_the_buttons_do_nothing_and_without_a_controller_the_component_switches_off()
    {
        var (rig, cars, ui) = Switcher(withPlayer: true);
        // An active player object is what counts as being on foot. C0 keeps its driven state, so
        // index 0 afterwards means the call moved nobody.
        rig.Player!.SetActive(true);
        ui.NextVehicle();
        Assert.Equal(0, Driven(cars));

        // A separate scene with no controller in it. One frame is enough for the component to log
        // its error and deactivate its whole GameObject, not just itself.
        var lone = new Orvik.Platform.Scene("NoController");
        var go = lone.CreateObject("ChangeVehicles");
        go.AddComponent<UI_ChangeVehiclesOrvikVS>();
        lone.Runtime.RunFrames(1, 0.02f);
        Assert.False(go.ActiveSelf);
        Assert.Contains(lone.Runtime.Log.Entries, e => e.Level == LogLevel.Error && e.Message == UI_ChangeVehiclesOrvikVS.NoControllerMessage);
    }
}
