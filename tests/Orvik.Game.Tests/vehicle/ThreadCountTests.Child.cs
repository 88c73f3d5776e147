// The pile-up run again in two fresh processes (this test assembly started with "pile-up THREADS"): hash seeds,
// first uses and everything else a process starts with anew must not reach the result, or a drive recorded in the
// game would replay differently in another run of it.
using System.Diagnostics;
using System.Security.Cryptography;

namespace Orvik.Game.Tests;

public partial class ThreadCountTests
{
    const string ChildArgument = "pile-up";

    /// <summary>The run as lines to compare: one per step with a digest of every pose's bits, then the calls' digest.</summary>
    static List<string> Digest(Run run)
    {
        var lines = new List<string>();
        var bytes = new List<byte>();
        for (int s = 0; s < run.Poses.Count; s++)
        {
            bytes.Clear();
            foreach (var (p, r) in run.Poses[s])
                foreach (float f in new[] { p.X, p.Y, p.Z, r.X, r.Y, r.Z, r.W })
                    bytes.AddRange(BitConverter.GetBytes(f));
            lines.Add($"step {s + 1} {Convert.ToHexString(SHA256.HashData(bytes.ToArray()))[..16]}");
        }
        lines.Add($"calls {run.Calls.Count} {Convert.ToHexString(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(string.Join("\n", run.Calls))))[..16]}");
        for (int s = 0; s < run.Frames.Count; s++) lines.Add($"frame {s + 1} {run.Frames[s]}");
        lines.Add($"log {run.Log.Count} {Convert.ToHexString(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(string.Join("\n", run.Log))))[..16]}");
        return lines;
    }

    /// <summary>The test assembly run as a program: "pile-up THREADS" prints the digest of the run.</summary>
    public static int Main(string[] args)
    {
        if (args.Length != 2 || args[0] != ChildArgument || !int.TryParse(args[1], out int threads) || threads < 1)
        {
            Console.Error.WriteLine($"usage: {ChildArgument} THREADS");
            return 2;
        }
        foreach (var line in Digest(Drive(threads))) Console.WriteLine(line);
        return 0;
    }

    static Task<List<string>> RunChild(int threads) => Task.Run(() =>
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            WorkingDirectory = Environment.CurrentDirectory,
        };
        psi.ArgumentList.Add(typeof(ThreadCountTests).Assembly.Location);
        psi.ArgumentList.Add(ChildArgument);
        psi.ArgumentList.Add(threads.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using var child = Process.Start(psi)!;
        var errors = child.StandardError.ReadToEndAsync();
        string output = child.StandardOutput.ReadToEnd();
        Assert.True(child.WaitForExit(180_000), $"the pile-up on {threads} threads did not end in another process");
        Assert.True(child.ExitCode == 0, $"the pile-up on {threads} threads in another process: exit {child.ExitCode}: {errors.Result}");
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
    });

    [Fact]
    public async Task The_pile_up_comes_out_the_same_in_two_other_processes_as_in_this_one()
    {
        var children = new[] { RunChild(1), RunChild(Environment.ProcessorCount) };
        var here = Digest(Drive(1));
        var runs = new[] { ("another process, one thread", await children[0]), ("another process, every core", await children[1]) };
        foreach (var (name, lines) in runs)
        {
            Assert.Equal(here.Count, lines.Count);
            for (int i = 0; i < here.Count; i++)
                Assert.True(here[i] == lines[i], $"{name}: \"{lines[i]}\", here \"{here[i]}\" (the first line that differs)");
        }
    }
}
