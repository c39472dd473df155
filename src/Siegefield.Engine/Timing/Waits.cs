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

    public static WaitSeconds Seconds(float seconds) => new(seconds);
}
