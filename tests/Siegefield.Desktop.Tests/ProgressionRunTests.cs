using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Siegefield.Desktop;

namespace Siegefield.Desktop.Tests;

/// <summary>
/// A new player's first session, played by the real program in separate headless runs over one
/// preferences file: menu, map, the first battle won, back to the map and into the second battle,
/// a unit type bought there with the gems, a setting changed, quit; then the next start finds all
/// of it kept.
/// </summary>
[Collection(FullSpeed.Name)]
public class ProgressionRunTests
{
    private const int Seed = 0;

    /// <summary>Runs the program in a process of its own, as a player starts it; returns its report.</summary>
    private static JsonElement Play(TempFolder temp, string name, string script)
    {
        var input = temp.File(name + ".txt");
        File.WriteAllText(input, script);
        var report = temp.File(name + ".json");
        var program = WindowTests.ProgramPath();
        var start = new ProcessStartInfo(WindowTests.DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { program, "--headless", "--seed", Seed.ToString(CultureInfo.InvariantCulture), "--prefs", temp.File("preferences.txt"), "--input", input, "--report", report })
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"{name}: the program ended with {process.ExitCode}: {stderr.Result}");
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        return doc.RootElement.Clone();
    }

    /// <summary>
    /// The first battle's winning script, moved to start at <paramref name="offset"/> seconds and
    /// without its quit; the time its last line runs is handed back.
    /// </summary>
    private static string WinningScript(double offset, out double end)
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Siegefield.slnx")))
            folder = folder.Parent;
        Assert.NotNull(folder);
        var text = new StringBuilder();
        end = offset;
        foreach (var raw in File.ReadAllLines(Path.Combine(folder!.FullName, "scripts", "win-level1.txt")))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#'))
                continue;
            int space = line.IndexOf(' ');
            double t = double.Parse(line[..space], CultureInfo.InvariantCulture) + offset;
            end = Math.Max(end, t);
            if (line[(space + 1)..].Trim() == "quit")
                continue;
            text.Append(t.ToString("0.###", CultureInfo.InvariantCulture)).Append(line[space..]).Append('\n');
        }
        return text.ToString();
    }

    private static string Lines(double from, params string[] steps)
    {
        var text = new StringBuilder();
        for (int i = 0; i < steps.Length; i++)
            text.Append((from + 0.5 * i).ToString("0.###", CultureInfo.InvariantCulture)).Append(' ').Append(steps[i]).Append('\n');
        return text.ToString();
    }

    [Fact]
    public void Progress_and_settings_made_in_one_session_are_there_at_the_next_start()
    {
        using var temp = new TempFolder();

        // The menu leads to the map and the map to the first battle, which the script wins.
        var first = Lines(0.2, "press \"Play button\"", "press \"Level 1 button\"")
            + WinningScript(0.6, out double won)
            // Back to the map, the hard game chosen there, and into the second battle, whose shop sells
            // the archer for the gems won; and a faster camera, chosen in the settings that the pause
            // menu opens.
            + Lines(won + 1, "press \"Level map button\"", "press \"Hard button\"", "press \"Level 2 button\"", "press \"Units button\"", "press \"1\"", "press \"Unlock button\"",
                "press \"Close shop button\"", "key escape", "press \"Settings button\"", "press \"Camera tab button\"", "press \"Camera move speed slider\"", "key escape", "quit");
        var session = Play(temp, "first", first);
        Assert.Equal("level2", session.GetProperty("scene").GetString());
        // The first battle's record: its stars (as many as the castle left earned) and its time.
        var kept = Keys(temp);
        Assert.InRange(kept["stars1"], 1, 3);
        Assert.InRange(kept["best1"], 80, 150);
        Assert.Equal(2, kept["difficulty"]);
        float chosenSpeed = (float)session.GetProperty("settings").GetProperty("camMoveSpeed").GetDouble();
        Assert.NotEqual(20f, chosenSpeed);

        // Started again: the second battle is open, the archer is on its roster (a press on a button
        // that is not shown ends the run) and the camera speed held.
        var second = Lines(0.2, "press \"Play button\"", "press \"Level 2 button\"", "press \"Start button\"") + Lines(3, "press \"1\"", "quit");
        var battle = Play(temp, "second", second);
        Assert.Equal("level2", battle.GetProperty("scene").GetString());
        Assert.Equal(1, battle.GetProperty("tags").GetProperty("Knight").GetInt32());
        Assert.Equal(chosenSpeed, (float)battle.GetProperty("settings").GetProperty("camMoveSpeed").GetDouble());

        var prefs = File.ReadAllText(temp.File("preferences.txt"));
        Assert.Contains("level\t2", prefs);
        Assert.Contains("unit1\t1", prefs);
        // The first battle showed its hints, once for good.
        Assert.Contains("hintsShown\t1", prefs);
        // The first victory's gems, less the archer's price.
        int gems = Content.Scenes.ShopTable.VictoryGems(1) - Content.Scenes.ShopTable.GemPrices[1];
        Assert.Contains("gems\t" + gems.ToString(CultureInfo.InvariantCulture), prefs);
        // The campaign's keys held through the second start and its map.
        var after = Keys(temp);
        foreach (var key in new[] { "stars1", "best1", "difficulty" })
            Assert.Equal(kept[key], after[key]);
    }

    [Fact]
    public void Three_defeats_in_a_row_over_three_starts_bring_the_offer_of_the_easy_game_on_the_fourth()
    {
        using var temp = new TempFolder();
        var toBattle = Lines(0.2, "press \"Play button\"", "press \"Level 1 button\"");
        for (int start = 1; start <= 3; start++)
        {
            // An offer before the third defeat would stop the run: pressing a widget that is not shown ends it.
            Play(temp, "defeat" + start, toBattle + Lines(1.5, "press \"Start button\"")
                // Once the start panel has faded.
                + Lines(3, "press \"Surrender button\"", "press \"Surrender confirm button\"", "quit"));
            Assert.Equal(start, Keys(temp)["defeats1"]);
        }
        var offered = Play(temp, "offered", toBattle + Lines(1.5, "press \"Easy offer button\"", "quit"));
        Assert.Equal("level1", offered.GetProperty("scene").GetString());
        var kept = Keys(temp);
        Assert.Equal(0, kept["difficulty"]);
        Assert.Equal(1, kept["easyOffered1"]);
    }

    /// <summary>The whole-number keys of the preferences file, as the program left it.</summary>
    private static Dictionary<string, int> Keys(TempFolder temp)
    {
        var keys = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var line in File.ReadAllLines(temp.File("preferences.txt")))
        {
            var parts = line.Split('\t');
            if (parts.Length == 3 && parts[0] == "i")
                keys[parts[1]] = int.Parse(parts[2], CultureInfo.InvariantCulture);
        }
        return keys;
    }
}
