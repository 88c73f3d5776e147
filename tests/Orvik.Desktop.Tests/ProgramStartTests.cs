// The program itself, started as a player starts it, with --exit-after-first-frame: it opens its window on the menu
// (its assets, glyphs and intro loaded ahead as it does), shows a first frame and ends, saying when each part of its
// start was done, in the order the start goes.
using System.Diagnostics;
using System.Globalization;

namespace Orvik.Desktop.Tests;

public class ProgramStartTests
{
    [SkippableFact]
    public void The_program_shows_its_first_frame_and_says_when_each_part_of_its_start_was_done()
    {
        Skip.IfNot(VirtualDisplay.Ensure(out string why), why);
        string program = Path.Combine(AppContext.BaseDirectory, "Orvik.Desktop.dll");
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        psi.ArgumentList.Add(program);
        psi.ArgumentList.Add(Program.ExitAfterFirstFrame);
        using var child = Process.Start(psi)!;
        var errors = child.StandardError.ReadToEndAsync();
        string output = child.StandardOutput.ReadToEnd();
        Assert.True(child.WaitForExit(60_000), "the program did not end after its first frame");
        Assert.True(child.ExitCode == 0, $"exit {child.ExitCode}: {errors.Result}");
        Assert.DoesNotContain("Error:", errors.Result);

        string line = output.Split('\n').Single(l => l.StartsWith("startup:", StringComparison.Ordinal));
        var marks = line.Split(' ').Select(w => w.Split('=')).Where(p => p.Length == 2)
            .ToDictionary(p => p[0], p => double.Parse(p[1], CultureInfo.InvariantCulture));
        string[] order = ["main", "window", "host", "scene", "world_drawn", "ui_drawn", "first_frame"];
        for (int i = 0; i < order.Length; i++)
        {
            Assert.True(marks.ContainsKey(order[i]), $"no {order[i]} in \"{line}\"");
            Assert.True(marks[order[i]] > 0, $"{order[i]} at {marks[order[i]]} ms");
            if (i > 0) Assert.True(marks[order[i]] >= marks[order[i - 1]], $"{order[i]} before {order[i - 1]} in \"{line}\"");
        }
    }
}
