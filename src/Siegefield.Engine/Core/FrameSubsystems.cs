using Siegefield.Engine.Timing;

namespace Siegefield.Engine.Core;

/// <summary>
/// A world's subsystems: at each frame point, in the order their classes declare
/// (<see cref="RunsAfterAttribute"/>), and subsystems of one class in the order they joined.
/// Laid out anew only when one joins; a frame walks ready-made arrays.
/// </summary>
internal sealed class FrameSubsystems
{
    private static readonly int PointCount = Enum.GetValues<FramePoint>().Length;

    // In the order they joined, each with the point it said it runs at when it joined.
    private readonly List<(IFrameSubsystem Subsystem, FramePoint Point)> joined = new();
    private IFrameSubsystem[][] atPoint = Enumerable.Repeat(Array.Empty<IFrameSubsystem>(), PointCount).ToArray();

    public bool Contains(IFrameSubsystem subsystem)
    {
        foreach (var (known, _) in joined)
            if (known == subsystem)
                return true;
        return false;
    }

    /// <summary>Adds a subsystem to the frame; one whose declared order cannot be is refused, and nothing changes.</summary>
    /// <exception cref="FrameOrderException">Its class's declaration cannot be met.</exception>
    public void Add(IFrameSubsystem subsystem)
    {
        var point = subsystem.RunsAt;
        FrameOrder.Check(subsystem.GetType());
        var next = new List<(IFrameSubsystem, FramePoint)>(joined) { (subsystem, point) };
        var laid = Lay(next);
        joined.Add((subsystem, point));
        atPoint = laid;
    }

    private static IFrameSubsystem[][] Lay(List<(IFrameSubsystem Subsystem, FramePoint Point)> all)
    {
        var pointOf = new Dictionary<Type, FramePoint>();
        foreach (var (s, p) in all)
            pointOf.TryAdd(s.GetType(), p);
        foreach (var (s, p) in all)
            foreach (var before in FrameOrder.BehindOf(s.GetType()))
                if (pointOf.TryGetValue(before, out var beforePoint) && beforePoint > p)
                    throw new FrameOrderException(
                        $"'{s.GetType().FullName}' runs at {p} after '{before.FullName}', which runs later in the frame, at {beforePoint}");

        var laid = new IFrameSubsystem[PointCount][];
        for (int point = 0; point < PointCount; point++)
        {
            var here = all.Where(j => (int)j.Point == point).Select(j => j.Subsystem).ToList();
            var classes = FrameOrder.Sort(here.Select(s => s.GetType()).Distinct().ToList());
            // Stable: subsystems of one class keep the order they joined in.
            laid[point] = classes.SelectMany(c => here.Where(s => s.GetType() == c)).ToArray();
        }
        return laid;
    }

    public void Run(FramePoint point, Clock time)
    {
        // A subsystem made during this walk (first used by one of them) runs from its next point on.
        var here = atPoint[(int)point];
        for (int i = 0; i < here.Length; i++)
            here[i].RunFrame(time);
    }

    public void SceneCleared()
    {
        foreach (var (subsystem, _) in joined)
            subsystem.SceneCleared();
    }

    /// <summary>The class names of the point's subsystems, in frame order.</summary>
    public string Describe(FramePoint point)
        => string.Join(", ", atPoint[(int)point].Select(s => s.GetType().Name));
}
