using System.Text.Json;
using Siegefield.Game.Progression;
using Siegefield.Game.Shared;

namespace Siegefield.Desktop.Tests;

/// <summary>
/// Challenges played by the real program: a code plays the very battle of its level, seed,
/// difficulty and units, whatever the player's own store holds, and keeps nothing of it; the level
/// map starts a typed code and refuses a mistyped one.
/// </summary>
public class ChallengeRunTests
{
    /// <summary>Level 3's winning script, its presses made "try" so that a press after the victory does nothing.</summary>
    private static string WinningScript(TempFolder temp)
    {
        var path = temp.File("win-level3.txt");
        var lines = File.ReadAllLines(Path.Combine(ProgramProcess.RepositoryRoot(), "scripts", "win-level3.txt"))
            .Select(line => line.Replace(" press \"", " try press \"", StringComparison.Ordinal));
        File.WriteAllLines(path, lines);
        return path;
    }

    private static (int Status, string Report, JsonDocument Json) Play(TempFolder temp, string prefs, params string[] args)
    {
        var report = temp.File($"report-{Guid.NewGuid():N}.json");
        var outcome = ProgramHarness.Run([.. args, "--headless", "--prefs", prefs, "--report", report]);
        Assert.True(outcome.Status == 0, $"{string.Join(' ', args)}: status {outcome.Status}: {outcome.Stderr}");
        var json = JsonDocument.Parse(File.ReadAllText(report));
        return (outcome.Status, ProgramHarness.WithoutTimes(json), json);
    }

    [Theory]
    [InlineData(0, Difficulty.Normal)]
    [InlineData(4, Difficulty.Hard)]
    [InlineData(-1_000_000_007, Difficulty.Easy)]
    public void A_challenge_plays_the_same_battle_as_its_level_at_its_seed_and_keeps_nothing(int seed, Difficulty difficulty)
    {
        using var temp = new TempFolder();
        var script = WinningScript(temp);
        // The level's own battle: the store holds the code's units (archer and wizard) and difficulty.
        var campaign = temp.File("campaign.txt");
        File.WriteAllText(campaign, $"siegefield-preferences 1\ni\tunit1\t1\ni\tunit2\t1\ni\tdifficulty\t{(int)difficulty}\n");
        // The friend's store holds only the giant and another difficulty: the code decides.
        var friend = temp.File("friend.txt");
        File.WriteAllText(friend, $"siegefield-preferences 1\ni\tunit3\t1\ni\tdifficulty\t{((int)difficulty + 1) % 3}\n");
        string code = new ChallengeCode(3, difficulty, seed, 0b0111).Encode();

        var level = Play(temp, campaign, "--scene", "level3", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--input", script);
        var challenge = Play(temp, friend, "--challenge", code, "--input", script);

        Assert.Equal(code, level.Json.RootElement.GetProperty("challenge").GetString());
        Assert.Equal(level.Report, challenge.Report);
        var kept = File.ReadAllText(friend);
        Assert.True(level.Json.RootElement.GetProperty("victory").GetBoolean() || level.Json.RootElement.GetProperty("gameOver").GetBoolean(), "the battle did not end");
        foreach (var key in new[] { "\tstars3\t", "\tbest3\t", "\tdefeats3\t", "\tgems\t", "\tlevel\t4" })
            Assert.DoesNotContain(key, kept);
    }

    [Fact]
    public void The_level_map_refuses_a_mistyped_code_and_starts_a_good_one()
    {
        using var temp = new TempFolder();
        var prefs = temp.File("prefs.txt");
        string code = new ChallengeCode(4, Difficulty.Hard, 77, 0b1001).Encode();
        string mistyped = code[..3] + (code[3] == 'X' ? 'Y' : 'X') + code[4..];

        var refused = temp.File("refused.txt");
        File.WriteAllText(refused, $"0.2 press \"Challenge field\"\n0.3 type \"{mistyped}\"\n0.4 press \"Challenge button\"\n1 quit\n");
        var stay = Play(temp, prefs, "--scene", "map", "--input", refused);
        Assert.Equal("map", stay.Json.RootElement.GetProperty("scene").GetString());

        var started = temp.File("started.txt");
        File.WriteAllText(started, $"0.2 press \"Challenge field\"\n0.3 type \"{code.ToLowerInvariant()}\"\n0.4 press \"Challenge button\"\n1.5 press \"Start button\"\n3 quit\n");
        var battle = Play(temp, prefs, "--scene", "map", "--input", started).Json.RootElement;
        Assert.Equal("level4", battle.GetProperty("scene").GetString());
        Assert.Equal(code, battle.GetProperty("challenge").GetString());
        Assert.Equal((int)Difficulty.Hard, battle.GetProperty("difficulty").GetInt32());
    }
}
