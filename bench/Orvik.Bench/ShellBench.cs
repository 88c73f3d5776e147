// Start-up figures of the game shell, each from a fresh process so that the .NET start, the JIT and the window are
// counted as a player waits for them: shell.menu_first_frame_ms, from the process's start to the first drawn frame
// of the menu with the intro movie skipped, and shell.scene_load_ms, from Start on the menu to the first drawn
// frame of Scene1. Three runs each, the median reported (a virtual display is started when none is set).
using System.Diagnostics;
using Orvik.Desktop;
using Orvik.Game;
using Orvik.Platform;
using Orvik.Platform.Video;

namespace Orvik.Bench;

public static class ShellBench
{
    public const string FigurePrefix = "shell.";
    public const string ChildArgument = "--shell-start-child";
    const int Runs = 3;

    public static void Quick(Action<string, double, string> report)
    {
        if (!VirtualDisplay.Ensure(out string why))
        {
            Console.Error.WriteLine($"shell: no figures ({why})");
            return;
        }
        var menu = new List<double>();
        var load = new List<double>();
        for (int i = 0; i < Runs; i++)
        {
            var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(ChildArgument);
            using var child = Process.Start(psi)!;
            var errors = child.StandardError.ReadToEndAsync();
            string output = child.StandardOutput.ReadToEnd();
            child.WaitForExit();
            if (child.ExitCode != 0) Console.Error.WriteLine($"shell: a start-up run failed ({child.ExitCode}): {errors.Result.Trim()}");
            foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                var parts = line.Split('=');
                if (parts.Length != 2 || !double.TryParse(parts[1], System.Globalization.CultureInfo.InvariantCulture, out double v)) continue;
                if (parts[0] == "menu") menu.Add(v);
                else if (parts[0] == "load") load.Add(v);
            }
        }
        if (menu.Count > 0) report("shell.menu_first_frame_ms", Median(menu), "ms");
        if (load.Count > 0) report("shell.scene_load_ms", Median(load), "ms");
    }

    static double Median(List<double> v)
    {
        v.Sort();
        return v[v.Count / 2];
    }

    /// <summary>The child: opens the game's window on the menu as the program does, then presses Start.</summary>
    public static int Child()
    {
        var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        var runtime = new Runtime();
        MoviePlayer.For(runtime).Decoder = null; // the intro movie left out (as without ffmpeg): the menu comes at once
        _ = Platform.Scenes.ScenePreload.Start(runtime.Assets, Desktop.Program.FirstScene); // as the program does
        using var host = new GameHost(new HostOptions { VSync = false, Audio = false, PollInput = false, Title = "Orvik bench" }, runtime);
        bool drawn = false;
        host.RenderSystem.BeforePresent += _ => drawn = true;
        host.Load(Desktop.Program.FirstScene);
        while (!drawn) host.Frame(1f / 60f);
        double menuMs = (DateTime.UtcNow - started).TotalMilliseconds;
        Console.WriteLine(FormattableString.Invariant($"menu={menuMs:0.0}"));

        for (int i = 0; i < 30; i++) host.Frame(1f / 60f);
        long t0 = Stopwatch.GetTimestamp();
        runtime.ActiveScene.FindObjectOfType<FrmAnaMenu>()!.StartGame();
        while (runtime.ActiveSceneName != FrmAnaMenu.DrivingScene) host.Frame(1f / 60f);
        drawn = false;
        while (!drawn) host.Frame(1f / 60f);
        Console.WriteLine(FormattableString.Invariant($"load={Stopwatch.GetElapsedTime(t0).TotalMilliseconds:0.0}"));
        return 0;
    }
}
