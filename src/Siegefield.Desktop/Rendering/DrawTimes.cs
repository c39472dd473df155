using System.Diagnostics;

namespace Siegefield.Desktop.Rendering;

/// <summary>The parts of a window frame whose time <see cref="DrawTimes"/> can take.</summary>
internal enum DrawSection
{
    /// <summary>The simulation step.</summary>
    Step,

    /// <summary>Gathering the field's picture from the world.</summary>
    Gather,

    /// <summary>Turning instances into triangles on the processor.</summary>
    Build,

    /// <summary>Handing the triangles to the driver and asking it to draw them.</summary>
    Submit,

    /// <summary>The interface over the field.</summary>
    Interface,

    /// <summary>Ending the frame: the driver finishes drawing and shows it.</summary>
    Present,
}

/// <summary>
/// A developer's look at where a window frame's time goes: with SIEGEFIELD_DRAW_TIMES set, each
/// section's milliseconds are kept per frame and their medians written to standard error when the
/// run ends. Unset, timing costs a branch.
/// </summary>
internal static class DrawTimes
{
    public static readonly bool Enabled = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SIEGEFIELD_DRAW_TIMES"));

    private static readonly int SectionCount = Enum.GetValues<DrawSection>().Length;
    private static readonly StepTimes[] Frames = CreateFrames();
    private static readonly double[] Running = new double[SectionCount];
    private static long vertices, triangles;

    private static StepTimes[] CreateFrames()
    {
        var frames = new StepTimes[Enabled ? SectionCount : 0];
        for (int i = 0; i < frames.Length; i++)
            frames[i] = new StepTimes();
        return frames;
    }

    /// <summary>A timestamp to pass to <see cref="Stop"/>; 0 when timing is off.</summary>
    public static long Start() => Enabled ? Stopwatch.GetTimestamp() : 0;

    /// <summary>Adds the time since <paramref name="started"/> to this frame's <paramref name="section"/>.</summary>
    public static void Stop(DrawSection section, long started)
    {
        if (Enabled)
            Running[(int)section] += Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    /// <summary>Counts what a layer sent to the driver.</summary>
    public static void Sent(int layerVertices, int layerTriangles)
    {
        if (!Enabled)
            return;
        vertices += layerVertices;
        triangles += layerTriangles;
    }

    /// <summary>Closes a frame: each section's sum joins its samples.</summary>
    public static void EndFrame()
    {
        if (!Enabled)
            return;
        for (int i = 0; i < SectionCount; i++)
        {
            Frames[i].Add((float)Running[i]);
            Running[i] = 0;
        }
    }

    /// <summary>Writes each section's median over the run's frames, and their sum.</summary>
    public static void Write(TextWriter to)
    {
        if (!Enabled || Frames[0].Count == 0)
            return;
        double total = 0;
        var line = new System.Text.StringBuilder("draw times (median ms):");
        for (int i = 0; i < SectionCount; i++)
        {
            double median = Frames[i].Median;
            total += median;
            line.Append($" {(DrawSection)i}={median:0.00}");
        }
        line.Append($" sum={total:0.00}; per frame {vertices / Frames[0].Count} vertices, {triangles / Frames[0].Count} triangles");
        to.WriteLine(line.ToString());
    }
}
