// Timed sequences: iterators of a component that wait in scaled seconds or for the next frame.
using System.Collections;
using System.Collections.Concurrent;

namespace Orvik.Platform;

/// <summary>What a timed sequence may yield. Yield null to go on next frame.</summary>
public sealed class Wait
{
    public float Seconds { get; }
    Wait(float seconds) => Seconds = seconds;

    // The same few waits are asked for again and again (a shift time, a delay): each is made once and shared, as
    // a wait holds nothing but its length. Past a few hundred lengths a new one is made each time.
    const int KeptWaits = 256;
    static readonly ConcurrentDictionary<float, Wait> Kept = new();

    /// <summary>Waits this many seconds of scaled game time.</summary>
    public static Wait ForSeconds(float seconds)
    {
        float s = float.IsFinite(seconds) ? MathF.Max(0f, seconds) : 0f;
        if (Kept.TryGetValue(s, out var kept)) return kept;
        var wait = new Wait(s);
        return Kept.Count < KeptWaits ? Kept.GetOrAdd(s, wait) : wait;
    }
}

/// <summary>A running sequence; it ends by itself when its iterator finishes or its owner is destroyed.</summary>
public sealed class Sequence
{
    internal readonly Component Owner;
    // The iterator running now, and those it is nested in (made only when a sequence nests one).
    internal IEnumerator? Top;
    Stack<IEnumerator>? _outer;
    internal double ResumeAt;
    internal long ResumeFrame;

    internal Sequence(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Top = routine;
    }

    internal void Push(IEnumerator nested)
    {
        (_outer ??= new Stack<IEnumerator>()).Push(Top!);
        Top = nested;
    }

    internal void Pop() => Top = _outer is { Count: > 0 } outer ? outer.Pop() : null;

    internal void Clear()
    {
        Top = null;
        _outer?.Clear();
    }

    public bool IsFinished { get; internal set; }
}

public sealed class SequenceRunner
{
    readonly Scene _scene;
    readonly List<Sequence> _running = new();
    readonly List<Sequence> _started = new();

    internal SequenceRunner(Scene scene) => _scene = scene;

    public int Count => _running.Count + _started.Count;

    internal Sequence Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var s = new Sequence(owner, routine);
        // A sequence runs to its first wait at once.
        Advance(s, _scene.Runtime.Time);
        if (!s.IsFinished && !FrameRun.Hold(HeldKind.StartSequence, this, s)) _started.Add(s);
        return s;
    }

    /// <summary>A sequence started in a per-frame call that ran across threads, listed after the run in call order.</summary>
    internal void AddStarted(Sequence s) => _started.Add(s);

    /// <summary>Resumes every sequence whose wait is over. Nothing moves while the time scale is 0.</summary>
    internal void Resume()
    {
        var time = _scene.Runtime.Time;
        if (_started.Count > 0)
        {
            _running.AddRange(_started);
            _started.Clear();
        }
        if (time.TimeScale == 0f || _running.Count == 0) return;

        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var s = _running[i];
            if (s.IsFinished) continue;
            if (s.Owner.Destroyed) { s.IsFinished = true; continue; }
            // Held, not lost, while the owner's object is inactive.
            if (!s.Owner.GameObject.ActiveInHierarchy) continue;
            if (time.GameTime + 1e-5 < s.ResumeAt || time.FrameCount < s.ResumeFrame) continue;
            Advance(s, time);
        }
        _running.RemoveAll(static s => s.IsFinished);
    }

    void Advance(Sequence s, Time time)
    {
        while (s.Top is { } it)
        {
            bool more;
            try
            {
                more = it.MoveNext();
            }
            catch (Exception e)
            {
                _scene.Runtime.Log.Error($"{s.Owner}: a timed sequence failed: {e.Message}");
                s.Clear();
                break;
            }
            if (!more) { s.Pop(); continue; }
            switch (it.Current)
            {
                case null:
                    s.ResumeAt = time.GameTime;
                    s.ResumeFrame = time.FrameCount + 1;
                    return;
                case Wait w:
                    s.ResumeAt = time.GameTime + w.Seconds;
                    s.ResumeFrame = time.FrameCount + 1;
                    return;
                case IEnumerator nested:
                    s.Push(nested);
                    continue;
                case Sequence other:
                    // Waiting on another sequence: poll it each frame.
                    if (!other.IsFinished) { s.Push(WaitFor(other)); continue; }
                    continue;
                default:
                    s.ResumeAt = time.GameTime;
                    s.ResumeFrame = time.FrameCount + 1;
                    return;
            }
        }
        s.IsFinished = true;
    }

    static IEnumerator WaitFor(Sequence other)
    {
        while (!other.IsFinished) yield return null;
    }
}
