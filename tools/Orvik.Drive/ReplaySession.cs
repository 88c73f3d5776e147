// Plays a recorded drive headless as the game program would have run it: the recording's scene and seed, the run's
// pause menu, no intro movie (a recording is made without it), every frame with its recorded input and frame time.
// Drive prints the current vehicle's rows from it; Capture shows it in the window.
using System.Globalization;
using Orvik.Game;
using Orvik.Platform;
using Orvik.Platform.Scenes;
using Orvik.Platform.Video;

namespace Orvik.Drive;

public static class ReplaySession
{
    public const string Header = "t,scene,vehicle,kmh,gear,rpm,x,y,z,qx,qy,qz,qw";

    /// <summary>Reads a recording and checks it is of the named scene when one is asked for.</summary>
    public static InputRecording Load(string file, string? scene)
    {
        var rec = InputRecording.Load(file);
        if (scene is not null && rec.Scene != scene)
            throw new RecordingException(file, $"the recording is of scene \"{rec.Scene}\", not \"{scene}\"");
        return rec;
    }

    /// <summary>Sets a runtime up as the game program runs before its first scene: the seed, the pause menu, no movie.</summary>
    public static void Prepare(Runtime runtime, InputRecording rec)
    {
        runtime.RandomSeed = rec.Seed;
        if (runtime.SceneSource is null) SceneFiles.Install(runtime);
        MoviePlayer.For(runtime).Decoder = null;
        PauseMenu.Install(runtime, PauseMenu.MainMenuScene);
    }

    /// <summary>The recording's scene loaded headless and every frame played; a row at each sample time.</summary>
    public static Runtime Run(InputRecording rec, string file, TextWriter output, int rate)
    {
        var runtime = new Runtime();
        Prepare(runtime, rec);
        try
        {
            runtime.LoadSceneNow(rec.Scene);
        }
        catch (Exception e) when (e is SceneFileException or AssetException)
        {
            throw new RecordingException(file, $"its scene \"{rec.Scene}\" cannot be loaded: {e.Message}");
        }
        output.WriteLine(Header);
        double nextRow = 1.0 / rate;
        int row = 1;
        double t = 0;
        new InputReplay(rec).RunAll(runtime, i =>
        {
            t += rec.Frames[i].DeltaTime;
            bool last = i == rec.Frames.Count - 1;
            if (t < nextRow - 1e-9 && !last) return;
            WriteRow(runtime, output, t);
            while (nextRow <= t + 1e-9) nextRow = (double)++row / rate;
        });
        output.Flush();
        return runtime;
    }

    /// <summary>The vehicle the player drives or last drove (the scene controller's current one).</summary>
    public static OrvikVehicleController? Current(Runtime runtime)
    {
        if (!runtime.HasActiveScene) return null;
        var sc = runtime.ActiveScene.FindObjectOfType<OrvikSceneController>();
        return sc?.vehicleCode ?? runtime.ActiveScene.FindObjectOfType<OrvikVehicleController>();
    }

    static void WriteRow(Runtime runtime, TextWriter output, double t)
    {
        var c = CultureInfo.InvariantCulture;
        var v = Current(runtime);
        if (v is null)
        {
            output.WriteLine(string.Create(c, $"{t:0.000},{runtime.ActiveSceneName},-,,,,,,,,,,"));
            return;
        }
        var m = VehicleTelemetry.Read(v);
        var q = v.Transform.Rotation;
        // Positions in full (round-trip) precision: two replays compare digit for digit.
        output.WriteLine(string.Create(c,
            $"{t:0.000},{runtime.ActiveSceneName},{v.GameObject.Name},{m.Kmh:0.000},{m.Gear},{m.Rpm:0},{m.Position.X:R},{m.Position.Y:R},{m.Position.Z:R},{q.X:R},{q.Y:R},{q.Z:R},{q.W:R}"));
    }
}
