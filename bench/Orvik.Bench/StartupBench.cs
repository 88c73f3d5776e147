// How soon the game is on the screen: the desktop program, built in Release from src/Orvik.Desktop, started as a child
// process under the virtual display with --exit-after-first-frame, three runs, the median.
// startup.first_frame_ms is the program's own count from its process's start to its first frame shown (the intro
// movie's black backdrop, the menu under it); the other startup.*_ms figures are when each part of the start was
// done, on the same count: runtime up to Main, window open, host ready, scene built, first frame's 3D world and UI
// drawn, the second frame shown (the first in which the world under the intro is drawn), the movie's first picture.
// startup.dotnet_run_first_frame_ms is the same through `dotnet run`, timed from here, so the SDK's own start and
// its up-to-date check count as a player who types the README's command waits for them.
using System.Diagnostics;
using System.Globalization;
using Orvik.Desktop;

namespace Orvik.Bench;

public static class StartupBench
{
    public const string FigurePrefix = "startup.";
    const int Runs = 3;
    const string Project = "src/Orvik.Desktop";

    public static void Quick(Action<string, double, string> report)
    {
        if (!VirtualDisplay.Ensure(out string why))
        {
            Console.Error.WriteLine($"startup: no figures ({why})");
            return;
        }
        string? root = RepositoryRoot();
        if (root is null)
        {
            Console.Error.WriteLine("startup: no figures (the repository, with Orvik.slnx, is not above the bench's folder)");
            return;
        }
        // The program as the README's command builds it; an up-to-date build only checks.
        if (!RunQuiet("dotnet", ["build", Project, "-c", "Release", "-nologo", "-v", "q"], root, out string buildOutput))
        {
            Console.Error.WriteLine($"startup: no figures (the Release build failed): {buildOutput.Trim()}");
            return;
        }
        string program = Path.Combine(root, Project, "bin", "Release", "net10.0", OperatingSystem.IsWindows() ? "Orvik.Desktop.exe" : "Orvik.Desktop");

        var parts = new Dictionary<string, List<double>>();
        for (int i = 0; i < Runs; i++)
        {
            var marks = StartOnce(program, [], root, out _);
            if (marks is null) return;
            foreach (var (name, ms) in marks)
            {
                if (!parts.TryGetValue(name, out var list)) parts[name] = list = new List<double>();
                list.Add(ms);
            }
        }
        if (parts.TryGetValue("first_frame", out var first)) report("startup.first_frame_ms", Median(first), "ms");
        foreach (var name in new[] { "main", "window", "host", "scene", "world_drawn", "ui_drawn", "second_frame", "movie_picture" })
            if (parts.TryGetValue(name, out var v)) report($"startup.{name}_ms", Median(v), "ms");

        var viaRun = new List<double>();
        for (int i = 0; i < Runs; i++)
        {
            if (StartOnce("dotnet", ["run", "--project", Project, "-c", "Release", "--", Desktop.Program.ExitAfterFirstFrame], root, out double wall) is null) return;
            viaRun.Add(wall);
        }
        report("startup.dotnet_run_first_frame_ms", Median(viaRun), "ms");
    }

    /// <summary>One start: the marks the program printed, and the time from here until it printed them.</summary>
    static List<(string Name, double Ms)>? StartOnce(string file, string[] args, string root, out double wallMs)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = root };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (args.Length == 0) psi.ArgumentList.Add(Desktop.Program.ExitAfterFirstFrame);
        long t0 = Stopwatch.GetTimestamp();
        using var child = Process.Start(psi)!;
        var errors = child.StandardError.ReadToEndAsync();
        List<(string, double)>? marks = null;
        wallMs = 0;
        while (child.StandardOutput.ReadLine() is { } line)
        {
            if (!line.StartsWith("startup:", StringComparison.Ordinal)) continue;
            wallMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            marks = Parse(line);
        }
        child.WaitForExit();
        if (child.ExitCode != 0 || marks is null)
        {
            Console.Error.WriteLine($"startup: a run of {file} failed (exit {child.ExitCode}): {errors.Result.Trim()}");
            return null;
        }
        return marks;
    }

    /// <summary>"startup: main=61.2 window=240.0 (...)" to its named figures.</summary>
    public static List<(string Name, double Ms)> Parse(string line)
    {
        var result = new List<(string, double)>();
        foreach (var word in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = word.IndexOf('=');
            if (eq <= 0) continue;
            if (double.TryParse(word.AsSpan(eq + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out double v))
                result.Add((word[..eq], v));
        }
        return result;
    }

    static bool RunQuiet(string file, string[] args, string root, out string output)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = root };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        output += err.Result;
        return p.ExitCode == 0;
    }

    static string? RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Orvik.slnx"))) return dir.FullName;
        return null;
    }

    static double Median(List<double> v)
    {
        v.Sort();
        return v[v.Count / 2];
    }
}
