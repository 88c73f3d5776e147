// Turns scene and template files into dormant object trees: objects, template instances with their overrides,
// components, and references by path resolved once each file's tree is complete. Values live in SceneBuilder.Values.cs.
using System.Text.Json;

namespace Orvik.Platform.Scenes;

internal sealed partial class SceneBuilder
{
    /// <summary>
    /// These keys are allowed on a plain object and also in the body of an override. "template" and
    /// "overrides" are absent, so an override can change an object but cannot swap its template or
    /// nest further overrides.
    /// </summary>
    static readonly string[] ObjectKeys = ["name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children"];
    /// <summary>
    /// Applies only when the entry has a "template" key. A plain object that carries "overrides" is
    /// checked against ObjectKeys and fails as having an unknown key.
    /// </summary>
    static readonly string[] InstanceKeys = [.. ObjectKeys, "template", "overrides"];
    static readonly string[] SceneKeys = ["base", "overrides", "objects"];

    readonly Scene _scene;
    readonly AssetStore _assets;
    /// <summary>
    /// Parsed template files by name, kept as long as this builder, so placing the same template
    /// many times reads its file once. A read that throws stores nothing.
    /// </summary>
    readonly Dictionary<string, JsonSource> _templateSources = new(StringComparer.Ordinal);
    /// <summary>
    /// A stack of the templates whose trees are under construction, outermost first. A name that is
    /// already on it means a template contains itself, directly or through others.
    /// </summary>
    readonly List<string> _building = new();
    /// <summary>
    /// The same kind of stack for scene files, used to catch a chain of bases that leads back to a
    /// scene still being built.
    /// </summary>
    readonly List<string> _scenesBuilding = new();
    /// <summary>
    /// Objects made in _scene, in creation order, so a parent comes before its children.
    /// BuildObject skips objects it makes in another scene.
    /// </summary>
    readonly List<GameObject> _created = new();

    public SceneBuilder(Scene scene)
    {
        _scene = scene;
        _assets = scene.Runtime.Assets;
    }

    /// <summary>What one file is building: its source, and how the paths written in it find objects.</summary>
    sealed class Scope(JsonSource source, string? templateName)
    {
        public readonly JsonSource Source = source;
        public readonly string? TemplateName = templateName;
        /// <summary>
        /// Null for a scene file, and also for a template until its tree is complete. Setting it
        /// switches Find from searching scene roots to searching below this object.
        /// </summary>
        public GameObject? TemplateRoot;
        /// <summary>
        /// The base scene's roots come first, then the file's own. BuildScene hands this very list
        /// to its caller.
        /// </summary>
        public readonly List<GameObject> SceneRoots = new();
        /// <summary>
        /// Drained by Resolve in the order queued. Each template instance has its own Scope, so its
        /// references are looked up inside that copy and not in a sibling made from the same file.
        /// </summary>
        public readonly List<PendingReference> Pending = new();

        /// <summary>The object whose keys and components are being read, for messages.</summary>
        public GameObject? Object;

        public string ObjectName => Object is null ? "" : $"\"{Object.Transform.Path}\": ";

        public SceneFileException Error(string path, string problem, Exception? inner = null) => Source.Error(path, problem, inner);

        /// <summary>Paths in a template start below its root ("." is the root); in a scene they start at a root object.</summary>
        public GameObject? Find(string path)
        {
            // The root's own name is not part of a template path, so renaming an instance leaves
            // the paths written in its template valid.
            if (TemplateRoot is not null)
                return path == "." ? TemplateRoot : TemplateRoot.Transform.Find(path)?.GameObject;
            // For "Sedan/Body" the slash is at index 5, so first is "Sedan" and the rest to look
            // up is "Body". For "Sedan" there is no slash and the root itself is the answer.
            int slash = path.IndexOf('/');
            string first = slash < 0 ? path : path[..slash];
            foreach (var root in SceneRoots)
            {
                // Roots may share a name. A bare name takes the first match, but a longer path
                // goes on to the next root of that name when the rest is not found under this one.
                if (root.Name != first) continue;
                if (slash < 0) return root;
                var found = root.Transform.Find(path[(slash + 1)..]);
                if (found is not null) return found.GameObject;
            }
            return null;
        }
    }

    /// <summary>A reference field waiting for the whole tree: set it once the path can be looked up.</summary>
    readonly record struct PendingReference(string JsonPath, string Target, Type Type, JsonElement Value, Action<object?> Assign);

