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

    [Fact]
    public void The_sound_holds_under_the_pause_and_comes_back_with_it_or_with_a_new_scene()
    {
        // Time held still, the engines' loops played on: a paused game went on roaring.
        var runtime = new Runtime();
        SceneFiles.Install(runtime);
        runtime.Input.ScreenSize = new Vector2(1280, 720);
        MoviePlayer.For(runtime).Decoder = null;
        var menu = PauseMenu.Install(runtime, "FrmAna");
        PausedOverlay.Install(runtime);
        var mixer = Orvik.Platform.Audio.AudioSystem.MixerOf(runtime);
        var buffer = new float[2 * Orvik.Platform.Audio.AudioMixer.DefaultSampleRate / 60];
        float Loudest(float seconds)
        {
            float peak = 0f;
            for (int f = 0; f < seconds * 60; f++)
            {
                runtime.RunFrame(1 / 60f);
                mixer.Render(buffer);
                foreach (float x in buffer) peak = MathF.Max(peak, MathF.Abs(x));
            }
            return peak;
        }
        runtime.LoadSceneNow("Scene1");
        Assert.True(Loudest(1.5f) > 0.05f, "the line-up's engines are not heard");

        Tap(runtime, Key.P);
        Loudest(1f); // the mix fades out
        Assert.True(Loudest(1f) < 0.001f, "the sound plays on under the pause");
        // The pause menu over the pause and closed again: still held.
        Tap(runtime, Key.Escape);
        Assert.True(menu.IsOpen);
        Tap(runtime, Key.Escape);
        Assert.True(Loudest(1f) < 0.001f, "the pause menu let the sound go under the pause");

        Tap(runtime, Key.P);
        Assert.True(Loudest(1.5f) > 0.05f, "the sound did not come back with the game");

        // Left while paused, the next scene is heard.
        Tap(runtime, Key.P);
        Loudest(1f);
        runtime.LoadScene("FrmAna");
        Assert.True(Loudest(1.5f) > 0.05f, "the menu's music is not heard after a paused scene");
    }
}
