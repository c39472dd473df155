using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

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
    /// <summary>Run seconds after which a battle that has not ended is counted as not won.</summary>
    public const int Horizon = 400;

    private const string Usage = "usage: balance [--seeds N] [--first-seed S] [--levels 1,2,...] [--difficulties 0,1,2] [--strategies idle,button,good] [--jobs N] [--program PATH]";

    public static int Run(string[] args)
    {
        int seeds = 50, firstSeed = 0, jobs = 4;
        var levels = new List<int>();
        var difficulties = new List<int>();
        string? program = null;
        var strategies = new List<Strategy>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--seeds" && BenchArgs.Count(args, ref i, 1, out seeds))
                continue;
            if (args[i] == "--first-seed" && BenchArgs.Count(args, ref i, 0, out firstSeed))
                continue;
            if (args[i] == "--jobs" && BenchArgs.Count(args, ref i, 1, out jobs))
                continue;
            if (args[i] == "--levels" && BenchArgs.Counts(args, ref i, 1, levels) && levels.All(l => l <= 5))
                continue;
            if (args[i] == "--difficulties" && BenchArgs.Counts(args, ref i, 0, difficulties) && difficulties.All(d => d <= 2))
                continue;
            if (args[i] == "--strategies" && i + 1 < args.Length)
            {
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
        if (levels.Count == 0)
            levels.AddRange([1, 2, 3, 4, 5]);
        if (difficulties.Count == 0)
            difficulties.AddRange([0, 1, 2]);
        if (strategies.Count == 0)
            strategies.AddRange(Strategies.All);

        var root = RepositoryRoot();
        program ??= FindProgram(root);
        if (program is null || root is null)
        {
            Console.Error.WriteLine("balance: the built program (src/Siegefield.Desktop/bin/.../Siegefield) or the scripts folder was not found; build first or pass --program");
            return 2;
        }

        var temp = Directory.CreateTempSubdirectory("siegefield-balance-");
        try
        {
            var plays = new List<Play>();
            foreach (int difficulty in difficulties)
                foreach (int level in levels)
                    foreach (var strategy in strategies)
                        for (int s = 0; s < seeds; s++)
                            plays.Add(new Play(difficulty, level, strategy, firstSeed + s));
            var clock = Stopwatch.StartNew();
            var outcomes = new BattleOutcome[plays.Count];
            Parallel.For(0, plays.Count, new ParallelOptions { MaxDegreeOfParallelism = jobs },
                i => outcomes[i] = BattleRunner.Play(program, root, temp.FullName, plays[i]));
            Print(plays, outcomes, seeds, firstSeed, clock.Elapsed);
            return 0;
        }
        finally
        {
            temp.Delete(recursive: true);
        }
    }

    private static void Print(List<Play> plays, BattleOutcome[] outcomes, int seeds, int firstSeed, TimeSpan took)
    {
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"balance: seeds {firstSeed}-{firstSeed + seeds - 1}, {plays.Count} battles in {took.TotalSeconds:0} s"));
        Console.WriteLine("difficulty  level  strategy  wins     median s  median castle left  failed runs");
        var groups = plays.Select((p, i) => (p, o: outcomes[i]))
            .GroupBy(x => (x.p.Difficulty, x.p.Level, x.p.Strategy.Name));
        foreach (var g in groups)
        {
            var list = g.ToList();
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

    private static string DifficultyName(int d) => d switch { 0 => "Easy", 1 => "Normal", _ => "Hard" };

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        if (sorted.Length == 0)
            return double.NaN;
        int mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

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
        foreach (var config in new[] { "Release", "Debug" })
        {
            var path = Path.Combine(root, "src", "Siegefield.Desktop", "bin", config, "net10.0", "Siegefield");
            if (File.Exists(path))
                return path;
        }
        return null;
    }
}

/// <summary>One battle to play: a level at a difficulty, a way of playing, a seed.</summary>
internal sealed record Play(int Difficulty, int Level, Strategy Strategy, int Seed);

/// <summary>How one battle ended, from its report; <see cref="Failure"/> says why a run gave no report.</summary>
internal sealed record BattleOutcome(bool Won, bool Lost, double Seconds, double PlayerCastle, string? Failure);

/// <summary>A way of playing: its script (made for the run, or the battle's own) and its store.</summary>
internal sealed record Strategy(string Name, Func<string, int, string> Script, Func<string, int, string?> Store)
{
    /// <summary>The script's text for a level, given the repository root.</summary>
    public string ScriptText(string root, int level) => Script(root, level);
}

/// <summary>The three ways of playing the balance is measured with.</summary>
internal static class Strategies
{
    public static readonly Strategy Idle = new("idle", (_, _) => IdleScript(), (_, _) => null);

    public static readonly Strategy Button = new("button", (_, _) => ButtonScript(), (_, _) => null);

