// The threads a runtime's per-step work may share: a loop over independent items (one per vehicle, say) split
// across the calling thread and helper threads the process keeps for it. Each item writes only its own slots, so
// the results are the same for any number of threads and any timing; whatever must happen in order is done by
// the caller after the loop. Nothing is allocated per loop.
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;

namespace Orvik.Platform;

/// <summary>One loop's work: item <c>index</c>, run by thread <c>worker</c> (0 is the caller) for its own scratch.</summary>
public interface IParallelWork
{
    void Run(int index, int worker);
}

public sealed class Workers
{
    // In _state: the loop's number (so a helper called for an earlier loop cannot join a later one), whether it
    // still takes helpers, and how many are inside it.
    const int Open = 1 << 15;
    const int Inside = Open - 1;
    const int LoopShift = 16;

    int _threads;

    // The loop under way: read by every thread, written only between loops.
    IParallelWork? _work;
    int _count, _batch, _helpers, _loop;
    bool _busy;
    Exception? _failure;
    int _failedAt;
    readonly object _failureLock = new();
    readonly Pool.Helper[] _toWake = new Pool.Helper[MaxThreads];
    int _wakeCount;

    // What the threads write while a loop runs, each on a cache line of its own so that taking items does not
    // slow down the reads of the fields above.
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    struct Shared
    {
        [FieldOffset(64)] public int Next;       // the first item no thread has taken yet
        [FieldOffset(128)] public int State;
        [FieldOffset(132)] public int Joined;
        [FieldOffset(136)] public int WakeNext;  // the next called helper still asleep to be woken
    }
    Shared _s;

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

    /// <summary>
    /// Every loop calls all the helpers it may, however short it is and however late they came before: tests set
    /// this so that the threaded paths run whatever the machine's load.
    /// </summary>
    internal bool ShareEveryLoop { get; set; }

    /// <summary>
    /// Runs on every helper thread as it starts (and on those already running, before their next loop): for
    /// scratch a library keeps per thread, made there at once instead of at the first item the thread takes,
    /// which may come in the middle of a run.
    /// </summary>
    public static void WarmEachThread(Action warm) => Pool.AddWarmer(warm);

    /// <summary>
    /// Makes now the helper threads this runtime's loops may call, each warming up as it starts, instead of at the
    /// first loop that calls them, which may come in the middle of a drive. A scene's load calls it.
    /// </summary>
    public void Prepare()
    {
        if (_threads > 1) Pool.Prepare(_threads - 1);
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
        if (_busy)
        {
            for (int i = 0; i < count; i++) work.Run(i, 0);
            return;
        }
        var site = _threads == 1 ? null : SiteOf(work);
        int helpers = site is null ? 0 : ShareEveryLoop ? Math.Min(_threads, count) - 1 : site.HelpersFor(count, Math.Min(_threads, count) - 1);
        long start = Stopwatch.GetTimestamp();
        _busy = true;
        if (helpers > 0)
        {
            _loop = (_loop + 1) & 0x7FFF;
            _work = work;
            _count = count;
            _failure = null;
            _failedAt = int.MaxValue;
            _helpers = helpers;
            // A few items per grab: fewer trips to the shared counter, still enough grabs to even the threads out.
            _batch = Math.Max(1, count / ((helpers + 1) * 8));
            _s.Next = 0;
            _s.Joined = 0;
            _s.WakeNext = 0;
            _wakeCount = 0;
            Volatile.Write(ref _s.State, (_loop << LoopShift) | Open);
            helpers = Pool.Call(this, _loop, helpers, _threads - 1, _toWake, out int sleeping);
            // Helpers called first may start before the rest are called: they see the sleepers to wake from here.
            Volatile.Write(ref _wakeCount, sleeping);
            if (helpers == 0) Volatile.Write(ref _s.State, 0);
        }
        if (helpers == 0)
        {
            try
            {
                for (int i = 0; i < count; i++) work.Run(i, 0);
            }
            finally
            {
                _busy = false;
            }
            site?.RanAlone(count, Stopwatch.GetTimestamp() - start);
            return;
        }
        WakeMore();
        int mine = RunItems(0);
        // No helper joins from here on; those inside finish the items they took. Called helpers not woken yet
        // are put back to sleep unwoken.
        Interlocked.And(ref _s.State, ~Open);
        int woken = Interlocked.Exchange(ref _s.WakeNext, MaxThreads * 2);
        for (int i = woken; i < _wakeCount; i++) Pool.Unclaim(_toWake[i]);
        int called = _wakeCount;
        long done = Stopwatch.GetTimestamp();
        var spin = new SpinWait();
        while ((Volatile.Read(ref _s.State) & Inside) != 0) spin.SpinOnce(sleep1Threshold: -1);
        site!.RanWith(helpers, count, mine, done - start, Stopwatch.GetTimestamp() - done);
        Array.Clear(_toWake, 0, called);
        _wakeCount = 0;
        _work = null;
        _busy = false;
        if (_failure is { } e)
        {
            _failure = null;
            ExceptionDispatchInfo.Throw(e);
        }
    }

