// The window's comforts, in the real window: a resized window keeps the 3D view's proportions and the UI's, the
// screenshot key's file is the frame as shown, and the pause menu draws over the held scene.
using System.Buffers.Binary;
using System.Numerics;
using Orvik.Desktop.Tests.Rendering;
using Orvik.Game;
using Orvik.Platform;
using Orvik.Platform.Rendering;
using Color = Orvik.Platform.Color;
using Material = Orvik.Platform.Rendering.Material;

namespace Orvik.Desktop.Tests;

/// <summary>
/// Checks the window host's features by running frames and inspecting what they leave behind:
/// pixels, a PNG file or vehicle poses. The first class views a white square from above to measure
/// proportions, takes screenshots, and samples the pause menu's items. The second drives a car with
/// timed keys while recording, then replays the saved recording in a runtime without a window and
/// compares the poses. Window and runtime are shared between tests, so each one undoes its resize,
/// overlay or input source in a finally block.
/// </summary>
[Collection(WindowCollection.Name)]
public class WindowComfortsTests(WindowFixture window)
{
    // A white 2 m square seen from straight above on a dark sky.
    static void Square(Scene scene)
    {
        var cam = RenderTests.Stage(scene, Color.Black, Material.Unlit, 0);
        cam.Transform.Position = new Vector3(0, 10, 0);
        cam.Transform.Rotation = MathX.Euler(90, 0, 0);
        var sq = scene.CreateObject("Square", new Vector3(0, 0.01f, 0), Quaternion.Identity).AddComponent<MeshRenderer>();
        sq.Mesh = RenderTests.Ground(1);
        sq.Material = new Material(Material.Unlit, "white") { Color = Color.White, VertexColors = false, DoubleSided = true };
    }

    /// <summary>
    /// Width and height of the box around all near-white pixels, both ends included: columns 300 to
    /// 339 give 40. With no such pixel maxX stays at -1 and the result is (0, 0), which the caller
    /// reports as the square being out of view.
    /// </summary>
    static (int W, int H) WhiteExtent(ScreenImage img)
    {
        int minX = int.MaxValue, maxX = -1, minY = int.MaxValue, maxY = -1;
        for (int y = 0; y < img.Height; y++)
        for (int x = 0; x < img.Width; x++)
        {
            var (r, g, b, _) = img.At(x, y);
            if (r < 200 || g < 200 || b < 200) continue;
            minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
            minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
        }
        return maxX < 0 ? (0, 0) : (maxX - minX + 1, maxY - minY + 1);
    }

    [SkippableFact]
    public void A_resized_window_keeps_the_view_in_proportion_and_the_screenshot_is_the_frame_as_shown()
    {
        var host = window.Window;
        window.Show("square", Square);
        try
        {
            // Three different shapes: 16:9, square and 8:3. The last one stays in force for the
            // screenshot below, which therefore has to be 800 x 300.
            foreach (var (w, h) in new[] { (640, 360), (400, 400), (800, 300) })
            {
                window.Resize(w, h);
                var img = window.Frames(3);
                Assert.Equal((w, h), (img.Width, img.Height));
                Assert.Equal(new Vector2(w, h), host.Runtime.Input.ScreenSize);
                var (sw, sh) = WhiteExtent(img);
                Assert.True(sh > 10, $"{w}x{h}: the square is not in view");
                // A view still using the 16:9 shape at 800 x 300 would show the square 1.5 times
                // as wide as it is high. Two pixels of slack allow for edges that fall between
                // pixels.
                Assert.True(Math.Abs(sw - sh) <= 2, $"{w}x{h}: the square shows {sw}x{sh} pixels");
            }

            // A new folder for each run, so the file count below sees only this test's
            // screenshots.
            string folder = Path.Combine(Path.GetTempPath(), "orvik-shots-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            host.Comforts.ScreenshotFolder = folder;
            host.Comforts.RequestScreenshot();
            // The request only asks for the picture; a frame has to run before LastScreenshot can
            // be read.
            window.Frames(1);
            string shot = host.Comforts.LastScreenshot!;
            Assert.StartsWith(folder, shot);
            var png = File.ReadAllBytes(shot);
            // A PNG starts with an 8-byte signature and the length and type of its IHDR chunk, 4
            // bytes each, so the width is at byte 16 and the height at byte 20, both big-endian.
            Assert.Equal((800, 300), ((int)BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(16)), (int)BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(20))));
            // A second shot in the same second takes a new name.
            host.Comforts.RequestScreenshot();
            window.Frames(1);
            Assert.NotEqual(shot, host.Comforts.LastScreenshot);
            Assert.Equal(2, Directory.GetFiles(folder, "*.png").Length);
            Directory.Delete(folder, true);
        }
        finally
        {
            window.Resize(WindowFixture.Width, WindowFixture.Height);
        }
    }

    [SkippableFact]
    public void The_pause_menu_draws_over_the_held_scene_with_its_first_item_chosen()
    {
        var host = window.Window;
        var menu = PauseMenu.Install(host.Runtime, "FrmAna");
        try
        {
            window.Show("square-paused", Square);
            window.Frames(2);
            menu.Open();
            var img = window.Frames(2);
            var size = new Vector2(WindowFixture.Width, WindowFixture.Height);
            var resume = menu.ItemRect(size, 0);
            // The second item is the control: it has to look different from the first, or the
            // highlight would prove nothing.
            var other = menu.ItemRect(size, 1);
            var (r, g, b) = img.AtTop((int)resume.X + 3, (int)resume.Center.Y);
            Assert.True(r > 200 && g > 120 && g < 190 && b < 80, $"the chosen item shows ({r},{g},{b})");
            var (r2, g2, b2) = img.AtTop((int)other.X + 3, (int)other.Center.Y);
            Assert.True(r2 < 80 && g2 < 80 && b2 < 100, $"the other item shows ({r2},{g2},{b2})");
            Assert.Equal("Orvik tests - square-paused", WindowComforts.TitleFor("Orvik tests", host.Runtime.ActiveSceneName));
        }
        finally
        {
            // The runtime outlives this test, so a menu left open or installed would carry over
            // into the next test's scene.
            menu.Close();
            host.Runtime.RemoveOverlay(menu);
        }
    }
}

