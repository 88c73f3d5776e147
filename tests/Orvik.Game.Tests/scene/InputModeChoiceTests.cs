// The player's pick of input mode holds for the run: picked in the menu, the driving scene starts in it; picked with
// the mode key, a restart keeps it.
using System.Numerics;
using Orvik.Game;
using Orvik.Platform;
using Orvik.Platform.Scenes;
using Orvik.Platform.UI;
using Orvik.Platform.Video;
using static Orvik.Game.OrvikSceneController;

namespace Orvik.Game.Tests;

/// <summary>
/// Runs a whole Runtime, with input set by hand and frames stepped explicitly, through two ways of
/// choosing a mode, then looks at the OrvikSceneController of the scene loaded afterwards. Each
/// test takes a fresh runtime from NewRuntime and keeps it across the scene change, because the
/// choice has to travel from one scene to the next inside it. Presses and releases get frames of
/// their own, so that each press counts as a new one.
/// </summary>
public class InputModeChoiceTests
{
    static Runtime NewRuntime()
    {
        var runtime = new Runtime();
        SceneFiles.Install(runtime);
        runtime.Input.ScreenSize = new Vector2(1280, 720);
        MoviePlayer.For(runtime).Decoder = null;
        return runtime;
    }

    [Fact]
    public void The_menus_controls_button_picks_the_mode_the_driving_scene_starts_in()
    {
        var runtime = NewRuntime();
        var menu = runtime.LoadSceneNow("FrmAna");
        runtime.RunFrames(5);
        var label = menu.Find("Canvas/Buttons/Controls/Label")!.GetComponent<Text>()!;
        Assert.Equal("CONTROLS: KEYBOARD", label.Value);
        var button = menu.Find("Canvas/Buttons/Controls")!.GetComponent<RectTransform>()!;
        // Two clicks, since the expected BUTTONS is two presses on from KEYBOARD. The pointer gets
        // a frame over the button before each press.
        for (int i = 0; i < 2; i++)
        {
            runtime.Input.SetMousePosition(button.ScreenPosition);
            runtime.RunFrame(1 / 60f);
            runtime.Input.SetKey(Key.Mouse0, true);
            runtime.RunFrame(1 / 60f);
            runtime.Input.SetKey(Key.Mouse0, false);
            runtime.RunFrame(1 / 60f);
        }
        Assert.Equal("CONTROLS: BUTTONS", label.Value);

        var scene = runtime.LoadSceneNow("Scene1");
        runtime.RunFrames(3);
        var sc = scene.FindObjectOfType<OrvikSceneController>()!;
        Assert.Equal(ControlType.mobileButton, sc.selectControls);
        // On foot in a touch mode: the player's sticks are up.
        Assert.True(scene.Find("Player/Camera/Canvas/JoystickMFPS")!.ActiveInHierarchy);
    }

    [Fact]
    public void A_mode_picked_with_the_key_survives_a_restart()
    {
        var runtime = NewRuntime();
        var first = runtime.LoadSceneNow("Scene1");
        runtime.RunFrames(3);
        runtime.Input.SetKey(Key.M, true);
        runtime.RunFrame(1 / 60f);
        runtime.Input.SetKey(Key.M, false);
        runtime.RunFrame(1 / 60f);
        runtime.Input.SetKey(Key.R, true);
        runtime.RunFrame(1 / 60f);
        runtime.Input.SetKey(Key.R, false);
        runtime.RunFrames(3);
        // Without this check the test could pass on the old scene, whose controller holds the
        // picked mode in any case.
        Assert.NotSame(first, runtime.ActiveScene);
        var sc = runtime.ActiveScene.FindObjectOfType<OrvikSceneController>()!;
        Assert.Equal(ControlType.mobileJoystick, sc.selectControls);
        Assert.True(runtime.ActiveScene.Find("Player/Camera/Canvas/JoystickMFPS")!.ActiveInHierarchy);
    }
}
