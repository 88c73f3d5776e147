// The assets a scene file names in its components' fields (and those of its base scene and the templates it uses),
// loaded on worker threads ahead of the scene's build, so that the program can open its window meanwhile and the
// build finds them made. Only a reading: anything the file gets wrong is left for the build to report in its place.
using System.Text.Json;

namespace Orvik.Platform.Scenes;

public static class ScenePreload
{
    static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Starts loading the scene's assets on this many worker threads; the task ends when they are all done (failed
    /// ones included). <paramref name="planned"/> is told the list first, on the worker, before any is loaded.
    /// </summary>
    public static Task Start(AssetStore assets, string sceneName, int threads = 1, Action<List<(Type Type, string Path)>>? planned = null)
        => Task.Run(() =>
        {
            var wanted = AssetsOf(assets, sceneName);
            planned?.Invoke(wanted);
            return assets.Preload(wanted, threads);
        });

    /// <summary>(type, path) of every asset field with a path in the scene, its base scene and its templates.</summary>
    public static List<(Type Type, string Path)> AssetsOf(AssetStore assets, string sceneName)
    {
        var found = new List<(Type, string)>();
        var seen = new HashSet<(Type, string)>();
        var files = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Queue<string>();
        pending.Enqueue(SceneFiles.ScenePath(sceneName));
        while (pending.Count > 0)
        {
            string file = pending.Dequeue();
            if (!files.Add(file)) continue;
            JsonDocument doc;
            try
            {
                string full = assets.FullPath(file);
                if (!File.Exists(full)) continue;
                doc = JsonDocument.Parse(AssetStore.SkipByteOrderMark(File.ReadAllBytes(full)), Options);
            }
            catch (Exception e) when (e is AssetException or JsonException or IOException or UnauthorizedAccessException)
            {
                continue;
            }
            using (doc)
            {
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object) continue;
                if (root.TryGetProperty("base", out var b) && b.ValueKind == JsonValueKind.String)
                    pending.Enqueue(SceneFiles.ScenePath(b.GetString()!));
                // A template file is one object; a scene file lists them.
                if (root.TryGetProperty("objects", out var objects)) Objects(objects, found, seen, pending);
                else Object(root, found, seen, pending);
            }
        }
        return found;
    }

    static void Objects(JsonElement list, List<(Type, string)> found, HashSet<(Type, string)> seen, Queue<string> pending)
    {
        if (list.ValueKind != JsonValueKind.Array) return;
        foreach (var entry in list.EnumerateArray()) Object(entry, found, seen, pending);
    }

    static void Object(JsonElement entry, List<(Type, string)> found, HashSet<(Type, string)> seen, Queue<string> pending)
    {
        if (entry.ValueKind != JsonValueKind.Object) return;
        if (entry.TryGetProperty("template", out var t) && t.ValueKind == JsonValueKind.String)
            pending.Enqueue(SceneFiles.TemplatePath(t.GetString()!));
        if (entry.TryGetProperty("components", out var components) && components.ValueKind == JsonValueKind.Array)
            foreach (var c in components.EnumerateArray()) Component(c, found, seen, pending);
        if (entry.TryGetProperty("children", out var children)) Objects(children, found, seen, pending);
    }

    static void Component(JsonElement c, List<(Type, string)> found, HashSet<(Type, string)> seen, Queue<string> pending)
    {
        if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String) return;
        var type = ComponentTypes.Find(typeName.GetString()!, out _);
        if (type is null) return;
        foreach (var p in c.EnumerateObject())
        {
            if (p.Value.ValueKind == JsonValueKind.String && p.Value.GetString()!.StartsWith(SceneFiles.TemplatePrefix, StringComparison.Ordinal))
            {
                pending.Enqueue(SceneFiles.TemplatePath(p.Value.GetString()![SceneFiles.TemplatePrefix.Length..]));
                continue;
            }
            if (SettingMembers.Find(type, p.Name) is not { } member) continue;
            var assetType = AssetTypeOf(member.Type, out bool many);
            if (assetType is null) continue;
            if (!many) Add(assetType, p.Value, found, seen);
            else if (p.Value.ValueKind == JsonValueKind.Array)
                foreach (var item in p.Value.EnumerateArray()) Add(assetType, item, found, seen);
        }
    }

    /// <summary>The asset type a field holds, itself or as the items of an array or list.</summary>
    static Type? AssetTypeOf(Type t, out bool many)
    {
        many = false;
        Type? item = t.IsArray ? t.GetElementType() : t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : null;
        if (item is not null)
        {
            many = true;
            t = item;
        }
        return typeof(IAsset).IsAssignableFrom(t) && AssetStore.CanLoad(t) ? t : null;
    }

    static void Add(Type type, JsonElement value, List<(Type, string)> found, HashSet<(Type, string)> seen)
    {
        if (value.ValueKind != JsonValueKind.String || value.GetString() is not { Length: > 0 } path) return;
        if (seen.Add((type, path))) found.Add((type, path));
    }
}
