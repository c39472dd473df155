using System.Globalization;
using System.Text.Json;

namespace Siegefield.Desktop.Tests;

/// <summary>
/// Every battle of the level map is won by its script under scripts/ at seeds 0 to 9, headless, as the
/// README promises. Each run is the real program in its own process (a battle's purse and kill count
/// are process-wide), so the ten seeds of a battle run side by side.
/// </summary>
public class WinningScriptTests
{
    private static readonly int[] Seeds = Enumerable.Range(0, 10).ToArray();

    [Theory]
    [InlineData("level1")]
    [InlineData("level2")]
    [InlineData("level3")]
    [InlineData("level4")]
    [InlineData("level5")]
    public async Task The_battles_script_wins_it_at_every_seed(string level)
    {
        using var temp = new TempFolder();
        var script = Path.Combine(RepositoryRoot(), "scripts", $"win-{level}.txt");
        Assert.True(File.Exists(script), $"no winning script {script}");

        var outcomes = await Task.WhenAll(Seeds.Select(seed => Task.Run(() => Play(temp, level, script, seed))));

        var lost = outcomes.Where(o => !o.Won).Select(o => o.Summary).ToList();
        Assert.True(lost.Count == 0, $"{level}: {script} does not win at every seed:\n" + string.Join("\n", lost));
    }

    private sealed record Outcome(bool Won, string Summary);

    private static Outcome Play(TempFolder temp, string level, string script, int seed)
    {
        var seedText = seed.ToString(CultureInfo.InvariantCulture);
        var report = temp.File($"{level}-{seedText}.json");
        // The guard only stops a hung run; a whole scripted battle takes seconds.
        var (status, output) = ProgramProcess.Run(
            TimeSpan.FromMinutes(5),
            "--headless", "--scene", level, "--seed", seedText, "--input", script,
            "--report", report, "--prefs", temp.File($"prefs-{seedText}.txt"));
        if (status != 0)
            return new Outcome(false, $"seed {seedText}: the program ended with {status}: {output.Trim()}");
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var root = json.RootElement;
        bool won = root.GetProperty("victory").GetBoolean() && !root.GetProperty("gameOver").GetBoolean();
        // A victory reports its stars, and the store keeps the same count for the level.
        int stars = root.GetProperty("stars").GetInt32();
        string kept = File.ReadAllText(temp.File($"prefs-{seedText}.txt"));
        if (won && (stars is < 1 or > 3 || !kept.Contains($"i\tstars{level[^1]}\t{stars}\n", StringComparison.Ordinal)))
            return new Outcome(false, $"seed {seedText}: won with {stars} stars in the report, but the store holds:\n{kept}");
        return new Outcome(won, string.Create(CultureInfo.InvariantCulture,
            $"seed {seed}: victory {root.GetProperty("victory").GetBoolean()}, defeat {root.GetProperty("gameOver").GetBoolean()}, "
            + $"{root.GetProperty("enemiesKilled").GetInt32()} kills at {root.GetProperty("seconds").GetDouble():0.#} s, "
            + $"castles {string.Join(", ", root.GetProperty("castleStrength").EnumerateObject().Select(c => $"{c.Name} {c.Value.GetDouble():0}"))}"));
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "scripts", "win-level1.txt")))
                return dir.FullName;
        throw new DirectoryNotFoundException("the repository's scripts folder was not found above " + AppContext.BaseDirectory);
    }
}
