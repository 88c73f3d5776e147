// The touch modes as the scene controller plays them: the five input values each mode makes from its widgets,
// what a missing widget leaves alone, and which widgets and command buttons each mode shows on foot and driving.
using System.Numerics;
using Orvik.Game;
using Orvik.Platform;
using Orvik.Platform.Rendering;
using Orvik.Platform.UI;
using static Orvik.Game.OrvikSceneController;
using static Orvik.Game.OrvikVehicleController.CameraTypeClass;
using ControlState = Orvik.Game.OrvikVehicleController.ControlState;

namespace Orvik.Game.Tests;

/// <summary>A controller with the whole touch canvas below it, every widget at a place of its own on a 1280 x 720 screen.</summary>
sealed class TouchRig
{
    /// <summary>
    /// Assigned when the SceneRig constructor returns, so the callback passed to that constructor
    /// must work through its own argument c and not through Rig or C.
    /// </summary>
    public readonly SceneRig Rig;
    /// <summary>
    /// Keyed by object name and filled by Add, so it also holds the full-screen background, the
    /// text and the command buttons under their "btn_" names. A widget that was left out has no
    /// entry, and looking it up throws KeyNotFoundException.
    /// </summary>
    public readonly Dictionary<string, GameObject> Widgets = new();
    /// <summary>
    /// Keyed by the bare command name from Commands, without the "btn_" prefix of the object. A
    /// command that was left out has no entry.
    /// </summary>
    public readonly Dictionary<string, Button> Buttons = new();

    /// <summary>
    /// The order matters twice: the index places a button in the row on the screen, and the tests
    /// filter this array and compare the result as a list or joined string. Moving a name here
    /// means reordering those expected values too.
    /// </summary>
    public static readonly string[] Commands =
    [
        "manualOrAutoGears", "increasedGear", "decreasedGear", "flashesRightAlert", "flashesLeftAlert", "mainLights",
        "extraLights", "headlights", "warningLights", "reloadScene", "pause", "startTheVehicle", "enterEndExit", "horn",
        "handBrake", "switchingCameras", "changeSuspensionHeight", "nitro",
    ];

