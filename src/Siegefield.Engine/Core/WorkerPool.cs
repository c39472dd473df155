using System.Runtime.ExceptionServices;

namespace Siegefield.Engine.Core;

/// <summary>
/// Work over a range of items that may be split into slices run on several threads at once. Each
/// call does the items <c>[start, end)</c> and touches nothing but what belongs to those items and
/// what no slice writes, so the result is the same however the range is split and whoever runs it.
/// </summary>
public interface IRangeJob
{
    void Run(int start, int end);
}

/// <summary>
/// Long-lived helper threads that share the frame's heavy loops (moving agents, filing colliders,
/// ticking animators) with the thread that steps the world. <see cref="Run"/> splits a range into
/// fixed slices, lets the helpers and the caller take slices until none is left, and returns when
/// every slice is done; it allocates nothing, so the frame stays free of garbage.
/// </summary>
/// <remarks>
/// A pool serves one range at a time. A second caller (another world stepping on another thread, or
/// a job that runs a range of its own) does its range by itself on its own thread: the same result,
/// only without help. Helpers wait a moment for the next range of the frame, then sleep.
/// </remarks>
public sealed class WorkerPool : IDisposable
{
    /// <summary>A pool without helpers: every range runs on the calling thread, in one piece.</summary>
    public static readonly WorkerPool Inline = new(0);

    private static readonly Lazy<WorkerPool> shared = new(() => new WorkerPool(DefaultHelpers));

    /// <summary>
    /// The process's pool, started on first use. Its helpers are one fewer than the processor's
    /// cores, at most seven: the frame's ranges are a few thousand items, which more threads would
    /// only share out more thinly.
    /// </summary>
    public static WorkerPool Shared => shared.Value;

    public static int DefaultHelpers => Math.Clamp(Environment.ProcessorCount - 1, 0, 7);


    // Slices per thread: helpers that lag (a busy machine) leave their share to the others.
    private const int SlicesPerThread = 4;

    // Rounds a helper looks for the next range before it sleeps (a range follows a few hundred
    // microseconds later within a frame; between frames it sleeps).
    private const int SpinRounds = 200;

    private readonly Thread[] helpers;
    private readonly SemaphoreSlim wake = new(0);
    private IRangeJob? job;
    private int itemCount;
    private int sliceCount;
    // The range being run (high half) and its next slice not yet taken (low half), changed as one.
    private long state;
    // The next slice of a range that is being set up: more than any range has.
    private const long Closed = int.MaxValue;
    private int slicesLeft;
    private int sleeping;
    private int busy;
    private Exception? failure;
    private volatile bool disposed;
    private long slicesByHelpers;

    public WorkerPool(int helperCount)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(helperCount);
        helpers = new Thread[helperCount];
        for (int i = 0; i < helperCount; i++)
        {
            helpers[i] = new Thread(HelperLoop) { IsBackground = true, Name = $"Siegefield worker {i + 1}" };
            helpers[i].Start();
        }
    }

    /// <summary>Slices the helpers (not the callers) have run so far: whether the pool shares anything out at all.</summary>
    public long SlicesByHelpers => Interlocked.Read(ref slicesByHelpers);

    /// <summary>
    /// Runs <paramref name="job"/> over items <c>0..count-1</c> and waits until all are done. Slices
    /// hold at least <paramref name="minimumSlice"/> items, so a short range runs in one piece on the
    /// caller. An exception thrown by a slice comes out here once every slice is over.
    /// </summary>
    public void Run(IRangeJob job, int count, int minimumSlice = 64)
    {
        if (count <= 0)
            return;
        int slices = Math.Min(count / Math.Max(1, minimumSlice), (helpers.Length + 1) * SlicesPerThread);
        if (slices <= 1 || helpers.Length == 0 || disposed || Interlocked.CompareExchange(ref busy, 1, 0) != 0)
        {
            job.Run(0, count);
            return;
        }
        try
        {
            // Closed first: a helper that looked at the last range just before it ended must not
            // take a slice of it while the new range's fields are being written.
            long range = (Volatile.Read(ref state) >> 32) + 1;
            Interlocked.Exchange(ref state, (range << 32) | Closed);
            this.job = job;
            itemCount = count;
            sliceCount = slices;
            slicesLeft = slices;
            // Published last: a helper that sees the new range sees everything above.
            Interlocked.Exchange(ref state, (range + 1) << 32);
            WakeHelpers(slices - 1);
            TakeSlices(helper: false);
            var spin = new SpinWait();
            while (Volatile.Read(ref slicesLeft) > 0)
                spin.SpinOnce(sleep1Threshold: -1);
            this.job = null;
            if (failure is { } failed)
            {
                failure = null;
                ExceptionDispatchInfo.Throw(failed);
            }
        }
        finally
        {
            Volatile.Write(ref busy, 0);
        }
    }

    /// <summary>Runs slices of the current range until none is left; true when it ran any.</summary>
    private bool TakeSlices(bool helper)
    {
        bool ran = false;
        while (true)
        {
            long seen = Volatile.Read(ref state);
            int next = (int)(seen & 0xFFFF_FFFFL);
            // Read after the state: if the range has changed meanwhile, the claim below fails.
            var current = job;
            int count = itemCount, slices = sliceCount;
            if (current is null || next >= slices)
                return ran;
            if (Interlocked.CompareExchange(ref state, seen + 1, seen) != seen)
                continue;
            ran = true;
            int start = (int)((long)count * next / slices);
            int end = (int)((long)count * (next + 1) / slices);
            try
            {
                current.Run(start, end);
            }
            catch (Exception e)
            {
                Interlocked.CompareExchange(ref failure, e, null);
            }
            if (helper)
                Interlocked.Increment(ref slicesByHelpers);
            Interlocked.Decrement(ref slicesLeft);
        }
    }

    // Waking a thread costs the waker a call into the system: the caller wakes two, and each helper
    // that wakes to work wakes up to two more, so no thread pays for all.
    private void WakeHelpers(int most)
    {
        int asleep = Volatile.Read(ref sleeping);
        if (asleep > 0 && most > 0)
            wake.Release(Math.Min(Math.Min(asleep, most), 2));
    }

    private bool SliceWaiting()
    {
        long seen = Volatile.Read(ref state);
        return job is not null && (int)(seen & 0xFFFF_FFFFL) < sliceCount;
    }

    private void HelperLoop()
    {
        while (!disposed)
        {
            if (TakeSlices(helper: true))
                continue;
            bool waiting = false;
            for (int i = 0; i < SpinRounds && !waiting; i++)
            {
                Thread.SpinWait(20);
                waiting = SliceWaiting();
            }
            if (waiting)
                continue;
            Interlocked.Increment(ref sleeping);
            if (!SliceWaiting() && !disposed)
                wake.Wait();
            Interlocked.Decrement(ref sleeping);
            if (SliceWaiting())
                WakeHelpers(int.MaxValue);
        }
    }

    /// <summary>Lets the helpers end (the shared pool lives as long as the process).</summary>
    public void Dispose()
    {
        if (this == Inline || disposed)
            return;
        disposed = true;
        wake.Release(helpers.Length);
    }
}
