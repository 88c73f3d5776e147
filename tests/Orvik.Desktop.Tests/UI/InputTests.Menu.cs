// The game's start as a player meets it, in the real window with real X key and mouse events: the intro movie plays,
// a key skips it, the menu shows, a click on Start loads Scene1, and Escape opens the pause menu, whose Back to the
// menu brings the menu back (with the house ad over it, which Escape closes).
using System.Numerics;
using Orvik.Platform;
using Orvik.Platform.Ads;
using Orvik.Platform.UI;
using Orvik.Platform.Video;
using Raylib_cs;

namespace Orvik.Desktop.Tests.UI;

public partial class InputTests
{
    const uint KeyReturn = 0xff0d, KeyEscape = 0xff1b, KeyUp = 0xff52;

    [SkippableFact]
    public void The_game_starts_on_the_movie_a_key_skips_to_the_menu_Start_drives_and_Escape_returns()
    {
        var host = window.Window;
        Skip.If(VirtualDisplay.Started is null, "fake key and mouse events are only sent to a virtual display this process started");
        Skip.IfNot(FfmpegVideoDecoder.IsInstalled(out string? missing), $"the {missing} program is not installed");
        using var x = FakeX.Open(out string why);
        Skip.If(x is null, why);

        var runtime = host.Runtime;
        var input = runtime.Input;
        input.AddSource(host.UI.Input);
        var pauseMenu = Orvik.Game.PauseMenu.Install(runtime, Program.FirstScene); // as the program has it
        try
        {
            var origin = Raylib.GetWindowPosition();
            int ox = (int)origin.X, oy = (int)origin.Y;
            x!.MoveTo(ox + 20, oy + 20);
            Raylib.SetWindowFocused();
            for (int i = 0; i < 30 && !Raylib.IsWindowFocused(); i++) { Thread.Sleep(10); window.Frames(1); }
            Skip.IfNot(Raylib.IsWindowFocused(), "the window system gave the window no keyboard focus");
            void Next() { window.Frames(1); window.Frames(1); }

            window.Load(Program.FirstScene);
            Assert.Equal("FrmAna", runtime.ActiveSceneName);
            var movie = MoviePlayer.For(runtime);
            ScreenImage shot = window.Frames(1);
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (movie.FramesShown < 5 && movie.IsPlaying && watch.Elapsed < TimeSpan.FromSeconds(30))
            {
                Thread.Sleep(5);
                shot = window.Frames(1);
            }
            Assert.True(movie.IsPlaying, "the intro movie should be playing");
            // The orb glows in the middle of a black screen.
            var centre = shot.AtScreen(new Vector2(WindowFixture.Width / 2f, WindowFixture.Height / 2f + 8));
            var corner = shot.AtScreen(new Vector2(6, 6));
            Assert.True(Pixels.Luma(centre) > 40, $"the movie's centre is {centre}");
            Assert.True(Pixels.Luma(corner) < 12, $"the movie's corner is {corner}");

            x.Key(KeyReturn, true);
            x.Key(KeyReturn, false);
            Next();
            Assert.False(movie.IsPlaying);
            Assert.True(movie.WasCancelled);
            Assert.Equal("FrmAna", runtime.ActiveSceneName); // the skipping key did not also press Start

            var start = runtime.ActiveScene.Find("Canvas/Buttons/Start")!.GetComponent<RectTransform>()!;
            var corners = start.GetWorldCorners();
            var at = new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
            shot = window.Frames(2);
            var face = shot.AtScreen(new Vector2(corners[0].X + 10, at.Y)); // beside the label
            Assert.True(face.R > 170 && face.B < 110, $"the highlighted Start button is {face}");

            x.MoveTo(ox + (int)at.X, oy + WindowFixture.Height - (int)at.Y);
            Next();
            x.Button(1, true);
            Next();
            x.Button(1, false);
            Next();
            window.Frames(2);
            Assert.Equal("Scene1", runtime.ActiveSceneName);

            window.Frames(90); // long enough for the interstitial to load
            x.Key(KeyEscape, true);
            x.Key(KeyEscape, false);
            Next();
            Assert.True(pauseMenu.IsOpen);
            Assert.Equal("Scene1", runtime.ActiveSceneName);
            foreach (uint key in new[] { KeyUp, KeyUp, KeyReturn }) // Resume, up to Quit, up to Back to the menu
            {
                x.Key(key, true);
                x.Key(key, false);
                Next();
            }
            window.Frames(2);
            Assert.Equal("FrmAna", runtime.ActiveSceneName);
            var ads = (HouseAdProvider)Advertising.For(runtime);
            Assert.NotNull(ads.Showing);
            x.Key(KeyEscape, true);
            x.Key(KeyEscape, false);
            Next();
            Assert.Null(ads.Showing);
            Assert.False(movie.IsPlaying); // not played again on the way back
            Assert.Equal("FrmAna", runtime.ActiveSceneName);
        }
        finally
        {
            pauseMenu.Close();
            runtime.RemoveOverlay(pauseMenu);
            input.RemoveSource(host.UI.Input);
        }
    }
}
