// The components' per-frame and late-frame calls. Those that declare them independent (IndependentFrameAttribute)
// and stand next to each other in the call order run together, across the runtime's threads: the calls of one
// object tree (a car and everything below it) on one thread, in call order; every other call runs alone in its
// place, so it sees every call before it done. What a call of a run does that others can see waits and is done
// after the run, in call order, whatever the threads: its log lines, components and objects switched on and off,
// timed sequences started, objects queued for destruction, velocities set on bodies, the frame work of a service
// it made. A call that would move, switch
// or create something outside its own tree is stopped and told of in the log, instead of racing with another.
using Orvik.Platform.Physics;

namespace Orvik.Platform;

/// <summary>What the thread running a call of an independent run is allowed, and where its held work goes.</summary>
internal static class FrameRun
{
    [ThreadStatic] static Transform? t_owner;       // the root of the tree whose calls this thread runs now
    [ThreadStatic] static Component? t_call;        // the call under way
    [ThreadStatic] static int t_index;              // its place in the pass
    [ThreadStatic] static FrameCalls? t_ops;

    /// <summary>True on a thread inside a call of an independent run.</summary>
    public static bool Active => t_owner is not null;

    public static Transform? Owner => t_owner;

    // A thread's first use of these makes its own static storage: made as each helper starts.
    static FrameRun() => Workers.WarmEachThread(static () => Enter(null, null, 0, null));

    // Owns no tree: a thread that only reads poses (sound sources following their objects) takes every pose as
    // another's, made under a lock if not made yet, and may move none.
    static readonly Transform Nobody = new();

    internal static void EnterReading() => Enter(Nobody, null, 0, null);

    internal static void Enter(Transform? owner, Component? call, int index, FrameCalls? ops)
    {
        t_owner = owner;
        t_call = call;
        t_index = index;
        t_ops = ops;
    }

    /// <summary>True (and logged) when the running call may not write this transform: it is in another tree.</summary>
    public static bool RefusesMove(Transform t)
    {
        if (ReferenceEquals(t.Root, t_owner)) return false;
        Refused($"{t.Path}: {Caller()} moved it, but it is outside that component's object; the move was not made.");
        return true;
    }

    /// <summary>True (and logged) when the running call may not switch this object or its components on or off.</summary>
    public static bool RefusesSwitch(GameObject go, Component? component, bool on)
    {
        if (ReferenceEquals(go.Transform.Root, t_owner)) return false;
        string what = component is null ? "it" : "its " + component.GetType().Name;
        Refused($"{go.Transform.Path}: {Caller()} switched {what} {(on ? "on" : "off")}, but it is outside that component's object; it stays as it was.");
        return true;
    }

    /// <summary>Holds work that others see for after the run; false outside a run (do it now).</summary>
    public static bool Hold(HeldKind kind, object target, object? with = null)
    {
        var ops = t_ops;
        if (ops is null)
        {
            if (ReferenceEquals(t_owner, Nobody)) throw new InvalidOperationException($"{kind} from a thread that only reads poses.");
            return false;
        }
        ops.HoldOp(t_index, kind, target, with);
        return true;
    }

    /// <summary>Throws for work a call of a run may not do at all (it changes the scene's lists of objects).</summary>
    public static void Forbid(string what)
    {
        if (t_owner is null) return;
        throw new InvalidOperationException(
            $"{what} in {Caller()}'s per-frame call, which runs across threads with others (IndependentFrame): a call that creates objects or moves them between trees must run alone.");
    }

    static string Caller() => t_call is { } c ? $"{c.GameObject?.Transform.Path ?? "?"} ({c.GetType().Name})" : "a per-frame call";

    static void Refused(string message)
    {
        // A thread that only reads has no call to log against, and its log is not held: it fails where it stands.
        if (ReferenceEquals(t_owner, Nobody)) throw new InvalidOperationException(message);
        if (t_call?.GameObject?.Scene.Runtime.Log is { } log) log.Error(message);
    }
}

internal enum HeldKind : byte { RefreshComponent, RefreshActivation, StartSequence, Destroy, AddSystem }

internal readonly record struct HeldOp(int Call, int Seq, HeldKind Kind, object Target, object? With);

internal sealed class FrameCalls : IParallelWork
{
    readonly bool _late;
    readonly Action<Component> _call;
    readonly string _hook;

    // The run: its calls in order, and the trees they fall into (a chain of calls per tree, by first call).
    readonly List<Component> _together = new();
    readonly List<Transform> _roots = new();
    int[] _first = new int[64], _last = new int[64], _next = new int[64];
    static int s_stamp;
    int _stamp;

