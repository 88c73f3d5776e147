// A scene or template file read into a JSON tree, with the line of every value so errors can point at it.
using System.Text.Json;

namespace Orvik.Platform.Scenes;

/// <summary>
/// Read takes the bytes through two passes: LineScanner walks the tokens, rejects malformed JSON
/// and repeated keys and notes a line for each path, then JsonDocument parses the same bytes into
/// the tree kept in Root. Error joins the two results: it takes a JSON path, finds its line, and
/// climbs towards the root when that path was not in the file. The lookup holds only while the
/// scanner and the callers spell paths alike, which is why both build them with JsonPaths.
/// </summary>
internal sealed class JsonSource
{
    /// <summary>
    /// The scanner's reader is given the same two settings; if they differed, a file could pass one
    /// pass and fail the other with a bare JsonException that names no file or path.
    /// </summary>
    static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// Keyed by the path JsonPaths builds, holding 1-based lines. A property has the line of its
    /// key, even when its value starts further down.
    /// </summary>
    readonly Dictionary<string, int> _lines;

    /// <summary>How messages name the file: the assets folder's name and the path below it.</summary>
    public string DisplayName { get; }
    public string FullPath { get; }
    public JsonElement Root { get; }

    JsonSource(string displayName, string fullPath, JsonElement root, Dictionary<string, int> lines)
    {
        DisplayName = displayName;
        FullPath = fullPath;
        Root = root;
        _lines = lines;
    }

    public static JsonSource Read(string fullPath, string displayName)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(fullPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneFileException(displayName, "$", $"cannot read the file: {e.Message}");
        }
        // Trim takes the set as single bytes, so a file of nothing but blanks, line breaks and a
        // byte-order mark counts as empty and gets this plain message instead of a parser's.
        if (bytes.AsSpan().Trim(" \t\r\n\uFEFF"u8).Length == 0)
            throw new SceneFileException(displayName, "$", "the file is empty");
        // A byte-order mark is three bytes on line 1: dropping it keeps the lines.
        if (bytes.AsSpan().StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        // Scanning goes first because its errors carry path and line; a syntax error first met by
        // JsonDocument would leave as a JsonException.
        var lines = LineScanner.Scan(bytes, displayName);
        using var doc = JsonDocument.Parse(bytes, DocumentOptions);
        // The document is disposed on return and its elements die with it; Clone makes a tree that
        // outlives it.
        return new JsonSource(displayName, fullPath, doc.RootElement.Clone(), lines);
    }

    /// <summary>The error for a place in this file, with the line of that place (or of the nearest enclosing one).</summary>
    public SceneFileException Error(string path, string problem, Exception? inner = null)
        => new(DisplayName, path, problem, LineOf(path), inner);

    /// <summary>
    /// For a missing key such as $.a[2].b the tries are $.a[2].b, $.a[2], $.a and $. Parent gives
    /// "" above the root, which ends the loop, and 0 then means no line is known.
    /// </summary>
    int LineOf(string path)
    {
        for (string p = path; p.Length > 0; p = JsonPaths.Parent(p))
            if (_lines.TryGetValue(p, out int line)) return line;
        return 0;
    }

    /// <summary>Walks the raw bytes once, noting the line of each value by its JSON path; reports malformed JSON.</summary>
    static class LineScanner
    {
        /// <summary>
        /// One open object or array. Index numbers the next element of an array, Property is the
        /// key whose value comes next in an object, and Keys holds the names met so far.
        /// </summary>
        sealed class Frame(string path, bool isArray)
        {
            public readonly string Path = path;
            public readonly bool IsArray = isArray;
            public int Index;
            public string? Property;
            public readonly HashSet<string> Keys = new(StringComparer.Ordinal);
        }