    // Each thread that starts on a loop first wakes up to two of the called helpers that sleep, so that waking
    // fourteen costs the caller two wake-ups, not fourteen, and they are all up after a few rounds.
    void WakeMore()
    {
        for (int k = 0; k < 2; k++)
        {
            int i;
            do
            {
                i = Volatile.Read(ref _s.WakeNext);
                if (i >= Volatile.Read(ref _wakeCount)) return;
            } while (Interlocked.CompareExchange(ref _s.WakeNext, i + 1, i) != i);
            Pool.Wake(_toWake[i]);
        }
    }

    void Help(int loop)
    {
        int s;
        do
        {
            s = Volatile.Read(ref _s.State);
            if ((s & Open) == 0 || s >> LoopShift != loop) return;
        } while (Interlocked.CompareExchange(ref _s.State, s + 1, s) != s);
        WakeMore();
        int worker = Interlocked.Increment(ref _s.Joined);
        if (worker <= _helpers) RunItems(worker);
        Interlocked.Decrement(ref _s.State);
    }

    int RunItems(int worker)
    {
        var work = _work!;
        int count = _count, batch = _batch, ran = 0;
        while (true)
        {
            int start = Interlocked.Add(ref _s.Next, batch) - batch;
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

    // ---- how many helpers each loop gets ----

    // Each loop of the game (the wheels, the poses, ...) keeps what it costs and how its helpers did. Helpers pay
    // only for a loop long enough to share: a helper that wakes costs some microseconds before it takes an item.
    // On a machine busy with other work a helper may also get a core late, or be put aside holding items, so that
    // the caller waits on it longer than the whole loop takes alone: then that loop calls fewer, and at last runs
    // on the caller for a while, and tries one helper again after it, two if that went well, and so on.
    // The clock decides only who does which item, never what an item computes.
    sealed class Site
    {
        public IParallelWork? Work;
        double _itemTicks = -1;                 // one item alone, averaged; below 0 until first measured
        int _helpersNow = MaxThreads;
        int _aloneFor;                          // loops still to run on the caller before helpers are tried again
        int _backOff = 8;

        static readonly double ShareTicks = Stopwatch.Frequency * 20e-6;    // the least worth a helper's waking

        public int HelpersFor(int count, int wanted)
        {
            if (wanted <= 0 || _itemTicks < 0) return 0;
            if (_aloneFor > 0) { _aloneFor--; return 0; }
            double shares = _itemTicks * count / ShareTicks;
            int byCost = shares >= MaxThreads ? MaxThreads : (int)shares - 1;
            return Math.Max(0, Math.Min(Math.Min(wanted, byCost), _helpersNow));
        }

        public void RanAlone(int count, long ticks)
        {
            Learn(ticks / (double)count);
        }

        public void RanWith(int helpers, int count, int mine, long working, long waiting)
        {
            if (mine > 0) Learn(working / (double)mine);
            // Helpers that came too late to take a quarter of the items cost their waking and gave little.
            bool helpedLittle = mine * 4 > count * 3;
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

        void Learn(double itemTicks) => _itemTicks = _itemTicks < 0 ? itemTicks : _itemTicks + (itemTicks - _itemTicks) * 0.125;
    }

    readonly Site?[] _sites = new Site?[16];
    int _nextSite;

    Site SiteOf(IParallelWork work)
    {
        for (int i = 0; i < _sites.Length; i++)
        {
            var s = _sites[i];
            if (s is null) break;
            if (ReferenceEquals(s.Work, work)) return s;
        }
        // A new loop: a free slot, or the oldest one's.
        int at = _nextSite++ % _sites.Length;
        var site = _sites[at] ??= new Site();
        if (!ReferenceEquals(site.Work, work))
        {
            if (site.Work is not null) site = _sites[at] = new Site();
            site.Work = work;
        }
        return site;
    }

    /// <summary>
    /// The helper threads, one set for the whole process, made as loops first need them and kept: the pool's own
    /// threads come and go under load, and each new one costs an allocation and its first-use scratch again.
    /// A helper that finished a loop watches for the next one for a while (the loops of one step come close
    /// after each other), then sleeps until called.
    /// </summary>
    static class Pool
    {
        const int Idle = 0, Sleeping = 1, Claimed = 2, Called = 3;
        static readonly double WatchTicks = Stopwatch.Frequency * 100e-6;

        [StructLayout(LayoutKind.Explicit, Size = 200)]
        public sealed class Helper
        {
            // Apart from each other's by a cache line and more, so that watching one does not slow another.
            [FieldOffset(0)] public Workers? Job;
            [FieldOffset(8)] public SemaphoreSlim Wake = new(0);
            [FieldOffset(96)] public int State;
            [FieldOffset(100)] public int Loop;
            [FieldOffset(104)] public int Warmed;
        }

        static readonly object Gate = new();
        static Action[] _warmers = Array.Empty<Action>();

        public static void AddWarmer(Action warm)
        {
            lock (Gate)
            {
                var more = new Action[_warmers.Length + 1];
                _warmers.CopyTo(more, 0);
                more[^1] = warm;
                Volatile.Write(ref _warmers, more);
            }
        }

        static void Warm(Helper h)
        {
            var warmers = Volatile.Read(ref _warmers);
            while (h.Warmed < warmers.Length)
            {
                try
                {
                    warmers[h.Warmed++]();
                }
                catch (Exception)
                {
                    // Only a head start: what it did not make is made at first use.
                }
            }
        }
        static readonly Helper[] Helpers = new Helper[MaxThreads];
        static int _made;

        /// <summary>Calls up to <c>wanted</c> idle helpers to the loop; those asleep are listed to be woken.</summary>
        public static int Call(Workers w, int loop, int wanted, int threadsWanted, Helper[] toWake, out int sleeping)
        {
            // Threads for every helper this runtime may call are made at once: one made later, as more are called
            // again, would allocate in the middle of a run.
            if (Volatile.Read(ref _made) < threadsWanted) Make(threadsWanted);
            int made = Volatile.Read(ref _made), called = 0;
            sleeping = 0;
            // Watching helpers first: they start at once.
            for (int pass = 0; pass < 2 && called < wanted; pass++)
            {
                int from = pass == 0 ? Idle : Sleeping;
                for (int i = 0; i < made && called < wanted; i++)
                {
                    var h = Helpers[i];
                    if (Volatile.Read(ref h.State) != from || Interlocked.CompareExchange(ref h.State, Claimed, from) != from) continue;
                    h.Job = w;
                    h.Loop = loop;
                    Volatile.Write(ref h.State, Called);
                    if (from == Sleeping) toWake[sleeping++] = h;
                    called++;
                }
            }
            return called;
        }

        public static void Wake(Helper h) => h.Wake.Release();


        /// <summary>A called helper that was never woken goes back to sleep as it was.</summary>
        public static void Unclaim(Helper h)
        {
            h.Job = null;
            Volatile.Write(ref h.State, Sleeping);
        }

        public static void Prepare(int threads)
        {
            if (Volatile.Read(ref _made) < threads) Make(threads);
        }

        static void Make(int threads)
        {
            lock (Gate)
            {
                while (_made < threads)
                {
                    var h = new Helper();
                    Helpers[_made] = h;
                    var t = new Thread(Loop) { IsBackground = true, Name = "Orvik worker " + _made };
                    t.Start(h);
                    Volatile.Write(ref _made, _made + 1);
                }
            }
        }

        static void Loop(object? o)
        {
            var h = (Helper)o!;
            Warm(h);
            while (true)
            {
                long since = Stopwatch.GetTimestamp();
                int spins = 0;
                while (true)
                {
                    int s = Volatile.Read(ref h.State);
                    if (s == Called) break;
                    if (s == Idle)
                    {
                        if ((++spins & 63) != 0 || Stopwatch.GetTimestamp() - since < WatchTicks)
                        {
                            Thread.SpinWait(8);
                            continue;
                        }
                        if (Interlocked.CompareExchange(ref h.State, Sleeping, Idle) == Idle) h.Wake.Wait();
                        continue;
                    }
                    // Being called, or woken before the caller finished calling: a moment.
                    Thread.SpinWait(1);
                }
                var w = h.Job!;
                int loop = h.Loop;
                h.Job = null;
                Warm(h);
                w.Help(loop);
                Volatile.Write(ref h.State, Idle);
            }
        }
    }
}
