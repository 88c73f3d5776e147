// Scene1's touch canvas as a player meets it: every widget and command button found and bound, the mode key stepping
// through the four modes, and in each mode and each car, at 1280x720 and 1920x1080, every shown widget on the screen,
// clear of the gauges panel and of every other widget.
using System.Numerics;
using Orvik.Drive;
using Orvik.Game;
using Orvik.Platform;
using Orvik.Platform.UI;
using static Orvik.Game.OrvikSceneController;

namespace Orvik.Game.Tests;

/// <summary>
/// Checks the touch layouts by measuring them: each test loads its own scene through Load, picks a
/// mode by key or by SetInputMode, runs a few frames and then reads what is on screen. ShownWidgets
/// and GaugeRects turn the live canvas into named pixel rectangles by way of ScreenRect, and
/// Overlap compares them. Tests that need a driver but are not about getting in use Seat, while the
/// door button test goes through a real tap. Buttons and ButtonFlags list the controller's command
/// buttons and their enable flags in the same order.
/// </summary>
public class Scene1TouchTests
{
    /// <summary>
    /// The screen size is set before the scene loads, so whatever is laid out during loading or in
    /// the three frames after it already sees the size under test.
    /// </summary>
    static (Runtime runtime, Scene scene, OrvikSceneController sc) Load(Vector2 screen)
    {
        var runtime = new Runtime { RethrowComponentExceptions = true };
        runtime.Input.ScreenSize = screen;
        var scene = DriveScenes.Load(runtime, "Scene1");
        runtime.RunFrames(3);
        return (runtime, scene, scene.FindObjectOfType<OrvikSceneController>()!);
    }

    [Fact]
    public void The_touch_canvas_has_every_widget_and_command_button_and_the_keyboard_mode_shows_none()
    {
        var (runtime, _, sc) = Load(new Vector2(1280, 720));
        Assert.DoesNotContain(runtime.Log.Entries, e => e.Level != LogLevel.Information);
        Assert.NotNull(sc.myCanvas);
        Component?[] widgets = [sc.joystickMove, sc.joystickRotate, sc.joystickCamera, sc.buttonLeft, sc.buttonRight, sc.buttonUp,
            sc.buttonDown, sc.buttonScrollUp, sc.buttonScrollDown, sc.androidInputVolant, sc.backgroundMobile, sc.enterOrExitVehicleText];
        Assert.All(widgets, Assert.NotNull);
        Assert.All(Buttons(sc), b => Assert.NotNull(b));
        Assert.NotNull(sc.rectT);
        // Sequence equality checks the length as well as the values, so a flag added to
        // ButtonFlags needs this 20 raised with it. A failure's index finds the button at the same
        // place in Buttons.
        Assert.Equal(Enumerable.Repeat(true, 20), ButtonFlags(sc));
        // The checks above only prove that the widgets exist; this one proves that none is both
        // active and drawn in the mode the scene opens in.
        Assert.Empty(ShownWidgets(sc));
    }

    [Fact]
    public void The_mode_key_steps_through_the_four_modes_and_the_widgets_follow_at_once()
    {
        var (runtime, scene, sc) = Load(new Vector2(1280, 720));
        Seat(scene, sc, "Sedan");
        var seen = new List<(ControlType, int)>();
        for (int i = 0; i < 4; i++)
        {
            runtime.Input.SetKey(Key.M, true);
            runtime.RunFrame(1f / 60f);
            runtime.Input.SetKey(Key.M, false);
            // Counted after the single frame in which the key was down and before another runs, so
            // a layout that followed a frame late would be caught here. The frame after it lets
            // the release register before the next press.
            seen.Add((sc.selectControls, ShownWidgets(sc).Count));
            runtime.RunFrame(1f / 60f);
        }
        // The scene opens in the windows mode, so the first press gives mobileJoystick and the
        // fourth comes back round to windows.
        Assert.Equal(new[] { ControlType.mobileJoystick, ControlType.mobileButton, ControlType.mobileVolant, ControlType.windows },
            seen.Select(s => s.Item1));
        Assert.All(seen.Take(3), s => Assert.True(s.Item2 > 5, $"{s.Item1} shows {s.Item2} widgets"));
        Assert.Equal(0, seen[3].Item2);
    }

