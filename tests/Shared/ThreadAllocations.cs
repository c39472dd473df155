namespace Siegefield.Tests.Shared;

/// <summary>
/// What the calling thread allocated since <see cref="Start"/>, and whether the runtime did work of
/// its own that can show there: compiling on this thread (a method's first call, a loop moved to
/// optimised code on the spot) or a collection (on a loaded machine, with other tests allocating,
/// a collection in the middle of a step was seen to add some kilobytes to the stepping thread's
/// count). Either is a one-off that is none of the game's: a measurement it touched is taken
/// again, and a per-frame allocation of the game shows in the clean ones just the same.
/// </summary>
internal readonly struct ThreadAllocations
{
    private readonly long bytesBefore;
    private readonly long compiledBefore;
    private readonly int collectionsBefore;

    private ThreadAllocations(long bytes, long compiled, int collections)
    {
        bytesBefore = bytes;
        compiledBefore = compiled;
        collectionsBefore = collections;
    }

    public static ThreadAllocations Start()
    {
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        int collections = GC.CollectionCount(0);
        return new ThreadAllocations(GC.GetAllocatedBytesForCurrentThread(), compiled, collections);
    }

    /// <summary>Bytes allocated by this thread since the start.</summary>
    public long Bytes => GC.GetAllocatedBytesForCurrentThread() - bytesBefore;

    /// <summary>The runtime compiled code on this thread, or collected, since the start: the bytes may be partly its own.</summary>
    public bool RuntimeTouched =>
        System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) != compiledBefore
        || GC.CollectionCount(0) != collectionsBefore;

    /// <summary>
    /// Asks the runtime not to collect until the result is disposed (as long as the whole process
    /// allocates less than <paramref name="bytes"/> meanwhile), so that measurements are seldom
    /// touched. Nothing happens when it cannot (another test holds such a region).
    /// </summary>
    public static IDisposable WithoutCollections(long bytes = 16L << 20)
    {
        try
        {
            return GC.TryStartNoGCRegion(bytes) ? new Region() : new Region(ended: true);
        }
        catch (InvalidOperationException)
        {
            return new Region(ended: true);
        }
    }

    private sealed class Region(bool ended = false) : IDisposable
    {
        public void Dispose()
        {
            if (ended || System.Runtime.GCSettings.LatencyMode != System.Runtime.GCLatencyMode.NoGCRegion)
                return;
            ended = true;
            try
            {
                GC.EndNoGCRegion();
            }
            catch (InvalidOperationException)
            {
                // The process allocated past the budget and collected: the region is over already.
            }
        }
    }
}
