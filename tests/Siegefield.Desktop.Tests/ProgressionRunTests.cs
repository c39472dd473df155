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
            // On to the map and into the second battle, whose shop sells the archer for the gems won; and a faster camera.
            + Lines(won + 1, "press \"Next button\"", "press \"Level 2 button\"", "press \"Units button\"", "press \"1\"", "press \"Unlock button\"",
                "press \"Close shop button\"", "key escape", "press \"Camera tab button\"", "press \"Camera move speed slider\"", "key escape", "quit");
        var session = Play(temp, "first", first);
        Assert.Equal("level2", session.GetProperty("scene").GetString());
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
        // The first victory's gems, less the archer's price.
        int gems = Content.Scenes.ShopTable.VictoryGems(1) - Content.Scenes.ShopTable.GemPrices[1];
        Assert.Contains("gems\t" + gems.ToString(CultureInfo.InvariantCulture), prefs);
    }
}
