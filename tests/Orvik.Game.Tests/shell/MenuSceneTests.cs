// The menu scene "FrmAna" and the way back from Scene1, loaded from their files and run headless: the intro movie on
// the first visit only, the buttons as the scene wires them, the keyboard, and the interstitial shown on the way back.
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.Ads;
using Orvik.Platform.Scenes;
using Orvik.Platform.UI;
using Orvik.Platform.Video;
using static Orvik.Game.OrvikSceneController;

namespace Orvik.Game.Tests;

public class MenuSceneTests
{
    static Runtime NewRuntime(bool movie)
    {
        var runtime = new Runtime();
        SceneFiles.Install(runtime);
        runtime.Input.ScreenSize = new Vector2(1280, 720);
        if (!movie) MoviePlayer.For(runtime).Decoder = null;
        return runtime;
    }

    static void Tap(Runtime runtime, Key key)
    {
        runtime.Input.SetKey(key, true);
        runtime.RunFrame(1 / 60f);
        runtime.Input.SetKey(key, false);
        runtime.RunFrame(1 / 60f);
    }

    static void ClickButton(Runtime runtime, string path)
    {
        var rt = runtime.ActiveScene.Find(path)!.GetComponent<RectTransform>()!;
        runtime.Input.SetMousePosition(rt.ScreenPosition);
        runtime.RunFrame(1 / 60f);
        runtime.Input.SetKey(Key.Mouse0, true);
        runtime.RunFrame(1 / 60f);
        runtime.Input.SetKey(Key.Mouse0, false);
        runtime.RunFrame(1 / 60f);
    }

