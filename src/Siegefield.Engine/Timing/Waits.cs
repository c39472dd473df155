using System.Collections.Concurrent;

namespace Siegefield.Engine.Timing;

/// <summary>Yielded by a timed sequence: resume once this many seconds of game time have passed.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}

/// <summary>Yielded by a timed sequence: resume after every step of this frame, before removals.</summary>
public sealed class WaitEndOfFrame
{
    internal WaitEndOfFrame() { }
}

/// <summary>The waits a timed sequence can yield; yielding null waits one frame.</summary>
public static class Wait
{
    public static readonly WaitEndOfFrame EndOfFrame = new();

    // Sequences wait for a handful of tuned lengths over and over: each length is made once and
    // shared (a wait is never changed), so yielding a wait costs nothing. Past the cap, odd lengths
    // (worked out at run time) are made fresh rather than kept for ever.
    private const int MostKeptLengths = 256;
    private static readonly ConcurrentDictionary<float, WaitSeconds> Kept = new();

    public static WaitSeconds Seconds(float seconds)
    {
        if (Kept.TryGetValue(seconds, out var wait))
            return wait;
        wait = new WaitSeconds(seconds);
        if (Kept.Count < MostKeptLengths && !float.IsNaN(seconds))
            Kept.TryAdd(seconds, wait);
        return wait;
    }
}