    // Per thread: what its calls held.
    readonly List<(int Item, Log Log, LogEntry Entry)>[] _held = new List<(int, Log, LogEntry)>[Workers.MaxThreads];
    // Held work of every thread, in one array: a slot taken for each, so that a call's come in the order it held them.
    // Room for a few per call is made before the run (and more after one that needed it): a frame in which many
    // cars switch their lights at once allocates nothing.
    HeldOp[] _opSlots = new HeldOp[256];
    int _opCount;
    readonly List<HeldOp> _opOverflow = new();
    readonly List<(int Item, Log Log, LogEntry Entry)> _mergedLog = new(64);
    long[] _order = new long[256];

    public FrameCalls(bool late)
    {
        _late = late;
        _call = late ? static c => c.OnLateUpdate() : static c => c.OnUpdate();
        _hook = late ? nameof(Component.OnLateUpdate) : nameof(Component.OnUpdate);
        // Room made now: a helper's first held line or switch, in the middle of a drive, allocates nothing.
        for (int i = 0; i < _held.Length; i++)
        {
            _held[i] = new List<(int, Log, LogEntry)>(16);
        }
    }

    HookMask Independent => _late ? HookMask.IndependentLateUpdate : HookMask.IndependentUpdate;

    bool Together(Component c) => (c.Hooks & Independent) != 0 && !c.FrameCallsAlone;

    public void Run(Scene scene, CallList list, Workers workers)
    {
        list.BeginPass();
        try
        {
            int n = list.Count; // components added during the pass wait for the next one
            for (int i = 0; i < n;)
            {
                var c = list[i];
                // Nothing per-frame reaches a component before its first-frame call.
                if (c is null || !c.Started) { i++; continue; }
                if (!Together(c))
                {
                    try
                    {
                        _call(c);
                    }
                    catch (Exception e)
                    {
                        if (scene.Fault(c, _hook, e)) throw;
                    }
                    i++;
                    continue;
                }
                for (; i < n; i++)
                {
                    c = list[i];
                    if (c is null || !c.Started) continue;
                    if (!Together(c)) break;
                    _together.Add(c);
                }
                RunTogether(scene, workers);
            }
        }
        finally
        {
            list.EndPass();
        }
    }

    /// <summary>Calls made in runs so far, and the runs (tests read them: the work really went across threads).</summary>
    internal long CallsTogether, Runs;

    void RunTogether(Scene scene, Workers workers)
    {
        CallsTogether += _together.Count;
        Runs++;
        MakeRoom(_together.Count);
        GroupByTree();
        var physics = scene.TryGetService<PhysicsWorld>();
        if (physics is not null) physics.HoldingWrites = true;
        try
        {
            workers.For(_roots.Count, this);
        }
        finally
        {
            physics?.ReleaseHeldWrites();
            _together.Clear();
            _roots.Clear();
            WriteHeldMessages();
            DoHeldWork(scene);
        }
    }

    // The calls of one tree go to one thread, in their order: a car's controller and its driver, say, see each
    // other's writes as they always did.
    void GroupByTree()
    {
        _stamp = Interlocked.Increment(ref s_stamp); // runtimes in other threads (tests) count too
        int n = _together.Count;
        if (_next.Length < n) _next = new int[Math.Max(n, _next.Length * 2)];
        for (int i = 0; i < n; i++)
        {
            var root = _together[i].Transform.Root;
            int g;
            if (root.FrameGroupStamp == _stamp) g = root.FrameGroup;
            else
            {
                g = _roots.Count;
                _roots.Add(root);
                root.FrameGroupStamp = _stamp;
                root.FrameGroup = g;
                if (_first.Length <= g)
                {
                    Array.Resize(ref _first, _first.Length * 2);
                    Array.Resize(ref _last, _last.Length * 2);
                }
                _first[g] = i;
                _last[g] = -1;
            }
            if (_last[g] >= 0) _next[_last[g]] = i;
            _last[g] = i;
            _next[i] = -1;
        }
    }

