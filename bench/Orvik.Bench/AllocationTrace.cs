// `--alloc-trace`: names the allocations the zero check counts. The bench runs again as a child with the runtime's
// allocation events and their stacks written to a trace file (they must be on from the process's start, or the
// runtime's fast allocation path reports nothing), then every allocation between the marks of the timed steps is
// printed with its type, size, thread and stack, the same ones grouped.
using System.Diagnostics;
using System.Text;
using Microsoft.Diagnostics.Tracing;
using Microsoft.Diagnostics.Tracing.Etlx;

namespace Orvik.Bench;

static class AllocationTrace
{
    public const string Switch = "--alloc-trace";

    // The runtime's GC (1), loader (8), JIT (0x10), type (0x80000), sampled-allocation (0x200000), type-name
    // (0x1000000) and stack (0x40000000) keywords at verbose level, and the bench's own marks.
    const string Providers = "Microsoft-Windows-DotNETRuntime:0x41280019:5," + TimedSteps.SourceName;

    /// <summary>Runs the bench with these arguments as a traced child, then prints what it allocated while timed.</summary>
    public static int Run(string[] args)
    {
        string trace = Path.Combine(Path.GetTempPath(), $"orvik-bench-{Environment.ProcessId}.nettrace");
        var start = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
        // Started through the dotnet host, the child needs the bench's own file first.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") start.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DOTNET_EnableEventPipe"] = "1";
        start.Environment["DOTNET_EventPipeOutputPath"] = trace;
        start.Environment["DOTNET_EventPipeOutputStreaming"] = "1";
        start.Environment["DOTNET_EventPipeConfig"] = Providers;
        int code;
        using (var child = Process.Start(start) ?? throw new InvalidOperationException($"could not start {start.FileName}"))
        {
            child.WaitForExit();
            code = child.ExitCode;
        }
        if (!File.Exists(trace))
        {
            Console.Error.WriteLine($"{Switch}: the run wrote no trace ({trace})");
            return code == 0 ? 1 : code;
        }
        try
        {
            Print(trace, Console.Out);
        }
        finally
        {
            File.Delete(trace);
            File.Delete(Path.ChangeExtension(trace, ".etlx"));
        }
        return code;
    }

    static void Print(string trace, TextWriter output)
    {
        using var log = new TraceLog(TraceLog.CreateFromEventPipeDataFile(trace));
        var source = log.Events.GetSource();
        var typeNames = new Dictionary<ulong, string>();
        var found = new Dictionary<string, (string Type, long Bytes, int Count)>();
        int parts = 0;
        bool timed = false;
        source.Clr.TypeBulkType += d =>
        {
            for (int i = 0; i < d.Count; i++) typeNames[d.Values(i).TypeID] = d.Values(i).TypeName;
        };
        source.Dynamic.All += e =>
        {
            if (e.ProviderName != TimedSteps.SourceName) return;
            if (e.EventName.EndsWith(nameof(TimedSteps.Start))) { timed = true; parts++; }
            else if (e.EventName.EndsWith(nameof(TimedSteps.End))) timed = false;
        };
        source.Clr.GCSampledObjectAllocation += d =>
        {
            if (!timed) return;
            string type = typeNames.TryGetValue(d.TypeID, out var name) && name.Length > 0 ? name : $"type 0x{d.TypeID:x}";
            var stack = new StringBuilder();
            int depth = 0;
            for (var frame = d.CallStack(); frame is not null && depth < 16; frame = frame.Caller, depth++)
            {
                string method = frame.CodeAddress.FullMethodName;
                stack.Append("      at ").Append(string.IsNullOrEmpty(method) ? $"0x{frame.CodeAddress.Address:x}" : method).Append('\n');
            }
            if (depth == 0) stack.Append("      (no managed stack: the runtime's own work on this thread)\n");
            string key = $"{type} on thread {d.ThreadID}\n{stack}";
            var had = found.GetValueOrDefault(key, (Type: type, Bytes: 0L, Count: 0));
            found[key] = (type, had.Bytes + d.TotalSizeForTypeSample, had.Count + d.ObjectCountForTypeSample);
        };
        source.Process();
        output.WriteLine($"{Switch}: {found.Values.Sum(f => f.Count)} allocations seen in {parts} timed parts");
        foreach (var (key, f) in found.OrderByDescending(kv => kv.Value.Bytes))
            output.Write($"  {f.Bytes} B in {f.Count}: {key}");
    }
}
