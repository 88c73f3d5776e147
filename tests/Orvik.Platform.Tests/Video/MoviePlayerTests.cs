// The full-screen movie player on a scripted decoder: frames shown on the movie's own clock, any key or touch
// cancelling, the input held meanwhile, and every way a movie cannot play (no file, no ffmpeg, a broken file).
using System.Numerics;
using Orvik.Platform.Rendering;
using Orvik.Platform.Video;

namespace Orvik.Platform.Tests.Video;

/// <summary>
/// Runs a MoviePlayer inside a Runtime with fixed time steps and checks the frame shown, the
/// ending, the held input and the log. Rig builds the runtime, scene and player and plugs in a
/// ScriptedDecoder, whose ScriptedStream fills each picture with its frame number, so one byte of
/// the player's frame tells how far the movie is. The tests call Play, advance time with RunFrame,
/// RunFrames or RunFor, and then look at the player, the runtime and the decoder's last stream.
/// They share one temporary assets folder, Root, while the runtime and player are new for each Rig
/// call.
/// </summary>
public class MoviePlayerTests
{
    /// <summary>A decoder whose frames are all ready at once: frame i is filled with the byte i.</summary>
    sealed class ScriptedDecoder : IVideoDecoder
    {
        /// <summary>
        /// At 25 frames per second the default lasts two seconds. Open hands the number to the
        /// stream, so a later change affects only streams opened after it.
        /// </summary>
        public int Frames = 50;
        /// <summary>
        /// When set, Open still returns a stream, but one already in the Failed state with this
        /// text as its problem.
        /// </summary>
        public string? FailWith;
        /// <summary>
        /// The latest stream opened, null before the first Open. Tests use it to see whether a
        /// stream was reused or disposed.
        /// </summary>
        public ScriptedStream? Last;
        public VideoStream Open(string fullPath) => Last = new ScriptedStream(Frames, FailWith);
    }

    sealed class ScriptedStream : VideoStream
    {
        readonly int _frames;
        /// <summary>
        /// Index of the next frame to hand out, and so also the number already read.
        /// </summary>
        int _next;
        public bool Disposed;
        public ScriptedStream(int frames, string? fail)
        {
            _frames = frames;
            Width = 4; Height = 2; FramesPerSecond = 25;
            // Nothing in this class changes the state later; the end of the movie shows through
            // IsDrained and a false TryReadFrame.
            State = fail is null ? VideoState.Playing : VideoState.Failed;
            Problem = fail;
        }
        public override bool TryReadFrame(Span<byte> rgba)
        {
            if (_next >= _frames) return false;
            // All four channels get the frame number, so RawPixels[0] identifies the frame. A byte
            // keeps the numbers distinct for up to 256 frames; the tests use at most 50.
            rgba.Fill((byte)_next++);
            return true;
        }
        /// <summary>
        /// True as soon as the last frame has been handed out, and from the start for a stream of
        /// zero frames.
        /// </summary>
        public override bool IsDrained => _next >= _frames;
        /// <summary>
        /// Only leaves a mark, which lets a test see that the player let go of the stream.
        /// </summary>
        public override void Dispose() => Disposed = true;
    }

    /// <summary>
    /// Made once and shared by the tests of this class, one of which adds a second movie file to
    /// it. The random folder name keeps separate runs apart.
    /// </summary>
    static readonly string Root = MakeRoot();

    /// <summary>An assets folder with a file standing in for a video (the scripted decoder never reads it).</summary>
    static string MakeRoot()
    {
        string root = Path.Combine(Path.GetTempPath(), "orvik-movie-" + Guid.NewGuid().ToString("N"), "assets");
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        Directory.CreateDirectory(Path.Combine(root, "video"));
        // The file has to exist because Play turns down a path with no file behind it; its content
        // does not matter here.
        File.WriteAllBytes(Path.Combine(root, "video", "ParticleOrb.mpg"), new byte[16]);
        return root;
    }

    static (Runtime runtime, MoviePlayer player, ScriptedDecoder decoder) Rig(int frames = 50, string? fail = null)
    {
        var runtime = new Runtime { Assets = new AssetStore(Root) };
        _ = new Scene("FrmAna", runtime);
        var player = MoviePlayer.For(runtime);
        var decoder = new ScriptedDecoder { Frames = frames, FailWith = fail };
        // Set before any Play or DecodeAhead, so that the frames come from the script.
        player.Decoder = decoder;
        return (runtime, player, decoder);
    }

