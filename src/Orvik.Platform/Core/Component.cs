// The base of everything attached to a scene object, with the fixed moments at which the engine calls it.
using System.Collections;
using System.Reflection;
using Orvik.Platform.Physics;

namespace Orvik.Platform;

public abstract class Component
{
    bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool Hooked;      // OnEnable has run and the component sits in the scene's call lists
    internal bool Destroyed;
    internal bool PendingStart;
    internal int UpdateSlot = -1, LateUpdateSlot = -1, FixedStepSlot = -1;
    internal HookMask Hooks;

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public Scene Scene => GameObject.Scene;
    public Runtime Runtime => GameObject.Scene.Runtime;
    public Time Time => GameObject.Scene.Runtime.Time;
    public Log Log => GameObject.Scene.Runtime.Log;
    public Input Input => GameObject.Scene.Runtime.Input;

    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;

    /// <summary>A disabled component gets no per-frame calls; its object stays as it is.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            if (FrameRun.Active && GameObject is not null && FrameRun.RefusesSwitch(GameObject, this, value)) return;
            _enabled = value;
            if (GameObject is not null && !Destroyed && !FrameRun.Hold(HeldKind.RefreshComponent, this)) GameObject.Scene.RefreshComponent(this);
        }
    }

    public bool IsActiveAndEnabled => Hooked;
    public bool IsDestroyed => Destroyed;

    // The fixed moments, in the order a component meets them.
    /// <summary>Once, when the component first exists on an active object.</summary>
    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    /// <summary>Once per life, before the first per-frame or physics-step call.</summary>
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    /// <summary>After every per-frame call and timed sequence of the frame.</summary>
    protected internal virtual void OnLateUpdate() { }
    /// <summary>Once per physics step, before the physics world steps.</summary>
    protected internal virtual void OnFixedStep() { }
    protected internal virtual void OnCollisionBegin(Collision collision) { }
    protected internal virtual void OnCollisionContinue(Collision collision) { }
    protected internal virtual void OnCollisionEnd(Collision collision) { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Starts a timed sequence: an iterator yielding <see cref="Wait"/> values or null for the next frame.</summary>
    /// <summary>
    /// For an <see cref="IndependentFrameAttribute"/> component: true while its per-frame calls must run alone in
    /// their place, because they now write what calls of other trees read. Asked before every pass.
    /// </summary>
    protected internal virtual bool FrameCallsAlone => false;

    public Sequence StartSequence(IEnumerator routine) => GameObject.Scene.Sequences.Start(this, routine);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    public override string ToString() => GameObject is null ? GetType().Name : $"{GameObject.Name} ({GetType().Name})";

    internal static HookMask HooksOf(Type type) => HookCache.Get(type);
}

[Flags]
internal enum HookMask
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedStep = 4,
    Collision = 8,
    Trigger = 16,
    IndependentFixedStep = 32,
    IndependentUpdate = 64,
    IndependentLateUpdate = 128,
}

/// <summary>
/// The component's fixed step reads and writes only its own object, those below it and their bodies (velocities,
/// forces, wheels), reads nothing another such step writes, and creates, destroys, enables and disables nothing.
/// The fixed steps of such components next to each other in the call order then run at once, across threads:
/// the velocities they set are held and reach the physics world after the last of them, in body order, and each
/// step sees its own writes, the others' bodies as they stood before. So the run is the same on any thread count.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class IndependentFixedStepAttribute : Attribute
{
}

/// <summary>
/// The component's per-frame and late-frame calls read and write only its own object tree (the object at the top
/// of the tree it sits in, and everything below it), and read nothing that such a call of another tree writes in
/// the same pass. The calls of such components next to each other in the call order then run at once, across
/// threads, a tree's calls on one thread in their order; each sees the scene as it stood before the run, with its
/// own tree's writes. What others can see waits and is done after the run, in call order: log lines, components
/// and objects switched on and off, sequences started, objects queued for destruction, velocities set on bodies.
/// A move or switch outside the tree is refused and logged; creating objects, adding components and re-parenting
/// fail with an error. So the run is the same on any thread count. A component whose calls write what others
/// read (the player's car moving the camera) says so through <see cref="Component.FrameCallsAlone"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class IndependentFrameAttribute : Attribute
{
}

static class HookCache
{
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, HookMask> Cache = new();

    public static HookMask Get(Type type) => Cache.GetOrAdd(type, static t =>
    {
        HookMask m = HookMask.None;
        if (Overrides(t, nameof(Component.OnUpdate))) m |= HookMask.Update;
        if (Overrides(t, nameof(Component.OnLateUpdate))) m |= HookMask.LateUpdate;
        if (Overrides(t, nameof(Component.OnFixedStep))) m |= HookMask.FixedStep;
        if ((m & HookMask.FixedStep) != 0 && t.IsDefined(typeof(IndependentFixedStepAttribute), false)) m |= HookMask.IndependentFixedStep;
        if (t.IsDefined(typeof(IndependentFrameAttribute), false))
        {
            if ((m & HookMask.Update) != 0) m |= HookMask.IndependentUpdate;
            if ((m & HookMask.LateUpdate) != 0) m |= HookMask.IndependentLateUpdate;
        }
        if (Overrides(t, nameof(Component.OnCollisionBegin)) || Overrides(t, nameof(Component.OnCollisionContinue))
            || Overrides(t, nameof(Component.OnCollisionEnd))) m |= HookMask.Collision;
        if (Overrides(t, nameof(Component.OnTriggerEnter)) || Overrides(t, nameof(Component.OnTriggerExit)))
            m |= HookMask.Trigger;
        return m;
    });

    static bool Overrides(Type t, string name)
    {
        var mi = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        return mi is not null && mi.DeclaringType != typeof(Component);
    }
}