    [Fact]
    public void The_menu_loads_clean_and_its_parts_are_in_place()
    {
        var runtime = NewRuntime(movie: false);
        var scene = runtime.LoadSceneNow("FrmAna");
        runtime.RunFrames(30);
        Assert.Equal(0, runtime.Log.Count(LogLevel.Error));
        var menu = scene.FindObjectOfType<FrmAnaMenu>()!;
        Assert.Equal(FrmAnaMenu.PictureRect(1280, 720, 37.3f, 55, 70, 60), menu.Araba!.PixelInset);
        var holo = scene.FindObjectOfType<ResimAnimasyon>()!;
        Assert.Equal(24, holo.textures.Length);
        Assert.True(scene.Find("Ses")!.GetComponent<Orvik.Platform.Audio.AudioSource>()!.IsPlaying);
        Assert.NotNull(scene.FindObjectOfType<AdsCalling>()!.bannerView);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    public void The_menus_buttons_stand_in_one_even_column_and_every_label_fits_its_button(int w, int h)
    {
        // The CONTROLS button was thinner than the others and stood 8 px above QUIT where the rest had 12-14, and
        // QUIT's label was larger than START's.
        var runtime = NewRuntime(movie: false);
        runtime.Input.ScreenSize = new Vector2(w, h);
        var scene = runtime.LoadSceneNow("FrmAna");
        runtime.RunFrames(3);
        var buttons = scene.FindObjectOfType<MenuNavigation>()!.buttons;
        Assert.Equal(5, buttons.Length);
        var rects = buttons.Select(b => ScreenRect(b!.GetComponent<RectTransform>()!)).ToArray();
        var gaps = new List<float>();
        for (int i = 1; i < rects.Length; i++)
        {
            Assert.Equal(rects[0].XMin, rects[i].XMin, 0.5f);
            Assert.Equal(rects[0].Width, rects[i].Width, 0.5f);
            gaps.Add(rects[i - 1].YMin - rects[i].YMax); // y up: each button below the one before
        }
        Assert.All(gaps, g => Assert.True(g > 0f, $"buttons overlap: gaps {string.Join(", ", gaps)}"));
        Assert.True(gaps.Max() - gaps.Min() <= 1f, $"uneven gaps {string.Join(", ", gaps)}");
        // Below START, one height and one label size.
        Assert.All(rects.Skip(1), r => Assert.Equal(rects[1].Height, r.Height, 0.5f));
        var labels = buttons.Select(b => b!.GameObject.Transform.Find("Label")!.GameObject.GetComponent<Text>()!).ToArray();
        Assert.All(labels.Skip(1), t => Assert.Equal(labels[1].FontSize, t.FontSize));
        Assert.True(labels[0].FontSize >= labels[1].FontSize);

        // Every label, the input-mode button's in each of its modes too, inside its button with some room.
        float scale = rects[0].Width / buttons[0]!.GetComponent<RectTransform>()!.Size.X;
        var texts = labels.Select(t => (t, t.Value)).ToList();
        foreach (var mode in Enum.GetValues<ControlType>()) texts.Add((labels[3], "CONTROLS: " + InputModeChoice.Label(mode)));
        for (int i = 0; i < texts.Count; i++)
        {
            var (text, value) = texts[i];
            var font = text.Font ?? Font.DefaultOf(runtime);
            float width = font.Measure(value, text.FontSize) * scale;
            float room = rects[Array.IndexOf(labels, text)].Width;
            Assert.True(width <= room - 16f * scale, $"\"{value}\" is {width:0} px wide in a {room:0} px button at {w}x{h}");
        }
        // The column keeps clear of the tagline above it and the key hint below it.
        var tagline = ScreenRect(scene.Find("Canvas/Tagline")!.GetComponent<RectTransform>()!);
        var hint = ScreenRect(scene.Find("Canvas/Hint")!.GetComponent<RectTransform>()!);
        Assert.True(rects[0].YMax <= tagline.YMin && rects[^1].YMin >= hint.YMax,
            $"the buttons run from {rects[0].YMax:0} to {rects[^1].YMin:0}, the tagline's foot is at {tagline.YMin:0}, the hint's top at {hint.YMax:0}");
    }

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

    [SkippableFact]
    public void The_first_visit_opens_on_the_movie_a_key_skips_it_and_a_return_does_not_play_it_again()
    {
        Skip.IfNot(FfmpegVideoDecoder.IsInstalled(out string? missing), $"the {missing} program is not installed");
        var runtime = NewRuntime(movie: true);
        runtime.LoadSceneNow("FrmAna");
        var player = MoviePlayer.For(runtime);
        runtime.RunFrame(1 / 60f); // the video component starts it on its first frame
        Assert.True(player.IsPlaying);
        // The decoder starts ffmpeg on its own thread; on a loaded machine that takes a while, the frames do not wait.
        // Each frame of 1/60 s also takes 1/60 s here, so the player's opening time-out, counted in frame time, gives
        // ffmpeg as long as it has in the game.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (player.FramesShown < 3 && player.IsPlaying && watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            runtime.RunFrame(1 / 60f);
            Thread.Sleep(16);
        }
        Assert.True(player.FramesShown >= 3, $"{player.FramesShown} frames shown");
        Assert.True(player.IsPlaying);
        // Enter skips the movie and does not also press Start under it.
        Tap(runtime, Key.Return);
        Assert.False(player.IsPlaying);
        Assert.True(player.WasCancelled);
        runtime.RunFrames(3);
        Assert.Equal("FrmAna", runtime.ActiveSceneName);

        runtime.LoadScene("FrmAna");
        runtime.RunFrames(3);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void Start_loads_Scene1_by_click_or_Enter_and_Quit_asks_to_close()
    {
        var runtime = NewRuntime(movie: false);
        runtime.LoadSceneNow("FrmAna");
        runtime.RunFrames(5);
        var ads = (HouseAdProvider)Advertising.For(runtime);
        ClickButton(runtime, "Canvas/Buttons/Start");
        Assert.Equal("Scene1", runtime.ActiveSceneName);
        runtime.RunFrame(1 / 60f);
        Assert.Empty(ads.Banners); // Start took the banner down

        runtime.LoadSceneNow("FrmAna");
        runtime.RunFrames(2);
        Tap(runtime, Key.UpArrow); // from the first button up wraps round to the last, Quit
        Tap(runtime, Key.Return);
        Assert.True(runtime.QuitRequested);
    }

    static void Press(Runtime runtime, GamepadButton button)
    {
        runtime.Input.SetGamepad(0, GamepadState.Idle.WithButton(button));
        runtime.RunFrame(1 / 60f);
        runtime.Input.SetGamepad(0, GamepadState.Idle);
        runtime.RunFrame(1 / 60f);
    }

    [Fact]
    public void A_gamepad_moves_down_the_menu_and_presses_the_highlighted_button()
    {
        var runtime = NewRuntime(movie: false);
        runtime.LoadSceneNow("FrmAna");
        runtime.Input.SetGamepad(0, GamepadState.Idle);
        runtime.RunFrames(3);
        Press(runtime, GamepadButton.DpadDown);
        Press(runtime, GamepadButton.DpadDown);
        Assert.Equal(2, runtime.ActiveScene.FindObjectOfType<MenuNavigation>()!.selected);
        Press(runtime, GamepadButton.South);
        Assert.Equal("SimpleVehicles", runtime.ActiveSceneName);
    }

    [Theory]
    [InlineData("Canvas/Buttons/Demo", "DemoScene")]
    [InlineData("Canvas/Buttons/Simple", "SimpleVehicles")]
    public void The_menu_opens_the_demo_scenes_and_they_load_clean(string button, string scene)
    {
        var runtime = NewRuntime(movie: false);
        runtime.LoadSceneNow("FrmAna");
        runtime.RunFrames(3);
        ClickButton(runtime, button);
        Assert.Equal(scene, runtime.ActiveSceneName);
        runtime.RunFrames(30);
        Assert.Equal(0, runtime.Log.Count(LogLevel.Error));
        if (scene == "DemoScene")
        {
            var example = runtime.ActiveScene.FindObjectOfType<ExampleScene>()!;
            Assert.Equal("Enter/Exit Vehicle: T", example.enterAndExitText!.Value);
            Assert.Equal(10, example.streetLamps.Count);
        }
        Tap(runtime, Key.Escape);
        Assert.Equal("FrmAna", runtime.ActiveSceneName);
    }

    [SkippableFact]
    public void An_interstitial_shown_on_the_way_to_a_first_menu_waits_under_the_movie_and_the_skip_does_not_close_it()
    {
        Skip.IfNot(FfmpegVideoDecoder.IsInstalled(out string? missing), $"the {missing} program is not installed");
        var runtime = NewRuntime(movie: true);
        runtime.LoadSceneNow("Scene1"); // started on the driving scene: the menu has not been seen yet
        runtime.RunFor(1.5f);
        Tap(runtime, Key.Escape);
        var ads = (HouseAdProvider)Advertising.For(runtime);
        var movie = MoviePlayer.For(runtime);
        Assert.True(movie.IsPlaying);
        Assert.NotNull(ads.Showing);
        Tap(runtime, Key.Escape); // skips the movie only
        Assert.False(movie.IsPlaying);
        Assert.NotNull(ads.Showing);
        Tap(runtime, Key.Escape);
        Assert.Null(ads.Showing);
    }

    [Fact]
    public void Escape_in_Scene1_shows_the_loaded_interstitial_and_returns_to_the_menu_under_it()
    {
        var runtime = NewRuntime(movie: false);
        runtime.LoadSceneNow("Scene1");
        runtime.RunFor(1.5f);
        var ads = (HouseAdProvider)Advertising.For(runtime);
        Assert.Empty(ads.Banners); // the driving scene asks for no banner
        Tap(runtime, Key.Escape);
        Assert.Equal("FrmAna", runtime.ActiveSceneName);
        Assert.NotNull(ads.Showing);
        // The menu under the ad takes no keys until it is closed.
        Tap(runtime, Key.Return);
        Assert.Equal("FrmAna", runtime.ActiveSceneName);
        Tap(runtime, Key.Escape);
        Assert.Null(ads.Showing);
        Tap(runtime, Key.Return);
        Assert.Equal("Scene1", runtime.ActiveSceneName);
    }
}
