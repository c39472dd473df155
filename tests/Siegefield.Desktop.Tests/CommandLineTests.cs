namespace Siegefield.Desktop.Tests;

public class CommandLineTests
{
    public static TheoryData<string[], string> BadCommandLines => new()
    {
        { new[] { "--headless", "--scene", "nowhere" }, "unknown scene 'nowhere'" },
        { new[] { "--headless", "--frames", "-1" }, "--frames" },
        { new[] { "--headless", "--frames", "many" }, "--frames" },
        { new[] { "--headless", "--fixed-step", "abc" }, "--fixed-step" },
        { new[] { "--headless", "--fixed-step", "0" }, "--fixed-step" },
        { new[] { "--headless", "--fixed-step", "1.5" }, "--fixed-step" },
        { new[] { "--headless", "--fixed-step", "0.3" }, "--fixed-step" },
        { new[] { "--headless", "--fixed-step", "1e-300" }, "--fixed-step" },
        { new[] { "--headless", "--prefs", "" }, "--prefs" },
        { new[] { "--headless", "--frames", "1", "--prefs", "/dev/null" }, "a device" },
        { new[] { "--headless", "--frames", "1", "--prefs", "/dev/zero" }, "a device" },
        { new[] { "--headless", "--frames", "1", "--prefs", "/tmp" }, "a folder" },
        { new[] { "--headless", "--input", "/dev/zero" }, "longer than" },
        { new[] { "--headless", "--join", ":" }, "--join" },
        { new[] { "--headless", "--join", ":7000" }, "--join" },
        { new[] { "--headless", "--join", "[]:7000" }, "--join" },
        { new[] { "--headless", "--join", " " }, "--join" },
        { new[] { "--headless", "--join", "somewhere:" }, "--join" },
        { new[] { "--headless", "--frames", "1", "--report", "/no-such-folder/siegefield/report.json" }, "--report" },
        { new[] { "--headless", "--screenshot", "shot.png" }, "--screenshot" },
        { new[] { "--headless", "--input", "/no-such-folder/script.txt" }, "--input" },
        { new[] { "--headless", "--seed", "1.5" }, "--seed" },
        { new[] { "--headless", "--host", "99999" }, "--host" },
        { new[] { "--headless", "--join", "somewhere:0" }, "--join" },
        { new[] { "--headless", "--watch", "somewhere:0" }, "--watch" },
        { new[] { "--headless", "--watch", ":7000" }, "--watch" },
        { new[] { "--headless", "--join", "here", "--watch", "there" }, "--watch" },
        { new[] { "--headless", "--host", "7000", "--watch", "there" }, "--watch" },
        { new[] { "--headless", "--watch", "there", "--computer" }, "--watch" },
        { new[] { "--headless", "--speed", "3" }, "--speed" },
        { new[] { "--headless", "--size", "1920by1080" }, "--size" },
        { new[] { "--headless", "--size", "10x10" }, "--size" },
        { new[] { "--headless", "--workers", "-1" }, "--workers" },
        { new[] { "--headless", "--workers", "all" }, "--workers" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void A_command_line_that_cannot_run_ends_with_one_clear_line_and_status_2(string[] args, string mentioned)
    {
        var outcome = ProgramHarness.Run(args);

        Assert.Equal(2, outcome.Status);
        var lines = outcome.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains(mentioned, lines[0]);
        Assert.DoesNotContain("Exception", outcome.Stderr);
    }

    [Fact]
    public void A_broken_input_script_names_its_line()
    {
        using var temp = new TempFolder();
        var script = temp.File("script.txt");
        File.WriteAllText(script, "1.0 key space\n2.0 teleport 3 4\n");

        var outcome = ProgramHarness.Run("--headless", "--input", script, "--prefs", temp.File("prefs.txt"));

        Assert.Equal(2, outcome.Status);
        Assert.Contains("line 2", outcome.Stderr);
    }

    [Fact]
    public void Checking_that_a_report_can_be_written_leaves_no_file_behind()
    {
        using var temp = new TempFolder();
        var report = temp.File("report.json");

        RunSetup.CheckWritable(report, "--report");

        Assert.False(File.Exists(report));
    }
}