    /// <summary>
    /// Builds the canvas inside SceneRig's configure callback, which runs while the controller's
    /// object is still inactive, so the widgets and button references are in place before it wakes.
    /// leaveOut receives widget names and bare command names; returning true means the object is
    /// not created at all, as if a designer had deleted it.
    /// </summary>
    public TouchRig(ControlType mode, Action<OrvikSceneController>? configure = null, bool withPlayer = false,
        Func<string, bool>? leaveOut = null)
    {
        Rig = new SceneRig(c =>
        {
            c.selectControls = mode;
            // Must equal the name AddCar gives its vehicle, since the tests expect to begin in
            // that car.
            c.startingVehicleName = "Car";
            var s = c.Scene;
            s.Runtime.Input.ScreenSize = new Vector2(1280, 720);
            var canvasGo = s.CreateObject("Canvas", c.GameObject);
            canvasGo.AddComponent<Canvas>().ScaleMode = CanvasScaleMode.ConstantPixelSize;
            // This image covers the whole 1280 x 720 screen, centred at (640, 360). With raycasts
            // left on it would be a touch target everywhere, also between the widgets.
            Add(canvasGo, "GeneralButtons", new Vector2(640, 360), new Vector2(1280, 720)).GetComponent<Image>()!.RaycastTarget = false;
            var def = s.CreateObject("Default", canvasGo);
            // Skips the object and its Widgets entry together when the name is left out. Otherwise
            // Add makes the rectangle and image, and the input component T goes on the same
            // object.
            void Widget<T>(string name, Vector2 at, Vector2 size) where T : Component, new()
            {
                if (leaveOut?.Invoke(name) == true) return;
                Add(def, name, at, size).AddComponent<T>();
            }
            Widget<Joystick>("JoystickM", new Vector2(200, 200), new Vector2(200, 200));
            Widget<Joystick>("JoystickR", new Vector2(1080, 200), new Vector2(200, 200));
            Widget<Joystick>("OrvikJoystickCamera", new Vector2(1080, 450), new Vector2(160, 160));
            Widget<OrvikButton>("OrvikButtonLeft", new Vector2(100, 150), new Vector2(100, 100));
            Widget<OrvikButton>("OrvikButtonRight", new Vector2(250, 150), new Vector2(100, 100));
            Widget<OrvikButton>("OrvikButtonUp", new Vector2(1180, 200), new Vector2(100, 140));
            Widget<OrvikButton>("OrvikButtonDown", new Vector2(1050, 170), new Vector2(100, 100));
            Widget<OrvikButton>("scrollUp", new Vector2(1230, 600), new Vector2(60, 60));
            Widget<OrvikButton>("scrollDown", new Vector2(1230, 530), new Vector2(60, 60));
            // The steering wheel is a bare image with no input component of its own, so it can't
            // go through Widget and repeats the leaveOut check. Its rectangle, 100 to 400 across,
            // overlaps the left and right buttons, which the expected widget lists never show
            // together with it.
            if (leaveOut?.Invoke("volant") != true) Add(def, "volant", new Vector2(250, 220), new Vector2(300, 300));
            var text = Add(def, "enterVehicleText", new Vector2(640, 400), new Vector2(400, 40));
            text.AddComponent<Text>();
            // Buttons are 50 wide with centres 60 apart, which leaves 10 between neighbours. Index
            // 0 stands at x = 40 and index 17 at 40 + 17 x 60 = 1060, still inside the 1280
            // screen. A command that is left out leaves a gap and does not shift the others.
            for (int i = 0; i < Commands.Length; i++)
            {
                if (leaveOut?.Invoke(Commands[i]) == true) continue;
                var b = Add(def, "btn_" + Commands[i], new Vector2(40 + i * 60, 690), new Vector2(50, 50)).AddComponent<Button>();
                Buttons[Commands[i]] = b;
            }
            // GetValueOrDefault turns a command that was left out into a null reference, the same
            // state as an unassigned button field. The indexer would throw here instead, before
            // the missing-button test could run.
            var k = c.controls;
            k.manualOrAutoGearsMobileButton = Buttons.GetValueOrDefault("manualOrAutoGears");
            k.increasedGearMobileButton = Buttons.GetValueOrDefault("increasedGear");
            k.decreasedGearMobileButton = Buttons.GetValueOrDefault("decreasedGear");
            k.flashesRightAlertMobileButton = Buttons.GetValueOrDefault("flashesRightAlert");
            k.flashesLeftAlertMobileButton = Buttons.GetValueOrDefault("flashesLeftAlert");
            k.mainLightsMobileButton = Buttons.GetValueOrDefault("mainLights");
            k.extraLightsMobileButton = Buttons.GetValueOrDefault("extraLights");
            k.headlightsMobileButton = Buttons.GetValueOrDefault("headlights");
            k.warningLightsMobileButton = Buttons.GetValueOrDefault("warningLights");
            k.reloadSceneMobileButton = Buttons.GetValueOrDefault("reloadScene");
            k.pauseMobileButton = Buttons.GetValueOrDefault("pause");
            k.startTheVehicleMobileButton = Buttons.GetValueOrDefault("startTheVehicle");
            k.enterEndExitMobileButton = Buttons.GetValueOrDefault("enterEndExit");
            k.hornMobileButton = Buttons.GetValueOrDefault("horn");
            k.handBrakeMobileButton = Buttons.GetValueOrDefault("handBrake");
            k.switchingCamerasMobileButton = Buttons.GetValueOrDefault("switchingCameras");
            k.changeSuspensionHeightMobileButton = Buttons.GetValueOrDefault("changeSuspensionHeight");
            k.nitroMobileButton = Buttons.GetValueOrDefault("nitro");
            // Runs last, so a test can override the control mode, the starting vehicle and the
            // button references set above, still before the controller wakes.
            configure?.Invoke(c);
        }, withPlayer);
    }

    /// <summary>
    /// Makes an image object with a fixed rectangle and registers it by name. Both anchors lie on
    /// one point, so size is the full size and not an addition to a stretched parent. Names must be
    /// unique: a second object with the same name would replace the first in Widgets.
    /// </summary>
    GameObject Add(GameObject parent, string name, Vector2 at, Vector2 size)
    {
        var go = parent.Scene.CreateObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.AnchoredPosition = at;
        rt.SizeDelta = size;
        go.AddComponent<Image>();
        Widgets[name] = go;
        return go;
    }

