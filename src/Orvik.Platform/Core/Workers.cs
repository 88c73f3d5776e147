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
        int helpers = _busy ? 0 : HelpersNow(Math.Min(_threads, count) - 1);
        if (helpers <= 0)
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
            // Threads for every helper this runtime may call are made at once: one made later, as more are called
            // again, would allocate in the middle of a run.
            Helpers.Call(this, calls, _threads - 1);
        }
        long start = Stopwatch.GetTimestamp();
        int mine = RunItems(0);
        // No helper joins from here on; those inside finish the items they took.
        Interlocked.And(ref _state, ~Open);
        long done = Stopwatch.GetTimestamp();
        var spin = new SpinWait();
        while (Volatile.Read(ref _state) != 0) spin.SpinOnce(sleep1Threshold: -1);
        Adapt(helpers, done - start, Stopwatch.GetTimestamp() - done, mine * 4 > count * 3);
        _work = null;
        _busy = false;
        if (_failure is { } e)
        {
            _failure = null;
            ExceptionDispatchInfo.Throw(e);
        }
    }

    // How many helpers loops call now. On a machine busy with other work a woken helper may get a core late, when
    // the caller has done most of the items, or be put aside again holding items, so that the caller waits on it
    // longer than the whole loop takes alone: then fewer are called, and at last the loops run on the caller for a
    // while, and try one helper again after it, two if that went well, and so on.
    // The clock decides only who does which item, never what an item computes.
    int _helpersNow = MaxThreads;
    int _aloneFor;                     // loops still to run on the caller before helpers are tried again
    int _backOff = 8;

    int HelpersNow(int wanted)
    {
        if (_aloneFor > 0) { _aloneFor--; return 0; }
        return Math.Min(wanted, _helpersNow);
    }

    void Adapt(int helpers, long working, long waiting, bool helpedLittle)
    {
        // Helpers that came too late to take a quarter of the items cost their waking and gave little.
        if (waiting > working || helpedLittle)
        {
            if (helpers <= 1)
            {
                _aloneFor = _backOff;
                _backOff = Math.Min(_backOff * 2, 1024);
                _helpersNow = 1;
            }
            else _helpersNow = helpers / 2;
        }
        else if (waiting * 4 < working)
        {
            _backOff = 8;
            if (_helpersNow < MaxThreads) _helpersNow = Math.Max(_helpersNow, helpers) * 2;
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

    int RunItems(int worker)
    {
        var work = _work!;
        int count = _count, batch = _batch, ran = 0;
        while (true)
        {
            int start = Interlocked.Add(ref _next, batch) - batch;
            if (start >= count) return ran;
            int end = Math.Min(start + batch, count);
            ran += end - start;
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
