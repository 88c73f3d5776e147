// The main menu: the car picture's rectangle, the scene switches and quitting, and a missing scene.
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.UI;

namespace Orvik.Game.Tests;

/// <summary>
/// Builds small scenes in memory, puts a FrmAnaMenu beside a ScreenPicture on one object, and steps
/// frames by hand to see what the menu does to the picture and to the runtime. Menu() sets up the
/// placement tests and the first half of the switching test. The missing-scene test needs no menu:
/// it asks the runtime for the scene itself and counts updates with FrameCounter.
/// </summary>
public class MenuTests
{
    static (Runtime runtime, FrmAnaMenu menu, ScreenPicture picture) Menu(string sceneName, Vector2 screen)
    {
        // Both names are registered because StartGame and ReturnMainMenu each need a scene to land
        // in.
        var runtime = ShellKit.RuntimeWithScenes("FrmAna", "Scene1");
        var scene = runtime.LoadSceneNow(sceneName);
        runtime.Input.ScreenSize = screen;
        var go = scene.CreateObject("Menu");
        var picture = go.AddComponent<ScreenPicture>();
        // A marker rectangle: if it is still there after some frames, the menu has not written to
        // the picture.
        picture.PixelInset = new Rect(1, 2, 3, 4);
        var menu = go.AddComponent<FrmAnaMenu>();
        menu.Araba = picture;
        // The scene's values: percent figures, not the constructor's fractions.
        menu.xpos = 70; menu.ypos = 60; menu.width = 37.3f; menu.height = 55;
        return (runtime, menu, picture);
    }

    /// <summary>
    /// Left is half the width less xpos percent of it, and bottom does the same with height and
    /// ypos: for 1920x1080, 960 - 1344 = -384 and 540 - 648 = -108. The size is a plain percentage:
    /// 37.3% of 1920 is 716.16.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, -384f, -108f, 716.16f, 594f)]
    [InlineData(1081, 1080, 540f - 756.7f, -108f, 403.213f, 594f)] // the odd width's half is 540
    [InlineData(1080, 1920, 540f - 756f, 960f - 1152f, 402.84f, 1056f)]
    public void The_car_picture_is_placed_from_the_screen_centre_every_frame(int w, int h, float left, float bottom, float width, float height)
    {
        var (runtime, _, picture) = Menu("FrmAna", new Vector2(w, h));
        runtime.RunFrame(1 / 60f);
        var r = picture.PixelInset;
        Assert.Equal(left, r.X, 2);
        Assert.Equal(bottom, r.Y, 2);
        Assert.Equal(width, r.Width, 2);
        Assert.Equal(height, r.Height, 2);

        // Turned to portrait: the next frame follows.
        runtime.Input.ScreenSize = new Vector2(h, w);
        runtime.RunFrame(1 / 60f);
        Assert.Equal(FrmAnaMenu.PictureRect(h, w, 37.3f, 55, 70, 60), picture.PixelInset);
    }

    [Fact]
    public void In_a_scene_not_named_FrmAna_the_picture_is_not_touched()
    {
        var (runtime, _, picture) = Menu("Scene1", new Vector2(1920, 1080));
        runtime.RunFrames(3);
        Assert.Equal(new Rect(1, 2, 3, 4), picture.PixelInset);
    }

    [Fact]
    public void Start_and_return_switch_scenes_at_the_end_of_the_frame_and_quit_asks_the_program_to_close()
    {
        var (runtime, menu, _) = Menu("FrmAna", new Vector2(1280, 720));
        runtime.RunFrame(1 / 60f);
        runtime.Time.TimeScale = 0f; // paused in the driving scene: the next scene must not start frozen
        // The switch is only requested here, so the old scene is still active until the next frame
        // has run.
        menu.StartGame();
        Assert.Equal("FrmAna", runtime.ActiveSceneName);
        runtime.RunFrame(1 / 60f);
        Assert.Equal("Scene1", runtime.ActiveSceneName);
        Assert.Equal(1f, runtime.Time.TimeScale);

        // The new scene has no menu object of its own, so one is added to call the way back from.
        var back = runtime.ActiveScene.CreateObject("Back").AddComponent<FrmAnaMenu>();
        back.ReturnMainMenu();
        runtime.RunFrame(1 / 60f);
        Assert.Equal("FrmAna", runtime.ActiveSceneName);

        Assert.False(runtime.QuitRequested);
        // Quitting only raises a flag on the runtime, so no frame has to run before the check.
        runtime.ActiveScene.CreateObject("Quit").AddComponent<FrmAnaMenu>().QuitGame();
        Assert.True(runtime.QuitRequested);
    }

    [Fact]
    public void A_scene_name_that_names_nothing_leaves_the_running_scene_going_with_a_log_line()
    {
        var runtime = ShellKit.RuntimeWithScenes("FrmAna");
        var menuScene = runtime.LoadSceneNow("FrmAna");
        var counter = menuScene.CreateObject("Counter").AddComponent<FrameCounter>();
        runtime.LoadScene("Nowhere");
        runtime.RunFrames(3);
        Assert.Same(menuScene, runtime.ActiveScene);
        // Three updates in three frames: the failed load cost the running scene none, not even in
        // the frame that tried it.
        Assert.Equal(3, counter.frames);
        Assert.True(runtime.Log.Contains(LogLevel.Error, "assets/scenes/Nowhere.json: $: the file does not exist"));
        Assert.True(runtime.Log.Contains(LogLevel.Information, "Scene \"Nowhere\" was not loaded; \"FrmAna\" goes on."));
    }

    sealed class FrameCounter : Component
    {
        public int frames;
        protected internal override void OnUpdate() => frames++;
    }
}
