namespace Siegefield.Engine.Tests.Core;

/// <summary>
/// What the calling thread allocated since <see cref="Start"/>, and whether the runtime compiled
/// code on this thread meanwhile. While it compiles (a method's first call, a loop moved to
/// optimised code on the spot) the runtime may allocate on the thread that asked, a one-off that
/// is none of the game's: a measurement it touched is taken again, and a per-frame allocation of
/// the game shows in the clean ones just the same.
/// </summary>
internal readonly struct ThreadAllocations
{
    private readonly long bytesBefore;
    private readonly long compiledBefore;

    private ThreadAllocations(long bytes, long compiled)
    {
        bytesBefore = bytes;
        compiledBefore = compiled;
    }

    public static ThreadAllocations Start()
    {
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        return new ThreadAllocations(GC.GetAllocatedBytesForCurrentThread(), compiled);
    }

    /// <summary>Bytes allocated by this thread since the start.</summary>
    public long Bytes => GC.GetAllocatedBytesForCurrentThread() - bytesBefore;

    /// <summary>The runtime compiled code on this thread since the start: the bytes may be partly its own.</summary>
    public bool RuntimeCompiled => System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) != compiledBefore;
}