    public OrvikSceneController C => Rig.Controller;
    /// <summary>
    /// Reads the object's own active flag and ignores its parents, so hiding the canvas or the
    /// Default group would not change the answer.
    /// </summary>
    public bool Shown(string widget) => Widgets[widget].ActiveSelf;
    public bool ButtonShown(string command) => Buttons[command].GameObject.ActiveSelf;
    public void Frame(int n = 1) => Rig.Frame(n);

    /// <summary>A car with an orbit camera (look class 1), a fixed one (0) and a cockpit one (2), a horn and a manual gearbox.</summary>
    public OrvikVehicleController AddCar(Action<OrvikVehicleController>? configure = null)
        => Rig.AddVehicle("Car", Vector3.Zero, v =>
        {
            // The order of this array fixes the camera indices the tests use: 0 orbit, 1 fixed, 2
            // cockpit.
            foreach (var type in new[] { RotType.Orbital, RotType.Stop, RotType.FirstPerson })
            {
                var go = Rig.Scene.CreateObject("Cam" + type, v.GameObject);
                v._cameras.vehicleCameras.Add(new OrvikVehicleController.CameraTypeClass { _camera = go.AddComponent<Camera>(), rotationType = type });
            }
            // Half a second of silence: the clip only has to exist for the car to count as having
            // a horn, and the expected button lists include "horn" because of it.
            v._sounds.hornSound = Orvik.Platform.Audio.AudioClip.FromFunction("horn", 8000, 0.5f, _ => 0f);
            configure?.Invoke(v);
        });
}

/// <summary>
/// The tests mostly write widget state such as buttonInput and pressing directly instead of
/// simulating touches, then run frames and read the values on the controller and the car. A first
/// frame runs before any widget is touched, so that the controller has found its widgets and its
/// car.
/// </summary>
public class TouchModeTests
{
    /// <summary>
    /// Throttle is the stick's length, capped at 1, with the sign of y: (0.6, -0.8) has length 1
    /// and gives -1, while (0, -0.5) gives -0.5. Steering takes the raw x: for (1, 1) the expected
    /// value is 1 x 0.1 = 0.1, not the 0.07 a normalised direction would give.
    /// </summary>
    [Theory]
    [InlineData(0.6f, 0.8f, 1f)]
    [InlineData(0.6f, -0.8f, -1f)]
    [InlineData(1f, 1f, 1f)]     // longer than 1: the direction is normalised first
    [InlineData(1f, 0f, 1f)]     // a vertical part of 0 counts as forward
    [InlineData(0f, -0.5f, -0.5f)]
    public void Joystick_mode_throttle_is_the_whole_deflection_with_the_sign_of_its_vertical_part(float x, float y, float throttle)
    {
        var t = new TouchRig(ControlType.mobileJoystick);
        var car = t.AddCar();
        t.Frame();
        t.C.joystickMove!.SetAxis(new Vector2(x, y));
        // SetAxis keeps the stick within 1 itself; the controller must cope with a stick that reports more.
        t.C.joystickMove.joystickHorizontal = x;
        t.C.joystickMove.joystickVertical = y;
        t.Frame();
        Assert.Equal(throttle, t.C.verticalInput, 5);
        Assert.Equal(throttle, car.verticalInput, 5);
        // Steering is smoothed: one 0.02 s frame at rate 5 goes a tenth of the way.
        Assert.Equal(x * 0.1f, t.C.horizontalInput, 5);
        // The small margin allows for float rounding when a vector is normalised to length 1.
        Assert.True(t.C.vectorDirJoystick.Length() <= 1.00001f);
    }

