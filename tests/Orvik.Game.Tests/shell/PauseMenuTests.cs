// The pause menu on Scene1 and the menu scene, headless: Escape opens it and the game holds, each item does its work,
// and its way back to the menu is the scene's own Escape (the ad on the way included).
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.Ads;
using Orvik.Platform.Scenes;
using Orvik.Platform.UI;
using Orvik.Platform.Video;

namespace Orvik.Game.Tests;

public class PauseMenuTests
{
    static (Runtime, PauseMenu) Scene1()
    {
        var runtime = new Runtime();
        SceneFiles.Install(runtime);
        runtime.Input.ScreenSize = new Vector2(1280, 720);
        MoviePlayer.For(runtime).Decoder = null;
        var menu = PauseMenu.Install(runtime, "FrmAna");
        runtime.LoadSceneNow("Scene1");
        runtime.RunFor(1.5f);
        return (runtime, menu);
    }

    static void Tap(Runtime runtime, Key key)
    {
        runtime.Input.SetKey(key, true);
        runtime.RunFrame(1 / 60f);
        runtime.Input.SetKey(key, false);
        runtime.RunFrame(1 / 60f);
    }

    [Fact]
    public void Escape_holds_the_game_under_the_menu_and_Escape_again_lets_it_go_on_where_it_stood()
    {
        var (runtime, menu) = Scene1();
        var car = runtime.ActiveScene.FindObjectOfType<OrvikVehicleController>()!;
        runtime.Input.SetKey(Key.W, true); // a player holding the throttle into the menu
        runtime.RunFor(0.5f);
        runtime.Input.SetKey(Key.Escape, true);
        runtime.RunFrame(1 / 60f);
        runtime.Input.SetKey(Key.Escape, false);
        Assert.True(menu.IsOpen);
        Assert.True(runtime.Paused);
        var at = car.Transform.Position;
        double clock = runtime.Time.GameTime, fixedClock = runtime.Time.FixedTime;
        runtime.RunFor(2f);
        Assert.Equal("Scene1", runtime.ActiveSceneName); // the scene's own Escape did not run
        Assert.Equal(at, car.Transform.Position);
        Assert.Equal(clock, runtime.Time.GameTime);
        Assert.Equal(fixedClock, runtime.Time.FixedTime);
        // The scene's keys wait too.
        Tap(runtime, Key.R);
        Assert.Same(car.Scene, runtime.ActiveScene);

        Tap(runtime, Key.Escape);
        Assert.False(menu.IsOpen);
        Assert.False(runtime.Paused);
        Assert.Equal("Scene1", runtime.ActiveSceneName);
        runtime.RunFor(0.5f);
        Assert.True(runtime.Time.GameTime > clock + 0.4);
    }

    [Fact]
    public void The_keys_walk_the_items_and_back_to_the_menu_goes_the_way_the_scenes_Escape_went()
    {
        var (runtime, menu) = Scene1();
        Tap(runtime, Key.Escape);
        Assert.Equal([PauseMenu.Item.Resume, PauseMenu.Item.Restart, PauseMenu.Item.Controls, PauseMenu.Item.BackToMenu, PauseMenu.Item.Quit], menu.Items.ToArray());
        Tap(runtime, Key.UpArrow); // wraps round to the last
        Assert.Equal(PauseMenu.Item.Quit, menu.Selected);
        Tap(runtime, Key.UpArrow);
        Assert.Equal(PauseMenu.Item.BackToMenu, menu.Selected);
        Tap(runtime, Key.Return);
        Assert.False(runtime.Paused);
        Assert.Equal("FrmAna", runtime.ActiveSceneName);
        Assert.NotNull(((HouseAdProvider)Advertising.For(runtime)).Showing); // the ad Escape showed on the way
        // In the menu Escape is the menu's: the ad closes, no pause menu opens.
        Tap(runtime, Key.Escape);
        Assert.Null(((HouseAdProvider)Advertising.For(runtime)).Showing);
        Tap(runtime, Key.Escape);
        Assert.False(menu.IsOpen);
    }

    [Theory]
    [InlineData(PauseMenu.Item.Restart)]
    [InlineData(PauseMenu.Item.Controls)]
    [InlineData(PauseMenu.Item.Quit)]
    [InlineData(PauseMenu.Item.Resume)]
    public void Each_item_does_its_work(PauseMenu.Item item)
    {
        var (runtime, menu) = Scene1();
        var scene = runtime.ActiveScene;
        Tap(runtime, Key.Escape);
        while (menu.Selected != item) Tap(runtime, Key.DownArrow);
        Tap(runtime, Key.Return);
        runtime.RunFrame(1 / 60f);
        switch (item)
        {
            case PauseMenu.Item.Restart:
                Assert.NotSame(scene, runtime.ActiveScene);
                Assert.Equal("Scene1", runtime.ActiveSceneName);
                Assert.False(runtime.Paused);
                break;
            case PauseMenu.Item.Controls:
                Assert.True(menu.ShowingHelp);
                Assert.True(runtime.Paused);
                var lines = PauseMenu.HelpLines(runtime);
                Assert.Contains("Space: hand brake", lines);
                Assert.Contains("P: pause", lines);
                Assert.Contains("Backspace: repair", lines);
                Assert.Contains("Left Shift: gear up", lines);
                Assert.Contains("M: next input mode", lines);
                Assert.Contains("On foot: Space jump, Left Shift run", lines);
                Tap(runtime, Key.Escape); // back to the items, still paused
                Assert.False(menu.ShowingHelp);
                Assert.True(menu.IsOpen);
                break;
            case PauseMenu.Item.Quit:
                Assert.True(runtime.QuitRequested);
                break;
            case PauseMenu.Item.Resume:
                Assert.False(menu.IsOpen);
                Assert.Same(scene, runtime.ActiveScene);
                break;
        }
    }

