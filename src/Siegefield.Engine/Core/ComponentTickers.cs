using System.Runtime.CompilerServices;
using Siegefield.Engine.Timing;

namespace Siegefield.Engine.Core;

/// <summary>
/// Advances every ticking component (animators, particle effects, layout groups) once a frame,
/// class by class in the order the classes declare (<see cref="RunsAfterAttribute"/>), each class
/// in scene order. They run after the after-update subsystems, so poses and particles start from
/// where navigation put things this frame.
/// </summary>
/// <remarks>
/// The ticks of a class whose ticks keep to their own component (<see cref="ISplitTicker"/>) are
/// shared out over the world's workers; the rest of those ticks, and every tick of the other
/// classes, run on the world's thread in scene order. Either way a frame comes out the same.
/// The classes are sorted when one joins the world, never in a frame's walk.
/// </remarks>
internal sealed class ComponentTickers
{
    // The ticking classes in the order they joined, and the same in frame order.
    private readonly List<(Type Class, ComponentLists.TypeList List)> joined = new();
    private Ticked[] order = Array.Empty<Ticked>();
    private readonly SplitJob job = new();

    private readonly record struct Ticked(Type Class, ComponentLists.TypeList List, bool Split);

    /// <summary>
    /// Checks the declaration of a ticking class the world has not met yet, before any of it joins:
    /// one that cannot be is refused with nothing changed.
    /// </summary>
    /// <exception cref="FrameOrderException">Its declaration cannot be met.</exception>
    public void CheckNew(Type cls)
    {
        if (!Knows(cls))
            FrameOrder.Check(cls);
    }

    private bool Knows(Type cls)
    {
        for (int i = 0; i < joined.Count; i++)
            if (joined[i].Class == cls)
                return true;
        return false;
    }

    /// <summary>Ticks the list of <paramref name="cls"/> from now on (once however often asked), in its declared place.</summary>
    public void Add(Type cls, ComponentLists.TypeList list)
    {
        // Every ticker that joins the world passes here: a class known already costs a short walk, no garbage.
        if (Knows(cls))
            return;
        joined.Add((cls, list));
        // A new array: a walk under way (a tick that brought in a new class) ends on the old one.
        order = Sorted(joined);
    }

    private static Ticked[] Sorted(List<(Type Class, ComponentLists.TypeList List)> joined)
    {
        var listOf = joined.ToDictionary(j => j.Class, j => j.List);
        return FrameOrder.Sort(listOf.Keys.ToList())
            .Select(c => new Ticked(c, listOf[c], typeof(ISplitTicker).IsAssignableFrom(c)))
            .ToArray();
    }

    /// <summary>The ticking classes' names in frame order.</summary>
    public string Describe() => string.Join(", ", order.Select(t => t.Class.Name));

    public void Tick(Clock time, WorkerPool workers)
    {
        float dt = time.deltaTime, unscaled = time.unscaledDeltaTime;
        var classes = order;
        for (int l = 0; l < classes.Length; l++)
        {
            var list = classes[l].List;
            if (classes[l].Split)
            {
                TickSplit(list, dt, unscaled, workers);
                continue;
            }
            for (int i = 0; i < list.Count; i++)
                // Every entry of a ticking class's list is a ticker: no type test per call.
                if (list.Items[i] is { } c)
                    Unsafe.As<IFrameTicker>(c).Tick(dt, unscaled);
        }
    }

    private void TickSplit(ComponentLists.TypeList list, float dt, float unscaled, WorkerPool workers)
    {
        int count = list.Count;
        if (job.Unfinished.Length < count)
            job.Unfinished = new bool[Math.Max(count, job.Unfinished.Length * 2)];
        job.List = list;
        job.Dt = dt;
        job.Unscaled = unscaled;
        workers.Run(job, count, MinimumSlice);
        var unfinished = job.Unfinished;
        for (int i = 0; i < count; i++)
        {
            if (!unfinished[i])
                continue;
            unfinished[i] = false;
            if (list.Items[i] is { } c)
                Unsafe.As<ISplitTicker>(c).FinishTick(dt, unscaled);
        }
        job.List = null;
    }

    // A tick's own part is a few dozen nanoseconds: slices smaller than this cost more to hand out.
    private const int MinimumSlice = 256;

    private sealed class SplitJob : IRangeJob
    {
        public ComponentLists.TypeList? List;
        public bool[] Unfinished = new bool[64];
        public float Dt;
        public float Unscaled;

        public void Run(int start, int end)
        {
            var items = List!.Items;
            var unfinished = Unfinished;
            for (int i = start; i < end; i++)
                if (items[i] is { } c)
                    unfinished[i] = Unsafe.As<ISplitTicker>(c).TickOwnPart(Dt, Unscaled);
        }
    }

    public void Clear()
    {
        joined.Clear();
        order = Array.Empty<Ticked>();
    }
}
