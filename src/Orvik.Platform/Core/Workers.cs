// The threads a runtime's per-step work may share: a loop over independent items (one per vehicle, say) split
// across the calling thread and helper threads the process keeps for it. Each item writes only its own slots, so
// the results are the same for any number of threads and any timing; whatever must happen in order is done by
// the caller after the loop. Nothing is allocated per loop.
using System.Diagnostics;
using System.Runtime.ExceptionServices;

namespace Orvik.Platform;

/// <summary>One loop's work: item <c>index</c>, run by thread <c>worker</c> (0 is the caller) for its own scratch.</summary>
public interface IParallelWork
{
    void Run(int index, int worker);
}

public sealed class Workers
{
    const int Open = 1 << 30;          // in _state: the loop takes helpers; the low bits count those inside

    int _threads;

    // The loop under way. Helpers queued for an earlier loop that start late join the current one or leave.
    IParallelWork? _work;
    int _count, _batch, _next, _joined, _helpers;
    int _state;
    int _queued;                       // calls for help still waiting for a helper thread
    bool _busy;
    Exception? _failure;
    int _failedAt;
    readonly object _failureLock = new();

    public Workers(int threads)
    {
        Threads = threads;
    }

    /// <summary>How many threads a loop may use, the calling thread included (1: all of it on the caller).</summary>
    public int Threads
    {
        get => _threads;
        set => _threads = Math.Clamp(value, 1, MaxThreads);
    }

    /// <summary>The most threads a loop uses, however many are asked for.</summary>
    public const int MaxThreads = 64;

    /// <summary>
    /// Runs <c>work.Run(i, worker)</c> for every i below <c>count</c>, each exactly once, and returns when all
    /// are done. A fault in any item is thrown here, that of the lowest index if several failed. A loop started
    /// from inside another runs on the calling thread.
    /// </summary>
    public void For(int count, IParallelWork work)
    {
        if (count <= 0) return;
        int helpers = Math.Min(Math.Min(_threads, count) - 1, _helpersNow);
        if (helpers <= 0 || _busy)
        {
            for (int i = 0; i < count; i++) work.Run(i, 0);
            return;
        }
        _busy = true;
        _work = work;
        _count = count;
        // A few items per grab: fewer trips to the shared counter, still enough grabs to even the threads out.
        _batch = Math.Max(1, count / ((helpers + 1) * 8));
        _next = 0;
        _joined = 0;
        _helpers = helpers;
        _failure = null;
        _failedAt = int.MaxValue;
        Volatile.Write(ref _state, Open);
        int calls = helpers - Volatile.Read(ref _queued);
        if (calls > 0)
        {
            Interlocked.Add(ref _queued, calls);
            Helpers.Call(this, calls, helpers);
        }
        long start = Stopwatch.GetTimestamp();
        RunItems(0);
        // No helper joins from here on; those inside finish the items they took.
        Interlocked.And(ref _state, ~Open);
        long done = Stopwatch.GetTimestamp();
        var spin = new SpinWait();
        while (Volatile.Read(ref _state) != 0) spin.SpinOnce(sleep1Threshold: -1);
        Adapt(done - start, Stopwatch.GetTimestamp() - done);
        _work = null;
        _busy = false;
        if (_failure is { } e)
        {
            _failure = null;
            ExceptionDispatchInfo.Throw(e);
        }
    }

    // How many helpers loops call now. On a machine busy with other work a helper is often put aside holding
    // items, and the caller waits for it longer than the loop took: then fewer are called, and more again once
    // the waits are short. The clock decides only who does which item, never what an item computes.
    int _helpersNow = MaxThreads;

    void Adapt(long working, long waiting)
    {
        int wanted = _threads - 1;
        if (waiting > working) _helpersNow = Math.Max(1, Math.Min(_helpersNow, wanted) / 2);
        else if (waiting * 8 < working && _helpersNow < wanted) _helpersNow++;
    }

    void Help()
    {
        int s;
        do
        {
            s = Volatile.Read(ref _state);
            if ((s & Open) == 0) return;
        } while (Interlocked.CompareExchange(ref _state, s + 1, s) != s);
        int worker = Interlocked.Increment(ref _joined);
        if (worker <= _helpers) RunItems(worker);
        Interlocked.Decrement(ref _state);
    }

    void RunItems(int worker)
    {
        var work = _work!;
        int count = _count, batch = _batch;
        while (true)
        {
            int start = Interlocked.Add(ref _next, batch) - batch;
            if (start >= count) return;
            int end = Math.Min(start + batch, count);
            for (int i = start; i < end; i++)
            {
                try
                {
                    work.Run(i, worker);
                }
                catch (Exception e)
                {
                    lock (_failureLock)
                    {
                        if (i < _failedAt) { _failedAt = i; _failure = e; }
                    }
                }
            }
        }
    }

    /// <summary>
    /// The helper threads, one set for the whole process, made as loops first need them and kept: the pool's own
    /// threads come and go under load, and each new one costs an allocation and its first-use scratch again.
    /// </summary>
    static class Helpers
    {
        static readonly object Gate = new();
        static readonly SemaphoreSlim Wake = new(0);
        static Workers?[] _calls = new Workers?[64];
        static int _head, _count, _threads;

        public static void Call(Workers w, int calls, int threadsWanted)
        {
            lock (Gate)
            {
                while (_threads < threadsWanted)
                {
                    var t = new Thread(Loop) { IsBackground = true, Name = "Orvik worker " + _threads };
                    _threads++;
                    t.Start();
                }
                if (_count + calls > _calls.Length)
                {
                    var grown = new Workers?[Math.Max(_calls.Length * 2, _count + calls)];
                    for (int i = 0; i < _count; i++) grown[i] = _calls[(_head + i) % _calls.Length];
                    _calls = grown;
                    _head = 0;
                }
                for (int i = 0; i < calls; i++) _calls[(_head + _count++) % _calls.Length] = w;
            }
            Wake.Release(calls);
        }

        static void Loop()
        {
            while (true)
            {
                Wake.Wait();
                Workers? w;
                lock (Gate)
                {
                    if (_count == 0) continue;
                    w = _calls[_head];
                    _calls[_head] = null;
                    _head = (_head + 1) % _calls.Length;
                    _count--;
                }
                Interlocked.Decrement(ref w!._queued);
                w.Help();
            }
        }
    }
}
