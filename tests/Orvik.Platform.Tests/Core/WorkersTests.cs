// The runtime's loop over independent items: every item runs once whatever the number of threads, each thread
// keeps to its own worker slot, faults come back to the caller, and a loop inside a loop stays on its thread.
namespace Orvik.Platform.Tests;

/// <summary>
/// Runs Workers.For over small IParallelWork probes that write down what each call was given, and
/// checks their records after the loop returns. Counting keeps the tallies, Failing throws on
/// chosen indices, and Nesting starts a Counting loop from within its own Run. Whoever starts a
/// loop must size the probe's arrays first, because Run indexes straight into them. The checks read
/// those arrays without locking, so they depend on For returning only when its items are done.
/// </summary>
public class WorkersTests
{
    sealed class Counting : IParallelWork
    {
        public int[] Runs = Array.Empty<int>();
        public int[] ByWorker = Array.Empty<int>();
        public int[] WorkerOf = Array.Empty<int>();
        public int ThreadsUsed;
        readonly HashSet<int> _threads = new();

        public void Run(int index, int worker)
        {
            // Atomic, so that an item wrongly run twice at the same moment still counts as 2; a
            // plain increment could lose one and hide it.
            Interlocked.Increment(ref Runs[index]);
            WorkerOf[index] = worker;
            Interlocked.Increment(ref ByWorker[worker]);
            // A little work, so that helpers get a share.
            double x = index;
            for (int i = 0; i < 2000; i++) x = Math.Sqrt(x + i);
            // x stays non-negative, so this never fires; it uses the loop's result, which keeps
            // the work from being dropped as dead code.
            if (x < 0) Runs[index] = -1;
            lock (_threads) { _threads.Add(Environment.CurrentManagedThreadId); ThreadsUsed = _threads.Count; }
        }
    }

    [Theory]
    [InlineData(1, 100)]
    [InlineData(3, 100)]
    [InlineData(8, 1000)]
    [InlineData(16, 5)]
    [InlineData(4, 1)]
    public void Every_item_runs_once_on_a_worker_slot_below_the_thread_count(int threads, int count)
    {
        var workers = new Workers(threads);
        var work = new Counting();
        for (int round = 0; round < 20; round++)
        {
            // Fresh arrays each round, so the expected count stays 1, while the probe's set of
            // thread ids carries over.
            work.Runs = new int[count];
            work.ByWorker = new int[Workers.MaxThreads];
            work.WorkerOf = new int[count];
            workers.For(count, work);
            Assert.All(work.Runs, r => Assert.Equal(1, r));
            // Slots are bounded by the smaller number: 16 threads with 5 items may use 0 to 4, 8
            // threads with 1000 items 0 to 7.
            Assert.All(work.WorkerOf, w => Assert.InRange(w, 0, Math.Min(threads, count) - 1));
        }
        if (threads == 1) Assert.Equal(1, work.ThreadsUsed);
    }

    sealed class Failing : IParallelWork
    {
        public int Ran;
        public void Run(int index, int worker)
        {
            Interlocked.Increment(ref Ran);
            // Fails items 3, 10, 17 and so on up to 199, so several threads can fail within one
            // loop and the lowest must still be picked.
            if (index % 7 == 3) throw new InvalidOperationException($"item {index}");
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    public void A_fault_reaches_the_caller_as_the_lowest_failing_item_and_the_workers_go_on_working(int threads)
    {
        var workers = new Workers(threads);
        var failing = new Failing();
        var e = Assert.Throws<InvalidOperationException>(() => workers.For(200, failing));
        Assert.Equal("item 3", e.Message);
        // The next loop runs whole.
        var work = new Counting { Runs = new int[50], ByWorker = new int[Workers.MaxThreads], WorkerOf = new int[50] };
        workers.For(50, work);
        Assert.All(work.Runs, r => Assert.Equal(1, r));
    }

    sealed class Nesting : IParallelWork
    {
        public Workers Workers = null!;
        public Counting Inner = null!;
        public int[] InnerWorkers = new int[10];
        public void Run(int index, int worker)
        {
            // Each outer item's own inner loop, on its own thread: slot 0 only, as on one thread.
            var inner = new Counting { Runs = new int[4], ByWorker = new int[Workers.MaxThreads], WorkerOf = new int[4] };
            Workers.For(4, inner);
            // Counts only a whole inner loop on slot 0, so a final 1 proves both the inner loop
            // and a single run of the outer item.
            if (inner.Runs.All(r => r == 1) && inner.WorkerOf.All(w => w == 0)) Interlocked.Increment(ref InnerWorkers[index]);
        }
    }

    [Fact]
    public void A_loop_started_inside_a_loop_runs_whole_on_its_own_thread()
    {
        var workers = new Workers(4);
        var nesting = new Nesting { Workers = workers };
        workers.For(10, nesting);
        Assert.All(nesting.InnerWorkers, n => Assert.Equal(1, n));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-5, 1)]
    [InlineData(1000, Workers.MaxThreads)]
    public void The_thread_count_is_held_to_what_can_run(int asked, int used)
    {
        Assert.Equal(used, new Workers(asked).Threads);
        var runtime = new Runtime { Threads = asked };
        Assert.Equal(used, runtime.Threads);
    }
}
