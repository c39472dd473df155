/*
 * Tests that WorkerPool splits a range of items into slices, runs them on the caller and its
 * helpers, and returns only when the whole range is done. Visits counts each item and notes calls
 * that arrive outside its run, Failing throws on one item, and Nested starts a range from within a
 * range. The tests hand these jobs to a pool made with 3 and check the counts after Run has
 * returned.
 */
using Siegefield.Engine.Core;

namespace Siegefield.Engine.Tests.Core;

[Collection(RunsAlone.Name)]
public class WorkerPoolTests
{
    /// <summary>Counts the visits of each item and checks it runs only while it is the pool's range.</summary>
    private sealed class Visits(int size) : IRangeJob
    {
        public readonly int[] Count = new int[size];
        /// <summary>
        /// The test thread writes this and helpers read it, so it is volatile to make a change
        /// visible to them.
        /// </summary>
        public volatile bool Running;
        public int Strays;

        public void Run(int start, int end)
        {
            if (!Running)
                Interlocked.Increment(ref Strays);
            // The range is half-open: end is not visited. The increments are interlocked because a
            // faulty overlap of slices would otherwise lose counts and hide itself.
            for (int i = start; i < end; i++)
                Interlocked.Increment(ref Count[i]);
        }
    }

    /// <summary>
    /// Covers no items, fewer items than one slice, a count that leaves a remainder (64 * 33 + 5 =
    /// 2117) and many items with the smallest slice.
    /// </summary>
    [Theory]
    [InlineData(0, 64)]
    [InlineData(1, 64)]
    [InlineData(63, 64)]
    [InlineData(64 * 33 + 5, 64)]
    [InlineData(100_003, 1)]
    public void Every_item_is_done_exactly_once(int count, int minimumSlice)
    {
        using var pool = new WorkerPool(3);
        var job = new Visits(count) { Running = true };
        pool.Run(job, count, minimumSlice);
        Assert.All(job.Count, n => Assert.Equal(1, n));
    }

    [Fact]
    public void Back_to_back_ranges_of_different_sizes_never_mix()
    {
        // A helper that looked at a range just as it ended must not take a slice of the next one
        // while it is being set up, nor of the old one once the next is out.
        using var pool = new WorkerPool(3);
        var small = new Visits(300);
        var large = new Visits(5000);
        const int rounds = 20_000;
        for (int r = 0; r < rounds; r++)
        {
            var job = r % 2 == 0 ? small : large;
            job.Running = true;
            pool.Run(job, job.Count.Length, minimumSlice: 16);
            // Cleared as soon as Run returns, so a helper still working on the finished range is
            // counted as a stray.
            job.Running = false;
        }
        Assert.Equal(0, small.Strays + large.Strays);
        Assert.All(small.Count, n => Assert.Equal(rounds / 2, n));
        Assert.All(large.Count, n => Assert.Equal(rounds / 2, n));
        // Without this the test could pass with the caller doing all the work, and no race would
        // have been tried.
        Assert.True(pool.SlicesByHelpers > 0);
    }

    private sealed class Failing : IRangeJob
    {
        public void Run(int start, int end)
        {
            // Exactly one slice holds item 500, however the range is cut, so there is one
            // exception to expect.
            if (start <= 500 && 500 < end)
                throw new InvalidOperationException("item 500");
        }
    }

    [Fact]
    public void A_failing_slice_comes_out_of_the_run_and_the_pool_goes_on()
    {
        using var pool = new WorkerPool(3);
        var thrown = Assert.Throws<InvalidOperationException>(() => pool.Run(new Failing(), 1000, minimumSlice: 10));
        Assert.Equal("item 500", thrown.Message);
        // The same pool is used again: the failure must leave no helper lost and no old slice
        // behind.
        var job = new Visits(1000) { Running = true };
        pool.Run(job, 1000, minimumSlice: 10);
        Assert.All(job.Count, n => Assert.Equal(1, n));
    }

    private sealed class Nested(WorkerPool pool, Visits inner) : IRangeJob
    {
        public void Run(int start, int end)
        {
            for (int i = start; i < end; i++)
                pool.Run(inner, 10, minimumSlice: 1);
        }
    }

    [Fact]
    public void A_range_run_from_inside_a_range_is_done_on_its_own_thread()
    {
        using var pool = new WorkerPool(3);
        var inner = new Visits(10) { Running = true };
        // Each of the 200 outer items runs the whole inner range once, so each inner item is
        // visited 200 times. A nested run that waited for busy helpers could hang here.
        pool.Run(new Nested(pool, inner), 200, minimumSlice: 10);
        Assert.All(inner.Count, n => Assert.Equal(200, n));
    }

    [Fact]
    public void A_run_allocates_nothing()
    {
        using var pool = new WorkerPool(3);
        var job = new Visits(4000) { Running = true };
        // A first run gets one-time allocations out of the way. The counter read next covers only
        // the calling thread.
        pool.Run(job, 4000);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
            pool.Run(job, 4000);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
