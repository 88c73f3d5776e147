// The components' fixed steps of one physics step. Those that declare their step independent
// (IndependentFixedStepAttribute) and stand next to each other in the call order run together, across the
// runtime's threads; every other one runs alone in its place, so each sees the steps before it done.
using Orvik.Platform.Physics;

namespace Orvik.Platform;

/// <summary>Which independent fixed step runs on this thread now (counted from 1; 0: none).</summary>
internal static class IndependentSteps
{
    [ThreadStatic] static int t_item;

    public static int Item => t_item;

    internal static void Enter(int item) => t_item = item;
}

internal sealed class FixedStepCalls : IParallelWork
{
    readonly List<Component> _together = new();
    // Per thread: messages its steps wrote, and the first fault of a step that rethrows.
    readonly List<(int Item, Log Log, LogEntry Entry)>[] _held = new List<(int, Log, LogEntry)>[Workers.MaxThreads];
    readonly List<(int Item, Log Log, LogEntry Entry)> _merged = new();
    static readonly Action<Component> Call = static x => x.OnFixedStep();

    // A thread's first use of its step marker and of its held-message list makes the thread's own static storage
    // (32 B for the list's): made as each helper starts, not when a helper first gets a step in the middle of a drive.
    static FixedStepCalls() => Workers.WarmEachThread(static () => { IndependentSteps.Enter(0); Log.Hold(null, 0); });

    public FixedStepCalls()
    {
        for (int i = 0; i < _held.Length; i++) _held[i] = new List<(int, Log, LogEntry)>();
    }

    public void Run(Scene scene, Workers workers)
    {
        var list = scene.FixedStepList;
        list.BeginPass();
        try
        {
            int n = list.Count; // components added during the pass wait for the next one
            for (int i = 0; i < n;)
            {
                var c = list[i];
                // Nothing per-frame reaches a component before its first-frame call.
                if (c is null || !c.Started) { i++; continue; }
                if ((c.Hooks & HookMask.IndependentFixedStep) == 0)
                {
                    scene.Guard(c, Call, nameof(Component.OnFixedStep));
                    i++;
                    continue;
                }
                for (; i < n; i++)
                {
                    c = list[i];
                    if (c is null || !c.Started) continue;
                    if ((c.Hooks & HookMask.IndependentFixedStep) == 0) break;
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

    void RunTogether(Scene scene, Workers workers)
    {
        // Poses above the components are worked out now, so that the threads only read them.
        foreach (var c in _together) _ = c.Transform.Parent?.LocalToWorldMatrix;
        var physics = scene.TryGetService<PhysicsWorld>();
        if (physics is not null) physics.HoldingWrites = true;
        try
        {
            workers.For(_together.Count, this);
        }
        finally
        {
            physics?.ReleaseHeldWrites();
            _together.Clear();
            WriteHeldMessages();
        }
    }

    void IParallelWork.Run(int index, int worker)
    {
        var c = _together[index];
        IndependentSteps.Enter(index + 1);
        Log.Hold(_held[worker], index);
        try
        {
            c.Scene.Guard(c, Call, nameof(Component.OnFixedStep));
        }
        finally
        {
            Log.Hold(null, 0);
            IndependentSteps.Enter(0);
        }
    }

    void WriteHeldMessages()
    {
        bool any = false;
        foreach (var h in _held) any |= h.Count > 0;
        if (!any) return;
        // Each thread's in the order it ran its steps (rising); merged, by step.
        Span<int> read = stackalloc int[_held.Length];
        while (true)
        {
            int best = -1;
            for (int w = 0; w < _held.Length; w++)
                if (read[w] < _held[w].Count && (best < 0 || _held[w][read[w]].Item < _held[best][read[best]].Item)) best = w;
            if (best < 0) break;
            _merged.Add(_held[best][read[best]++]);
        }
        foreach (var h in _held) h.Clear();
        Log.WriteHeld(_merged);
        _merged.Clear();
    }
}
