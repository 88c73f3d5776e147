// Benchmarks. `--quick [filter]` runs every quick figure (one line each, "name: value unit");
// anything else goes to BenchmarkDotNet for the full, careful measurements. `--threads N` anywhere sets how many
// threads the game's per-step work uses (default: one per core; 1 runs it all on the bench's thread).
// `--alloc-trace` anywhere runs the rest traced and prints every allocation in the timed steps with its stack.
using System.Reflection;
using BenchmarkDotNet.Running;

namespace Orvik.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == ShellBench.ChildArgument) return ShellBench.Child();
        if (Array.IndexOf(args, AllocationTrace.Switch) is int trace and >= 0)
            return AllocationTrace.Run(args.Where((_, i) => i != trace).ToArray());
        int t = Array.IndexOf(args, "--threads");
        if (t >= 0)
        {
            if (t + 1 >= args.Length || !int.TryParse(args[t + 1], out int threads) || threads < 1)
            {
                Console.Error.WriteLine("--threads needs a whole number of threads, 1 or more");
                return 2;
            }
            Quick.Threads = Math.Min(threads, Environment.ProcessorCount);
            args = args.Take(t).Concat(args.Skip(t + 2)).ToArray();
        }
        // Every runtime the benches make shares its per-step work over this many threads, the bench's own among
        // them; their helpers come from the pool, kept ready.
        Platform.Runtime.DefaultThreads = Quick.Threads;
        ThreadPool.GetMinThreads(out int minWorkers, out int io);
        ThreadPool.SetMinThreads(Math.Max(minWorkers, Quick.Threads), io);
        if (args.Length > 0 && args[0] == "--quick")
            return Quick.Run(args.Length > 1 ? args[1] : null);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}

/// <summary>
/// Finds every class with <c>public static void Quick(Action&lt;string, double, string&gt; report)</c>
/// and runs it; a filter keeps the classes or figures whose name contains it. Each source declares
/// <c>public const string FigurePrefix</c> so that a filter skips the sources whose figures cannot match; under a
/// filter, a source that declares none runs only when its class name matches (it says so on the error stream).
/// </summary>
public static class Quick
{
    /// <summary>How many threads the work may use, from `--threads` (every core by default).</summary>
    public static int Threads { get; set; } = Environment.ProcessorCount;

    /// <summary>The filter of this run, if any: a source with several sizes may skip those none of whose figures match.</summary>
    public static string? Filter { get; private set; }

    /// <summary>Whether a figure with this name prefix can be reported under the filter.</summary>
    public static bool Wanted(string figurePrefix)
        => Filter is null || figurePrefix.Contains(Filter, StringComparison.OrdinalIgnoreCase)
            || Filter.StartsWith(figurePrefix, StringComparison.OrdinalIgnoreCase);

    public static int Run(string? filter)
    {
        Filter = filter;
        var sources = typeof(Program).Assembly.GetTypes()
            .Select(t => (type: t, method: t.GetMethod("Quick", BindingFlags.Public | BindingFlags.Static, new[] { typeof(Action<string, double, string>) })))
            .Where(x => x.method is not null)
            .OrderBy(x => x.type.Name)
            .ToList();
        int failures = 0;
        foreach (var (type, method) in sources)
        {
            bool classMatches = filter is null || type.Name.Contains(filter, StringComparison.OrdinalIgnoreCase);
            void Report(string name, double value, string unit)
            {
                if (classMatches || name.Contains(filter!, StringComparison.OrdinalIgnoreCase))
                    Console.WriteLine($"{name}: {Format(value)} {unit}".TrimEnd());
            }
            // Sources name the prefix of their figures, so a filter runs only the sources that can match it.
            if (!classMatches && !PrefixMatches(type, filter!)) continue;
            try
            {
                method!.Invoke(null, new object[] { (Action<string, double, string>)Report });
            }
            catch (TargetInvocationException e)
            {
                Console.Error.WriteLine($"{type.Name}: {e.InnerException?.Message ?? e.Message}");
                failures++;
            }
        }
        return failures == 0 ? 0 : 1;
    }

    static bool PrefixMatches(Type type, string filter)
    {
        if (type.GetField("FigurePrefix", BindingFlags.Public | BindingFlags.Static)?.GetValue(null) is not string prefix)
        {
            Console.Error.WriteLine($"{type.Name} declares no FigurePrefix: skipped under the filter \"{filter}\"");
            return false;
        }
        return prefix.Contains(filter, StringComparison.OrdinalIgnoreCase) || filter.StartsWith(prefix, StringComparison.OrdinalIgnoreCase);
    }

    // A single allocation spread over many thousand steps still reads as more than 0.
    static string Format(double v) => v != 0 && Math.Abs(v) < 0.001 ? v.ToString("G3")
        : Math.Abs(v) >= 100 || v == Math.Floor(v) ? v.ToString("0") : v.ToString("0.###");
}
