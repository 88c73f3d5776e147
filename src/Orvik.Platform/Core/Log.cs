// The game's log: every message is kept with its level so that tests and tools can read back exact texts.
namespace Orvik.Platform;

public enum LogLevel { Information, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, string? Context);

public sealed class Log
{
    readonly List<LogEntry> _entries = new();

    /// <summary>Called for every message as it is written (the desktop program prints them).</summary>
    public event Action<LogEntry>? Written;

    /// <summary>Messages kept for reading back; the oldest are dropped past this count.</summary>
    public int Capacity { get; set; } = 10_000;

    public IReadOnlyList<LogEntry> Entries => _entries;

    public void Info(string message, object? context = null) => Write(LogLevel.Information, message, context);
    public void Warning(string message, object? context = null) => Write(LogLevel.Warning, message, context);
    public void Error(string message, object? context = null) => Write(LogLevel.Error, message, context);

    // Messages of work running across threads are held on each thread, marked with their item, and written after
    // the work in item order: the log reads the same on any number of threads.
    [ThreadStatic] static List<(int Item, Log Log, LogEntry Entry)>? t_held;
    [ThreadStatic] static int t_heldItem;

    internal static void Hold(List<(int Item, Log Log, LogEntry Entry)>? into, int item)
    {
        t_held = into;
        t_heldItem = item;
    }

    public void Write(LogLevel level, string message, object? context = null)
    {
        var entry = new LogEntry(level, message, context?.ToString());
        if (t_held is { } held)
        {
            held.Add((t_heldItem, this, entry));
            return;
        }
        Add(entry);
    }

    /// <summary>Writes messages held while work ran across threads.</summary>
    internal static void WriteHeld(List<(int Item, Log Log, LogEntry Entry)> held)
    {
        foreach (var h in held) h.Log.Add(h.Entry);
    }

    void Add(LogEntry entry)
    {
        if (_entries.Count >= Capacity) _entries.RemoveRange(0, _entries.Count - Capacity + 1);
        _entries.Add(entry);
        Written?.Invoke(entry);
    }

    public bool Contains(LogLevel level, string message)
    {
        foreach (var e in _entries)
            if (e.Level == level && e.Message == message) return true;
        return false;
    }

    public int Count(LogLevel level)
    {
        int n = 0;
        foreach (var e in _entries) if (e.Level == level) n++;
        return n;
    }

    public void Clear() => _entries.Clear();

    /// <summary>Writes each warning and error to standard error as it comes (the desktop program's console).</summary>
    public void EchoProblemsToStandardError() => Written += static e =>
    {
        if (e.Level != LogLevel.Information) Console.Error.WriteLine($"{e.Level}: {e.Message}");
    };

    /// <summary>Writes each message to the console as it comes, prefixed by its level.</summary>
    public void EchoToConsole() => Written += e =>
    {
        var w = e.Level == LogLevel.Information ? Console.Out : Console.Error;
        w.WriteLine($"[{e.Level}] {e.Message}");
    };
}
