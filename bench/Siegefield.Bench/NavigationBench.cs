using System.Diagnostics;
using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.Navigation;

namespace Siegefield.Bench;

/// <summary>
/// Navigation alone, headless: N agents in two blocks (half a side) chase each other across an open
/// field with castle walls, rocks and trees, for F frames of 1/60 s. Each chaser re-aims at its
/// quarry every frame, as soldiers do. Only the navigation step is timed: a marker behaviour made
/// last starts the clock at the end of the per-frame steps, and one made first stops it at the start
/// of the late steps, with nothing but navigation in between. Prints the median, 99th percentile and
/// worst step time, the bytes allocated per step, and the route searches run per frame.
/// </summary>
internal static class NavigationBench
{
    private sealed class Chaser : Behaviour
    {
        public NavAgent? agent;
        public Transform? quarry;

        protected override void OnUpdate()
        {
            if (agent is not null && quarry is not null)
                agent.destination = quarry.position;
        }
    }

    private sealed class StepTimer : Behaviour
    {
        public readonly Stopwatch watch = new();
        public long bytesBefore;
        public bool starts;
        public StepTimer? start;
        public double lastMs;
        public long lastBytes;

        protected override void OnUpdate()
        {
            if (!starts)
                return;
            bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
        }

        protected override void OnLateUpdate()
        {
            if (starts || start is null)
                return;
            start.watch.Stop();
            lastBytes = GC.GetAllocatedBytesForCurrentThread() - start.bytesBefore;
            lastMs = start.watch.Elapsed.TotalMilliseconds;
        }
    }

    public static void Run(string[] args)
    {
        int agents = 2000, frames = 1200;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--agents" when BenchArgs.Count(args, ref i, 2, out agents):
                case "--frames" when BenchArgs.Count(args, ref i, 1, out frames):
                    break;
                default:
                    Console.Error.WriteLine($"bad argument '{args[i]}' (use --agents N --frames F)");
                    return;
            }
        }

        var world = new World(seed: 1);
        StepTimer stop = null!;
        world.Build(w => stop = Build(w, agents));
        // Let the JIT settle (its second, faster compile of the hot loops comes after a few hundred
        // frames) and the first wave of route searches pass before measuring.
        for (int i = 0; i < 300; i++)
            world.Step(1f / 60f);

        var times = new double[frames];
        long bytes = 0;
        int searches = 0, mostSearches = 0;
        for (int i = 0; i < frames; i++)
        {
            world.Step(1f / 60f);
            times[i] = stop.lastMs;
            bytes += stop.lastBytes;
            searches += world.Navigation.SearchesLastFrame;
            mostSearches = Math.Max(mostSearches, world.Navigation.SearchesLastFrame);
        }

        Array.Sort(times);
        double median = times[frames / 2];
        double p99 = times[Math.Min(frames - 1, (int)(frames * 0.99))];
        double worst = times[^1];
        Console.WriteLine(
            $"navigation agents={agents} frames={frames} median_ms={median:F3} p99_ms={p99:F3} max_ms={worst:F3} " +
            $"bytes_per_frame={bytes / (double)frames:F1} searches_per_frame={searches / (double)frames:F2} max_searches={mostSearches}");
    }

    /// <summary>Builds the field and returns the timer that reads the clock at the end of the navigation step.</summary>
    private static StepTimer Build(World w, int agents)
    {
        const float width = 260f, depth = 200f;
        var stop = w.CreateObject("Navigation clock stop").Add(new StepTimer());
        w.Navigation.Configure(new Vector3(-width / 2, 0, -depth / 2), new Vector3(width / 2, 0, depth / 2), 0.5f);

        // Castle walls across both ends, and a scatter of rocks and trees in the middle.
        foreach (float x in new[] { -115f, 115f })
            for (int part = -2; part <= 2; part++)
                Obstacle(w, new Vector3(x, 0, part * 5.2f), new NavObstacle { size = new Vector3(2f, 0, 5f) });
        var rocks = new[] { new Vector3(-6, 0, 6), new Vector3(8, 0, -9), new Vector3(-20, 0, -25), new Vector3(22, 0, 28) };
        foreach (var at in rocks)
            Obstacle(w, at, new NavObstacle { radius = 2f });
        var trees = new[] { new Vector3(2, 0, 16), new Vector3(-14, 0, -17), new Vector3(18, 0, 19), new Vector3(-25, 0, 22) };
        foreach (var at in trees)
            Obstacle(w, at, new NavObstacle { radius = 0.5f });

        int perSide = agents / 2;
        var left = Block(w, perSide, -40f);
        var right = Block(w, agents - perSide, 40f);
        // Quarries scrambled, so that the chase crosses over rather than running in lanes.
        for (int i = 0; i < left.Length; i++)
            left[i].quarry = right[(int)((i * 7919L) % right.Length)].transform;
        for (int i = 0; i < right.Length; i++)
            right[i].quarry = left[(int)((i * 104729L) % left.Length)].transform;

        var start = w.CreateObject("Navigation clock start").Add(new StepTimer { starts = true });
        stop.start = start;
        return stop;
    }

    private static void Obstacle(World w, Vector3 at, NavObstacle obstacle)
    {
        var o = w.CreateObject("Obstacle");
        o.transform.position = at;
        o.Add(obstacle);
    }

    private static Chaser[] Block(World w, int count, float x)
    {
        var chasers = new Chaser[count];
        int perRow = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(count * 2f)));
        for (int i = 0; i < count; i++)
        {
            int row = i / perRow, col = i % perRow;
            var soldier = w.CreateObject("Soldier");
            soldier.transform.position = new Vector3(x - MathF.Sign(x) * row * 1.6f, 0, (col - perRow / 2f) * 1.6f);
            var agent = soldier.Add(new NavAgent { speed = 3.5f, acceleration = 10f, angularSpeed = 540f, stoppingDistance = 1.2f, radius = 0.45f });
            chasers[i] = soldier.Add(new Chaser { agent = agent });
        }
        return chasers;
    }
}