    const string Real = "video/ParticleOrb.mpg";

    [Fact]
    public void Frames_follow_the_movies_own_clock_and_it_ends_after_the_last()
    {
        var (runtime, player, _) = Rig(frames: 25);
        int finished = 0;
        player.Finished += _ => finished++;
        Assert.True(player.Play(Real, Color.Black, MovieControlMode.CancelOnInput));
        runtime.RunFrame(0.02f);
        Assert.Equal(0, player.Frame!.RawPixels[0]);
        runtime.Time.TimeScale = 0f; // a paused game does not stop the movie
        runtime.RunFor(0.5f, 0.02f);
        // Half a second at 25 frames per second is 12.5 frames past frame 0; the range leaves room
        // for where the steps fall.
        Assert.InRange(player.Frame.RawPixels[0], 11, 13); // 25 frames per second
        Assert.True(runtime.InputCaptured);
        // The 25 frames last one second and 0.52 s have passed, so one more second runs beyond the
        // end.
        runtime.RunFor(1f, 0.02f);
        Assert.False(player.IsPlaying);
        Assert.False(player.WasCancelled);
        Assert.Equal(1, finished);
        Assert.False(runtime.InputCaptured);
        Assert.Empty(runtime.Overlays);
    }

    [Fact]
    public void A_movie_on_an_opaque_background_hides_the_scene_while_it_plays()
    {
        var (runtime, player, _) = Rig(frames: 5);
        Assert.False(player.HidesScene);
        player.Play(Real, Color.Black, MovieControlMode.Hidden);
        Assert.True(player.HidesScene);
        Assert.Contains(runtime.Overlays, o => o.HidesScene);
        // Five frames last 0.2 s, so the movie is over well within this second.
        runtime.RunFor(1f, 0.02f);
        Assert.False(player.IsPlaying);
        Assert.False(player.HidesScene);
        player.Play(Real, new Color(0, 0, 0, 0.5f), MovieControlMode.Hidden);
        Assert.False(player.HidesScene); // a see-through background leaves the scene in view
    }

    [Theory]
    [InlineData("same", true)]
    [InlineData("other movie", false)]
    [InlineData("other decoder", false)]
    public void A_movie_decoded_ahead_is_played_from_its_first_frame_or_dropped(string then, bool takenUp)
    {
        var (runtime, player, decoder) = Rig(frames: 25);
        File.WriteAllBytes(Path.Combine(Root, "video", "Other.mpg"), new byte[16]);
        player.DecodeAhead(Real);
        // Kept now, because another Open on this decoder would replace Last.
        var ahead = decoder.Last!;
        // Frames the game runs before the movie is asked for show nothing of it.
        runtime.RunFrames(3, 0.02f);
        Assert.False(player.IsPlaying);
        Assert.Empty(runtime.Overlays);

        // Both the player and the local variable move to the new decoder, so decoder.Last below is
        // the stream of the decoder in use.
        if (then == "other decoder") player.Decoder = decoder = new ScriptedDecoder { Frames = 25 };
        Assert.True(player.Play(then == "other movie" ? "video/Other.mpg" : Real, Color.Black, MovieControlMode.CancelOnInput));
        runtime.RunFrame(0.02f);
        // The same reference means Play took up the stream decoded ahead. Otherwise a new one was
        // opened, and the old one must have been disposed.
        Assert.Equal(takenUp, ReferenceEquals(ahead, decoder.Last));
        Assert.Equal(!takenUp, ahead.Disposed);
        Assert.Equal(0, player.Frame!.RawPixels[0]); // the first frame, whichever stream
        // The three frames run before Play must not have counted or used up pictures.
        Assert.Equal(1, player.FramesShown);
    }