    [Fact]
    public void Joystick_mode_looks_with_the_rotate_stick_and_without_both_sticks_keeps_every_value()
    {
        var t = new TouchRig(ControlType.mobileJoystick);
        t.AddCar();
        t.Frame();
        t.C.joystickRotate!.SetAxis(new Vector2(0.6f, -0.5f));
        t.Frame();
        // lerp(0, 0.6 x 0.4, 0.02 x 5)
        Assert.Equal(0.024f, t.C.mouseXInput, 5);
        // The vertical look value follows the same formula: -0.5 x 0.4 = -0.2, and a tenth of the
        // way there is -0.02.
        Assert.Equal(-0.02f, t.C.mouseYInput, 5);

        // The second half removes both sticks but keeps the scroll buttons, so an unchanged zoom
        // value is due to the missing sticks and not to a missing scroll button.
        var bare = new TouchRig(ControlType.mobileJoystick, leaveOut: n => n is "JoystickM" or "JoystickR");
        bare.AddCar();
        bare.Frame();
        var c = bare.C;
        (c.verticalInput, c.horizontalInput, c.mouseXInput, c.mouseYInput, c.mouseScrollWheelInput) = (0.3f, -0.2f, 0.1f, 0.05f, 0.01f);
        c.buttonScrollUp!.buttonInput = 1f;
        // Three frames, so that even slow smoothing toward zero would move the values. The
        // comparison below is exact, without a tolerance.
        bare.Frame(3);
        Assert.Equal((0.3f, -0.2f, 0.1f, 0.05f, 0.01f), (c.verticalInput, c.horizontalInput, c.mouseXInput, c.mouseYInput, c.mouseScrollWheelInput));
    }

    /// <summary>
    /// Smoothing moves the value by dt x 5 of the remaining distance: 0.02 x 5 = 0.1, and 0.25 x 5
    /// = 1.25, which is clamped to 1.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 0.1f)]
    [InlineData(0.25f, 1f)]   // the lerp factor 1.25 is clamped: the value jumps to the target
    public void Button_mode_steers_toward_the_right_button_at_its_rate(float dt, float expected)
    {
        var t = new TouchRig(ControlType.mobileButton);
        t.AddCar();
        t.Frame();
        t.C.buttonRight!.buttonInput = 1f;
        t.C.buttonRight.pressing = true;
        t.C.buttonUp!.buttonInput = 0.5f;
        // A pressed button raises its own value as frames run, so 0.5 is a starting point here and
        // not a fixed input.
        t.C.buttonUp.pressing = true;
        // Calls the runtime directly because the rig's Frame has a fixed step of 0.02 s and this
        // test varies it.
        t.Rig.Runtime.RunFrame(dt);
        // The buttons rise before or after the controller reads them; either way the right one is at 1.
        Assert.Equal(1f, t.C.OrvikbuttonHorizontal);
        Assert.Equal(expected, t.C.horizontalInput, 4);
        // A range, because the controller sees 0.5 or a higher value depending on whether the
        // button updates before or after it.
        Assert.InRange(t.C.OrvikbuttonVertical, 0.5f, 1f);
        Assert.InRange(t.C.verticalInput, 0f, 1f);
        Assert.True(t.C.verticalInput > 0f);
    }

    /// <summary>
    /// Zoom is not smoothed: it is button value x dt x 0.5, so a full press at 1/60 s gives about
    /// 0.0083 in a single frame, and the down button gives the same with a minus sign.
    /// </summary>
    [Theory]
    [InlineData(ControlType.mobileJoystick)]
    [InlineData(ControlType.mobileButton)]
    [InlineData(ControlType.mobileVolant)]
    public void Every_touch_mode_zooms_with_the_scroll_buttons_and_releases_the_automatic_hand_brake(ControlType mode)
    {
        var t = new TouchRig(mode);
        var car = t.AddCar();
        t.Frame();
        // A precondition for the hand brake check below: the release is tested for a car with
        // automatic gears, where the driving test shows no hand brake button.
        Assert.True(car.automaticGears);
        car.handBrakeTrue = true;
        t.C.buttonScrollUp!.buttonInput = 1f;
        t.C.buttonScrollUp.pressing = true;
        t.Rig.Runtime.RunFrame(1f / 60f);
        Assert.Equal(1f * (1f / 60f) * 0.5f, t.C.mouseScrollWheelInput, 6);
        Assert.Equal(t.C.mouseScrollWheelInput, car.mouseScrollWheelInput);
        Assert.False(car.handBrakeTrue);
        // Clears both the pressed flag and the value, so that nothing of the up button is left to
        // mix with the down button in the next frame.
        t.C.buttonScrollUp.pressing = false;
        t.C.buttonScrollUp.buttonInput = 0f;
        t.C.buttonScrollDown!.buttonInput = 1f;
        t.C.buttonScrollDown.pressing = true;
        t.Rig.Runtime.RunFrame(1f / 60f);
        Assert.Equal(-(1f / 60f) * 0.5f, t.C.mouseScrollWheelInput, 6);
    }