    [Fact]
    public void On_foot_in_a_touch_mode_the_players_sticks_show_walk_and_look_and_the_keyboard_hides_them()
    {
        var (runtime, scene, sc) = Load(new Vector2(1280, 720));
        var walker = scene.Find("Player")!.GetComponent<OrvikRigidbodyController>()!;
        Assert.NotNull(walker.joystickMoveFPS);
        Assert.NotNull(walker.joystickRotateFPS);
        Assert.False(walker.joystickMoveFPS!.GameObject.ActiveSelf);
        sc.SetInputMode(ControlType.mobileJoystick);
        runtime.RunFrames(2);
        Assert.True(walker.joystickMoveFPS.GameObject.ActiveInHierarchy && walker.joystickRotateFPS!.GameObject.ActiveInHierarchy);
        // The player's sticks stand clear of the scene controller's buttons.
        var shown = ShownWidgets(sc);
        foreach (var stick in new[] { walker.joystickMoveFPS, walker.joystickRotateFPS })
        {
            // The sticks belong to the player and not to the two canvas groups that ShownWidgets
            // reads, so they are measured separately and compared with that list.
            var r = ScreenRect(stick.rectTransform!);
            Assert.True(r.XMin >= 0 && r.YMin >= 0 && r.XMax <= 1280 && r.YMax <= 720, $"{stick.Name} at {r}");
            Assert.All(shown, w => Assert.False(Overlap(w.Rect, r), $"{stick.Name} covers {w.Name}"));
        }

        var start = walker.Transform.Position;
        var forward = walker.Transform.Forward;
        for (int i = 0; i < 90; i++)
        {
            // The stick is pushed fully forward again before each of the 90 frames, which makes
            // 1.5 s of walking at 60 frames a second.
            walker.joystickMoveFPS.SetAxis(new Vector2(0f, 1f));
            runtime.RunFrame(1f / 60f);
        }
        Assert.Equal(1f, walker.moveInputOrvikForward);
        // The dot product with the starting direction counts only progress straight ahead: 3 m
        // forward and 1 m sideways gives 3, and walking backwards gives a negative number.
        float walked = Vector3.Dot(walker.Transform.Position - start, forward);
        Assert.True(walked > 2f, $"walked {walked} m in 1.5 s");

        sc.SetInputMode(ControlType.windows);
        runtime.RunFrames(2);
        Assert.False(walker.joystickMoveFPS.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(ControlType.mobileJoystick)]
    [InlineData(ControlType.mobileButton)]
    [InlineData(ControlType.mobileVolant)]
    public void A_touch_mode_chosen_on_foot_after_the_keyboard_shows_the_door_button_and_its_tap_gets_the_player_in(ControlType mode)
    {
        // The game opens in the keyboard mode, which hides the door button; M to a touch layout used to leave it
        // hidden, and the player on foot had no way into a car.
        var (runtime, scene, sc) = Load(new Vector2(1280, 720));
        var door = sc.controls.enterEndExitMobileButton!;
        Assert.False(door.GameObject.ActiveInHierarchy);
        sc.SetInputMode(mode);
        runtime.RunFrames(2);
        Assert.True(door.GameObject.ActiveInHierarchy, "the door button is not on the screen");

        var r = ScreenRect(door.GetComponent<RectTransform>()!);
        // Aims the pointer at the middle of the button: edges at 100 and 180 give 140. The pointer
        // is placed before the button goes down, so the press lands on the widget.
        runtime.Input.SetMousePosition(new Vector2((r.XMin + r.XMax) / 2, (r.YMin + r.YMax) / 2));
        runtime.Input.SetKey(Key.Mouse0, true);
        runtime.RunFrame(1f / 60f);
        runtime.Input.SetKey(Key.Mouse0, false);
        // The key is already up here, so these frames cover the release and leave time for the
        // player to be seated before the state is read.
        runtime.RunFrames(30);
        var sedan = scene.Find("Sedan")!.GetComponent<OrvikVehicleController>()!;
        Assert.True(sedan._vehicleState == OrvikVehicleController.ControlState.isPlayer && !sc.player!.ActiveSelf,
            "a tap on the door button beside the Sedan did not get the player in");
        Assert.True(door.GameObject.ActiveInHierarchy, "the door button went while driving");
    }

    /// <summary>
    /// Three modes, two screen sizes and three cars make 18 cases, each run in a freshly loaded
    /// scene.
    /// </summary>
    public static TheoryData<ControlType, int, int, string> Layouts()
    {
        var data = new TheoryData<ControlType, int, int, string>();
        foreach (var mode in new[] { ControlType.mobileJoystick, ControlType.mobileButton, ControlType.mobileVolant })
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080) })
        foreach (var car in new[] { "Sedan", "Sports", "Truck" })
            data.Add(mode, w, h, car);
        return data;
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Every_shown_widget_is_on_the_screen_and_clear_of_the_gauges_and_of_each_other(ControlType mode, int w, int h, string car)
    {
        var (runtime, scene, sc) = Load(new Vector2(w, h));
        sc.SetInputMode(mode);
        var v = Seat(scene, sc, car);
        // Manual gears and every feature on: the most buttons the car can show.
        v.automaticGears = false;
        v._additionalFeatures.useNitro = true;
        // A car with heights of its own keeps them; the two values only fill an empty list.
        if (v._suspension.vehicleCustomHeights.Length == 0) v._suspension.vehicleCustomHeights = [0.1f, 0.2f];
        runtime.RunFrames(3);
        // Confirms that the features switched on above really brought their buttons up. Without
        // this the overlap checks could pass on a smaller set.
        Assert.True(sc.controls.nitroMobileButton!.GameObject.ActiveSelf && sc.controls.handBrakeMobileButton!.GameObject.ActiveSelf);
        for (int cam = 0; cam < v._cameras.vehicleCameras.Count; cam++)
        {
            // The index is set along with the enabled camera so that the two agree. The gauges and
            // widgets are then measured afresh, since either may differ from one camera to the
            // next.
            v.indexCamera = cam;
            v.EnableCameras(cam);
            runtime.RunFrames(2);
            var gauges = GaugeRects(scene);
            // The loops below would pass without comparing anything if either list were empty,
            // hence this check and the one on the widgets.
            Assert.NotEmpty(gauges);
            var shown = ShownWidgets(sc);
            Assert.NotEmpty(shown);
            foreach (var (name, r) in shown)
            {
                Assert.True(r.XMin >= 0 && r.YMin >= 0 && r.XMax <= w && r.YMax <= h, $"{name} at {r} leaves the {w}x{h} screen");
                foreach (var (gName, g) in gauges)
                    Assert.False(Overlap(r, g), $"{mode} camera {cam}: {name} at {r} covers the gauges' {gName} at {g}");
            }
            // Starting j at i + 1 takes each pair once and never compares a widget with itself.
            for (int i = 0; i < shown.Count; i++)
            for (int j = i + 1; j < shown.Count; j++)
                Assert.False(Overlap(shown[i].Rect, shown[j].Rect), $"{shown[i].Name} and {shown[j].Name} overlap");
        }
    }

    /// <summary>Puts the player, who starts on foot, into the car.</summary>
    static OrvikVehicleController Seat(Scene scene, OrvikSceneController sc, string car)
    {
        var v = scene.Find(car)!.GetComponent<OrvikVehicleController>()!;
        // The controller is pointed at the car by its place in the vehicles list before the car is
        // entered. No door or key is involved, so the walking player has to be switched off by
        // hand below.
        sc.currentVehicle = sc.vehicles.IndexOf(v.GameObject);
        v.EnterInVehicle(true);
        sc.player?.SetActive(false);
        return v;
    }

    /// <summary>The touch widgets and command buttons on screen, each with its rectangle in pixels.</summary>
    static List<(string Name, Rect Rect)> ShownWidgets(OrvikSceneController sc)
    {
        var list = new List<(string, Rect)>();
        var canvas = sc.myCanvas!.Transform;
        // Only direct children of the two groups are looked at, so a graphic nested inside a
        // button is not counted as a widget of its own.
        foreach (var group in new[] { "Default", "GeneralButtons" })
            foreach (var child in canvas.Find(group)!.Children)
            {
                var go = child.GameObject;
                // A child counts only if it is active along with its parents and has an enabled
                // graphic; text labels are left out even when visible.
                if (!go.ActiveInHierarchy || go.GetComponent<Graphic>() is not { Enabled: true } || go.GetComponent<Text>() is not null) continue;
                list.Add((go.Name, ScreenRect(go.GetComponent<RectTransform>()!)));
            }
        return list;
    }

    /// <summary>
    /// Graphics with zero alpha are skipped, so an invisible panel does not claim screen space that
    /// a widget may use.
    /// </summary>
    static List<(string Name, Rect Rect)> GaugeRects(Scene scene)
    {
        var list = new List<(string, Rect)>();
        // The gauges panel, and the scene's way back to the menu at the top left.
        foreach (var g in scene.Find("Gauges")!.GetComponentsInChildren<Graphic>().Concat(scene.Find("MenuReturn")!.GetComponentsInChildren<Graphic>()))
            if (g.IsActiveAndEnabled && g.GetComponent<RectTransform>() is { } rt && g.DrawColor.A > 0f)
                list.Add((g.GameObject.Name, ScreenRect(rt)));
        return list;
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that merely share an edge do not overlap: one
    /// spanning 0 to 100 and one spanning 100 to 200 are clear of each other.
    /// </summary>
    static bool Overlap(Rect a, Rect b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;

    /// <summary>
    /// Takes the smallest and largest x and y of the four corners, whatever order they come in, so
    /// a rotated widget gets its enclosing upright box. Corners (10, 20), (10, 60), (110, 60) and
    /// (110, 20) give a rectangle at (10, 20), 100 wide and 40 high. Callers compare the result
    /// with screen pixels.
    /// </summary>
    static Rect ScreenRect(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in c)
        {
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// The entries stay nullable so that an unbound button reaches the test as a null and fails
    /// there by its index.
    /// </summary>
    static Button?[] Buttons(OrvikSceneController sc)
    {
        var c = sc.controls;
        return [c.manualOrAutoGearsMobileButton, c.increasedGearMobileButton, c.decreasedGearMobileButton, c.flashesRightAlertMobileButton,
            c.flashesLeftAlertMobileButton, c.mainLightsMobileButton, c.extraLightsMobileButton, c.headlightsMobileButton,
            c.warningLightsMobileButton, c.reloadSceneMobileButton, c.pauseMobileButton, c.startTheVehicleMobileButton,
            c.enterEndExitMobileButton, c.hornMobileButton, c.handBrakeMobileButton, c.switchingCamerasMobileButton,
            c.changeSuspensionHeightMobileButton, c.nitroMobileButton, c.flipBackMobileButton, c.toggleGaugesMobileButton];
    }

    /// <summary>
    /// Keep this in the order of Buttons, entry for entry, when a command is added.
    /// </summary>
    static bool[] ButtonFlags(OrvikSceneController sc)
    {
        var c = sc.controls;
        return [c.enable_manualOrAutoGears_Button_Mobile, c.enable_increasedGear_Button_Mobile, c.enable_decreasedGear_Button_Mobile,
            c.enable_flashesRightAlert_Button_Mobile, c.enable_flashesLeftAlert_Button_Mobile, c.enable_mainLightsInput_Button_Mobile,
            c.enable_extraLightsInput_Button_Mobile, c.enable_headlightsInput_Button_Mobile, c.enable_warningLightsInput_Button_Mobile,
            c.enable_reloadScene_Button_Mobile, c.enable_pause_Button_Mobile, c.enable_startTheVehicle_Button_Mobile,
            c.enable_enterEndExit_Button_Mobile, c.enable_hornInput_Button_Mobile, c.enable_handBrakeInput_Button_Mobile,
            c.enable_switchingCameras_Button_Mobile, c.enable_changeSuspensionHeight_Button_Mobile, c.enable_nitro_Button_Mobile,
            c.enable_flipBack_Button_Mobile, c.enable_toggleGauges_Button_Mobile];
    }
}