        public static Dictionary<string, int> Scan(byte[] bytes, string displayName)
        {
            var newlines = new List<int>();
            for (int i = 0; i < bytes.Length; i++)
                if (bytes[i] == (byte)'\n') newlines.Add(i);
            int LineAt(long offset)
            {
                int idx = newlines.BinarySearch((int)offset);
                return (idx < 0 ? ~idx : idx) + 1;
            }

            var lines = new Dictionary<string, int>(StringComparer.Ordinal);
            var stack = new Stack<Frame>();
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
            // The path of the last token read. When Read throws, the failing token has no path
            // yet, so the error is placed here.
            string where = "$";

            string NextValuePath()
            {
                if (stack.Count == 0) return "$";
                var top = stack.Peek();
                // Asking for an array element's path also moves Index on, so this must run exactly
                // once per value.
                return top.IsArray ? JsonPaths.Index(top.Path, top.Index++) : JsonPaths.Property(top.Path, top.Property ?? "?");
            }

            try
            {
                while (reader.Read())
                {
                    int line = LineAt(reader.TokenStartIndex);
                    switch (reader.TokenType)
                    {
                        case JsonTokenType.PropertyName:
                        {
                            var top = stack.Peek();
                            string name = reader.GetString()!;
                            top.Property = name;
                            where = JsonPaths.Property(top.Path, name);
                            if (!top.Keys.Add(name))
                                throw new SceneFileException(displayName, where, $"the key \"{name}\" appears twice", line);
                            lines.TryAdd(where, line);
                            break;
                        }
                        case JsonTokenType.StartObject:
                        case JsonTokenType.StartArray:
                            where = NextValuePath();
                            lines.TryAdd(where, line);
                            stack.Push(new Frame(where, reader.TokenType == JsonTokenType.StartArray));
                            break;
                        case JsonTokenType.EndObject:
                        case JsonTokenType.EndArray:
                            // Pop before taking the path: whatever goes wrong after a closing
                            // bracket belongs to the enclosing container.
                            stack.Pop();
                            where = stack.Count > 0 ? stack.Peek().Path : "$";
                            break;
                        default:
                            where = NextValuePath();
                            // The key has already entered this path for a property, so TryAdd
                            // keeps the key's line; only array elements and a root value are new
                            // here.
                            lines.TryAdd(where, line);
                            break;
                    }
                }
            }
            catch (JsonException e)
            {
                // JsonException counts lines from 0, messages from 1.
                int line = (int)(e.LineNumber ?? 0) + 1;
                throw new SceneFileException(displayName, where, "invalid JSON: " + TrimReaderMessage(e.Message), line, e);
            }
            return lines;
        }

        // The reader appends its own position; ours comes from the path and line.
        static string TrimReaderMessage(string message)
        {
            int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut < 0) cut = message.IndexOf(" Path:", StringComparison.Ordinal);
            return (cut >= 0 ? message[..cut] : message).TrimEnd(' ', '|').TrimEnd('.');
        }
    }
}

/// <summary>JSON paths as messages show them: $.objects[2].components[0].mass, $.overrides['Wheels/RF'].</summary>
internal static class JsonPaths
{
    public static string Index(string path, int index) => $"{path}[{index}]";

    /// <summary>
    /// Names of letters, digits, _ and $ that do not start with a digit follow a dot; others, the
    /// empty name included, are quoted: Wheels/RF becomes ['Wheels/RF']. Backslashes are doubled
    /// before quotes are escaped, or the backslash added for a quote would be doubled too.
    /// </summary>
    public static string Property(string path, string name)
    {
        bool simple = name.Length > 0 && !char.IsDigit(name[0]);
        foreach (char c in name)
            if (!(char.IsLetterOrDigit(c) || c == '_' || c == '$')) { simple = false; break; }
        return simple ? $"{path}.{name}" : $"{path}['{name.Replace("\\", "\\\\").Replace("'", "\\'")}']";
    }

    /// <summary>The enclosing path, or "" above the root.</summary>
    public static string Parent(string path)
    {
        if (path == "$") return "";
        if (path.EndsWith(']'))
        {
            // Either [n] or ['name'] (which may hold brackets itself).
            int open = path.EndsWith("']", StringComparison.Ordinal) ? path.LastIndexOf("['", StringComparison.Ordinal) : path.LastIndexOf('[');
            return open > 0 ? path[..open] : "";
        }
        // Names holding a dot are written in brackets, so the last dot here is the separator:
        // $.a.b gives $.a.
        int dot = path.LastIndexOf('.');
        return dot > 0 ? path[..dot] : "";
    }

    /// <summary>A JSON value as a message quotes it; containers are named, long texts cut.</summary>
    public static string Describe(JsonElement value)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Object: return "an object";
            case JsonValueKind.Array:
                string list = value.GetRawText();
                return list.Length <= 40 && !list.Contains('\n') ? list : $"a list of {value.GetArrayLength()}";
            default:
                string raw = value.GetRawText();
                // The raw text keeps a string's quotes and escapes as written. From 61 characters
                // on, the first 57 and three dots make 60.
                return raw.Length > 60 ? raw[..57] + "..." : raw;
        }
    }
}
