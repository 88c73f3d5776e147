// The player on foot with a gamepad: the bottom face button jumps (unless the scene turned pads off, and not with the
// press that resumes from the pause menu), and the left stick clicked in runs until the stick is let go.
using System.Numerics;
using Orvik.Game;
using Orvik.Platform;

namespace Orvik.Game.Tests;

public class PlayerGamepadTests
{
    static void Pad(PlayerRig rig, GamepadState state) => rig.Input.SetGamepad(0, state);

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]   // pads switched off in the scene controller
    public void The_pads_bottom_face_button_jumps_from_the_ground(bool padsOn, bool jumps)
    {
        var rig = new PlayerRig();
        rig.AddController(c => c.gamepad.enabled = padsOn);
        rig.AddPlayer(Vector3.Zero);
        Pad(rig, GamepadState.Idle);
        rig.Frame(20);

        Pad(rig, GamepadState.Idle.WithButton(GamepadButton.South));
        rig.Frame(1);
        Pad(rig, GamepadState.Idle);
        float peak = 0f;
        for (int i = 0; i < 60; i++)
        {
            rig.Frame(1);
            peak = MathF.Max(peak, rig.Body.Position.Y);
        }
        if (jumps) Assert.InRange(peak, 1.15f, 1.3f); // as high as Space jumps
        else Assert.True(peak < 0.02f, $"rose {peak} m");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_press_that_resumes_from_the_pause_menu_is_no_jump(bool pad)
    {
        var rig = new PlayerRig();
        rig.AddController();
        rig.AddPlayer(Vector3.Zero);
        var menu = PauseMenu.Install(rig.Runtime, "FrmAna");
        Pad(rig, GamepadState.Idle);
        rig.Frame(20);
        rig.Input.SetKey(Key.Escape, true);
        rig.Frame();
        rig.Input.SetKey(Key.Escape, false);
        rig.Frame();
        Assert.True(menu.IsOpen);

        // Resume is the first entry: Space or A confirms it.
        if (pad) Pad(rig, GamepadState.Idle.WithButton(GamepadButton.South));
        else rig.Input.SetKey(Key.Space, true);
        rig.Frame();
        Assert.False(menu.IsOpen);
        Pad(rig, GamepadState.Idle);
        rig.Input.SetKey(Key.Space, false);
        float peak = 0f;
        for (int i = 0; i < 40; i++)
        {
            rig.Frame();
            peak = MathF.Max(peak, rig.Body.Position.Y);
        }
        Assert.True(peak < 0.02f, $"jumped {peak} m on resuming");
    }

    [Fact]
    public void The_left_stick_clicked_in_runs_until_the_stick_is_let_go()
    {
        var rig = new PlayerRig();
        rig.AddController();
        rig.AddPlayer(Vector3.Zero, yaw: 90f);
        var forward = GamepadState.Idle with { LeftY = 1f };
        Pad(rig, forward);
        rig.Seconds(1.5f);
        Assert.Equal(3f, rig.HorizontalSpeed, 2);

        // Clicked in for one frame: the run lasts while the stick is pushed.
        Pad(rig, forward.WithButton(GamepadButton.LeftStick));
        rig.Frame();
        Pad(rig, forward);
        rig.Seconds(1.5f);
        Assert.Equal(6f, rig.HorizontalSpeed, 2);

        // Let go, then pushed again: walking.
        Pad(rig, GamepadState.Idle);
        rig.Seconds(0.5f);
        Pad(rig, forward);
        rig.Seconds(1.5f);
        Assert.Equal(3f, rig.HorizontalSpeed, 2);

        // A shoulder button was never the run.
        Pad(rig, forward.WithButton(GamepadButton.LeftShoulder));
        rig.Seconds(1f);
        Assert.Equal(3f, rig.HorizontalSpeed, 2);
    }
}