    // ---- entry points ----

    public List<GameObject> BuildScene(JsonSource file, string name)
    {
        var scope = new Scope(file, null);
        var root = file.Root;
        RequireKind(scope, root, "$", JsonValueKind.Object, "an object with \"objects\"");
        CheckKeys(scope, root, "$", SceneKeys, "a scene file");
        // Pushed before the base is read, because BuildBase looks at this stack to refuse a scene
        // that is already being built.
        _scenesBuilding.Add(name);
        try
        {
            string? baseName = null;
            if (root.TryGetProperty("base", out var baseValue))
            {
                baseName = ReadText(scope, baseValue, "$.base");
                // The base has resolved its own references by the time it returns, so a rename in
                // the overrides below cannot break a path written in the base file.
                scope.SceneRoots.AddRange(BuildBase(scope, baseName, "$.base"));
            }
            // Runs before "objects" are added, while SceneRoots holds only the base's roots. An
            // override path therefore cannot reach an object this file declares itself.
            if (root.TryGetProperty("overrides", out var overrides))
                ApplyBaseOverrides(scope, baseName ?? throw scope.Error("$.overrides",
                    "\"overrides\" change the objects of a base scene, and this file names no \"base\""), overrides, "$.overrides");
            if (root.TryGetProperty("objects", out var objects))
            {
                RequireKind(scope, objects, "$.objects", JsonValueKind.Array, "a list of objects");
                int i = 0;
                foreach (var entry in objects.EnumerateArray())
                {
                    scope.SceneRoots.Add(BuildObject(scope, entry, JsonPaths.Index("$.objects", i), null, _scene, null));
                    i++;
                }
            }
        }
        finally
        {
            // Popped on failure too. Nested builds remove their own entry first, so the last one
            // is this scene's.
            _scenesBuilding.RemoveAt(_scenesBuilding.Count - 1);
        }
        // Only now are the base, its overrides and this file's objects all in place, so a
        // reference may point forward in the file or into the base, using names as the overrides
        // left them.
        Resolve(scope);
        return scope.SceneRoots;
    }

    /// <summary>
    /// The base scene's objects, built from its own file into this scene: its references resolve among its own objects,
    /// so the base loads the same here as on its own.
    /// </summary>
    List<GameObject> BuildBase(Scope user, string name, string path)
    {
        // If A names base B and B names base A, the stack holds A and B when A comes up again, and
        // the message shows "A > B > A". Without this check the two would recurse without end.
        if (_scenesBuilding.Contains(name))
            throw user.Error(path, $"the scene \"{name}\" is its own base ({string.Join(" > ", _scenesBuilding)} > {name})");
        string relative = SceneFiles.ScenePath(name);
        try
        {
            if (!File.Exists(_assets.FullPath(relative)))
                throw user.Error(path, $"no scene \"{name}\" ({SceneFiles.DisplayName(_assets, relative)} does not exist)");
        }
        catch (AssetException e)
        {
            throw user.Error(path, $"bad scene name \"{name}\": {e.Message}");
        }
        // The base goes through the same entry point with its own Scope, so it may have a base and
        // overrides of its own, and its errors name its own file.
        return BuildScene(SceneFiles.ReadSceneFile(_assets, name), name);
    }

    /// <summary>Changes to the base scene's objects, by their paths from its root objects ("Sedan/Body").</summary>
    void ApplyBaseOverrides(Scope scope, string baseName, JsonElement overrides, string path)
    {
        RequireKind(scope, overrides, path, JsonValueKind.Object, "an object of object paths, e.g. {\"Sedan/Body\": {...}}");
        // As with a template's overrides: every target is found before any is changed.
        var targets = new List<(GameObject Target, JsonElement Body, string Path)>();
        foreach (var prop in overrides.EnumerateObject())
        {
            string p = JsonPaths.Property(path, prop.Name);
            var target = scope.Find(prop.Name) ?? throw scope.Error(p, $"the base scene \"{baseName}\" has no object at \"{prop.Name}\"");
            RequireKind(scope, prop.Value, p, JsonValueKind.Object, "an object entry");
            CheckKeys(scope, prop.Value, p, ObjectKeys, "an override");
            targets.Add((target, prop.Value, p));
        }
        // Components merge by type here, while "children" in an override are added as new objects
        // and not matched to existing ones by name.
        foreach (var (target, body, p) in targets) ApplyObjectKeys(scope, target, body, p, mergeComponents: true);
    }

