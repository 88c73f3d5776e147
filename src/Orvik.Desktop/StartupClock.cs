// Marks of how far the program's start has come (runtime up, window open, host ready, scene built, first frame shown),
// kept as timestamps so that marking costs nothing; --exit-after-first-frame prints them as milliseconds since the
// process began, the moment the operating system started it, before the runtime loaded.
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Orvik.Desktop;

public static class StartupClock
{
    static readonly List<(string Name, long Timestamp)> Marks = new();

    /// <summary>Notes that the start has reached this point now (the first of a name counts).</summary>
    public static void Mark(string name)
    {
        long now = Stopwatch.GetTimestamp();
        lock (Marks)
        {
            foreach (var m in Marks)
                if (m.Name == name) return;
            Marks.Add((name, now));
        }
    }

    /// <summary>Milliseconds from the process's start to each mark, in the order they were reached.</summary>
    public static List<(string Name, double Ms)> SinceProcessStart()
    {
        // The process's start is on the wall clock, the marks on the monotonic one: both are read together once.
        DateTime started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        DateTime nowUtc = DateTime.UtcNow;
        long nowTs = Stopwatch.GetTimestamp();
        double sinceStart = (nowUtc - started).TotalMilliseconds;
        var result = new List<(string, double)>();
        lock (Marks)
        {
            foreach (var (name, ts) in Marks)
                result.Add((name, sinceStart - Stopwatch.GetElapsedTime(ts, nowTs).TotalMilliseconds));
        }
        return result;
    }

    /// <summary>One line: "startup: main=61.2 window=240.0 ... (ms since the process started)".</summary>
    public static string Report()
    {
        var sb = new StringBuilder("startup:");
        foreach (var (name, ms) in SinceProcessStart())
            sb.Append(CultureInfo.InvariantCulture, $" {name}={ms:0.0}");
        sb.Append(CultureInfo.InvariantCulture,
            $" (ms since the process started; {System.Runtime.JitInfo.GetCompiledMethodCount()} methods compiled in {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:0} ms)");
        return sb.ToString();
    }
}
