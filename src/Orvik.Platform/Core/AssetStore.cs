// The game's resources under assets/: loaded by path relative to that folder, once, and shared.
// Loads may run on several threads at once (independent files load in parallel, ahead of need): each asset is still
// made exactly once, by whichever thread asks first while the others wait for it, so what is loaded never depends
// on the timing. What a load ahead of need has to say goes to the log only when the asset is first taken, in the
// order a one-by-one load would have said it.
using System.Collections.Concurrent;
using System.Text.Json;

namespace Orvik.Platform;

public sealed class AssetException : Exception
{
    public string AssetPath { get; }
    public AssetException(string path, string message, Exception? inner = null)
        : base($"{path}: {message}", inner) => AssetPath = path;
}

public sealed class AssetStore
{
    static readonly ConcurrentDictionary<Type, Func<AssetStore, string, object>> Loaders = new();
    readonly ConcurrentDictionary<Type, ConcurrentDictionary<string, Entry>> _cache = new();

    /// <summary>On a thread loading ahead of need: the messages of its load, held back (null elsewhere).</summary>
    [ThreadStatic] static List<LogEntry>? t_held;

    /// <summary>One asset: made once, on first demand; a failure is not kept (the next load tries the file again).</summary>
    sealed class Entry
    {
        public readonly Lazy<object> Made;
        public List<LogEntry>? Held;
        public Entry(Func<Entry, object> make) => Made = new Lazy<object>(() => make(this), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>The assets folder (absolute).</summary>
    public string Root { get; }

    /// <summary>Where loaders say what they replaced with a stand-in (the runtime that uses the store sets it).</summary>
    public Log? Log { get; set; }

    public AssetStore(string? root = null) => Root = Path.GetFullPath(root ?? FindDefaultRoot());

    /// <summary>Teaches every store how to make a kind of asset from a path under the root.</summary>
    public static void RegisterLoader<T>(Func<AssetStore, string, T> loader) where T : class
        => Loaders[typeof(T)] = (store, path) => loader(store, path);

    public static bool CanLoad(Type type) => Loaders.ContainsKey(type);

    /// <summary>The asset at this path (relative to assets/, with '/'), loaded on first use.</summary>
    public T Load<T>(string path) where T : class => (T)Load(typeof(T), path);

    public object Load(Type type, string path)
    {
        string key = Normalize(path);
        if (!Of(type).TryGetValue(key, out var entry))
        {
            if (!Loaders.TryGetValue(type, out var loader))
                throw new AssetException(path, $"no loader for assets of type {type.Name}.");
            entry = Of(type).GetOrAdd(key, _ => new Entry(e => Make(e, loader, path, key)));
        }
        object made;
        try
        {
            made = entry.Made.Value;
        }
        catch
        {
            Of(type).TryRemove(new KeyValuePair<string, Entry>(key, entry));
            throw;
        }
        TakeHeld(entry);
        return made;
    }

    // Keyed by type, then path: lookups allocate nothing, and the dictionaries hold references only, whose code the
    // runtime ships compiled.
    ConcurrentDictionary<string, Entry> Of(Type type) => _cache.GetOrAdd(type, static _ => new ConcurrentDictionary<string, Entry>(StringComparer.Ordinal));

    object Make(Entry entry, Func<AssetStore, string, object> loader, string path, string key)
    {
        var outer = t_held;
        // Ahead of need, this asset's messages are its own, kept with it before anyone can take it.
        var mine = outer is null ? null : new List<LogEntry>();
        t_held = mine;
        try
        {
            if (!File.Exists(FullPath(key)) && !Directory.Exists(FullPath(key)))
                throw new AssetException(path, $"file not found under {Root}.");
            object made;
            try
            {
                made = loader(this, key);
            }
            catch (AssetException) { throw; }
            catch (Exception e)
            {
                throw new AssetException(path, e.Message, e);
            }
            if (mine is { Count: > 0 }) entry.Held = mine;
            return made;
        }
        finally
        {
            t_held = outer;
        }
    }

    /// <summary>
    /// Loads these assets on worker threads now, each as <see cref="Load"/> would, so that a later Load finds them
    /// made. Their order, and which finish first, change nothing of what is loaded. A failure is dropped here: the
    /// Load that wants the asset meets it itself, with its message in its place. The task ends when all are done.
    /// </summary>
    public Task Preload(IEnumerable<(Type Type, string Path)> assets, int threads = int.MaxValue)
    {
        var list = new List<(Type Type, string Path)>();
        foreach (var a in assets)
            if (CanLoad(a.Type)) list.Add(a);
        int workers = Math.Clamp(threads, 1, Math.Max(1, list.Count));
        var tasks = new Task[workers];
        int next = -1;
        for (int w = 0; w < workers; w++)
            tasks[w] = Task.Run(() =>
            {
                for (int i = Interlocked.Increment(ref next); i < list.Count; i = Interlocked.Increment(ref next))
                    LoadAhead(list[i].Type, list[i].Path);
            });
        return Task.WhenAll(tasks);
    }

    void LoadAhead(Type type, string path)
    {
        string key;
        try
        {
            key = Normalize(path);
        }
        catch (AssetException)
        {
            return;
        }
        if (Of(type).ContainsKey(key)) return;
        var loader = Loaders[type];
        var entry = Of(type).GetOrAdd(key, _ => new Entry(e => Make(e, loader, path, key)));
        var outer = t_held;
        t_held = new List<LogEntry>(); // marks this thread as loading ahead of need
        try
        {
            _ = entry.Made.Value;
        }
        catch (Exception)
        {
            Of(type).TryRemove(new KeyValuePair<string, Entry>(key, entry));
        }
        finally
        {
            t_held = outer;
        }
    }

    /// <summary>
    /// A loader's message about what it loads (a stand-in used, say): to the log now, or, on a thread loading ahead
    /// of need, kept with the asset until it is first taken.
    /// </summary>
    public void Report(LogLevel level, string message)
    {
        if (t_held is { } held) held.Add(new LogEntry(level, message, null));
        else Log?.Write(level, message);
    }

    /// <summary>The held messages of an asset go out once, the first time anyone takes it.</summary>
    void TakeHeld(Entry entry)
    {
        if (Volatile.Read(ref entry.Held) is null) return;
        List<LogEntry>? held;
        lock (entry)
        {
            held = entry.Held;
            entry.Held = null;
        }
        if (held is null) return;
        foreach (var m in held) Report(m.Level, m.Message);
    }

    /// <summary>Text editors may start a UTF-8 file with a byte-order mark; the JSON reader does not take it.</summary>
    public static ReadOnlyMemory<byte> SkipByteOrderMark(byte[] bytes)
        => bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes.AsMemory(3) : bytes;

    public bool TryLoad<T>(string path, out T? asset, Log? log = null) where T : class
    {
        try
        {
            asset = Load<T>(path);
            return true;
        }
        catch (AssetException e)
        {
            log?.Error(e.Message);
            asset = null;
            return false;
        }
    }

    public bool Exists(string path) => File.Exists(FullPath(Normalize(path)));

    static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// An asset file read as JSON (comments and trailing commas allowed); a missing file or bad JSON is an
    /// AssetException naming the file (and the line).
    /// </summary>
    public JsonDocument ReadJson(string path)
    {
        string full = FullPath(path);
        if (!File.Exists(full)) throw new AssetException(path, $"file not found under {Root}.");
        try
        {
            return JsonDocument.Parse(SkipByteOrderMark(File.ReadAllBytes(full)), JsonOptions);
        }
        catch (JsonException e)
        {
            throw new AssetException(path, $"not valid JSON (line {e.LineNumber + 1}): {e.Message}");
        }
    }

    /// <summary>Absolute path of an asset; paths that would leave the assets folder are refused.</summary>
    public string FullPath(string path)
    {
        string key = Normalize(path);
        string full = Path.GetFullPath(Path.Combine(Root, key));
        string rootWithSep = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal) && full != Root)
            throw new AssetException(path, "the path leaves the assets folder.");
        return full;
    }

    static string Normalize(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new AssetException(path ?? "", "empty asset path.");
        if (Path.IsPathRooted(path)) throw new AssetException(path, "asset paths are relative to the assets folder.");
        return path.Replace('\\', '/').TrimStart('/');
    }

    /// <summary>The nearest "assets" folder holding "scenes", looking up from the program's folder, then the working folder.</summary>
    public static string FindDefaultRoot()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, "assets");
                if (Directory.Exists(Path.Combine(candidate, "scenes"))) return candidate;
            }
        }
        return Path.Combine(Directory.GetCurrentDirectory(), "assets");
    }
}