[Collection(WindowCollection.Name)]
public class WindowRecordingTests(WindowFixture window)
{
    /// <summary>Keys by the game's physics clock: get into the nearest car, start it, drive off and turn. The game's
    /// clock, not the frames' lengths, so that a loaded machine's long frames (whose backlog of steps is dropped)
    /// still give the car its seconds of throttle.</summary>
    sealed class Keys(Runtime runtime) : IInputSource
    {
        /// <summary>
        /// The shared runtime's clock need not be at zero here, so times count from the creation of
        /// this object.
        /// </summary>
        readonly double _start = runtime.Time.FixedTime;
        /// <summary>
        /// Updated only in Poll; the test's frame loop reads it to know when the drive is over.
        /// </summary>
        public double Time;
        int _tDown, _fDown;
        public void Poll(Input input, float dt)
        {
            Time = runtime.Time.FixedTime - _start;
            // Taps one frame long, whatever the frame time.
            input.SetKey(Key.T, Time > 0.5 && _tDown++ == 0);
            // The counter is reached only once the time has passed, because && stops at a false
            // left side. The first poll after 1.5 s sees 0 and presses the key, the next sees 1
            // and releases it.
            input.SetKey(Key.F, Time > 1.5 && _fDown++ == 0);
            input.SetKey(Key.W, Time > 2.5);
            input.SetKey(Key.D, Time > 4.5);
        }
    }

    /// <summary>
    /// Covers each vehicle found, not just the driven one. The arrays are compared item by item, so
    /// both runtimes have to list the vehicles in the same order.
    /// </summary>
    static (Vector3, Quaternion)[] Poses(Scene scene)
        => scene.FindObjectsOfType<OrvikVehicleController>().Select(v => (v.Transform.Position, v.Transform.Rotation)).ToArray();

    [SkippableFact]
    public void A_drive_recorded_in_the_window_replays_headless_to_the_same_pose()
    {
        var host = window.Window;
        var runtime = host.Runtime;
        // The headless runtime gets the same menu before its replay, so both runs have the same
        // overlay in place.
        var menu = PauseMenu.Install(runtime, PauseMenu.MainMenuScene);
        InputRecorder? recorder = null;
        Keys? keys = null;
        try
        {
            // As the program records: from before the scene is built, at the window's own frame times.
            recorder = new InputRecorder(runtime, new InputRecording { Scene = "Scene1", Seed = runtime.RandomSeed });
            window.Load("Scene1");
            keys = new Keys(runtime);
            runtime.Input.AddSource(keys);
            // Ends after 6.5 s of game time, which gives W about four seconds and D about two. The
            // frame limit stops the loop if the game clock does not get that far.
            for (int f = 0; keys.Time < 6.5 && f < 3000; f++) host.Frame();
        }
        finally
        {
            recorder?.Stop();
            if (keys is not null) runtime.Input.RemoveSource(keys);
            runtime.Input.ReleaseAll();
            runtime.RemoveOverlay(menu);
        }
        var rec = recorder!.Recording;
        var inWindow = Poses(runtime.ActiveScene);
        var driven = runtime.ActiveScene.FindObjectOfType<OrvikSceneController>()!.vehicleCode!;
        // Without this, a car that never moved would match its replay and the test would prove
        // nothing.
        Assert.True(driven.KMh > 5f, $"the drive in the window did not get going: {driven.GameObject.Name} at {driven.KMh} km/h");
        var times = rec.Frames.Select(f => f.DeltaTime).Distinct().Count();
        // The replay has to apply each frame's recorded length; had they all been equal, a replay
        // with one fixed step could pass too.
        Assert.True(times > 1, "the window's frame times were all alike");

        var file = Path.Combine(Path.GetTempPath(), $"orvik-window-{Guid.NewGuid():N}.rec");
        rec.Save(file);
        try
        {
            // The seed is set before the scene loads, so random choices made while it is built
            // match those of the recorded run.
            var headless = new Runtime { RandomSeed = InputRecording.Load(file).Seed };
            Orvik.Platform.Scenes.SceneFiles.Install(headless);
            Orvik.Platform.Video.MoviePlayer.For(headless).Decoder = null;
            PauseMenu.Install(headless, PauseMenu.MainMenuScene);
            var played = InputRecording.Load(file);
            headless.LoadSceneNow(played.Scene);
            new InputReplay(played).RunAll(headless);
            // Exact equality with no tolerance: one physics step more or less, or a slight
            // rounding difference, is enough to fail.
            Assert.Equal(inWindow, Poses(headless.ActiveScene));
        }
        finally
        {
            File.Delete(file);
        }
    }
}