    /// <summary>A dormant copy of a template in the target scene.</summary>
    public GameObject BuildTemplate(string name, GameObject? parent) => InstantiateTemplate(_scene, name, parent, null, "$");

    /// <summary>The scene's dormant prefab of a template, built on first use.</summary>
    public GameObject Prefab(string name) => Prefab(name, null, "$");

    /// <summary>Removes what a failed build left in a running scene; nothing of it ever woke.</summary>
    public void DiscardCreated()
    {
        // Going backwards destroys children before the parents they were created under. Objects
        // already destroyed are skipped, and clearing the list makes a second call do nothing.
        for (int i = _created.Count - 1; i >= 0; i--)
            if (!_created[i].IsDestroyed) _created[i].Scene.DestroyImmediate(_created[i]);
        _created.Clear();
    }

    /// <summary>Wakes finished trees: every object goes live first, so creation hooks can find each other.</summary>
    public static void WakeAll(Scene scene, IReadOnlyList<GameObject> roots)
    {
        foreach (var root in roots) MarkLive(root);
        foreach (var root in roots) scene.Wake(root);
    }

    static void MarkLive(GameObject go)
    {
        // Only sets the flag, down through the whole tree. WakeAll finishes this for all roots
        // before it wakes the first one.
        go.Live = true;
        foreach (var child in go.Transform.Children) MarkLive(child.GameObject);
    }

    // ---- objects ----

    GameObject BuildObject(Scope scope, JsonElement entry, string path, GameObject? parent, Scene scene, string? defaultName)
    {
        RequireKind(scope, entry, path, JsonValueKind.Object, "an object entry");
        GameObject go;
        if (entry.TryGetProperty("template", out var templateValue))
        {
            CheckKeys(scope, entry, path, InstanceKeys, "an object");
            string templateName = ReadText(scope, templateValue, path + ".template");
            // The template comes back complete, with its own references resolved, before anything
            // from this entry is applied. A name changed here thus cannot disturb paths inside the
            // template.
            go = InstantiateTemplate(scene, templateName, parent, scope, path + ".template");
            // defaultName is set only for the root entry of a template file. If template B's root
            // is an instance of template A, the object is called B, unless a "name" key, applied
            // next, says otherwise.
            if (defaultName is not null) go.Name = defaultName; // a template built on another keeps its own name
            // The entry's own keys go first, so "overrides" sees the instance with any children
            // that this entry added.
            ApplyObjectKeys(scope, go, entry, path, mergeComponents: true);
            if (entry.TryGetProperty("overrides", out var overrides))
                ApplyOverrides(scope, go, templateName, overrides, path + ".overrides");
            return go;
        }

        CheckKeys(scope, entry, path, ObjectKeys, "an object");
        // The entry's "name" wins, then the template's name for a template root. A scene root or
        // child has neither fallback and must be named.
        string name = entry.TryGetProperty("name", out var n) ? ReadName(scope, n, path + ".name")
            : defaultName ?? throw scope.Error(path, "an object needs a \"name\"");
        go = scene.CreateDormant(name, parent);
        // Recorded before its keys are read, so that an error in one of them still leaves the
        // object where DiscardCreated can find it.
        if (scene == _scene) _created.Add(go);
        ApplyObjectKeys(scope, go, entry, path, mergeComponents: false);
        return go;
    }

