// How the stepping benches time their steps so that two runs of one build agree. The runtime compiles hot code a
// second time, better, on a thread of its own: with a few thousand methods that goes on for seconds on a loaded
// machine, and steps timed meanwhile ran up to three times slower and saw the compiler's own allocations (boxed
// statics, type objects). So a run first steps until the compiler has been quiet for a while, then times several
// windows of fixed length and gives the best of them, wall and CPU time, with every byte any thread allocated
// over all of them. Best, not median: on this shared machine another program's work only ever adds time, and over
// five runs under load the best window varied about half as much as the median one.
using System.Diagnostics;
using System.Diagnostics.Tracing;
using System.Runtime;

namespace Orvik.Bench;

static class SteadyTiming
{
    /// <summary>How long the compiler must have compiled nothing before the steps count as warm.</summary>
    const double QuietSeconds = 1.0;

    /// <summary>What a warm-up took, and whether the compiler fell quiet within its time.</summary>
    public readonly record struct Warm(int Steps, double Seconds, bool Quiet);

    /// <summary>The figures of the timed windows: the fastest and the least CPU time, bytes and compilations over all.</summary>
    public readonly record struct Timed(int Windows, int StepsPerWindow, double StepsPerSecond, double CpuUsPerStep,
        double SlowestToFastest, long AllocatedBytes, long Compiled)
    {
        public long[] BytesByWindow { get; init; } = Array.Empty<long>();
        public long[] CompiledByWindow { get; init; } = Array.Empty<long>();
        public int Steps => Windows * StepsPerWindow;
        public double AllocatedBytesPerStep => (double)AllocatedBytes / Steps;
    }

    /// <summary>
    /// Steps at least <c>minSteps</c>, then on until the compiler has compiled nothing for a second of stepping, or
    /// until <c>maxSeconds</c> have gone.
    /// </summary>
    public static Warm WarmUp(Action<int> steps, int minSteps, double maxSeconds)
    {
        long start = Stopwatch.GetTimestamp();
        int done = 0, chunk = 1;
        long compiled = JitInfo.GetCompiledMethodCount();
        long quietSince = start;
        while (true)
        {
            long t = Stopwatch.GetTimestamp();
            steps(chunk);
            done += chunk;
            long now = Stopwatch.GetTimestamp();
            // Chunks of about a tenth of a second, so the watch costs nothing and misses no quiet second.
            double chunkSeconds = Stopwatch.GetElapsedTime(t, now).TotalSeconds;
            chunk = Math.Clamp((int)(chunk * 0.1 / Math.Max(chunkSeconds, 1e-4)), 1, Math.Max(1, chunk * 4));
            long c = JitInfo.GetCompiledMethodCount();
            if (c != compiled) { compiled = c; quietSince = now; }
            double quiet = Stopwatch.GetElapsedTime(quietSince, now).TotalSeconds;
            double total = Stopwatch.GetElapsedTime(start, now).TotalSeconds;
            if (done >= minSteps && quiet >= QuietSeconds) return new Warm(done, total, true);
            if (done >= minSteps && total >= maxSeconds) return new Warm(done, total, false);
        }
    }

    /// <summary>
    /// Waits, stepping nothing, until the compiler has compiled nothing for a second (or <c>maxSeconds</c> have
    /// gone): building a second fleet runs the loading code again, and its tier-up follows in the background.
    /// </summary>
    public static bool AwaitQuietCompiler(double maxSeconds)
    {
        long start = Stopwatch.GetTimestamp();
        long compiled = JitInfo.GetCompiledMethodCount();
        long quietSince = start;
        while (true)
        {
            Thread.Sleep(50);
            long now = Stopwatch.GetTimestamp();
            long c = JitInfo.GetCompiledMethodCount();
            if (c != compiled) { compiled = c; quietSince = now; }
            if (Stopwatch.GetElapsedTime(quietSince, now).TotalSeconds >= QuietSeconds) return true;
            if (Stopwatch.GetElapsedTime(start, now).TotalSeconds >= maxSeconds) return false;
        }
    }

    /// <summary>
    /// Times <c>windows</c> windows of <c>stepsPerWindow</c> steps: steps per second of the fastest, CPU time per
    /// step of the one that took least. The CPU time is the whole process's, every thread of it, so on more than
    /// one thread it counts what the helpers spend watching for work too.
    /// </summary>
    public static Timed Windows(Action<int> steps, int windows, int stepsPerWindow)
    {
        var rates = new double[windows];
        var cpu = new double[windows];
        var bytes = new long[windows];
        var compiled = new long[windows];
        // Leftovers of earlier runs in this process are collected now, not in the middle of a window. Each full
        // collection queues the runtime's own after-collection work (pool trimming, which allocates) on the
        // finalizer thread: waited for too, or it runs in the first window.
        for (int i = 0; i < 2; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        TimedSteps.Log.Start();
        for (int w = 0; w < windows; w++)
        {
            long compiled0 = JitInfo.GetCompiledMethodCount();
            long bytes0 = GC.GetTotalAllocatedBytes(precise: true);
            var cpu0 = Environment.CpuUsage.TotalTime;
            long t0 = Stopwatch.GetTimestamp();
            steps(stepsPerWindow);
            double seconds = Stopwatch.GetElapsedTime(t0).TotalSeconds;
            var cpuSeconds = (Environment.CpuUsage.TotalTime - cpu0).TotalSeconds;
            bytes[w] = GC.GetTotalAllocatedBytes(precise: true) - bytes0;
            compiled[w] = JitInfo.GetCompiledMethodCount() - compiled0;
            rates[w] = stepsPerWindow / seconds;
            cpu[w] = cpuSeconds * 1e6 / stepsPerWindow;
        }
        TimedSteps.Log.End();
        var t = new Timed(windows, stepsPerWindow, 0, 0, 0, bytes.Sum(), compiled.Sum())
        {
            BytesByWindow = bytes,
            CompiledByWindow = compiled,
        };
        Array.Sort(rates);
        Array.Sort(cpu);
        return t with
        {
            StepsPerSecond = rates[^1],
            CpuUsPerStep = cpu[0],
            SlowestToFastest = rates[^1] / rates[0],
        };
    }

    /// <summary>
    /// The zero check: a single allocation by any thread in the timed steps fails the run, named with its fleet and
    /// how many methods the compiler compiled meanwhile (the runtime's own tier-up allocates a little too).
    /// </summary>
    public static string? AllocationFault(string what, Timed t)
    {
        if (t.AllocatedBytes == 0) return null;
        var windows = new System.Text.StringBuilder();
        for (int w = 0; w < t.Windows; w++)
        {
            if (t.BytesByWindow[w] == 0) continue;
            if (windows.Length > 0) windows.Append(", ");
            windows.Append($"{t.BytesByWindow[w]} B in window {w + 1} ({t.CompiledByWindow[w]} methods compiled)");
        }
        return $"{what} allocated {t.AllocatedBytes} B in its {t.Steps} timed steps, every thread counted: {windows}";
    }
}


/// <summary>
/// Marks where the timed steps begin and end in a runtime trace, so that an allocation the zero check reports can be
/// found with its stack (`--alloc-trace`, AllocationTrace). Costs nothing when no trace listens.
/// </summary>
[EventSource(Name = SourceName)]
sealed class TimedSteps : EventSource
{
    public const string SourceName = "Orvik-Bench";
    public static readonly TimedSteps Log = new();

    [Event(1)] public void Start() => WriteEvent(1);
    [Event(2)] public void End() => WriteEvent(2);
}
