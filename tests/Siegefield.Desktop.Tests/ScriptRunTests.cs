using System.Text.Json;

namespace Siegefield.Desktop.Tests;

/// <summary>Input scripts that play on past what may not be there, and scripts that fail, in headless runs of the first battle.</summary>
[Collection(InThisProcess.Name)]
public class ScriptRunTests
{
    // The script, the exit status, and the failing line's number and text (none when it ran).
    public static TheoryData<string, int, int?, string?> Scripts => new()
    {
        // Nothing to go on to before the battle is won: the try passes over it and the run plays on.
        { "0.5 press \"Start button\"\n1 try press \"Next button\"\n2 try press \"Surrender button\"\n3 quit", 0, null, null },
        { "0.5 press \"Start button\"\n# the battle is not won yet\n2 press \"Next button\"\n3 quit", 2, 3, "2 press \"Next button\"" },
        { "0.5 press \"Start button\"\n2 try press \"Next button\"\n3 jump 4", 2, 3, "3 jump 4" },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void A_script_that_fails_still_reports_the_battle_and_the_line_it_failed_at(string script, int status, int? line, string? text)
    {
        using var temp = new TempFolder();
        var input = temp.File("script.txt");
        File.WriteAllText(input, script);
        var report = temp.File("report.json");

        var outcome = ProgramHarness.Run("--headless", "--scene", "level1", "--seed", "0", "--prefs", temp.File("prefs.txt"), "--input", input, "--report", report);

        Assert.Equal(status, outcome.Status);
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var root = json.RootElement;
        Assert.Equal("level1", root.GetProperty("scene").GetString());
        var error = root.GetProperty("scriptError");
        if (line is null)
        {
            Assert.Equal(JsonValueKind.Null, error.ValueKind);
            Assert.Empty(outcome.Stderr);
            return;
        }
        Assert.Equal(line, error.GetProperty("line").GetInt32());
        Assert.Equal(text, error.GetProperty("text").GetString());
        var stderr = Assert.Single(outcome.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains($"line {line}:", stderr);
        Assert.Contains(error.GetProperty("problem").GetString()!, stderr);
    }

    [Fact]
    public void A_script_that_fails_mid_battle_reports_the_battle_as_it_stood()
    {
        using var temp = new TempFolder();
        var input = temp.File("script.txt");
        File.WriteAllText(input, "0.5 press \"Start button\"\n2 press \"0\"\n20 press \"Next button\"\n");
        var report = temp.File("report.json");

        var outcome = ProgramHarness.Run("--headless", "--scene", "level1", "--seed", "0", "--prefs", temp.File("prefs.txt"), "--input", input, "--report", report);

        Assert.Equal(2, outcome.Status);
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        // Stopped at its 20 s, not at the end of a battle played on without the script.
        Assert.InRange(json.RootElement.GetProperty("seconds").GetDouble(), 15, 21);
        Assert.Equal(1, json.RootElement.GetProperty("tags").GetProperty("Knight").GetInt32());
    }
}
