/*
 * Measures how hard the battles are by playing them in bulk and printing a table. Run reads the
 * options, fills in defaults for lists left empty, and finds the repository root and the built
 * program. It then expands the choices into one flat list of plays, which BattleRunner works
 * through in parallel, each result going into the slot with its play's index. Print depends on
 * that shared index to pair plays with outcomes and groups them by difficulty, level and strategy.
 * Script, store and report files live in a temporary folder that is deleted at the end.
 */
using System.Diagnostics;
using System.Globalization;

namespace Siegefield.Bench;

/// <summary>
/// The campaign's challenge, measured: plays three ways of playing over the five battles, every
/// difficulty and many seeds, each battle the real program headless in a process of its own, and
/// prints per battle and way of playing how many were won, the median battle time and the median
/// castle left at the end.
/// The three ways: doing nothing after the start ("idle"); the first roster slot pressed every
/// 1.5 s ("button"); and the battle's own script scripts/win-levelN.txt with the store such a
/// player has on reaching the battle, scripts/win-levelN.prefs ("good"; played on a copy).
/// </summary>
internal static class BalanceBench
{
    private const string Usage = "usage: balance [--seeds N] [--first-seed S] [--levels 1,2,...] [--difficulties 0,1,2] [--strategies idle,button,good] [--jobs N] [--program PATH]";

    /// <summary>
    /// Returns 2 for bad arguments or a missing program or scripts folder, and 0 once the table is
    /// printed, however the battles went.
    /// </summary>
    public static int Run(string[] args)
    {
        int seeds = 50, firstSeed = 0, jobs = 4;
        var levels = new List<int>();
        var difficulties = new List<int>();
        string? program = null;
        var strategies = new List<Strategy>();
        for (int i = 0; i < args.Length; i++)
        {
            // Count and Counts step i onto the value only when it is valid, so the loop's own i++
            // then reaches the next option. A bad value matches none of the later tests and ends
            // at the usage text.
            if (args[i] == "--seeds" && BenchArgs.Count(args, ref i, 1, out seeds))
                continue;
            if (args[i] == "--first-seed" && BenchArgs.Count(args, ref i, 0, out firstSeed))
                continue;
            if (args[i] == "--jobs" && BenchArgs.Count(args, ref i, 1, out jobs))
                continue;
            // Counts checks only the lower bound, so the upper one is tested here, after the
            // numbers are already in the list; that does no harm, because a failure leaves Run.
            if (args[i] == "--levels" && BenchArgs.Counts(args, ref i, 1, levels) && levels.All(l => l <= 5))
                continue;
            if (args[i] == "--difficulties" && BenchArgs.Counts(args, ref i, 0, difficulties) && difficulties.All(d => d <= 2))
                continue;
            if (args[i] == "--strategies" && i + 1 < args.Length)
            {
                // Names are matched exactly, including case, and the first unknown one stops the
                // run before any battle is played.
                foreach (var name in args[++i].Split(','))
                    if (Strategies.All.FirstOrDefault(x => x.Name == name) is { } strategy)
                        strategies.Add(strategy);
                    else
                    {
                        Console.Error.WriteLine($"balance: no strategy '{name}' (idle, button, good)");
                        return 2;
                    }
                continue;
            }
            if (args[i] == "--program" && i + 1 < args.Length)
            {
                program = args[++i];
                continue;
            }
            Console.Error.WriteLine(Usage);
            return 2;
        }
        // An empty list means the option was not given, so everything is played: with the
        // defaults, 3 difficulties x 5 levels x 3 strategies x 50 seeds = 2250 battles.
        if (levels.Count == 0)
            levels.AddRange([1, 2, 3, 4, 5]);
        if (difficulties.Count == 0)
            difficulties.AddRange([0, 1, 2]);
        if (strategies.Count == 0)
            strategies.AddRange(Strategies.All);

        var root = RepositoryRoot();
        program ??= FindProgram(root);
        // The root is needed even when --program is given, because the "good" strategy reads its
        // scripts and stores from there.
        if (program is null || root is null)
        {
            Console.Error.WriteLine("balance: the built program (src/Siegefield.Desktop/bin/.../Siegefield) or the scripts folder was not found; build first or pass --program");
            return 2;
        }

        // One folder serves all the parallel runs; BattleRunner tells their files apart by level,
        // strategy, difficulty and seed in the name.
        var temp = Directory.CreateTempSubdirectory("siegefield-balance-");
        try
        {
            var plays = new List<Play>();
            // This nesting also sets the order of the table's rows, since GroupBy keeps groups in
            // order of first appearance.
            foreach (int difficulty in difficulties)
                foreach (int level in levels)
                    foreach (var strategy in strategies)
                        for (int s = 0; s < seeds; s++)
                            plays.Add(new Play(difficulty, level, strategy, firstSeed + s));
            var clock = Stopwatch.StartNew();
            var outcomes = new BattleOutcome[plays.Count];
            // Each iteration writes only its own slot, so no lock is needed, and Parallel.For
            // returns only after all battles are done, so Print sees a full array.
            Parallel.For(0, plays.Count, new ParallelOptions { MaxDegreeOfParallelism = jobs },
                i => outcomes[i] = BattleRunner.Play([program], root, temp.FullName, plays[i]));
            Print(plays, outcomes, seeds, firstSeed, clock.Elapsed);
            return 0;
        }
        finally
        {
            // Runs on an exception too, so scripts, stores and reports do not outlive the run.
            temp.Delete(recursive: true);
        }
    }

