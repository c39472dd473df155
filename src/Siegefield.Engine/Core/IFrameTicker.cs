namespace Siegefield.Engine.Core;

/// <summary>
/// An engine component that advances once per frame after all per-frame steps and before the late
/// ones (animation, particles): game code sees this frame's poses in its late step.
/// </summary>
public interface IFrameTicker
{
    void Tick(float deltaTime, float unscaledDeltaTime);
}
