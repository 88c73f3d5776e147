// Runs a scene in a real window for some frames and saves what the window shows as a PNG:
//   dotnet run --project tools/Orvik.Capture -c Release -- <scene> <frames> <out.png> [--night] [--hud] [--size WxH]
//       [--drive VEHICLE [--script STEPS] [--camera N] [--at X,Z,H] | --foot STEPS] [--view X,Y,Z,TX,TY,TZ] [--input MODE]
//       [--touch X,Y[>X2,Y2]]... [--press KEY@N]... [--telemetry] [--pause-menu] [--ai-route] [--place NAME,X,Z[,H]]...
// Under a virtual display this is how anyone sees the game. --night switches the sun off, darkens the sky and
// switches every vehicle's high beams on; --hud lays a dashboard of the UI sprites over the view (a
// scene with its own gauges panel, like Scene1, shows that instead); --drive
// puts the player in a vehicle, which then plays a drive script (as Orvik.Drive takes it) seen through its camera N;
// --foot plays the player from the start on foot by an on-foot script (as Orvik.Drive --foot takes it);
// --ai-route has traffic that chases a target drive its route with the route driver instead, and --place stands a
// vehicle or the player in the traffic's way (as Orvik.Drive --ai --ai-driver route --place).
using Orvik.Desktop;
using Orvik.Platform;
using Orvik.ToolKit;

namespace Orvik.Capture;