    [Theory]
    [InlineData("TestTrack")] // no way back of its own: the pause menu loads the menu itself
    [InlineData("Scene1")]    // its MENU button, with the interstitial on the way
    public void Back_to_the_menu_from_a_scene_held_by_its_pause_key_leaves_the_menu_running(string sceneName)
    {
        // Held by P (time scale 0) first, the menu came up frozen, its hologram standing still until Start was
        // pressed, or at 0.9 of its speed for good: the scene went on easing the time scale for the rest of its frame.
        var runtime = new Runtime();
        SceneFiles.Install(runtime);
        runtime.Input.ScreenSize = new Vector2(1280, 720);
        MoviePlayer.For(runtime).Decoder = null;
        var menu = PauseMenu.Install(runtime, "FrmAna");
        runtime.LoadSceneNow(sceneName);
        runtime.RunFor(0.5f);
        Tap(runtime, Key.P);
        runtime.RunFor(3f);
        Assert.True(runtime.Time.TimeScale < 0.01f, $"time scale {runtime.Time.TimeScale} after P");
        Tap(runtime, Key.Escape);
        Assert.True(menu.IsOpen);
        Assert.Contains(PauseMenu.Item.BackToMenu, menu.Items.ToArray());
        menu.Choose(PauseMenu.Item.BackToMenu);
        runtime.RunFrames(3);
        Assert.Equal("FrmAna", runtime.ActiveSceneName);
        var holo = runtime.ActiveScene.FindObjectOfType<ResimAnimasyon>()!;
        int before = holo.frameCounter;
        runtime.RunFor(0.5f);
        Assert.NotEqual(before, holo.frameCounter);
        Assert.Equal(1f, runtime.Time.TimeScale);
    }

    [Fact]
    public void The_simple_car_scenes_key_list_has_its_own_keys_and_no_telemetry()
    {
        // Its list told only W/S, A/D and the window's keys: the hand brake, the next car, the way back onto the
        // road and the side view were on the scene's own line alone, and F3 showed nothing there.
        var runtime = new Runtime();
        SceneFiles.Install(runtime);
        runtime.Input.ScreenSize = new Vector2(1280, 720);
        runtime.LoadSceneNow("SimpleVehicles");
        runtime.RunFrames(3);
        var lines = PauseMenu.HelpLines(runtime);
        foreach (var line in new[] { "X: hand brake", "K: next car", "R: back on the road", "C (held): side view", "Escape: this menu" })
            Assert.Contains(line, lines);
        Assert.DoesNotContain("F3: telemetry", lines);

        var (scene1, _) = Scene1();
        var driving = PauseMenu.HelpLines(scene1);
        Assert.Contains("F3: telemetry", driving);
        Assert.DoesNotContain("K: next car", driving);
    }

    [Fact]
    public void A_click_on_an_item_chooses_it_and_the_panel_scales_with_the_window()
    {
        var (runtime, menu) = Scene1();
        Tap(runtime, Key.Escape);
        var small = menu.ItemRect(new Vector2(1280, 720), 4);
        var big = menu.ItemRect(new Vector2(2560, 1440), 4);
        Assert.Equal(small.Width * 2, big.Width, 3);
        Assert.Equal(small.Center * 2, big.Center);
        var quit = menu.ItemRect(runtime.Input.ScreenSize, 4);
        // The mouse counts from the bottom left; the rectangles from the top left.
        runtime.Input.SetMousePosition(new Vector2(quit.Center.X, 720 - quit.Center.Y));
        Tap(runtime, Key.Mouse0);
        Assert.True(runtime.QuitRequested);
    }
    [Fact]
    public void The_game_falls_silent_under_the_menu_and_its_sounds_go_on_from_where_they_stood()
    {
        var (runtime, menu) = Scene1();
        var mixer = Orvik.Platform.Audio.AudioSystem.MixerOf(runtime);
        var voice = mixer.CreateVoice();
        var tone = new float[44100];
        for (int i = 0; i < tone.Length; i++) tone[i] = 0.5f * MathF.Sin(2 * MathF.PI * 440 * i / 44100f);
        voice.Clip = new Orvik.Platform.Audio.AudioClip("tone", tone, 1, 44100);
        voice.Loop = true;
        var buffer = new float[2 * 4410];
        static float Peak(float[] b) { float p = 0; foreach (var s in b) p = MathF.Max(p, MathF.Abs(s)); return p; }
        voice.Play();
        mixer.Render(buffer);
        Assert.True(Peak(buffer) > 0.1f);

        Tap(runtime, Key.Escape);
        Assert.True(menu.IsOpen);
        mixer.Render(buffer); // the fade
        float held = voice.Time;
        mixer.Render(buffer);
        Assert.Equal(0f, Peak(buffer));
        Assert.Equal(held, voice.Time);

        Tap(runtime, Key.Escape);
        Assert.False(menu.IsOpen);
        mixer.Render(buffer);
        mixer.Render(buffer);
        Assert.True(Peak(buffer) > 0.1f);
        Assert.True(voice.Time > held);
    }
}
