// The "Paused" sign: P holds the world and the sign shows at the top of the screen; P again lets the world go on and
// the sign goes; under the pause menu the menu's own title stands alone.
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.Scenes;
using Orvik.Platform.UI;
using Orvik.Platform.Video;

namespace Orvik.Game.Tests;

public class PausedOverlayTests
{
    static void Tap(Runtime runtime, Key key)
    {
        runtime.Input.SetKey(key, true);
        runtime.RunFrame(1 / 60f);
        runtime.Input.SetKey(key, false);
        runtime.RunFrame(1 / 60f);
    }

    static bool SaysPaused(Runtime runtime, IScreenOverlay overlay)
    {
        var list = new UIDrawList();
        overlay.Emit(list, runtime, new Rect(0, 0, 1280, 720));
        foreach (var run in list.TextRuns)
            if (run.Source.AsSpan(run.Start, run.Length).SequenceEqual("Paused")) return run.Position.Y < 200;
        return false;
    }

    [Fact]
    public void P_holds_the_world_under_a_Paused_sign_and_P_again_takes_it_away()
    {
        var runtime = new Runtime();
        SceneFiles.Install(runtime);
        runtime.Input.ScreenSize = new Vector2(1280, 720);
        MoviePlayer.For(runtime).Decoder = null;
        var menu = PauseMenu.Install(runtime, "FrmAna");
        var sign = PausedOverlay.Install(runtime);
        runtime.LoadSceneNow("Scene1");
        runtime.RunFor(1f);
        Assert.False(sign.Showing);
        Assert.False(SaysPaused(runtime, sign));

        Tap(runtime, Key.P);
        runtime.RunFor(2f);
        Assert.True(sign.Showing);
        Assert.True(SaysPaused(runtime, sign));
        Assert.True(runtime.Time.TimeScale < 0.01f, $"time scale {runtime.Time.TimeScale}");
        double clock = runtime.Time.GameTime;
        runtime.RunFor(1f);
        Assert.True(runtime.Time.GameTime - clock < 0.01, "game time goes on under the sign");

        // The pause menu over the pause: its title alone.
        Tap(runtime, Key.Escape);
        Assert.True(menu.IsOpen);
        Assert.False(sign.Showing);
        Tap(runtime, Key.Escape);
        Assert.True(sign.Showing);

        Tap(runtime, Key.P);
        Assert.False(sign.Showing);
        runtime.RunFor(1f);
        Assert.True(runtime.Time.TimeScale > 0.9f);
    }
}
