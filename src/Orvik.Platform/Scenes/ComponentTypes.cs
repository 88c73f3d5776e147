// Finds component classes by the names scene files use: the short class name, or the full name when short ones clash.
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Orvik.Platform.Scenes;

internal static class ComponentTypes
{
    static readonly object Gate = new();
    static Dictionary<string, List<Type>>? _byShortName;
    static Dictionary<string, Type>? _byFullName;
    static bool _programFolderLoaded;
    static int _loads, _builtAtLoads = -1;

    static ComponentTypes()
    {
        // No lock here: the runtime raises this while it holds its own loader lock, and a thread building the table
        // under Gate may be waiting for that loader lock (GetTypes and Load load assemblies): the two would deadlock.
        AppDomain.CurrentDomain.AssemblyLoad += (_, _) => Interlocked.Increment(ref _loads);
    }

    /// <summary>The component class for a name, or null with the reason.</summary>
    public static Type? Find(string name, out string? problem)
    {
        Dictionary<string, List<Type>> shortNames;
        Dictionary<string, Type> fullNames;
        lock (Gate)
        {
            if (_byShortName is null || _builtAtLoads != Volatile.Read(ref _loads)) Build();
            shortNames = _byShortName!;
            fullNames = _byFullName!;
        }

        problem = null;
        if (fullNames.TryGetValue(name, out var full)) return full;
        if (shortNames.TryGetValue(name, out var list))
        {
            if (list.Count == 1) return list[0];
            problem = $"the component type \"{name}\" is ambiguous: {string.Join(" and ", list.Select(t => t.FullName).Order(StringComparer.Ordinal))}; write the full name";
            return null;
        }
        string? hint = null;
        foreach (var key in shortNames.Keys)
            if (string.Equals(key, name, StringComparison.OrdinalIgnoreCase)) { hint = key; break; }
        problem = hint is null
            ? $"unknown component type \"{name}\""
            : $"unknown component type \"{name}\" (did you mean \"{hint}\"?)";
        return null;
    }

    static void Build()
    {
        // Assemblies next to the program that build on the platform may not be loaded yet when the first scene is read.
        if (!_programFolderLoaded)
        {
            _programFolderLoaded = true;
            LoadProgramFolderAssemblies();
        }
        // Read before scanning: an assembly that arrives during the scan makes the next lookup build again.
        int loads = Volatile.Read(ref _loads);
        var platform = typeof(Component).Assembly;
        var shortNames = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        var fullNames = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic) continue;
            if (asm != platform && !References(asm, platform)) continue;
            Type?[] types;
            try
            {
                types = asm.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types;
            }
            foreach (var t in types)
            {
                if (t is null || t.IsAbstract || t.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(t)) continue;
                if (t == typeof(Transform)) continue;
                if (!shortNames.TryGetValue(t.Name, out var list)) shortNames[t.Name] = list = new List<Type>();
                if (!list.Contains(t)) list.Add(t);
                if (t.FullName is { } fn) fullNames[fn] = t;
            }
        }
        _byShortName = shortNames;
        _byFullName = fullNames;
        _builtAtLoads = loads;
    }

    static bool References(Assembly asm, Assembly platform)
    {
        string name = platform.GetName().Name!;
        foreach (var r in asm.GetReferencedAssemblies())
            if (r.Name == name) return true;
        return false;
    }

    static void LoadProgramFolderAssemblies()
    {
        string platformName = typeof(Component).Assembly.GetName().Name!;
        var loaded = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            if (asm.GetName().Name is { } n) loaded.Add(n);
        string folder = AppContext.BaseDirectory;
        if (!Directory.Exists(folder)) return;
        foreach (var file in Directory.EnumerateFiles(folder, "*.dll"))
        {
            try
            {
                if (loaded.Contains(Path.GetFileNameWithoutExtension(file)) || !FileReferences(file, platformName)) continue;
                Assembly.Load(AssemblyName.GetAssemblyName(file));
            }
            catch (Exception e) when (e is IOException or BadImageFormatException or FileLoadException or InvalidOperationException)
            {
                // Not a managed assembly or not loadable here: it holds no components for us.
            }
        }
    }

    static bool FileReferences(string file, string assemblyName)
    {
        using var stream = File.OpenRead(file);
        using var pe = new PEReader(stream);
        if (!pe.HasMetadata) return false;
        var md = pe.GetMetadataReader();
        foreach (var handle in md.AssemblyReferences)
            if (md.GetString(md.GetAssemblyReference(handle).Name) == assemblyName) return true;
        return false;
    }
}
