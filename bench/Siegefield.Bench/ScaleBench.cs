using System.Diagnostics;
using Siegefield.Content.Scenes;
using Siegefield.Engine.Core;

namespace Siegefield.Bench;

/// <summary>
/// A big battle, headless: N soldiers a side fight for F frames of 1/60 s. Prints the median step
/// time and the average bytes allocated per step over the second half of the run (steady play), or
/// from the frame given by --steady-from on.
/// </summary>
public static class ScaleBench
{
    public static int Run(string[] args)
    {
        var sizes = new List<int>();
        int frames = 600;
        int steadyFrom = -1;
        bool archers = true;
        int helpers = -1;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--soldiers" when BenchArgs.Counts(args, ref i, 1, sizes):
                    // Several sizes ("2000,4000", or the option given again) run one after the other
                    // in this process, so their figures can be compared with each other.
                    break;
                case "--frames" when BenchArgs.Count(args, ref i, 1, out frames):
                    break;
                case "--steady-from" when BenchArgs.Count(args, ref i, 0, out steadyFrom):
                    break;
                case "--no-archers":
                    archers = false;
                    break;
                case "--workers" when BenchArgs.Count(args, ref i, 0, out helpers):
                    // Helper threads beside the stepping one (0: everything on one thread).
                    break;
                default:
                    Console.Error.WriteLine($"bad argument '{args[i]}' (use --soldiers N[,M...] --frames F [--steady-from F] [--no-archers] [--workers N])");
                    return 2;
            }
        }
        if (sizes.Count == 0)
            sizes.Add(100);
        var workers = helpers < 0 ? WorkerPool.Shared : helpers == 0 ? WorkerPool.Inline : new WorkerPool(helpers);
        var medians = new List<double>();
        if (steadyFrom >= frames)
        {
            Console.Error.WriteLine($"--steady-from {steadyFrom} is past the last of {frames} frames");
            return 2;
        }
        foreach (int soldiers in sizes)
            medians.Add(RunOne(soldiers, frames, steadyFrom < 0 ? frames / 2 : steadyFrom, archers, workers));
        // How the cost grows: each size's time against the first size's.
        for (int k = 1; k < sizes.Count; k++)
            Console.WriteLine($"soldiers={sizes[k]}/{sizes[0]} ratio={medians[k] / medians[0]:F2}");
        return 0;
    }

    private static double RunOne(int soldiers, int frames, int steadyFrom, bool archers, WorkerPool workers)
    {
        var world = new World(seed: 1) { Workers = workers };
        world.Build(w => ScaleField.Build(w, soldiers, archers));
        // Warm up the JIT and let the armies start moving before measuring.
        for (int i = 0; i < 30; i++)
            world.Step(1f / 60f);

        int gcBefore = GC.CollectionCount(0);
        var pauseBefore = GC.GetTotalPauseDuration();
        var times = new double[frames];
        long allocSteady = 0;
        int steadyFrames = 0;
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            // Every thread's allocations: the world shares its frame with worker threads.
            long before = GC.GetTotalAllocatedBytes(precise: true);
            sw.Restart();
            world.Step(1f / 60f);
            sw.Stop();
            long after = GC.GetTotalAllocatedBytes(precise: true);
            times[i] = sw.Elapsed.TotalMilliseconds;
            if (i >= steadyFrom)
            {
                allocSteady += after - before;
                steadyFrames++;
            }
        }
        Array.Sort(times);
        double median = times[frames / 2];
        double p99 = times[Math.Min(frames - 1, (int)(frames * 0.99))];
        int knights = world.CountWithTag("Knight"), enemies = world.CountWithTag("Enemy");
        var pause = GC.GetTotalPauseDuration() - pauseBefore;
        Console.WriteLine($"left on the field: {knights} player soldiers, {enemies} enemy soldiers; p99 {p99:F2} ms; " +
            $"{GC.CollectionCount(0) - gcBefore} collections pausing {pause.TotalMilliseconds / frames:F3} ms per frame");
        Console.WriteLine($"soldiers={soldiers} msPerFrame={median:F3} allocBytesPerFrame={(steadyFrames == 0 ? 0 : allocSteady / steadyFrames)} allocBytesSteady={allocSteady}");
        return median;
    }
}