    [Fact]
    public void Wheel_mode_steers_by_the_wheel_and_pedals_by_the_up_and_down_buttons()
    {
        var t = new TouchRig(ControlType.mobileVolant);
        var car = t.AddCar();
        t.Frame();
        t.C.wheelAngle = 100f;
        // Holding keeps the wheel at the angle set above. Once this is false the wheel turns back
        // to zero by itself, as the second half checks.
        t.C.wheelBeingHeld = true;
        t.C.buttonDown!.buttonInput = 1f;
        t.C.buttonDown.pressing = true;
        t.Frame();
        Assert.Equal(0.5f, t.C.OrvikbuttonHorizontal);
        // lerp(0, 0.5, 0.02 x 10)
        Assert.Equal(0.1f, car.horizontalInput, 5);
        Assert.Equal(-1f, t.C.OrvikbuttonVertical);
        // The pedals are smoothed at rate 5, half the rate of the steering: from 0 toward -1 by
        // 0.02 x 5 gives -0.1.
        Assert.Equal(-0.1f, car.verticalInput, 5);
        t.C.wheelBeingHeld = false;
        // 40 frames are 0.8 s, enough for the wheel to reach exactly 0. The car's steering closes
        // a fifth of its distance per frame and so only approaches 0, which is why it is checked
        // against a range.
        t.Frame(40);
        Assert.Equal(0f, t.C.wheelAngle);
        Assert.Equal(0f, t.C.OrvikbuttonHorizontal);
        Assert.InRange(car.horizontalInput, -0.01f, 0.01f);
    }

    // ---- what is on the screen ----

    static readonly string[] ModeWidgets = ["JoystickM", "JoystickR", "OrvikJoystickCamera", "scrollUp", "scrollDown",
        "OrvikButtonLeft", "OrvikButtonRight", "OrvikButtonUp", "OrvikButtonDown", "volant"];

    /// <summary>
    /// Lists names in the order of ModeWidgets, so expected strings must use that order. It looks
    /// up each of them, so it throws for a rig built without one of these widgets.
    /// </summary>
    string[] ShownWidgets(TouchRig t) => ModeWidgets.Where(t.Shown).ToArray();

    /// <summary>
    /// The look control appears for the orbit and cockpit cameras, the zoom buttons for the orbit
    /// camera alone, and the steering and pedal widgets for all three. Joystick mode looks with
    /// JoystickR where the other touch modes use OrvikJoystickCamera.
    /// </summary>
    [Theory]
    // camera 0 is the orbit camera (look class 1), 1 the fixed one (0), 2 the cockpit one (2)
    [InlineData(ControlType.mobileJoystick, 0, "JoystickM JoystickR scrollUp scrollDown")]
    [InlineData(ControlType.mobileJoystick, 1, "JoystickM")]
    [InlineData(ControlType.mobileJoystick, 2, "JoystickM JoystickR")]
    [InlineData(ControlType.mobileButton, 0, "OrvikJoystickCamera scrollUp scrollDown OrvikButtonLeft OrvikButtonRight OrvikButtonUp OrvikButtonDown")]
    [InlineData(ControlType.mobileButton, 1, "OrvikButtonLeft OrvikButtonRight OrvikButtonUp OrvikButtonDown")]
    [InlineData(ControlType.mobileButton, 2, "OrvikJoystickCamera OrvikButtonLeft OrvikButtonRight OrvikButtonUp OrvikButtonDown")]
    [InlineData(ControlType.mobileVolant, 0, "OrvikJoystickCamera scrollUp scrollDown OrvikButtonUp OrvikButtonDown volant")]
    [InlineData(ControlType.mobileVolant, 1, "OrvikButtonUp OrvikButtonDown volant")]
    [InlineData(ControlType.windows, 0, "")]
    public void Each_mode_shows_its_widgets_for_the_live_camera_and_follows_a_camera_switch(ControlType mode, int camera, string shown)
    {
        var t = new TouchRig(mode);
        t.AddCar();
        t.Frame(2);
        // Start on the fixed camera, then switch to the one asked for with the camera button (or directly in keyboard mode).
        var car = t.C.vehicleCode!;
        // The index and the enabled camera are set together, here and below, so that the car's
        // record of the live camera and the camera that is on agree.
        car.indexCamera = 1;
        car.EnableCameras(1);
        t.Frame(2);
        // Checking the fixed camera first proves the later widgets come from a switch and are not
        // left over from the start.
        Assert.Equal(mode == ControlType.windows ? "" : ExpectedFixed(mode), string.Join(' ', ShownWidgets(t)));
        car.indexCamera = camera;
        car.EnableCameras(camera);
        t.Frame(2);
        Assert.Equal(shown, string.Join(' ', ShownWidgets(t)));
        Assert.Equal(mode != ControlType.windows, t.C.backgroundMobile!.Enabled);
    }