    /// <summary>
    /// Touches only what the entry mentions; a missing key leaves the current value. That lets the
    /// same method fill a new object and alter an existing one. The name is applied first, so later
    /// messages show the new one.
    /// </summary>
    void ApplyObjectKeys(Scope scope, GameObject go, JsonElement entry, string path, bool mergeComponents)
    {
        if (entry.TryGetProperty("name", out var name)) go.Name = ReadName(scope, name, path + ".name");
        if (entry.TryGetProperty("tag", out var tag))
        {
            string text = ReadText(scope, tag, path + ".tag");
            go.Tag = text;
        }
        if (entry.TryGetProperty("layer", out var layer))
        {
            int value = (int)ReadValue(scope, typeof(int), layer, null, path + ".layer")!;
            // Checked before assignment: 0 and 31 pass, while -1 and 32 are refused.
            if (value is < 0 or > 31) throw scope.Error(path + ".layer", $"a layer is 0..31, not {value}");
            go.Layer = value;
        }
        if (entry.TryGetProperty("active", out var active))
            go.SetActive((bool)ReadValue(scope, typeof(bool), active, null, path + ".active")!);
        var t = go.Transform;
        var outer = scope.Object;
        // Children are built inside this call and set scope.Object to themselves, so the outer
        // object is saved and put back at the end for messages about whatever follows.
        scope.Object = go;
        if (entry.TryGetProperty("position", out var position))
        {
            var p = ReadVector3(scope, position, path + ".position");
            if (!Transform.UsablePosition(p))
                throw scope.Error(path + ".position", $"{scope.ObjectName}position {p} is more than {LimitsAttribute.Short(Transform.MaxCoordinate)} m out on an axis, beyond any game world");
            t.LocalPosition = p;
        }
        if (entry.TryGetProperty("rotation", out var rotation))
            t.LocalRotation = MathX.Euler(ReadVector3(scope, rotation, path + ".rotation"));
        if (entry.TryGetProperty("scale", out var scale))
        {
            // A single number scales all axes alike: 2 becomes (2, 2, 2). Otherwise three
            // components are read.
            var s = scale.ValueKind == JsonValueKind.Number
                ? new System.Numerics.Vector3(ReadFinite(scope, scale, path + ".scale"))
                : ReadVector3(scope, scale, path + ".scale");
            if (!Transform.UsableScale(s))
                throw scope.Error(path + ".scale", $"{scope.ObjectName}scale {s} is more than {LimitsAttribute.Short(Transform.MaxScale)} on an axis, beyond any game object");
            // Each zero axis is replaced by 1 and the others are kept: (2, 0, 3) becomes (2, 1,
            // 3), and a plain 0 becomes (1, 1, 1).
            if (s.X == 0 || s.Y == 0 || s.Z == 0)
            {
                // Flat is never what a file means: the object would vanish and its colliders hold nothing.
                var used = new System.Numerics.Vector3(s.X == 0 ? 1 : s.X, s.Y == 0 ? 1 : s.Y, s.Z == 0 ? 1 : s.Z);
                // The exception is built only for its message, which carries the file and path,
                // and is not thrown; loading goes on with the replaced scale.
                _scene.Runtime.Log.Warning(scope.Error(path + ".scale", $"{scope.ObjectName}scale {s} is 0 on an axis, which leaves the object flat; {used} is used").Message);
                s = used;
            }
            t.LocalScale = s;
        }
        if (entry.TryGetProperty("components", out var components))
            ApplyComponents(scope, go, components, path + ".components", mergeComponents);
        if (entry.TryGetProperty("children", out var children))
        {
            RequireKind(scope, children, path + ".children", JsonValueKind.Array, "a list of objects");
            int i = 0;
            foreach (var child in children.EnumerateArray())
            {
                // The child is made in its parent's scene, which for a prefab is the shelf's
                // holder and not _scene. Children are appended even when the entry is an override.
                BuildObject(scope, child, JsonPaths.Index(path + ".children", i), go, go.Scene, null);
                i++;
            }
        }
        scope.Object = outer;
    }

    void ApplyComponents(Scope scope, GameObject go, JsonElement list, string path, bool merge)
    {
        RequireKind(scope, list, path, JsonValueKind.Array, "a list of components");
        int i = 0;
        foreach (var entry in list.EnumerateArray())
        {
            string p = JsonPaths.Index(path, i++);
            RequireKind(scope, entry, p, JsonValueKind.Object, "a component entry {\"type\": ...}");
            if (!entry.TryGetProperty("type", out var typeValue)) throw scope.Error(p, "a component needs a \"type\"");
            string typeName = ReadText(scope, typeValue, p + ".type");
            // Refused by name before the type lookup, since every object's transform is set
            // through keys of its own.
            if (typeName == nameof(Transform))
                throw scope.Error(p + ".type", "the Transform is set by the object's \"position\", \"rotation\" and \"scale\"");
            var type = ComponentTypes.Find(typeName, out var problem) ?? throw scope.Error(p + ".type", problem!);

            // On a template's object an entry changes the component of that type it already has; otherwise it adds one.
            Component? component = null;
            // The match is on the exact type, so an entry for a base class does not change a
            // derived component. If several have the type, the first is changed.
            if (merge)
                foreach (var existing in go.Components)
                    if (existing.GetType() == type) { component = existing; break; }
            if (component is null)
            {
                component = CreateComponent(scope, type, p);
                go.AddComponentDormant(component);
            }
            // "type" has already chosen the class, so it must be skipped or it would be taken for
            // a field.
            ApplyFields(scope, component, type, entry, p, skipKey: "type");
        }
    }

