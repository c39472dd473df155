using System.Runtime.CompilerServices;
using Siegefield.Engine.Timing;

namespace Siegefield.Engine.Core;

/// <summary>
/// Advances every ticking component (animators, particle effects, layout groups) once a frame,
/// class by class in the order the classes first joined the world, each class in scene order. They
/// run after the after-update subsystems, so poses and particles start from where navigation put
/// things this frame.
/// </summary>
/// <remarks>
/// The ticks of a class whose ticks keep to their own component (<see cref="ISplitTicker"/>) are
/// shared out over the world's workers; the rest of those ticks, and every tick of the other
/// classes, run on the world's thread in scene order. Either way a frame comes out the same.
/// </remarks>
internal sealed class ComponentTickers
{
    private readonly List<ComponentLists.TypeList> lists = new();
    private readonly List<bool> split = new();
    private readonly SplitJob job = new();

    /// <summary>Ticks the list of <paramref name="ticker"/>'s class from now on (once however often asked).</summary>
    public void Add(ComponentLists.TypeList list, IFrameTicker ticker)
    {
        if (lists.Contains(list))
            return;
        lists.Add(list);
        split.Add(ticker is ISplitTicker);
    }

    public void Tick(Clock time, WorkerPool workers)
    {
        float dt = time.deltaTime, unscaled = time.unscaledDeltaTime;
        for (int l = 0; l < lists.Count; l++)
        {
            var list = lists[l];
            if (split[l])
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
        lists.Clear();
        split.Clear();
    }
}