    /// <summary>
    /// The widgets for the fixed camera, equal to the camera 1 rows above. The last arm stands for
    /// the wheel mode; the caller deals with keyboard mode before calling.
    /// </summary>
    static string ExpectedFixed(ControlType mode) => mode switch
    {
        ControlType.mobileJoystick => "JoystickM",
        ControlType.mobileButton => "OrvikButtonLeft OrvikButtonRight OrvikButtonUp OrvikButtonDown",
        _ => "OrvikButtonUp OrvikButtonDown volant",
    };

    [Fact]
    public void On_foot_only_restart_pause_and_the_scenes_own_enter_button_stay_on_the_screen()
    {
        var t = new TouchRig(ControlType.mobileJoystick, c => c._StartingMode = StartMode.StartInThePlayer, withPlayer: true);
        // A manual gearbox would bring up the gear and hand brake buttons while driving, so their
        // absence below comes from being on foot.
        t.AddCar(v => v.automaticGears = false);
        t.Frame(3);
        Assert.Empty(ShownWidgets(t));
        Assert.False(t.C.backgroundMobile!.Enabled);
        var shown = TouchRig.Commands.Where(t.ButtonShown).ToArray();
        Assert.Equal(new[] { "reloadScene", "pause", "enterEndExit" }, shown);
        // The enter button is the scene's to show or hide in the touch modes.
        t.Buttons["enterEndExit"].GameObject.SetActive(false);
        t.Frame();
        Assert.False(t.ButtonShown("enterEndExit"));

        // Keyboard mode hides every button, the enter button too.
        t.C.selectControls = ControlType.windows;
        t.Buttons["enterEndExit"].GameObject.SetActive(true);
        t.Frame();
        Assert.DoesNotContain(TouchRig.Commands, t.ButtonShown);
    }

    /// <summary>
    /// Goes from a bare automatic car to manual gears to added features, comparing the full list of
    /// shown buttons each time, so that a button appearing too early also fails.
    /// </summary>
    [Fact]
    public void Driving_shows_the_command_buttons_the_car_has_and_the_gearbox_buttons_follow_the_gearbox_mode()
    {
        var t = new TouchRig(ControlType.mobileButton);
        var car = t.AddCar();
        t.Frame(2);
        Assert.True(car.automaticGears);
        var lights = (car.orvikvs_useMainLights, car.orvikvs_useHeadLights, car.orvikvs_useExtraLights, car.orvikvs_useWarningOrFlashingLights);
        string Shown() => string.Join(' ', TouchRig.Commands.Where(t.ButtonShown));
        // No lights on the test car, no custom ride heights, no nitro: those buttons stay hidden.
        Assert.Equal((false, false, false, false), lights);
        Assert.Equal("manualOrAutoGears reloadScene pause startTheVehicle enterEndExit horn switchingCameras", Shown());

        // The click changes the gearbox mode at once, which is checked before a frame runs. The
        // buttons on the screen follow in the next frame.
        t.Buttons["manualOrAutoGears"].Click();
        Assert.False(car.automaticGears);
        t.Frame();
        Assert.Equal("manualOrAutoGears increasedGear decreasedGear reloadScene pause startTheVehicle enterEndExit horn handBrake switchingCameras", Shown());

        // Only two of the four light flags are set, so extraLights and headlights must stay
        // hidden. The one warning flag brings up three buttons: both flashers and the warning
        // lights.
        car.orvikvs_useWarningOrFlashingLights = true;
        car.orvikvs_useMainLights = true;
        car._additionalFeatures.useNitro = true;
        car._suspension.vehicleCustomHeights = [0.1f, 0.2f];
        t.Frame();
        Assert.Equal("manualOrAutoGears increasedGear decreasedGear flashesRightAlert flashesLeftAlert mainLights warningLights " +
            "reloadScene pause startTheVehicle enterEndExit horn handBrake switchingCameras changeSuspensionHeight nitro", Shown());

        // A flag turned off hides its button whatever the car has.
        t.C.controls.enable_nitro_Button_Mobile = false;
        t.Frame();
        Assert.False(t.ButtonShown("nitro"));
    }

