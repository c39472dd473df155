using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Siegefield.Bench;

/// <summary>One battle to play: a level at a difficulty, a way of playing, a seed.</summary>
internal sealed record Play(int Difficulty, int Level, Strategy Strategy, int Seed);

/// <summary>How one battle ended, from its report; <see cref="Failure"/> says why a run gave no report.</summary>
internal sealed record BattleOutcome(bool Won, bool Lost, double Seconds, double PlayerCastle, string? Failure);

/// <summary>A way of playing: its script (made for the run, or the battle's own) and its store.</summary>
/// <param name="Script">The script's text for a level, given the repository root.</param>
/// <param name="Store">The store's text for a level (null: a new player's empty store).</param>
internal sealed record Strategy(string Name, Func<string, int, string> Script, Func<string, int, string?> Store);

/// <summary>The three ways of playing the balance is measured with.</summary>
internal static class Strategies
{
    /// <summary>Run seconds after which a battle that has not ended is counted as not won.</summary>
    public const int Horizon = 400;

    public static readonly Strategy Idle = new("idle", (_, _) => IdleScript(), (_, _) => null);

    public static readonly Strategy Button = new("button", (_, _) => ButtonScript(), (_, _) => null);

    public static readonly Strategy Good = new("good",
        (root, level) => File.ReadAllText(Path.Combine(root, "scripts", $"win-level{level}.txt")),
        (root, level) => File.ReadAllText(Path.Combine(root, "scripts", $"win-level{level}.prefs")));

    public static readonly Strategy[] All = [Idle, Button, Good];

    /// <summary>Starts the battle and does nothing more.</summary>
    public static string IdleScript() => $"0.5 press \"Start button\"\n{Horizon} quit\n";

    /// <summary>Starts the battle, then presses the first roster slot every 1.5 s.</summary>
    public static string ButtonScript()
    {
        var text = new StringBuilder("0.5 press \"Start button\"\n");
        for (double t = 2; t < Horizon - 1; t += 1.5)
            text.Append(t.ToString("0.0", CultureInfo.InvariantCulture)).Append(" press \"0\"\n");
        text.Append(Horizon).Append(" quit\n");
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

    /// <param name="program">The program's command: its executable and any arguments that come before the run's own.</param>
    public static BattleOutcome Play(string[] program, string root, string temp, Play play)
    {
        var name = $"level{play.Level}-{play.Strategy.Name}-{play.Difficulty}-{play.Seed}";
        var script = Path.Combine(temp, name + ".txt");
        var scriptText = play.Strategy.Script(root, play.Level);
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

    private static (int Status, string Errors) Run(string[] program, Play play, string script, string report, string store, int? frames)
    {
        var start = new ProcessStartInfo(program[0]) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in program.Skip(1))
            start.ArgumentList.Add(a);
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
