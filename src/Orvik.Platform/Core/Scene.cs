// A scene: its tree of objects, the call lists of the fixed moments, its systems and services.
using System.Numerics;

namespace Orvik.Platform;

public sealed class Scene
{
    readonly List<GameObject> _roots = new();
    readonly List<Component> _pendingStart = new();
    readonly List<object> _destroyQueue = new();
    readonly Dictionary<Type, object> _services = new();
    readonly List<ISceneSystem> _systems = new();
    bool _systemsSorted = true;

    internal readonly CallList UpdateList = new(static c => c.UpdateSlot, static (c, i) => c.UpdateSlot = i);
    internal readonly CallList LateUpdateList = new(static c => c.LateUpdateSlot, static (c, i) => c.LateUpdateSlot = i);
    internal readonly CallList FixedStepList = new(static c => c.FixedStepSlot, static (c, i) => c.FixedStepSlot = i);

    public string Name { get; }
    public Runtime Runtime { get; }
    public SequenceRunner Sequences { get; }

    /// <summary>The file the scene came from, when it came from one.</summary>
    public string? SourcePath { get; set; }

    public bool IsUnloaded { get; internal set; }

    /// <summary>A scene of its own runtime: what tests and tools use.</summary>
    public Scene(string name) : this(name, null) { }

    public Scene(string name, Runtime? runtime)
    {
        Name = name;
        Sequences = new SequenceRunner(this);
        Runtime = runtime ?? new Runtime();
        Runtime.Attach(this);
    }

    public IReadOnlyList<GameObject> RootObjects => _roots;

    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        if (FrameRun.Active) FrameRun.Forbid($"Creating the object '{name}'");
        var go = new GameObject(this, name, live: true);
        _roots.Add(go);
        if (parent is not null) go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    public GameObject CreateObject(string name, Vector3 position, Quaternion rotation, GameObject? parent = null)
    {
        var go = CreateObject(name, parent);
        go.Transform.SetPositionAndRotation(position, rotation);
        return go;
    }