    [Fact]
    public void A_missing_widget_or_button_switches_off_only_what_needs_it()
    {
        // Removes one button of the steering pair, one of the zoom pair and one command button, to
        // show that each loss stays within its own group.
        var t = new TouchRig(ControlType.mobileButton, leaveOut: n => n is "OrvikButtonLeft" or "horn" or "scrollDown");
        var car = t.AddCar();
        t.Frame();
        var c = t.C;
        Assert.Null(c.buttonLeft);
        Assert.Null(c.buttonScrollDown);
        // The missing horn button turned its enable flag off during start-up, while the flag of a
        // button that is present stays on.
        Assert.False(c.controls.enable_hornInput_Button_Mobile);
        Assert.True(c.controls.enable_pause_Button_Mobile);
        Assert.DoesNotContain(t.Rig.Log.Entries, e => e.Level >= LogLevel.Warning);

        // Without the left button the steering target keeps its value; the pedals still work, zoom keeps its value.
        c.OrvikbuttonHorizontal = 0.25f;
        c.mouseScrollWheelInput = 0.5f;
        c.buttonRight!.buttonInput = 1f;
        c.buttonUp!.buttonInput = 1f;
        c.buttonUp.pressing = true;
        c.buttonScrollUp!.buttonInput = 1f;
        t.Frame();
        Assert.Equal(0.25f, c.OrvikbuttonHorizontal);
        Assert.Equal(0.5f, c.mouseScrollWheelInput);
        Assert.True(car.verticalInput > 0f);
        // The remaining half of the steering pair is still shown, although it no longer steers.
        Assert.True(t.Shown("OrvikButtonRight"));
    }

    /// <summary>
    /// Builds on SceneRig directly, because TouchRig creates the Default group in every case. The
    /// canvas here has no children at all.
    /// </summary>
    [Theory]
    [InlineData(ControlType.mobileJoystick)]
    [InlineData(ControlType.mobileButton)]
    [InlineData(ControlType.mobileVolant)]
    public void A_canvas_without_its_Default_group_leaves_the_touch_modes_idle_and_the_car_drivable(ControlType mode)
    {
        var rig = new SceneRig(c =>
        {
            c.selectControls = mode;
            c.startingVehicleName = "Car";
            c.Scene.CreateObject("Canvas", c.GameObject).AddComponent<Canvas>();
        });
        var car = rig.AddVehicle("Car", Vector3.Zero);
        rig.Frame(5);
        Assert.NotNull(rig.Controller.myCanvas);
        Assert.Null(rig.Controller.joystickMove);
        Assert.Null(rig.Controller.androidInputVolant);
        Assert.DoesNotContain(rig.Log.Entries, e => e.Level >= LogLevel.Warning);
        // The player sits in the car as usual; only the input is missing, which is why the
        // throttle stays at 0.
        Assert.Equal(ControlState.isPlayer, car._vehicleState);
        Assert.Equal(0f, car.verticalInput);
        // Switching to the keyboard drives it at once.
        rig.Controller.selectControls = ControlType.windows;
        // Hold releases the key without running another frame, so the throttle read below is the
        // value after 20 frames, 0.4 s, of pressing.
        rig.Hold(Key.W, 20);
        Assert.True(car.verticalInput > 0.5f);
    }

    /// <summary>
    /// C# lets any integer be cast to an enum, so such a value can reach SetInputMode. The refusal
    /// must be an error entry that names the number.
    /// </summary>
    [Fact]
    public void An_input_mode_that_does_not_exist_is_refused_with_an_error_and_the_mode_stays()
    {
        var t = new TouchRig(ControlType.mobileButton);
        t.AddCar();
        t.Frame();
        t.C.SetInputMode((ControlType)7);
        Assert.Equal(ControlType.mobileButton, t.C.selectControls);
        Assert.Contains(t.Rig.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("no input mode 7"));
        // One more frame shows that the old mode still runs the screen, beyond the field keeping
        // its value.
        t.Frame();
        Assert.True(t.Shown("OrvikButtonUp"));
    }
}