    void IParallelWork.Run(int index, int worker)
    {
        var owner = _roots[index];
        var held = _held[worker];
        IndependentSteps.Enter(index + 1);
        try
        {
            for (int i = _first[index]; i >= 0; i = _next[i])
            {
                var c = _together[i];
                // Switched off by an earlier call of its own tree (the switching itself waits): skipped, as in a
                // pass one by one.
                if (Volatile.Read(ref _opCount) > 0 && (!c.Enabled || !c.GameObject.ActiveInHierarchy)) continue;
                Log.Hold(held, i);
                FrameRun.Enter(owner, c, i, this);
                try
                {
                    _call(c);
                }
                catch (Exception e)
                {
                    if (c.Scene.Fault(c, _hook, e)) throw;
                }
            }
        }
        finally
        {
            FrameRun.Enter(null, null, 0, null);
            Log.Hold(null, 0);
            IndependentSteps.Enter(0);
        }
    }

    // Sorted by call, each call's in the order written: the order a pass one by one writes them.
    void Merge<T>(List<T>[] perThread, List<T> into, Func<T, int> callOf)
    {
        int total = 0;
        foreach (var l in perThread) total += l.Count;
        if (total == 0) return;
        if (_order.Length < total) _order = new long[Math.Max(total, _order.Length * 2)];
        int k = 0;
        for (int w = 0; w < perThread.Length; w++)
        {
            var l = perThread[w];
            for (int j = 0; j < l.Count; j++) _order[k++] = ((long)callOf(l[j]) << 32) | ((long)w << 24) | (uint)j;
        }
        Array.Sort(_order, 0, total);
        for (int i = 0; i < total; i++)
        {
            long key = _order[i];
            into.Add(perThread[(int)(key >> 24) & 0xFF][(int)(key & 0xFFFFFF)]);
        }
        foreach (var l in perThread) l.Clear();
    }

    void WriteHeldMessages()
    {
        Merge(_held, _mergedLog, static h => h.Item);
        if (_mergedLog.Count == 0) return;
        Log.WriteHeld(_mergedLog);
        _mergedLog.Clear();
    }

    internal void HoldOp(int call, HeldKind kind, object target, object? with)
    {
        int slot = Interlocked.Increment(ref _opCount) - 1;
        var op = new HeldOp(call, slot, kind, target, with);
        if (slot < _opSlots.Length) _opSlots[slot] = op;
        else
            lock (_opOverflow) _opOverflow.Add(op);
    }

    void DoHeldWork(Scene scene)
    {
        int total = _opCount;
        if (total == 0) return;
        _opCount = 0;
        if (_order.Length < total) _order = new long[Math.Max(total, _order.Length * 2)];
        int inSlots = Math.Min(total, _opSlots.Length);
        for (int k = 0; k < inSlots; k++) _order[k] = ((long)_opSlots[k].Call << 32) | (uint)k;
        for (int k = 0; k < _opOverflow.Count; k++) _order[inSlots + k] = ((long)_opOverflow[k].Call << 32) | (uint)(_opOverflow[k].Seq);
        // By call, and a call's in the order it held them.
        Array.Sort(_order, 0, total);
        try
        {
            for (int i = 0; i < total; i++)
            {
                int slot = (int)(_order[i] & 0xFFFFFFFF);
                var op = slot < _opSlots.Length ? _opSlots[slot] : FindOverflow(slot);
                switch (op.Kind)
                {
                    case HeldKind.RefreshComponent:
                        var c = (Component)op.Target;
                        if (c.GameObject is not null && !c.Destroyed) c.Scene.RefreshComponent(c);
                        break;
                    case HeldKind.RefreshActivation:
                        var go = (GameObject)op.Target;
                        go.Scene.RefreshActivation(go);
                        break;
                    case HeldKind.StartSequence:
                        ((SequenceRunner)op.Target).AddStarted((Sequence)op.With!);
                        break;
                    case HeldKind.AddSystem:
                        ((Scene)op.Target).AddSystem((ISceneSystem)op.With!);
                        break;
                    case HeldKind.Destroy:
                        if (op.With is GameObject g) scene.Destroy(g);
                        else if (op.With is Component dc) scene.Destroy(dc);
                        break;
                }
            }
        }
        finally
        {
            Array.Clear(_opSlots, 0, inSlots);
            if (total > _opSlots.Length) _opSlots = new HeldOp[total * 2];
            _opOverflow.Clear();
        }
    }

    HeldOp FindOverflow(int slot)
    {
        foreach (var op in _opOverflow)
            if (op.Seq == slot) return op;
        throw new InvalidOperationException("held work lost");
    }

    /// <summary>Room for a few held switches per call of the coming run, made before it.</summary>
    void MakeRoom(int calls)
    {
        if (_opSlots.Length < calls * 4) _opSlots = new HeldOp[calls * 4];
        if (_order.Length < calls * 4) _order = new long[calls * 4];
    }
}