/// <summary>
/// Runs one capture from command line to PNG. Main reads the arguments, checks what it can before a
/// window exists, opens the host, loads the scene, and only then attaches whatever needs scene
/// objects: night look, traffic, input mode, fingers, walker, driver and view camera. The walker,
/// driver and key taps do their work in handlers on the host's BeforeFrame, while a BeforePresent
/// handler saves the picture at the last frame. Those handlers share locals of Main with the frame
/// loop, so they must be attached before the loop starts.
/// </summary>
public static class Program
{
    /// <summary>
    /// Returns 0 on success, 1 when the display or the scene load fails, and 2 for bad arguments or
    /// a bad recording, so a calling script can tell its own mistake from a failed run.
    /// </summary>
    public static int Main(string[] args)
    {
        var positional = new List<string>();
        bool night = false, hud = false, telemetry = false, pauseMenu = false;
        string? replayFile = null;
        int width = 1280, height = 720;
        string? drive = null, script = null, foot = null;
        int? camera = null;
        string? inputMode = null;
        float[]? at = null, view = null;
        var presses = new List<(Key Key, int Frame)>();
        var touches = new List<(System.Numerics.Vector2, System.Numerics.Vector2)>();
        bool aiRoute = false;
        var places = new List<(string Name, float[] At)>();
        // An option with a value takes the next argument whatever it looks like, and ++i skips it,
        // which is why the messages below quote args[i] as the value. An option standing last
        // without its value matches no branch and counts as a positional argument.
        for (int i = 0; i < args.Length; i++)
        {
            // Acts as soon as the loop reaches it, so a bad option further left is reported first.
            if (args[i] is "--help" or "-h") { Help(Console.Out); return 0; }
            if (args[i] == "--night") night = true;
            else if (args[i] == "--telemetry") telemetry = true;
            else if (args[i] == "--pause-menu") pauseMenu = true;
            else if (args[i] == "--replay" && i + 1 < args.Length) replayFile = args[++i];
            else if (args[i] == "--hud") hud = true;
            else if (args[i] == "--ai-route") aiRoute = true;
            else if (args[i] == "--place" && i + 1 < args.Length)
            {
                string text = args[++i];
                int comma = text.IndexOf(',');
                // The first comma ends the name, and an empty name (comma at 0) is refused.
                // "Sports,10,5,90" leaves "10,5,90", which fails as two numbers and passes as
                // three; "Sports,10,5" passes at once and has no heading.
                float[]? p = comma > 0 ? Numbers(text[(comma + 1)..], 2) ?? Numbers(text[(comma + 1)..], 3) : null;
                if (p is null) return Usage($"--place takes NAME,X,Z[,HEADING], not \"{text}\".");
                places.Add((text[..comma], p));
            }
            else if (args[i] == "--drive" && i + 1 < args.Length) drive = args[++i];
            else if (args[i] == "--script" && i + 1 < args.Length) script = args[++i];
            else if (args[i] == "--foot" && i + 1 < args.Length) foot = args[++i];
            else if (args[i] == "--input" && i + 1 < args.Length) inputMode = args[++i];
            else if (args[i] == "--touch" && i + 1 < args.Length)
            {
                // The position in this list becomes the finger's number, and Play starts each
                // finger 0.1 s after the one before it.
                if (CaptureTouch.Parse(args[++i], out string bad) is not { } t) return Usage(bad);
                touches.Add(t);
            }
            else if (args[i] == "--camera" && i + 1 < args.Length)
            {
                // Only the lower bound can be checked here; CaptureDrive.Create checks the upper
                // one against the vehicle's cameras once the scene is loaded.
                if (!int.TryParse(args[++i], out int c) || c < 0) return Usage($"--camera takes a camera index of 0 or more, not \"{args[i]}\".");
                camera = c;
            }
            else if (args[i] == "--at" && i + 1 < args.Length)
            {
                if ((at = Numbers(args[++i], 3)) is null) return Usage($"--at takes X,Z,HEADING (degrees from +z toward +x), not \"{args[i]}\".");
            }
            else if (args[i] == "--press" && i + 1 < args.Length)
            {
                var p = args[++i].Split('@');
                // Key names are case-sensitive: Escape@100 is accepted, escape@100 is not.
                if (p.Length != 2 || !Enum.TryParse<Key>(p[0], out var key) || !int.TryParse(p[1], out int when) || when < 0)
                    return Usage($"--press takes KEY@FRAME (a key name such as Escape or Return), not \"{args[i]}\".");
                presses.Add((key, when));
            }
            else if (args[i] == "--view" && i + 1 < args.Length)
            {
                if ((view = Numbers(args[++i], 6)) is null) return Usage($"--view takes X,Y,Z,TX,TY,TZ (a camera there looking at the target), not \"{args[i]}\".");
            }
            else if (args[i] == "--size" && i + 1 < args.Length)
            {
                // Only a lower-case x separates the numbers; "1280X720" stays one part and is
                // refused.
                var parts = args[++i].Split('x');
                if (parts.Length != 2 || !int.TryParse(parts[0], out width) || !int.TryParse(parts[1], out height))
                    return Usage($"--size takes WIDTHxHEIGHT, not \"{args[i]}\".");
            }
            else positional.Add(args[i]);
        }
        if (positional.Count != 3) return Usage("expected <scene> <frames> <out.png>.");
        if (!int.TryParse(positional[1], out int frames) || frames < 1) return Usage($"frames must be a whole number of at least 1, not \"{positional[1]}\".");
        string scene = positional[0], output = positional[2];
        // The three options act only through CaptureDrive, so without a vehicle they would be
        // dropped silently.
        if (drive is null && (script is not null || camera is not null || at is not null)) return Usage("--script, --camera and --at need --drive VEHICLE.");
        if (foot is not null && drive is not null) return Usage("--foot plays the player from the start on foot; --drive seats the player instead: give one.");
        List<Orvik.Drive.FootStep>? footSteps = null;
        if (foot is not null)
        {
            // Parsed before the window opens, so a mistyped foot script costs no scene load. A
            // drive script is parsed later, in CaptureDrive.Create.
            try { footSteps = Orvik.Drive.FootScript.Parse(foot); }
            catch (Orvik.Drive.DriveScriptException e) { return Usage("--foot: " + e.Message + "."); }
        }

        InputRecording? recording = null;
        if (replayFile is not null)
        {
            // Input from the command line on top of the recorded input would make the run differ
            // from the recording.
            if (drive is not null || foot is not null || presses.Count > 0 || touches.Count > 0)
                return Usage("--replay plays the recording's own input: --drive, --foot, --press and --touch do not go with it.");
            try
            {
                recording = Orvik.Drive.ReplaySession.Load(replayFile, scene);
            }
            catch (RecordingException e)
            {
                // A bad recording gets this one line without the usage text, as the help promises.
                Console.Error.WriteLine("capture: bad recording " + e.Message);
                return 2;
            }
        }

        // Without a screen (DISPLAY unset) a virtual one is started for the capture.
        if (!VirtualDisplay.Ensure(out string why, width, height))
        {
            Console.Error.WriteLine($"No display for the window: {why}.");
            return 1;
        }
        // The using disposes the host on every return below, including the usage errors found
        // after the scene is loaded. The fixed window size matters to the fingers, whose points
        // are turned over with this same height.
        using var host = new GameHost(new HostOptions { Width = width, Height = height, VSync = false, Resizable = false, Audio = false, PollInput = false, Title = "Orvik capture" });
        // The program's overlays: the telemetry panel shown from the start, the pause menu that Escape opens.
        if (telemetry) Orvik.Game.TelemetryOverlay.Install(host.Runtime).Visible = true;
        if (pauseMenu) Orvik.Game.PauseMenu.Install(host.Runtime, Orvik.Desktop.Program.FirstScene);
        Orvik.Game.PausedOverlay.Install(host.Runtime);
        InputReplay? replay = null;
        if (recording is not null)
        {
            // Preparing the runtime and adding the replay source come before host.Load, so both
            // are in place when the scene is loaded.
            Orvik.Drive.ReplaySession.Prepare(host.Runtime, recording);
            replay = new InputReplay(recording);
            host.Runtime.Input.AddSource(replay);
        }
        try
        {
            host.Load(scene);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        if (night) NightLook.Apply(host.Runtime.ActiveScene);
        if (aiRoute || places.Count > 0)
        {
            var sceneNow = host.Runtime.ActiveScene;
            // --place without --ai-route still needs a session, because Place belongs to it; the
            // traffic then keeps the scene's own drivers. The 1/60 s step passed below matches the
            // frame loop's.
            var drivers = aiRoute ? Orvik.Drive.AITrafficSession.Drivers.Route : Orvik.Drive.AITrafficSession.Drivers.Scene;
            var traffic = new Orvik.Drive.AITrafficSession(host.Runtime, sceneNow, Orvik.Drive.RoadLines.Load(host.Runtime.Assets.Root), drivers, cruiseKmh: null, 1f / 60f, 1);
            // A place given with two numbers passes null as its heading rather than 0, which would
            // mean facing +z.
            foreach (var (name, p) in places)
                if (!traffic.Place(name, new System.Numerics.Vector2(p[0], p[1]), p.Length > 2 ? p[2] : null))
                    return Usage($"--place: the scene has no object \"{name}\".");
        }
        // A scene with its own gauges panel shows it while the player drives; the preview is for scenes without one.
        if (hud && !host.Runtime.ActiveScene.FindObjectsOfType<Orvik.Game.OrvikVSGauges>().Any())
            HudPreview.AddTo(host.Runtime.ActiveScene);
        if (inputMode is not null)
        {
            // Enum.TryParse also accepts any number as text, so IsDefined is needed to refuse a
            // value such as "99" that names no mode.
            if (!Enum.TryParse<Orvik.Game.OrvikSceneController.ControlType>(inputMode, out var mode) || !Enum.IsDefined(mode))
                return Usage($"--input takes windows, mobileJoystick, mobileButton or mobileVolant, not \"{inputMode}\".");
            if (host.Runtime.ActiveScene.FindObjectOfType<Orvik.Game.OrvikSceneController>() is not { } controller)
                return Usage("--input: the scene has no scene controller.");
            controller.SetInputMode(mode);
        }
        // Needs no check for an empty list, as Play returns at once. The height turns y to point
        // up: in a 720-pixel picture, a finger at y 100 goes in at 620.
        CaptureTouch.Play(host.Runtime.Input, touches, height);
        if (footSteps is not null)
        {
            Orvik.Drive.FootSession walker;
            try
            {
                walker = new Orvik.Drive.FootSession(host.Runtime, host.Runtime.ActiveScene, 1f / 60f, 10, Console.Error);
                walker.Begin(footSteps, TextWriter.Null, firstFrame: false);
            }
            catch (Orvik.Drive.DriveScriptException e) { return Usage("--foot: " + e.Message + "."); }
            bool started = false, playing = true;
            // The walker needs a call on both sides of a frame, so the end of one frame is handled
            // at the start of the next: call 1 runs BeforeFrame, call 2 runs AfterFrame for frame
            // 1 and then BeforeFrame for frame 2. The started flag skips AfterFrame on the first
            // call, when no frame has run.
            host.BeforeFrame += _ =>
            {
                if (started && playing) walker.AfterFrame();
                started = true;
                if (playing && !walker.BeforeFrame())
                {
                    // Clearing the flag makes End run once and keeps the walker out of the
                    // remaining frames, which are still rendered up to the requested count.
                    playing = false;
                    walker.End();
                }
            };
        }
        if (drive is not null)
        {
            // The default script lasts about 600 frames at 1/60 s; in a longer capture the driver
            // then holds throttle and steer at zero. The same text is repeated in Help, so change
            // both together.
            var driver = CaptureDrive.Create(host.Runtime.ActiveScene, drive, script ?? "10s throttle=0.6", camera, out string problem);
            if (driver is null) return Usage(problem);
            // In a mobile mode the driver's axis overrides, written before each frame, would
            // compete with the on-screen controls, so it only seats the player.
            driver.HoldsInputs = inputMode is null or "windows";
            // Only stored here; the vehicle is moved when the driver seats the player, after the
            // first frame.
            if (at is not null) driver.StartAt(at[0], at[1], at[2]);
            host.BeforeFrame += runtime => driver.BeforeFrame(runtime, 1f / 60f);
        }

        if (view is not null) CaptureDrive.AddViewCamera(host.Runtime.ActiveScene, new(view[0], view[1], view[2]), new(view[3], view[4], view[5]));

        // A key tapped at a frame: down for that frame, up in the next.
        int tapFrame = 0;
        // Attached after the driver's handler and so run after it: a tap on the hand-brake key is
        // written last in its frame. Escape@100 is down in the 101st frame, since counting starts
        // at 0, and up in the next.
        if (presses.Count > 0)
            host.BeforeFrame += runtime =>
            {
                foreach (var (key, when) in presses)
                {
                    if (tapFrame == when) runtime.Input.SetKey(key, true);
                    else if (tapFrame == when + 1) runtime.Input.SetKey(key, false);
                }
                tapFrame++;
            };

        // Declared outside the loop because the handler below reads it to know which frame is
        // about to be presented.
        int frame = 0;
        host.RenderSystem.BeforePresent += _ =>
        {
            // With 300 frames this saves at index 299. The handler captures the variable frames
            // itself, so it also sees the lower value a short recording sets below.
            if (frame == frames - 1) ScreenGrab.SavePng(output);
        };
        // A recording of 120 frames with 300 requested gives 120, so the picture comes from index
        // 119 instead of a frame the recording cannot feed.
        if (replay is not null) frames = Math.Min(frames, recording!.Frames.Count);
        // Game time advances by a fixed step however slowly the frames render: 300 frames are 5 s
        // of play. A replay uses its recorded frame times instead.
        for (frame = 0; frame < frames && !host.ShouldClose; frame++) host.Frame(replay is null ? 1f / 60f : replay.NextDeltaTime);
        // Warnings and errors logged by the game are shown but leave the exit code as it is.
        foreach (var e in host.Runtime.Log.Entries)
            if (e.Level != LogLevel.Information) Console.Error.WriteLine($"{e.Level}: {e.Message}");
        if (!File.Exists(output)) { Console.Error.WriteLine("No frame was captured."); return 1; }
        Console.WriteLine($"{output}: {scene}, {frames} frames, {width}x{height}{(night ? ", night" : "")}{(hud ? ", dashboard" : "")}{(drive is null ? "" : $", driving {drive}")}{(foot is null ? "" : ", on foot")}");
        return 0;
    }

    /// <summary>Exactly this many comma-separated finite numbers, or null.</summary>
    static float[]? Numbers(string text, int count)
    {
        // Split keeps empty parts, so "1,,3" counts as three and fails at the parse, while a
        // trailing comma makes one part too many.
        var parts = text.Split(',');
        if (parts.Length != count) return null;
        var values = new float[count];
        // The invariant culture keeps the decimal point a point on every machine, and IsFinite is
        // needed because TryParse accepts NaN and Infinity.
        for (int k = 0; k < count; k++)
            if (!float.TryParse(parts[k], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out values[k]) || !float.IsFinite(values[k]))
                return null;
        return values;
    }

    /// <summary>
    /// Returns the exit code so that a caller can report and leave in one statement.
    /// </summary>
    static int Usage(string problem)
    {
        Console.Error.WriteLine(problem);
        Help(Console.Error);
        return 2;
    }

    /// <summary>
    /// The writer is a parameter because asked-for help goes to standard output, while help after a
    /// mistake goes to standard error.
    /// </summary>
    static void Help(TextWriter output)
    {
        output.WriteLine("usage: Orvik.Capture <scene> <frames> <out.png> [--night] [--hud] [--size WxH]");
        output.WriteLine("         [--drive VEHICLE [--script STEPS] [--camera N] [--at X,Z,H] | --foot STEPS] [--view X,Y,Z,TX,TY,TZ] [--press KEY@N]");
        output.WriteLine("         [--input MODE] [--touch X,Y[>X2,Y2]]... [--telemetry] [--pause-menu] [--replay FILE]");
        output.WriteLine("  --drive VEHICLE  the player gets into that vehicle after the first frame");
        output.WriteLine("  --script STEPS   inputs held for each step, as Orvik.Drive takes them: \"1s; 5s throttle=1 steer=0.3\"");
        output.WriteLine("                   (throttle, steer and handbrake; default \"10s throttle=0.6\")");
        output.WriteLine("  --camera N       look through the vehicle's camera N (default: its first)");
        output.WriteLine("  --press KEY@N    tap a key at frame N (Escape@100); may be given more than once");
        output.WriteLine("  --telemetry      the telemetry panel (F3 in the game) shown from the first frame");
        output.WriteLine("  --pause-menu     Escape opens the pause menu, as in the game");
        output.WriteLine("  --replay FILE    play a recording of the scene (Orvik.Desktop --record) with its own input and frame times,");
        output.WriteLine("                   up to <frames> of its frames; a bad recording is one error line and exit code 2");
        output.WriteLine("  --at X,Z,H       the vehicle starts on the ground at world (X, Z), heading H degrees (0 is +z, 90 is +x)");
        output.WriteLine("  --view X,Y,Z,TX,TY,TZ  look from a fixed camera at (X, Y, Z) toward (TX, TY, TZ), over every other camera");
        output.WriteLine("  --ai-route       traffic that chases a route's target drives that route with the route driver instead");
        output.WriteLine("  --place NAME,X,Z[,H]  stand vehicle NAME (hand brake on) or Player there, heading H, in the traffic's way");
        output.WriteLine("  --foot STEPS     the player on foot plays an on-foot script, as Orvik.Drive --foot takes it:");
        output.WriteLine("                   \"6s to=Sports; 1s enter=1; 5s throttle=1; 1s exit=1\" (the capture is the last frame)");
        output.WriteLine("  --input MODE     the input mode: windows, mobileJoystick, mobileButton or mobileVolant");
        output.WriteLine("  --touch X,Y[>X2,Y2]  a finger pressed at X,Y (pixels from the top left) from 0.5 s in, sliding on to");
        output.WriteLine("                   X2,Y2 when given; each --touch is one more finger");
    }
}
