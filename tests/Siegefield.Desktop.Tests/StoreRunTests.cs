using System.Diagnostics;
using Siegefield.Engine.Storage;

namespace Siegefield.Desktop.Tests;

/// <summary>
/// A player's progress against a damaged preferences file and against a second window of the game,
/// in real runs of the program.
/// </summary>
[Collection(FullSpeed.Name)]
public class StoreRunTests
{
    private static readonly TimeSpan Guard = TimeSpan.FromMinutes(3);

    private static string Script(TempFolder temp, string name, params string[] lines)
    {
        var path = temp.File(name + ".txt");
        File.WriteAllLines(path, lines);
        return path;
    }

    private static PreferenceStore Load(string prefs) => PreferenceStore.Open(prefs, _ => { });

    // The pan speed line as a hand edit, a bad copy or a disk error may leave it.
    [Theory]
    [InlineData("f\tcamMoveSpeed\tfast")]
    [InlineData("f\tcamMoveSpeed\t0")]
    [InlineData(null)]
    public void A_store_with_a_bad_or_missing_pan_speed_keeps_its_gems_unlocks_and_level_on_the_map(string? panSpeedLine)
    {
        using var temp = new TempFolder();
        var prefs = temp.File("preferences.txt");
        var lines = new List<string> { "siegefield-preferences 2", "i\tgems\t730", "i\tunit1\t1", "i\tunit2\t1", "i\tunit3\t1", "i\tlevel\t4", "i\tstars2\t3", "f\tvolume\t0.25" };
        if (panSpeedLine is not null)
            lines.Add(panSpeedLine);
        lines.Add("end\t" + (lines.Count - 1));
        File.WriteAllLines(prefs, lines);

        var script = Script(temp, "map", "0.2 press \"Play button\"", "1 quit");
        var (status, output) = ProgramProcess.Run(Guard, "--headless", "--prefs", prefs, "--input", script);
        Assert.True(status == 0, output);

        var after = Load(prefs);
        Assert.Equal(730, after.GetInt("gems"));
        for (int unit = 1; unit <= 3; unit++)
            Assert.Equal(1, after.GetInt("unit" + unit));
        Assert.Equal(4, after.GetInt("level"));
        Assert.Equal(3, after.GetInt("stars2"));
        Assert.Equal(0.25f, after.GetFloat("volume"));
        // The lost setting is back at the slider's start, and the camera can pan.
        Assert.True(after.GetFloat("camMoveSpeed") > 0f, output);
    }

    [Fact]
    public void A_victory_and_a_defeat_saved_by_two_windows_at_once_both_pay()
    {
        using var temp = new TempFolder();
        var prefs = temp.File("preferences.txt");
        var seed = Load(prefs);
        seed.SetInt("gems", 100);
        seed.SetFloat("camMoveSpeed", 20f);
        seed.SetInt("level", 1);
        seed.Save();

        // Both open the store at their start. The defeat (27.5 s of battle at 0.2 gems a second:
        // 5 gems) is saved at its run's end, long before the other run wins and saves its victory's gems.
        // The winning script, and the victory panel's way back to the level map before its quit: the level rises too.
        var winning = File.ReadAllLines(Path.Combine(ProgramProcess.RepositoryRoot(), "scripts", "win-level1.txt"))
            .Select(line => line.EndsWith(" quit", StringComparison.Ordinal) ? "149 press \"Level map button\"\n" + line : line);
        var victoryScript = Script(temp, "victory", winning.ToArray());
        var defeatScript = Script(temp, "defeat", "0.5 press \"Start button\"", "28 press \"Surrender button\"", "28.5 press \"Surrender confirm button\"", "30 quit");
        var victoryOutput = new System.Text.StringBuilder();
        var defeatOutput = new System.Text.StringBuilder();
        using var victory = ProgramProcess.Start(victoryOutput, "--headless", "--scene", "level1", "--seed", "0", "--prefs", prefs, "--input", victoryScript, "--report", temp.File("victory.json"));
        using var defeat = ProgramProcess.Start(defeatOutput, "--headless", "--scene", "level1", "--seed", "0", "--prefs", prefs, "--input", defeatScript, "--report", temp.File("defeat.json"));
        foreach (var (process, output) in new[] { (victory, victoryOutput), (defeat, defeatOutput) })
        {
            if (!process.WaitForExit(Guard))
                process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.True(process.ExitCode == 0, output.ToString());
        }
        Assert.Contains("\"scene\": \"map\"", File.ReadAllText(temp.File("victory.json")));
        Assert.Contains("\"gameOver\": true", File.ReadAllText(temp.File("defeat.json")));

        var after = Load(prefs);
        Assert.Equal(100 + Content.Scenes.ShopTable.VictoryGems(1) + 5, after.GetInt("gems"));
        Assert.Equal(2, after.GetInt("level"));
    }
}
