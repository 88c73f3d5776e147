// The threads a runtime's per-step work may share: a loop over independent items (one per vehicle, say) split
// across the calling thread and helpers from the process's thread pool. Each item writes only its own slots, so
// the results are the same for any number of threads and any timing; whatever must happen in order is done by
// the caller after the loop. Nothing is allocated per loop.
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
    readonly Helper _helper;

    // The loop under way. Helpers queued for an earlier loop that start late join the current one or leave.
    IParallelWork? _work;
    int _count, _batch, _next, _joined, _helpers;
    int _state;
    int _queued;                       // helper entries waiting in the pool
    bool _busy;
    Exception? _failure;
    int _failedAt;
    readonly object _failureLock = new();

    public Workers(int threads)
    {
        Threads = threads;
        _helper = new Helper(this);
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
        int helpers = Math.Min(_threads, count) - 1;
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
        for (int q = helpers - Volatile.Read(ref _queued); q > 0; q--)
        {
            Interlocked.Increment(ref _queued);
            ThreadPool.UnsafeQueueUserWorkItem(_helper, preferLocal: false);
        }
        RunItems(0);
        // No helper joins from here on; those inside finish the items they took.
        Interlocked.And(ref _state, ~Open);
        var spin = new SpinWait();
        while (Volatile.Read(ref _state) != 0) spin.SpinOnce(sleep1Threshold: -1);
        _work = null;
        _busy = false;
        if (_failure is { } e)
        {
            _failure = null;
            ExceptionDispatchInfo.Throw(e);
        }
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

    sealed class Helper : IThreadPoolWorkItem
    {
        readonly Workers _owner;
        public Helper(Workers owner) => _owner = owner;

        public void Execute()
        {
            Interlocked.Decrement(ref _owner._queued);
            _owner.Help();
        }
    }
}