    static Component CreateComponent(Scope scope, Type type, string path)
    {
        // Tested up front because Activator would report a missing constructor with a different
        // exception from the one caught below. A private constructor is accepted.
        if (type.GetConstructor(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes) is null)
            throw scope.Error(path, $"{type.Name} has no parameterless constructor");
        try
        {
            return (Component)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (System.Reflection.TargetInvocationException e)
        {
            // Reflection wraps whatever the constructor threw, so the useful message is on the
            // inner exception.
            throw scope.Error(path, $"creating {type.Name} failed: {e.InnerException?.Message ?? e.Message}", e);
        }
    }

    void ApplyOverrides(Scope scope, GameObject root, string templateName, JsonElement overrides, string path)
    {
        RequireKind(scope, overrides, path, JsonValueKind.Object, "an object of child paths, e.g. {\"Wheels/RF\": {...}}");
        // Find every target before changing any, so that a renaming override cannot hide a later path.
        var targets = new List<(GameObject Target, JsonElement Body, string Path)>();
        foreach (var prop in overrides.EnumerateObject())
        {
            string p = JsonPaths.Property(path, prop.Name);
            // Paths start below the instance's root, "Wheels/RF" for example, and "." is the root
            // itself. Base scene overrides differ: there the root object's name comes first.
            var target = prop.Name == "." ? root : root.Transform.Find(prop.Name)?.GameObject;
            if (target is null)
                throw scope.Error(p, $"the template \"{templateName}\" has no object at \"{prop.Name}\"");
            RequireKind(scope, prop.Value, p, JsonValueKind.Object, "an object entry");
            CheckKeys(scope, prop.Value, p, ObjectKeys, "an override");
            targets.Add((target, prop.Value, p));
        }
        // The scope is that of the file using the template, so errors in these values name that
        // file and not the template's.
        foreach (var (target, body, p) in targets) ApplyObjectKeys(scope, target, body, p, mergeComponents: true);
    }

    // ---- templates ----

    GameObject InstantiateTemplate(Scene scene, string name, GameObject? parent, Scope? user, string userPath,
        Action<GameObject>? beforeResolve = null)
    {
        if (_building.Contains(name))
            throw Fail(user, userPath, $"the template \"{name}\" contains itself ({string.Join(" > ", _building)} > {name})", name);
        string display = SceneFiles.DisplayName(_assets, SceneFiles.TemplatePath(name));
        // Null when code asked for the template directly, as there is then no using file to point
        // to.
        string? usedAt = user is null ? null : $"{user.Source.DisplayName}: {userPath}";
        try
        {
            var source = TemplateSource(name, user, userPath);
            var scope = new Scope(source, name);
            // Pushed only after the source was read, so a missing or unreadable file leaves the
            // stack as it was.
            _building.Add(name);
            GameObject root;
            try
            {
                root = BuildObject(scope, source.Root, "$", parent, scene, name);
            }
            finally
            {
                // Popped before references resolve: a "template:" reference back to this template
                // is a link to its prefab, not containment, and must not trip the check above.
                _building.RemoveAt(_building.Count - 1);
            }
            // Has to precede Resolve, because Find would otherwise search SceneRoots, which is
            // empty for a template.
            scope.TemplateRoot = root;
            // Prefab uses this moment to shelve the root while its references are still unset.
            beforeResolve?.Invoke(root);
            Resolve(scope);
            return root;
        }
        catch (SceneFileException e) when (e.UsedAt is null && usedAt is not null && e.FileName == display)
        {
            // Only an error in this template's own file that is not yet marked gets here. If A
            // uses B and B is faulty, the place in A is recorded, and the outer call for A lets
            // the marked error pass unchanged.
            throw e.WithUsedAt(usedAt);
        }
    }

    JsonSource TemplateSource(string name, Scope? user, string userPath)
    {
        if (_templateSources.TryGetValue(name, out var cached)) return cached;
        string relative = SceneFiles.TemplatePath(name);
        string display = SceneFiles.DisplayName(_assets, relative);
        string full;
        try
        {
            full = _assets.FullPath(relative);
        }
        catch (AssetException e)
        {
            throw Fail(user, userPath, $"bad template name \"{name}\": {e.Message}", name);
        }
        if (!File.Exists(full))
        {
            // With no using file to blame, the error is reported against the missing template file
            // itself.
            if (user is null) throw new SceneFileException(display, "$", "the file does not exist");
            throw Fail(user, userPath, $"no template \"{name}\" ({display} does not exist)", name);
        }
        var source = JsonSource.Read(full, display);
        _templateSources[name] = source;
        return source;
    }

    GameObject Prefab(string name, Scope? user, string userPath)
    {
        var shelf = _scene.GetService(static s => new TemplateShelf(s));
        // A hit may be a prefab whose references are still being set. If template A holds
        // "template:A", the first call shelves the root and resolves, and the nested call finds
        // that root here instead of building A again.
        if (shelf.TryGet(name, out var prefab)) return prefab;
        try
        {
            // On the shelf before its own references resolve, so a template may point at itself.
            return InstantiateTemplate(shelf.Holder, name, null, user, userPath, root => shelf.Add(name, root));
        }
        catch
        {
            // The root may already be on the shelf when resolving fails. Left there, later
            // requests would receive a prefab with some references unset.
            shelf.Discard(name);
            throw;
        }
    }

    /// <summary>An error in the file that used a template, or in the template's own file when code asked for it.</summary>
    SceneFileException Fail(Scope? user, string path, string problem, string templateName)
        => user?.Error(path, problem)
           ?? new SceneFileException(SceneFiles.DisplayName(_assets, SceneFiles.TemplatePath(templateName)), "$", problem);

    // ---- references ----

    void Resolve(Scope scope)
    {
        // Nothing may be added to this list during the loop, or the enumeration throws. Prefabs
        // built on the way queue their references in a Scope of their own.
        foreach (var pending in scope.Pending)
        {
            GameObject? target;
            // The prefix decides the lookup: "template:Wheel" yields the scene's prefab of Wheel,
            // while any other text is a path within this file's own tree.
            if (pending.Target.StartsWith(SceneFiles.TemplatePrefix, StringComparison.Ordinal))
            {
                string name = pending.Target[SceneFiles.TemplatePrefix.Length..];
                if (name.Length == 0) throw scope.Error(pending.JsonPath, "\"template:\" needs a template name");
                target = Prefab(name, scope, pending.JsonPath);
            }
            else
            {
                target = scope.Find(pending.Target) ?? throw scope.Error(pending.JsonPath, scope.TemplateName is null
                    ? $"no object at \"{pending.Target}\" in the scene"
                    : $"no object at \"{pending.Target}\" in the template \"{scope.TemplateName}\"");
            }
            // A GameObject field takes the object itself. Any other type is looked up as a
            // component on that object, and finding none is an error, not a null assignment.
            object? value = pending.Type == typeof(GameObject) ? target : target.GetComponent(pending.Type);
            if (value is null)
                throw scope.Error(pending.JsonPath, $"the object at \"{pending.Target}\" has no {pending.Type.Name}");
            pending.Assign(value);
        }
        scope.Pending.Clear();
    }

    // ---- shape checks ----

    static void RequireKind(Scope scope, JsonElement value, string path, JsonValueKind kind, string what)
    {
        // Called before enumerating or looking up properties, since JsonElement throws its own
        // exception, without file or path, when the kind is wrong.
        if (value.ValueKind != kind) throw scope.Error(path, $"expected {what}, got {JsonPaths.Describe(value)}");
    }

    static void CheckKeys(Scope scope, JsonElement entry, string path, string[] allowed, string what)
    {
        // Names are compared exactly, so "Position" is refused as well as a misspelling. The error
        // points at the key itself and lists the accepted ones.
        foreach (var prop in entry.EnumerateObject())
            if (Array.IndexOf(allowed, prop.Name) < 0)
                throw scope.Error(JsonPaths.Property(path, prop.Name),
                    $"unknown key \"{prop.Name}\" ({what} takes {string.Join(", ", allowed)})");
    }

    static string ReadText(Scope scope, JsonElement value, string path)
    {
        if (value.ValueKind != JsonValueKind.String) throw scope.Error(path, $"expected a string, got {JsonPaths.Describe(value)}");
        string text = value.GetString()!;
        if (text.Length == 0) throw scope.Error(path, "expected a non-empty string");
        return text;
    }

    static string ReadName(Scope scope, JsonElement value, string path)
    {
        string name = ReadText(scope, value, path);
        // Find and the override paths split on '/', so an object named "A/B" could not be told
        // from a child B of A.
        if (name.Contains('/')) throw scope.Error(path, $"an object name may not contain '/': \"{name}\"");
        return name;
    }
}
