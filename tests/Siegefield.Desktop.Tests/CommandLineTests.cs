/*
 * Feeds the program command lines through ProgramHarness.Run and checks the exit status and the
 * text it prints. Most cases come from one table of arguments that must be refused, which a single
 * theory walks through; a broken input script gets a test of its own. The help test turns the
 * --help output and the README's list into dictionaries with the same Options parser, then
 * compares them entry by entry. The last test calls RunSetup.CheckWritable directly, without
 * running the program. xUnit runs tests of one collection one after another, so these do not
 * overlap with others in InThisProcess.
 */
namespace Siegefield.Desktop.Tests;

[Collection(InThisProcess.Name)]
public class CommandLineTests
{
    /// <summary>
    /// Each row holds the arguments and a piece of text the error line must contain. That is mostly
    /// the option's name, so where two options exclude each other the row also fixes which one is
    /// named: --join with --watch must mention --watch. The challenge 222222K77 appears in rows
    /// about clashes with --scene, --seed and --host, while 222222K78, one character away, must be
    /// called mistyped.
    /// </summary>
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
        { new[] { "--headless", "--time-limit", "4" }, "--time-limit" },
        { new[] { "--headless", "--time-limit", "4min" }, "--time-limit" },
        { new[] { "--headless", "--challenge", "222222K78" }, "mistyped" },
        { new[] { "--headless", "--challenge", "22222" }, "--challenge" },
        { new[] { "--headless", "--challenge", "222222K77", "--scene", "level1" }, "--scene" },
        { new[] { "--headless", "--challenge", "222222K77", "--seed", "3" }, "--seed" },
        { new[] { "--headless", "--challenge", "222222K77", "--host" }, "two-player" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void A_command_line_that_cannot_run_ends_with_one_clear_line_and_status_2(string[] args, string mentioned)
    {
        var outcome = ProgramHarness.Run(args);

        Assert.Equal(2, outcome.Status);
        // Dropping empty entries removes the piece after the final newline, so "message\n" counts
        // as one line and not two.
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

    /// <summary>
    /// Both texts go through Options, so differences in indent and line wrapping do not matter, but
    /// any change of wording in only one of them fails.
    /// </summary>
    [Fact]
    public void Help_and_the_README_give_every_option_the_same_words()
    {
        var outcome = ProgramHarness.Run("--help");
        Assert.Equal(0, outcome.Status);
        var help = Options(outcome.Stdout.Split('\n'), indent: "  ");
        var readme = File.ReadAllLines(Path.Combine(ProgramProcess.RepositoryRoot(), "README.md"));
        // IndexOf matches the whole line and gives -1 when the heading is absent or worded
        // differently, hence the check before start is used.
        int start = Array.IndexOf(readme, "## Options");
        Assert.True(start >= 0, "README has no Options section");
        // The list ends at the line starting with "A bad option". If that sentence is reworded,
        // TakeWhile runs on to the end of the README, and later indented lines starting with a
        // dash would be read as options.
        var listed = Options(readme.Skip(start + 1).TakeWhile(l => !l.StartsWith("A bad option", StringComparison.Ordinal)), indent: "    ");

        // The runner's own two are told of in a sentence under the list.
        help.Remove("-?, -h, --help");
        help.Remove("--version");
        // Sorting makes the order of the two lists irrelevant. The names must agree before the
        // descriptions are compared, or listed[option] would throw for a missing option instead of
        // showing the difference.
        Assert.Equal(help.Keys.Order(StringComparer.Ordinal), listed.Keys.Order(StringComparer.Ordinal));
        foreach (var (option, words) in help)
            Assert.True(words == listed[option], $"{option}\n  --help: {words}\n  README: {listed[option]}");
    }

    /// <summary>Option name (and its value's name, without brackets) to its description, wrapped lines joined.</summary>
    private static Dictionary<string, string> Options(IEnumerable<string> lines, string indent)
    {
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        // The option whose description may still continue on the next line, or null when there is
        // none.
        string? last = null;
        foreach (var line in lines)
        {
            if (line.StartsWith(indent + "-", StringComparison.Ordinal))
            {
                // Group 1 takes the option names, group 2 the value's name without its brackets,
                // group 3 the description. "--seed <n>  the words" gives "--seed", "n" and "the
                // words". Two or more spaces separate the description; a single space does so only
                // before a lowercase letter or an opening parenthesis.
                var m = System.Text.RegularExpressions.Regex.Match(line.Trim(), @"^(-\S*(?:, -\S*)*)(?: <?\[?([^\s>\]]*(?:\[[^\]]*\])?)\]?>?)?(?:\s{2,}|\s(?=[a-z(]))(.*)$");
                Assert.True(m.Success, "an option line that does not read as one: " + line);
                // Group 2 can succeed while empty: in "--headless  run" it takes the first space
                // and no name, and the second space is the separator. Without the length check the
                // key would end in a stray space.
                last = m.Groups[1].Value + (m.Groups[2].Success && m.Groups[2].Length > 0 ? " " + m.Groups[2].Value : "");
                options[last] = m.Groups[3].Value.Trim();
            }
            else if (last is not null && line.Trim().Length > 0 && line.StartsWith(indent + "  ", StringComparison.Ordinal))
            {
                // Wrapped lines are joined with one space, so the help and the README may break a
                // description at different places.
                options[last] += " " + line.Trim();
            }
            else
            {
                // A blank or less indented line closes the description, so indented text further
                // down is not added to the last option.
                last = null;
            }
        }
        return options;
    }

    [Fact]
    public void Checking_that_a_report_can_be_written_leaves_no_file_behind()
    {
        using var temp = new TempFolder();
        var report = temp.File("report.json");

        // The check passes by returning without an exception; the folder is new, so a file found
        // afterwards could only come from the check itself.
        RunSetup.CheckWritable(report, "--report");

        Assert.False(File.Exists(report));
    }
}
