/*
 * Gathers step durations in a growing array, timed by Begin then End or handed straight to Add,
 * and works out quantiles on demand from a sorted copy.
 */
using System.Diagnostics;

namespace Siegefield.Desktop;

/// <summary>How long each simulation step took, in milliseconds, for the run's report.</summary>
internal sealed class StepTimes
{
    private float[] samples;
    private long started;

    public StepTimes(int expectedFrames = 4096) => samples = new float[Math.Clamp(expectedFrames, 16, 1 << 20)];

    public int Count { get; private set; }

    public void Begin() => started = Stopwatch.GetTimestamp();

    public void End() => Add((float)Stopwatch.GetElapsedTime(started).TotalMilliseconds);

    public void Add(float milliseconds)
    {
        if (Count == samples.Length)
            Array.Resize(ref samples, samples.Length * 2);
        samples[Count++] = milliseconds;
    }

    public double Median => Quantile(0.5);

    public double P99 => Quantile(0.99);

    /// <summary>The nearest-rank quantile; 0 when no step ran.</summary>
    public double Quantile(double q)
    {
        if (Count == 0)
            return 0;
        // Slots past Count hold no samples, so only the filled part is sorted.
        var sorted = samples.AsSpan(0, Count).ToArray();
        Array.Sort(sorted);
        // Ranks start at 1: with 10 samples, q 0.99 gives rank 10, index 9; the clamp keeps q 0 at
        // index 0.
        int rank = (int)Math.Ceiling(q * Count);
        return sorted[Math.Clamp(rank - 1, 0, Count - 1)];
    }
}