    public static readonly Strategy Good = new("good",
        (root, level) => File.ReadAllText(Path.Combine(root, "scripts", $"win-level{level}.txt")),
        (root, level) => File.ReadAllText(Path.Combine(root, "scripts", $"win-level{level}.prefs")));

    public static readonly Strategy[] All = [Idle, Button, Good];

    /// <summary>Starts the battle and does nothing more.</summary>
    public static string IdleScript() => $"0.5 press \"Start button\"\n{BalanceBench.Horizon} quit\n";

    /// <summary>Starts the battle, then presses the first roster slot every 1.5 s.</summary>
    public static string ButtonScript()
    {
        var text = new StringBuilder("0.5 press \"Start button\"\n");
        for (double t = 2; t < BalanceBench.Horizon - 1; t += 1.5)
            text.Append(t.ToString("0.0", CultureInfo.InvariantCulture)).Append(" press \"0\"\n");
        text.Append(BalanceBench.Horizon).Append(" quit\n");
        return text.ToString();
    }
}

/// <summary>
/// Plays one battle in the real program, headless, and reads its report. A script's press on a widget
/// that is no longer shown (the battle has ended and its buttons are gone) ends the run without a
/// report; the battle is then played again up to the frame before that line, which gives the report
/// of how it ended.
/// </summary>
internal static partial class BattleRunner
{
    private const int FramesPerSecond = 60;

    public static BattleOutcome Play(string program, string root, string temp, Play play)
    {
        var name = $"level{play.Level}-{play.Strategy.Name}-{play.Difficulty}-{play.Seed}";
        var script = Path.Combine(temp, name + ".txt");
        var scriptText = play.Strategy.ScriptText(root, play.Level);
        File.WriteAllText(script, scriptText);
        var storeText = play.Strategy.Store(root, play.Level);
        var report = Path.Combine(temp, name + ".json");

        var (status, errors) = Run(program, play, script, report, StoreCopy(temp, name, storeText, play.Difficulty), frames: null);
        if (status == 2 && MissingWidgetLine().Match(errors) is { Success: true } m)
        {
            int line = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            double at = LineTime(scriptText, line);
            int frames = (int)Math.Floor(at * FramesPerSecond) - 1;
            (status, errors) = Run(program, play, script, report, StoreCopy(temp, name, storeText, play.Difficulty), frames);
        }
        if (status != 0 || !File.Exists(report))
            return new BattleOutcome(false, false, double.NaN, double.NaN, $"status {status}: {errors.Trim()}");
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var r = json.RootElement;
        bool victory = r.GetProperty("victory").GetBoolean();
        bool gameOver = r.GetProperty("gameOver").GetBoolean();
        double castle = r.GetProperty("castleStrength").TryGetProperty("Player Castle", out var c) ? c.GetDouble() : 0;
        return new BattleOutcome(victory && !gameOver, gameOver, r.GetProperty("seconds").GetDouble(), castle, null);
    }

    /// <summary>A fresh copy of the strategy's store (or an empty one) with the difficulty in it.</summary>
    private static string StoreCopy(string temp, string name, string? storeText, int difficulty)
    {
        var lines = new List<string> { "siegefield-preferences 1" };
        if (storeText is not null)
            foreach (var line in storeText.Split('\n').Skip(1))
                if (line.Length > 0 && !line.StartsWith("end\t", StringComparison.Ordinal) && !line.Contains("\tdifficulty\t", StringComparison.Ordinal))
                    lines.Add(line);
        // A store without the camera's pan speed counts as a new one and is reset at the start of a battle.
        if (!lines.Any(l => l.Contains("\tcamMoveSpeed\t", StringComparison.Ordinal)))
            lines.Add("f\tcamMoveSpeed\t20");
        lines.Add("i\tdifficulty\t" + difficulty.ToString(CultureInfo.InvariantCulture));
        var path = Path.Combine(temp, name + ".prefs");
        File.WriteAllText(path, string.Join('\n', lines) + "\n");
        return path;
    }

    private static double LineTime(string script, int line)
    {
        var text = script.Split('\n')[line - 1].Trim();
        return double.Parse(text[..text.IndexOf(' ')], CultureInfo.InvariantCulture);
    }

    private static (int Status, string Errors) Run(string program, Play play, string script, string report, string store, int? frames)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "--headless", "--scene", $"level{play.Level}", "--seed", play.Seed.ToString(CultureInfo.InvariantCulture), "--input", script, "--report", report, "--prefs", store, "--workers", "0" })
            start.ArgumentList.Add(a);
        if (frames is { } f)
        {
            start.ArgumentList.Add("--frames");
            start.ArgumentList.Add(f.ToString(CultureInfo.InvariantCulture));
        }
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, errors.Result);
    }

    [GeneratedRegex("line ([0-9]+): no widget named \"[^\"]*\" is shown")]
    private static partial Regex MissingWidgetLine();
}