    /// <summary>An object that sleeps until <see cref="Wake"/>; used while a file or copy is being built.</summary>
    internal GameObject CreateDormant(string name, GameObject? parent)
    {
        var go = new GameObject(this, name, live: false);
        _roots.Add(go);
        if (parent is not null) go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    /// <summary>Makes a dormant tree live: creation, then enabling, object by object from the top.</summary>
    internal void Wake(GameObject root)
    {
        SetLive(root);
        RefreshActivation(root);
    }

    static void SetLive(GameObject go)
    {
        go.Live = true;
        foreach (var child in go.Transform.Children) SetLive(child.GameObject);
    }

    // ---- finding ----

    /// <summary>First active object with this name anywhere in the scene, or a path from a root ("Canvas/Default").</summary>
    public GameObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            int slash = nameOrPath.IndexOf('/');
            string rootName = nameOrPath[..slash];
            foreach (var r in _roots)
                if (r.Transform.Parent is null && r.Name == rootName && !r.Destroyed)
                {
                    var t = r.Transform.Find(nameOrPath[(slash + 1)..]);
                    if (t is not null && t.GameObject.ActiveInHierarchy) return t.GameObject;
                }
            return null;
        }
        foreach (var go in AllObjects())
            if (go.Name == nameOrPath && go.ActiveInHierarchy) return go;
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var go in AllObjects())
            if (go.Tag == tag && go.ActiveInHierarchy) return go;
        return null;
    }

    public List<GameObject> FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var go in AllObjects())
            if (go.Tag == tag && go.ActiveInHierarchy) list.Add(go);
        return list;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in AllObjects())
        {
            if (!includeInactive && !go.ActiveInHierarchy) continue;
            var c = go.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var go in AllObjects())
        {
            if (!includeInactive && !go.ActiveInHierarchy) continue;
            go.GetComponents(list);
        }
        return list;
    }

    /// <summary>Every object, roots in order and each one's children depth-first.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        var stack = new Stack<Transform>();
        for (int i = _roots.Count - 1; i >= 0; i--)
            if (_roots[i].Transform.Parent is null && !_roots[i].Destroyed) stack.Push(_roots[i].Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            yield return t.GameObject;
            for (int i = t.ChildCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
        }
    }

    // ---- copies and destruction ----

    /// <summary>Deep copy of an object tree; references inside the copy point into the copy.</summary>
    public GameObject Instantiate(GameObject template, GameObject? parent = null)
    {
        if (FrameRun.Active) FrameRun.Forbid($"Copying '{template.Name}'");
        return Cloner.Instantiate(this, template, parent, null, null);
    }

    public GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, GameObject? parent = null)
    {
        if (FrameRun.Active) FrameRun.Forbid($"Copying '{template.Name}'");
        return Cloner.Instantiate(this, template, parent, position, rotation);
    }

    /// <summary>Destroys the object (or component) at the end of the frame.</summary>
    public void Destroy(GameObject go)
    {
        if (FrameRun.Hold(HeldKind.Destroy, this, go)) return;
        if (go.Destroyed || _destroyQueue.Contains(go)) return;
        _destroyQueue.Add(go);
    }

    public void Destroy(Component c)
    {
        if (c is Transform) throw new InvalidOperationException("A transform goes only with its object.");
        if (FrameRun.Hold(HeldKind.Destroy, this, c)) return;
        if (c.Destroyed || _destroyQueue.Contains(c)) return;
        _destroyQueue.Add(c);
    }

    /// <summary>Destroys at once, not waiting for the end of the frame.</summary>
    public void DestroyImmediate(GameObject go)
    {
        if (FrameRun.Active) FrameRun.Forbid($"Destroying '{go.Name}' at once");
        DestroyNow(go);
    }

    internal void ProcessDestroyQueue()
    {
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            switch (_destroyQueue[i])
            {
                case GameObject go: DestroyNow(go); break;
                case Component c: DestroyComponentNow(c); break;
            }
        }
        _destroyQueue.Clear();
    }

    void DestroyNow(GameObject go)
    {
        if (go.Destroyed) return;
        // Children first so that a parent's destroyed hook still sees a tidy tree below it.
        for (int i = go.Transform.ChildCount - 1; i >= 0; i--) DestroyNow(go.Transform.GetChild(i).GameObject);
        var comps = go.ComponentList;
        for (int i = comps.Count - 1; i >= 0; i--)
            if (comps[i] is not Transform) DestroyComponentNow(comps[i]);
        go.Destroyed = true;
        if (go.Transform.Parent is not null)
        {
            OnParentChanging(go.Transform, null);
            go.Transform.SetParent(null, false);
        }
        _roots.Remove(go);
    }

    void DestroyComponentNow(Component c)
    {
        if (c.Destroyed) return;
        if (c.Hooked) Disable(c);
        bool awoken = c.Awoken;
        c.Destroyed = true;
        _pendingStart.Remove(c);
        if (awoken) Guard(c, static x => x.OnDestroy(), nameof(Component.OnDestroy));
        c.GameObject.ComponentList.Remove(c);
    }

    internal void OnParentChanging(Transform child, Transform? newParent)
    {
        // Only roots are kept in the root list.
        if (child.Parent is null && newParent is not null) _roots.Remove(child.GameObject);
        else if (child.Parent is not null && newParent is null && !child.GameObject.Destroyed) _roots.Add(child.GameObject);
    }

    // ---- activation ----

    internal void OnComponentAdded(Component c)
    {
        if (!c.GameObject.Live) return;
        RefreshComponent(c);
    }

    /// <summary>Brings a tree's components in line with its active state: creation, enabling, disabling.</summary>
    internal void RefreshActivation(GameObject go)
    {
        if (!go.Live || go.Destroyed) return;
        bool active = go.ActiveInHierarchy;
        go.LastActiveInHierarchy = active;
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (active && !c.Awoken && !c.Destroyed)
            {
                c.Awoken = true;
                Guard(c, static x => x.OnCreate(), nameof(Component.OnCreate));
            }
        }
        for (int i = 0; i < comps.Count; i++) RefreshComponent(comps[i]);
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) RefreshActivation(children[i].GameObject);
    }

    internal void RefreshComponent(Component c)
    {
        if (c.Destroyed || !c.GameObject.Live || c is Transform) return;
        bool active = c.GameObject.ActiveInHierarchy;
        if (active && !c.Awoken)
        {
            c.Awoken = true;
            Guard(c, static x => x.OnCreate(), nameof(Component.OnCreate));
            if (c.Destroyed) return;
        }
        bool should = active && c.Enabled;
        if (should && !c.Hooked) Enable(c);
        else if (!should && c.Hooked) Disable(c);
    }

    void Enable(Component c)
    {
        c.Hooked = true;
        if ((c.Hooks & HookMask.Update) != 0) UpdateList.Add(c);
        if ((c.Hooks & HookMask.LateUpdate) != 0) LateUpdateList.Add(c);
        if ((c.Hooks & HookMask.FixedStep) != 0) FixedStepList.Add(c);
        if (!c.Started && !c.PendingStart)
        {
            c.PendingStart = true;
            _pendingStart.Add(c);
        }
        Guard(c, static x => x.OnEnable(), nameof(Component.OnEnable));
    }

    void Disable(Component c)
    {
        c.Hooked = false;
        UpdateList.Remove(c);
        LateUpdateList.Remove(c);
        FixedStepList.Remove(c);
        Guard(c, static x => x.OnDisable(), nameof(Component.OnDisable));
    }

    /// <summary>Runs the first-frame call of every component enabled since the last time.</summary>
    internal void RunPendingStarts()
    {
        // Starts may enable more components; those start in the same pass.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (c.Destroyed || c.Started) continue;
            if (!c.Hooked) { c.PendingStart = false; continue; } // starts when enabled again
            c.Started = true;
            c.PendingStart = false;
            Guard(c, static x => x.OnStart(), nameof(Component.OnStart));
        }
        _pendingStart.Clear();
    }

    internal bool HasPendingStarts => _pendingStart.Count > 0;

    /// <summary>Calls a hook, keeping the frame alive if it throws: the fault is logged against the component.</summary>
    internal void Guard(Component c, Action<Component> call, string hook)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            if (Fault(c, hook, e)) throw;
        }
    }

    /// <summary>Logs a hook that threw against its component; true when the run wants the exception to go on up.</summary>
    internal bool Fault(Component c, string hook, Exception e)
    {
        Runtime.Log.Error($"{c.GameObject?.Transform.Path ?? "?"} ({c.GetType().Name}).{hook} failed: {e.GetType().Name}: {e.Message}");
        return Runtime.RethrowComponentExceptions;
    }

    // ---- services and systems ----

    /// <summary>One object of a type per scene (the physics world, the renderer's state, the audio system).</summary>
    public T GetService<T>(Func<Scene, T> create) where T : class
    {
        // Per-frame calls running across threads may make one on first use: one of them makes it, all get it, and
        // its frame work joins the scene's after the run, in call order.
        if (FrameRun.Active)
            lock (_services) return GetServiceNow(create);
        return GetServiceNow(create);
    }

    T GetServiceNow<T>(Func<Scene, T> create) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = create(this);
        _services[typeof(T)] = made;
        if (made is ISceneSystem system && !FrameRun.Hold(HeldKind.AddSystem, this, system)) AddSystem(system);
        return made;
    }

    public T? TryGetService<T>() where T : class
    {
        if (FrameRun.Active)
            lock (_services) return _services.TryGetValue(typeof(T), out var found) ? (T)found : null;
        return _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    }

    public void SetService<T>(T service) where T : class
    {
        _services[typeof(T)] = service;
        if (service is ISceneSystem system && !_systems.Contains(system)) AddSystem(system);
    }

    public void AddSystem(ISceneSystem system)
    {
        _systems.Add(system);
        _systemsSorted = false;
    }

    public void RemoveSystem(ISceneSystem system) => _systems.Remove(system);

    internal void RunSystems(FramePhase phase, float dt)
    {
        if (!_systemsSorted)
        {
            _systems.Sort(static (a, b) => a.Order.CompareTo(b.Order));
            _systemsSorted = true;
        }
        for (int i = 0; i < _systems.Count; i++)
            _systems[i].Run(this, phase, dt);
    }

    internal void Unload()
    {
        // Every object goes, with its destroyed hooks, as when the scene is left.
        for (int i = _roots.Count - 1; i >= 0; i--)
            if (i < _roots.Count) DestroyNow(_roots[i]);
        foreach (var s in _systems) (s as IDisposable)?.Dispose();
        _systems.Clear();
        _services.Clear();
        IsUnloaded = true;
    }

    public override string ToString() => Name;
}

/// <summary>The moments in the frame at which scene systems run.</summary>
public enum FramePhase
{
    /// <summary>Before the frame's first-frame calls and physics steps (input reading).</summary>
    FrameBegin,
    /// <summary>Inside each physics step, after the components' physics-step calls: the world steps here.</summary>
    PhysicsStep,
    /// <summary>After the late-frame calls: pose interpolation and drawing.</summary>
    Render,
    /// <summary>The canvas: layout, pointer events, drawing on top.</summary>
    UI,
    /// <summary>Audio: sources follow their objects and the mixer runs.</summary>
    Audio,
    /// <summary>Last thing in the frame, before destruction.</summary>
    FrameEnd,
}

/// <summary>An engine service that takes part in the frame (physics world, renderer, UI, audio).</summary>
public interface ISceneSystem
{
    /// <summary>Systems run in ascending order within a phase.</summary>
    int Order { get; }

    /// <summary>Called for every phase; dt is the fixed step in <see cref="FramePhase.PhysicsStep"/>, else the frame time.</summary>
    void Run(Scene scene, FramePhase phase, float dt);
}
