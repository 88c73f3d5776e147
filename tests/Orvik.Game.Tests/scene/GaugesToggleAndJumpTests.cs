// The gauges panel's toggle and the jump as a player reaches them in every kind of control: V on the keyboard, a
// hold of the pad's hazard button (a tap there is still the hazard lights), the GAUGE button of each touch layout
// touched where it is drawn; and on foot the JUMP button of each touch layout, hidden with keyboard and mouse.
using System.Numerics;
using Orvik.Drive;
using Orvik.Game;
using Orvik.Platform;
using Orvik.Platform.UI;
using static Orvik.Game.OrvikSceneController;

namespace Orvik.Game.Tests;

public class GaugesToggleAndJumpTests
{
    const float Dt = 1f / 60f;

    static (Runtime, Scene, OrvikSceneController) Load()
    {
        var runtime = new Runtime { RethrowComponentExceptions = true };
        runtime.Input.ScreenSize = new Vector2(1280, 720);
        var scene = DriveScenes.Load(runtime, "Scene1");
        runtime.Input.SetAxisOverride("Vertical", 0f);
        runtime.Input.SetAxisOverride("Horizontal", 0f);
        runtime.RunFrames(3, Dt);
        return (runtime, scene, scene.FindObjectOfType<OrvikSceneController>()!);
    }

    /// <summary>A finger down on the middle of a widget for a few frames, then lifted.</summary>
    static void Touch(Runtime runtime, Component widget, int frames = 3)
    {
        var c = widget.GetComponent<RectTransform>()!.GetWorldCorners();
        var centre = new Vector2((c[0].X + c[2].X) * 0.5f, (c[0].Y + c[2].Y) * 0.5f);
        runtime.Input.SetPointers([new Pointer(0, centre)]);
        runtime.RunFrames(frames, Dt);
        runtime.Input.SetPointers([new Pointer(0, centre, down: false)]);
        runtime.RunFrame(Dt);
        runtime.Input.SetPointers([]);
        runtime.RunFrame(Dt);
    }

    public static TheoryData<string> Ways() => ["keyboard", "pad", "mobileJoystick", "mobileButton", "mobileVolant"];

    [Theory]
    [MemberData(nameof(Ways))]
    public void The_gauges_panel_goes_off_and_on_again_in_every_control_mode(string way)
    {
        var (runtime, scene, sc) = Load();
        var sedan = Scene1Start.GetIn(runtime, scene, "Sedan", Dt);
        if (way == "pad") runtime.Input.SetGamepad(0, GamepadState.Idle);
        if (way.StartsWith("mobile")) sc.SetInputMode(Enum.Parse<ControlType>(way));
        runtime.RunFrames(5, Dt);
        var panel = sedan._speedometer._speedometerModel1__ScreenSpace.canvas_Gauges!;
        Assert.True(panel.background!.ActiveSelf);
        bool hazard = sedan.alertOn;

        for (int round = 0; round < 2; round++)
        {
            switch (way)
            {
                case "keyboard":
                    runtime.Input.SetKey(sc.controls.toggleGauges, true);
                    runtime.RunFrame(Dt);
                    runtime.Input.SetKey(sc.controls.toggleGauges, false);
                    runtime.RunFrame(Dt);
                    break;
                case "pad":
                    // Held on past the half second: the panel, not the hazard lights.
                    runtime.Input.SetGamepad(0, GamepadState.Idle.WithButton(sc.gamepad.toggleGauges));
                    runtime.RunFrames(40, Dt);
                    runtime.Input.SetGamepad(0, GamepadState.Idle);
                    runtime.RunFrame(Dt);
                    break;
                default:
                    var button = sc.controls.toggleGaugesMobileButton!;
                    Assert.True(button.GameObject.ActiveInHierarchy, $"no GAUGE button in {way}");
                    Touch(runtime, button);
                    break;
            }
            runtime.RunFrames(2, Dt);
            Assert.Equal(round == 1, panel.background.ActiveSelf);
            Assert.Equal(hazard, sedan.alertOn);
        }
    }

    [Fact]
    public void A_tap_of_the_pads_shared_button_is_still_the_hazard_lights()
    {
        var (runtime, scene, sc) = Load();
        var sedan = Scene1Start.GetIn(runtime, scene, "Sedan", Dt);
        runtime.Input.SetGamepad(0, GamepadState.Idle);
        runtime.RunFrames(5, Dt);
        var panel = sedan._speedometer._speedometerModel1__ScreenSpace.canvas_Gauges!;
        Assert.Equal(sc.gamepad.warningLights, sc.gamepad.toggleGauges);
        Assert.False(sedan.alertOn);

        runtime.Input.SetGamepad(0, GamepadState.Idle.WithButton(sc.gamepad.warningLights));
        runtime.RunFrames(6, Dt);
        Assert.False(sedan.alertOn);     // the tap is told from a hold when the button comes up
        runtime.Input.SetGamepad(0, GamepadState.Idle);
        runtime.RunFrames(2, Dt);
        Assert.True(sedan.alertOn);
        Assert.True(panel.background!.ActiveSelf);

        // On a button of its own the gauges toggle acts on the press, and the hazard button is the hazards alone.
        sc.gamepad.toggleGauges = GamepadButton.Guide;
        runtime.Input.SetGamepad(0, GamepadState.Idle.WithButton(GamepadButton.Guide));
        runtime.RunFrame(Dt);
        runtime.Input.SetGamepad(0, GamepadState.Idle);
        runtime.RunFrames(2, Dt);
        Assert.False(panel.background.ActiveSelf);
        runtime.Input.SetGamepad(0, GamepadState.Idle.WithButton(sc.gamepad.warningLights));
        runtime.RunFrame(Dt);
        Assert.False(sedan.alertOn);
    }

    [Theory]
    [InlineData(ControlType.mobileJoystick)]
    [InlineData(ControlType.mobileButton)]
    [InlineData(ControlType.mobileVolant)]
    public void On_foot_each_touch_layout_has_a_jump_button_that_jumps(ControlType mode)
    {
        var (runtime, scene, sc) = Load();
        var walker = scene.Find("Player")!.GetComponent<OrvikRigidbodyController>()!;
        var jump = walker.jumpButtonFPS;
        Assert.NotNull(jump);
        Assert.False(jump!.GameObject.ActiveInHierarchy);
        sc.SetInputMode(mode);
        runtime.RunFrames(30, Dt);
        Assert.True(jump.GameObject.ActiveInHierarchy);
        float ground = walker.Transform.Position.Y;

        // Held down, it jumps once: the player rises, comes down and stays down while the finger stays.
        var c = jump.GetComponent<RectTransform>()!.GetWorldCorners();
        runtime.Input.SetPointers([new Pointer(0, new Vector2((c[0].X + c[2].X) * 0.5f, (c[0].Y + c[2].Y) * 0.5f))]);
        float peak = ground;
        for (int i = 0; i < 150; i++)
        {
            runtime.RunFrame(Dt);
            peak = MathF.Max(peak, walker.Transform.Position.Y);
        }
        Assert.InRange(peak - ground, 1f, 1.5f);
        float second = ground;
        for (int i = 0; i < 60; i++)
        {
            runtime.RunFrame(Dt);
            second = MathF.Max(second, walker.Transform.Position.Y);
        }
        Assert.True(second - ground < 0.05f, $"a held finger jumped again, {second - ground} m");

        runtime.Input.SetPointers([]);
        sc.SetInputMode(ControlType.windows);
        runtime.RunFrames(2, Dt);
        Assert.False(jump.GameObject.ActiveInHierarchy);
    }
}
