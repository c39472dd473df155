namespace Siegefield.Engine.Timing;

/// <summary>
/// The game clock. Game time is scaled frame time; a time scale of 0 pauses every frame-time
/// computation and every timed wait while interface and input keep running on unscaled time.
/// </summary>
public sealed class Clock
{
    private float scale = 1f;

    /// <summary>Scaled seconds of the current frame (0 while paused).</summary>
    public float deltaTime { get; private set; }

    /// <summary>Real seconds of the current frame.</summary>
    public float unscaledDeltaTime { get; private set; }

    /// <summary>Game time since the world began: the sum of scaled frame times.</summary>
    public double time { get; private set; }

    /// <summary>Run time since the world began: the sum of real frame times.</summary>
    public double unscaledTime { get; private set; }

    public long frameCount { get; private set; }

    /// <summary>Length of one physics step in game seconds.</summary>
    public float fixedDeltaTime
    {
        get => fixedStep;
        set => fixedStep = value > 0f && float.IsFinite(value) ? value : fixedStep;
    }

    private float fixedStep = 1f / 50f;

    /// <summary>The pause switch: 0 pauses the game, 1 runs it.</summary>
    public float timeScale
    {
        get => scale;
        set => scale = value < 0f ? 0f : value;
    }

    internal void BeginFrame(float frameSeconds)
    {
        if (frameSeconds < 0f || float.IsNaN(frameSeconds))
            frameSeconds = 0f;
        // A long stall (a debugger, a dragged window) must not turn into one giant step.
        if (frameSeconds > 0.25f)
            frameSeconds = 0.25f;
        unscaledDeltaTime = frameSeconds;
        deltaTime = frameSeconds * scale;
        time += deltaTime;
        unscaledTime += frameSeconds;
        frameCount++;
    }
}
