// The game's resources under assets/: loaded by path relative to that folder, once, and shared.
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
    readonly Dictionary<(Type, string), object> _cache = new();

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
        if (_cache.TryGetValue((type, key), out var cached)) return cached;
        if (!Loaders.TryGetValue(type, out var loader))
            throw new AssetException(path, $"no loader for assets of type {type.Name}.");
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
        _cache[(type, key)] = made;
        return made;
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