    [Theory]
    [InlineData("key")]
    [InlineData("click")]
    [InlineData("touch")]
    [InlineData("pad")]
    public void Any_key_click_touch_or_pad_button_cancels_it(string how)
    {
        var (runtime, player, decoder) = Rig();
        player.Play(Real, Color.Black, MovieControlMode.CancelOnInput);
        // The pad is present and idle before the frames run, so in the pad case only the button
        // changes later.
        runtime.Input.SetGamepad(1, GamepadState.Idle);
        // This is 0.1 s into a two-second movie, so the stop checked below cannot come from
        // running out of frames.
        runtime.RunFrames(5, 0.02f);
        switch (how)
        {
            case "key": runtime.Input.SetKey(Key.Space, true); break;
            case "click": runtime.Input.SetKey(Key.Mouse0, true); break;
            case "pad": runtime.Input.SetGamepad(1, GamepadState.Idle.WithButton(GamepadButton.South)); break;
            default: runtime.Input.SetPointers([new Pointer(3, new Vector2(100, 100))]); break;
        }
        runtime.RunFrame(0.02f);
        Assert.False(player.IsPlaying);
        Assert.True(player.WasCancelled);
        Assert.True(decoder.Last!.Disposed); // the decoder is stopped too
        // The cancelling press belongs to the movie: the frame it ends in still holds the input.
        Assert.True(runtime.InputCaptured);
        runtime.RunFrame(0.02f);
        Assert.False(runtime.InputCaptured);
    }

    [Fact]
    public void The_movie_draws_over_the_scene_black_first_then_the_frame()
    {
        var (runtime, player, _) = Rig();
        player.Play(Real, Color.Black, MovieControlMode.CancelOnInput);
        runtime.Input.ScreenSize = new Vector2(800, 600);
        runtime.RunFrames(2, 0.02f);
        var ui = Orvik.Platform.UI.UISystem.For(runtime.ActiveScene);
        ui.BuildDrawList();
        var cmds = ui.DrawList.Commands;
        // Later commands draw over earlier ones, so the last two are the topmost: the untextured
        // background, then the picture.
        Assert.Null(cmds[^2].Texture);
        Assert.Same(player.Frame, cmds[^1].Texture);
        // 4 x 2 pictures fit the 800 x 600 screen by its width: 800 x 400, centred.
        var v = ui.DrawList.Vertices.Slice(cmds[^1].First, cmds[^1].Count).ToArray();
        // The picture is 400 high on a 600 screen, which leaves (600 - 400) / 2 = 100 above and
        // below.
        Assert.Equal(100f, v.Min(x => x.Position.Y));
        Assert.Equal(500f, v.Max(x => x.Position.Y));
    }

    [Fact]
    public void A_missing_file_is_skipped_with_an_error_naming_it()
    {
        var (runtime, player, _) = Rig();
        int finished = 0;
        player.Finished += _ => finished++;
        Assert.False(player.Play("video/Nothing.mpg", Color.Black, MovieControlMode.CancelOnInput));
        Assert.True(runtime.Log.Contains(LogLevel.Error, "The movie file assets/video/Nothing.mpg does not exist; it is skipped."));
        // Finished is raised even though nothing played, so code waiting for the movie's end can
        // go on.
        Assert.Equal(1, finished);
        Assert.False(runtime.InputCaptured);
    }

    [Fact]
    public void Without_ffmpeg_one_warning_and_nothing_plays()
    {
        var (runtime, player, _) = Rig();
        // A null decoder is how the player is told that there is no ffmpeg.
        player.Decoder = null;
        Assert.False(player.Play(Real, Color.Black, MovieControlMode.CancelOnInput));
        Assert.False(player.Play(Real, Color.Black, MovieControlMode.CancelOnInput));
        // Play was called twice above to show that the second refusal adds no further warning.
        Assert.Equal(1, runtime.Log.Count(LogLevel.Warning));
        Assert.True(runtime.Log.Contains(LogLevel.Warning, "The movie assets/video/ParticleOrb.mpg is skipped: the ffmpeg program is not installed."));
        runtime.RunFrame(0.02f);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void A_file_the_decoder_cannot_read_is_skipped_with_its_reason()
    {
        var (runtime, player, _) = Rig(fail: "Invalid data found when processing input");
        player.Play(Real, Color.Black, MovieControlMode.CancelOnInput);
        // The result of Play is not checked here; the failure is looked for only after a frame has
        // run.
        runtime.RunFrame(0.02f);
        Assert.False(player.IsPlaying);
        Assert.True(runtime.Log.Contains(LogLevel.Error,
            "The movie assets/video/ParticleOrb.mpg could not be played (Invalid data found when processing input); it is skipped."));
    }
}
