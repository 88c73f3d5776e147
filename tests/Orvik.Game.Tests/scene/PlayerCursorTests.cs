// The player on foot and the mouse cursor: it holds the cursor for mouse look only while it walks with keyboard and
// mouse (not in a car, a touch mode or under the pause menu).
using System.Numerics;
using Orvik.Drive;
using Orvik.Game;
using Orvik.Platform;
using ControlState = Orvik.Game.OrvikVehicleController.ControlState;
using ControlType = Orvik.Game.OrvikSceneController.ControlType;

namespace Orvik.Game.Tests;

public class PlayerCursorTests
{
    [Theory]
    [InlineData(ControlType.windows, CursorMode.Locked)]
    [InlineData(ControlType.mobileJoystick, CursorMode.Free)]   // the mouse drags the on-screen sticks
    [InlineData(ControlType.mobileVolant, CursorMode.Free)]
    public void On_foot_the_cursor_is_locked_with_keyboard_and_mouse_only(ControlType mode, CursorMode expected)
    {
        var rig = new PlayerRig();
        var sc = rig.AddController(c => c.selectControls = mode);
        rig.AddPlayer(Vector3.Zero);
        rig.Frame(3);
        Assert.Equal(expected, rig.Input.CursorMode);

        // The mode switched at run time: the cursor follows in the next frames.
        sc.selectControls = mode == ControlType.windows ? ControlType.mobileJoystick : ControlType.windows;
        rig.Frame(2);
        Assert.NotEqual(expected, rig.Input.CursorMode);
    }

    [Fact]
    public void Getting_in_frees_the_cursor_and_getting_out_locks_it_again()
    {
        var rig = new SceneRig(c => c.startingVehicleName = "Car");
        var car = rig.AddVehicle("Car", Vector3.Zero);
        var p = PlayerRig.Build(rig.Scene, new Vector3(5, 0, 0));
        rig.Frame(3);
        Assert.Equal(ControlState.isPlayer, car._vehicleState);
        Assert.Equal(CursorMode.Free, rig.Input.CursorMode);

        rig.Frame(40);
        rig.Tap(Key.T);
        Assert.True(p.GameObject.ActiveSelf);
        rig.Frame(2);
        Assert.Equal(CursorMode.Locked, rig.Input.CursorMode);

        rig.Frame(40);
        rig.Tap(Key.T);
        Assert.Equal(ControlState.isPlayer, car._vehicleState);
        rig.Frame();
        Assert.Equal(CursorMode.Free, rig.Input.CursorMode);
    }

    [Fact]
    public void In_Scene1_the_walk_holds_the_cursor_and_the_pause_menu_gives_it_back()
    {
        var runtime = new Runtime { RethrowComponentExceptions = true };
        var menu = PauseMenu.Install(runtime, "FrmAna");
        DriveScenes.Load(runtime, "Scene1");
        runtime.RunFrames(5);
        Assert.Equal(CursorMode.Locked, runtime.Input.CursorMode);

        runtime.Input.SetKey(Key.Escape, true);
        runtime.RunFrame(1f / 60f);
        runtime.Input.SetKey(Key.Escape, false);
        Assert.True(menu.IsOpen);
        runtime.RunFrames(3);
        Assert.Equal(CursorMode.Free, runtime.Input.CursorMode);

        menu.Close();
        runtime.RunFrames(3);
        Assert.Equal(CursorMode.Locked, runtime.Input.CursorMode);
    }
}