    private static void Print(List<Play> plays, BattleOutcome[] outcomes, int seeds, int firstSeed, TimeSpan took)
    {
        var inv = CultureInfo.InvariantCulture;
        // The seed range is inclusive: first seed 0 with 50 seeds prints 0-49.
        Console.WriteLine(string.Create(inv, $"balance: seeds {firstSeed}-{firstSeed + seeds - 1}, {plays.Count} battles in {took.TotalSeconds:0} s"));
        Console.WriteLine("difficulty  level  strategy  wins     median s  median castle left  failed runs");
        var groups = plays.Select((p, i) => (p, o: outcomes[i]))
            .GroupBy(x => (x.p.Difficulty, x.p.Level, x.p.Strategy.Name));
        foreach (var g in groups)
        {
            var list = g.ToList();
            // A failed run has Won set to false, so it stays in the total after the slash and
            // lowers the share of wins; the last column shows how many there were.
            int wins = list.Count(x => x.o.Won);
            int failed = list.Count(x => x.o.Failure is not null);
            double time = Median(list.Select(x => x.o.Seconds));
            double castle = Median(list.Select(x => x.o.PlayerCastle));
            Console.WriteLine(string.Create(inv,
                $"{DifficultyName(g.Key.Difficulty),-10}  {g.Key.Level,5}  {g.Key.Name,-8}  {wins,2}/{list.Count,-4}  {time,8:0.0}  {castle,18:0}  {failed,11}"));
        }
        // The first few failures, each on one line: enough to see what went wrong.
        foreach (var (p, o) in plays.Zip(outcomes).Where(x => x.Second.Failure is not null).Take(5))
            Console.WriteLine($"failed: level{p.Level} {p.Strategy.Name} {DifficultyName(p.Difficulty)} seed {p.Seed}: {o.Failure!.Split('\n')[0]}");
    }

    /// <summary>
    /// The last arm stands for 2, the only other value Run's check on --difficulties lets through.
    /// </summary>
    private static string DifficultyName(int d) => d switch { 0 => "Easy", 1 => "Normal", _ => "Hard" };

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        if (sorted.Length == 0)
            return double.NaN;
        // With 4 values mid is 2, so the result is the mean of sorted[1] and sorted[2]: 10, 20,
        // 30, 40 gives 25. With 3 values mid is 1, the middle one itself.
        int mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    /// <summary>
    /// Climbs from the folder the bench runs in until a parent holds scripts/win-level1.txt, so the
    /// current directory does not matter; null when the top of the file system is reached.
    /// </summary>
    private static string? RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "scripts", "win-level1.txt")))
                return dir.FullName;
        return null;
    }

    private static string? FindProgram(string? root)
    {
        if (root is null)
            return null;
        // Release is tried first, so it wins when both builds exist.
        foreach (var config in new[] { "Release", "Debug" })
        {
            var path = Path.Combine(root, "src", "Siegefield.Desktop", "bin", config, "net10.0", "Siegefield");
            if (File.Exists(path))
                return path;
        }
        return null;
    }
}
