namespace Siegefield.Engine.Core;

/// <summary>
/// An engine component that advances once per frame after all per-frame steps and before the late
/// ones (animation, particles): game code sees this frame's poses in its late step. Every ticking
/// class says which ticking classes it ticks after (<see cref="RunsAfterAttribute"/>).
/// </summary>
public interface IFrameTicker
{
    void Tick(float deltaTime, float unscaledDeltaTime);
}

/// <summary>
/// A ticker whose tick mostly keeps to its own component, so that the ticks of a whole class can be
/// shared out over several threads. Its <see cref="IFrameTicker.Tick"/> is never called by the
/// world; <see cref="TickOwnPart"/> then, where asked for, <see cref="FinishTick"/> are, and together
/// they do what the tick would.
/// </summary>
internal interface ISplitTicker : IFrameTicker
{
    /// <summary>
    /// The part of the frame's tick that reads and writes only this component (called from any
    /// thread, beside others of its class); true when the rest must follow in <see cref="FinishTick"/>.
    /// </summary>
    bool TickOwnPart(float deltaTime, float unscaledDeltaTime);

    /// <summary>The rest of the tick, on the world's thread, in scene order among its class.</summary>
    void FinishTick(float deltaTime, float unscaledDeltaTime);
}
