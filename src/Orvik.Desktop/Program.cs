// The game program: opens the window titled "Orvik" on the first scene and runs until the window closes.
// --record FILE writes the run's input and frame times to FILE as it ends; --replay FILE plays such a recording in
// the window, then hands the game to the player. A recording is made and played without the intro movie.
// --exit-after-first-frame ends the program once its first frame is on the screen and prints on standard output how
// long each part of the start took, in milliseconds since the process began (the start-up benchmark reads it).
// --threads N shares the game's per-step work over N threads instead of every core (the run is the same either way).
using Orvik.Platform;

namespace Orvik.Desktop;

public static class Program
{
    /// <summary>The scene the game opens on: the main menu (with the intro video on top).</summary>
    public const string FirstScene = Game.PauseMenu.MainMenuScene;

    public const string ExitAfterFirstFrame = "--exit-after-first-frame";

    public static int Main(string[] args)
    {
        StartupClock.Mark("main");
        string? record = null, replay = null, scene = null;
        bool exitAfterFirstFrame = false;
        int threads = Runtime.DefaultThreads;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--threads")
            {
                if (i + 1 >= args.Length || !int.TryParse(args[++i], out threads) || threads < 1)
                {
                    Console.Error.WriteLine("--threads needs a whole number of threads, 1 or more.");
                    return 2;
                }
            }
            else if (args[i] == "--record" && i + 1 < args.Length) record = args[++i];
            else if (args[i] == "--replay" && i + 1 < args.Length) replay = args[++i];
            else if (args[i] == ExitAfterFirstFrame) exitAfterFirstFrame = true;
            else if (args[i].StartsWith("--", StringComparison.Ordinal))
            {
                Console.Error.WriteLine($"Unknown option \"{args[i]}\" (the program takes [SCENE] [--record FILE] [--replay FILE] [--threads N] [--exit-after-first-frame]).");
                return 2;
            }
            else scene = args[i];
        }

        GameHost host;
        var runtime = new Runtime { Threads = threads };
        // The log is the game's voice: warnings and errors reach the console as they happen.
        runtime.Log.EchoProblemsToStandardError();

        InputRecording? playback = null;
        if (replay is not null)
        {
            try
            {
                playback = InputRecording.Load(replay);
                runtime.RandomSeed = playback.Seed;
                scene = playback.Scene;
            }
            catch (RecordingException e)
            {
                runtime.Log.Warning($"The recording was not played: {e.Message}. The game starts as usual.");
            }
        }
        // The first scene's assets load on a worker while the window opens, and the intro starts decoding.
        var assets = runtime.Assets;
        _ = Platform.Scenes.ScenePreload.Start(assets, scene ?? FirstScene, planned: wanted =>
        {
            // Its texts' glyphs too, and those of the font texts use when they name none. A path the store refuses
            // is left for the scene's build to report.
            var fonts = new List<string> { Platform.UI.Font.DefaultPath };
            foreach (var (type, path) in wanted)
                if (type == typeof(Platform.UI.Font)) fonts.Add(path);
            foreach (var font in fonts)
            {
                try
                {
                    UI.UIDrawer.RasteriseAhead(assets.FullPath(font));
                }
                catch (AssetException)
                {
                }
            }
        });
        if ((scene ?? FirstScene) == FirstScene && record is null && playback is null) Game.VideoOynatici.DecodeIntroAhead(runtime);
        try
        {
            host = new GameHost(new HostOptions { Title = "Orvik" }, runtime);
            Game.TelemetryOverlay.Install(runtime);
            Game.PauseMenu.Install(runtime, FirstScene);
            Game.PausedOverlay.Install(runtime);
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        if (record is not null || playback is not null) Platform.Video.MoviePlayer.For(runtime).Decoder = null;
        using (host)
        {
            string first = scene ?? FirstScene;
            // Taken from before the first scene is built, so a replay starts from the same state.
            var recorder = record is null ? null : new InputRecorder(runtime, new InputRecording { Scene = first, Seed = runtime.RandomSeed });
            try
            {
                host.Load(first);
                StartupClock.Mark("scene");
            }
            catch (Exception e)
            {
                Console.Error.WriteLine(e.Message);
                return 1;
            }
            if (exitAfterFirstFrame) return RunToFirstFrame(host);
            try
            {
                if (playback is not null) Play(host, playback);
                host.Run();
            }
            finally
            {
                if (recorder is not null) Save(recorder, record!);
            }
        }
        return 0;
    }

    /// <summary>
    /// Frames until the first is shown, and while the intro movie opens, until its first picture is (a few seconds
    /// at most: a movie that never shows one has logged why); then the marks of the start, on one line.
    /// </summary>
    static int RunToFirstFrame(GameHost host)
    {
        while (host.RenderSystem.FramesPresented == 0 && !host.ShouldClose) host.Frame();
        var movie = Platform.Video.MoviePlayer.For(host.Runtime);
        long waitUntil = System.Diagnostics.Stopwatch.GetTimestamp() + 5 * System.Diagnostics.Stopwatch.Frequency;
        while (movie.IsPlaying && movie.FramesShown == 0 && !host.ShouldClose && System.Diagnostics.Stopwatch.GetTimestamp() < waitUntil)
        {
            host.Frame();
            if (movie.FramesShown > 0) StartupClock.Mark("movie_picture");
        }
        Console.WriteLine(StartupClock.Report());
        return host.RenderSystem.FramesPresented > 0 ? 0 : 1;
    }

    // The recording's frames with their own frame times, the window's keys and mouse left out until it ends.
    static void Play(GameHost host, InputRecording playback)
    {
        var input = host.Runtime.Input;
        input.RemoveSource(host.UI.Input);
        var replay = new InputReplay(playback);
        input.AddSource(replay);
        while (!replay.Finished && !host.ShouldClose) host.Frame(replay.NextDeltaTime);
        input.RemoveSource(replay);
        input.ReleaseAll();
        input.AddSource(host.UI.Input);
        host.Runtime.Log.Info($"The recording's {playback.Frames.Count} frames were played; the game is yours.");
    }

    static void Save(InputRecorder recorder, string path)
    {
        recorder.Stop();
        try
        {
            recorder.Recording.Save(path);
            Console.WriteLine($"Recording of {recorder.Recording.Frames.Count} frames written to {Path.GetFullPath(path)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The recording could not be written to {path}: {e.Message}");
        }
    }
}
