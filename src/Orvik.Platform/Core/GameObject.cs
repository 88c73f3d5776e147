// A scene object: a named node of the scene tree carrying a transform and components.
namespace Orvik.Platform;

/// <summary>
/// A node whose component list starts with its own Transform, through which parents and children
/// are reached. Whether it counts as active depends on its own switch and on those of all its
/// ancestors, worked out on each request. Switching it or adding a component changes the node first
/// and then tells the scene, unless a frame run refuses or holds the change. The lookups scan the
/// component lists in the order of adding and pass over destroyed components.
/// </summary>
public sealed class GameObject
{
    internal readonly List<Component> ComponentList = new();
    /// <summary>
    /// This object's own switch only; it stays true when a parent is switched off.
    /// </summary>
    bool _activeSelf = true;
    int _layer;

    /// <summary>False while a scene file or template copy is still being filled in; it wakes when finished.</summary>
    internal bool Live;
    internal bool Destroyed;
    internal bool LastActiveInHierarchy;

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Scene Scene { get; }
    public Transform Transform { get; }

    /// <summary>0..31. Layer 2 is skipped by ray and line queries.</summary>
    public int Layer
    {
        get => _layer;
        // The throw comes before the assignment, so a refused value such as 32 leaves the old
        // layer in place.
        set => _layer = value is >= 0 and <= 31
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), $"Layer of '{Name}' must be 0..31, not {value}.");
    }

    public const int IgnoreRaycastLayer = 2;

    internal GameObject(Scene scene, string name, bool live)
    {
        Scene = scene;
        Name = name;
        Live = live;
        Transform = new Transform { GameObject = this };
        // Listed directly rather than through AddComponent, so the scene gets no OnComponentAdded
        // call for it and it always precedes the components added later.
        ComponentList.Add(Transform);
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// With A on, its child B off and B's child C on, C has ActiveSelf true but is not active here,
    /// because the walk up stops at B. The cost grows with the depth of the tree.
    /// </summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (!Live || Destroyed) return false;
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.GameObject._activeSelf) return false;
            return true;
        }
    }

    public bool IsDestroyed => Destroyed;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        if (FrameRun.Active && FrameRun.RefusesSwitch(this, null, active)) return;
        // Set before the scene refreshes, so the refresh sees the new state. When the refresh is
        // held for after a frame run, ActiveSelf already reads the new value.
        _activeSelf = active;
        if (!FrameRun.Hold(HeldKind.RefreshActivation, this)) Scene.RefreshActivation(this);
    }

    public IReadOnlyList<Component> Components => ComponentList;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        // Transform is refused because the constructor has already given the object its one.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"'{type.Name}' is not a component that can be added.", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    Component AddComponent(Component c)
    {
        // Both checks come before any change, so a refused add leaves the component list as it
        // was.
        if (Destroyed) throw new InvalidOperationException($"'{Name}' is destroyed.");
        if (FrameRun.Active) FrameRun.Forbid($"Adding a {c.GetType().Name} to '{Name}'");
        c.GameObject = this;
        c.Hooks = Component.HooksOf(c.GetType());
        ComponentList.Add(c);
        // Comes last, when the owner, the hooks and the list entry are all in place for the scene
        // to use.
        Scene.OnComponentAdded(c);
        return c;
    }

    /// <summary>Adds without waking, for scene files and copies that finish filling the object first.</summary>
    internal Component AddComponentDormant(Component c)
    {
        // The scene hears nothing of the component here; the caller has to wake the object once it
        // is filled, as Cloner does through Scene.Wake.
        c.GameObject = this;
        c.Hooks = Component.HooksOf(c.GetType());
        ComponentList.Add(c);
        return c;
    }

    /// <summary>
    /// T may be an interface as well as a component type; with several matches the one added first
    /// is returned.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList)
            if (c is T t && !c.Destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in ComponentList)
            if (type.IsInstanceOfType(c) && !c.Destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // The result is null when the method returns false, although its type does not say so.
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>
    /// Appends without clearing, so a reused list keeps its earlier entries; the search through
    /// children relies on this to gather everything in one list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in ComponentList)
            if (c is T t && !c.Destroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>This object first, then its descendants depth-first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Cuts off the whole branch: an active grandchild below an inactive child is not found. An
        // object that is not yet live counts as inactive too, so a search in a copy still being
        // filled needs includeInactive.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        // Own components go in before the children's, so the results run from each parent down to
        // its descendants.
        GetComponents(results);
        foreach (var child in Transform.Children)
            child.GameObject.GetComponentsInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>This object first, then its parents.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        // Activity is not checked on the way up, so a component on an inactive parent is found as
        // well.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public bool CompareTag(string tag) => Tag == tag;

    public override string ToString() => Name;
}
