/*
 * Runs scenes without a window and reads the JSON report each run leaves. Short runs go through
 * ProgramHarness; the difficulty and worker tests start separate processes through ProgramProcess.
 * Some tests check single values, others run the same battle twice and compare the reports with
 * the timings taken out. Two tests call StepTimes directly to pin down how the median and 99th
 * percentile behind msPerFrame are picked.
 */
using System.Text.Json;

namespace Siegefield.Desktop.Tests;

[Collection(InThisProcess.Name)]
public class HeadlessRunTests
{
    /// <summary>
    /// The order counts: the test compares this list with the report's properties one by one, so a
    /// key added, removed or moved in the report must change here too.
    /// </summary>
    private static readonly string[] ReportKeys =
        { "scene", "frames", "seconds", "tags", "castleStrength", "gold", "enemiesKilled", "gameOver", "victory", "stars", "challenge", "difficulty", "nextWave", "settings", "msPerFrame", "scriptError" };

    [Fact]
    public void A_headless_run_reports_the_scene_frames_game_time_and_tags_in_a_fixed_order()
    {
        using var temp = new TempFolder();
        using var report = ProgramHarness.Report(temp, "empty", frames: 50, seed: 0);
        var root = report.RootElement;

        var keys = new List<string>();
        foreach (var p in root.EnumerateObject())
            keys.Add(p.Name);
        Assert.Equal(ReportKeys, keys);
        Assert.Equal("empty", root.GetProperty("scene").GetString());
        Assert.Equal(50, root.GetProperty("frames").GetInt32());
        // 50 frames at 0.02 s each make 1.0 s of game time, compared to three decimals.
        Assert.Equal(1.0, root.GetProperty("seconds").GetDouble(), 3);
        var tags = root.GetProperty("tags");
        Assert.Equal(1, tags.GetProperty("Battle ground").GetInt32());
        // Objects without a tag must not appear as a group of their own.
        Assert.False(tags.TryGetProperty("Untagged", out _));
        // The keys stay in the report outside a battle, with null as their value, so the key order
        // above holds for each scene.
        Assert.Equal(JsonValueKind.Null, root.GetProperty("difficulty").ValueKind);
        Assert.Equal(JsonValueKind.Null, root.GetProperty("nextWave").ValueKind);
        var ms = root.GetProperty("msPerFrame");
        Assert.Equal(JsonValueKind.Number, ms.GetProperty("median").ValueKind);
        Assert.True(ms.GetProperty("p99").GetDouble() >= ms.GetProperty("median").GetDouble());
    }

    /// <summary>A battle reports the difficulty its store chose and what its next wave brings, and when.</summary>
    [Theory]
    [InlineData("0", 0)]
    [InlineData("2", 2)]
    [InlineData(null, 1)]
    public void A_battle_reports_its_difficulty_and_its_next_wave(string? stored, int difficulty)
    {
        using var temp = new TempFolder();
        var prefs = temp.File("prefs.txt");
        // Fields are separated by tabs. With stored null the difficulty line is left out
        // altogether, and the battle must then report 1.
        File.WriteAllText(prefs, "siegefield-preferences 1\nf\tcamMoveSpeed\t20\n" + (stored is null ? "" : $"i\tdifficulty\t{stored}\n"));
        var script = temp.File("start.txt");
        File.WriteAllText(script, "0.5 press \"Start button\"\n");
        var report = temp.File("report.json");
        // 5 s into the first battle: its first wave comes 12 s after the start.
        var (status, output) = ProgramProcess.Run(TimeSpan.FromMinutes(2),
            "--headless", "--scene", "level1", "--frames", "330", "--input", script, "--prefs", prefs, "--report", report);
        Assert.True(status == 0, output);
        using var parsed = JsonDocument.Parse(File.ReadAllText(report));
        var root = parsed.RootElement;
        Assert.Equal(difficulty, root.GetProperty("difficulty").GetInt32());
        var next = root.GetProperty("nextWave");
        // 330 frames at 60 a second are 5.5 s. The button is pressed at 0.5 s, so 5 s of the 12
        // have passed and about 7 remain.
        Assert.InRange(next.GetProperty("seconds").GetDouble(), 6.9, 7.1);
        // The total and the counts per kind are separate entries in the report and have to add up.
        int size = next.GetProperty("soldiers").GetInt32();
        Assert.Equal(size, next.GetProperty("units").EnumerateObject().Sum(u => u.Value.GetInt32()));
        Assert.True(next.GetProperty("units").GetProperty("knight").GetInt32() >= 2);
    }

    [Fact]
    public void Runs_with_the_same_seed_and_step_report_the_same_battle()
    {
        using var temp = new TempFolder();
        using var first = ProgramHarness.Report(temp, "sandbox", frames: 600, seed: 7);
        using var second = ProgramHarness.Report(temp, "sandbox", frames: 600, seed: 7);

        // Step timings differ from run to run even when the battle is identical, so they are left
        // out of the comparison.
        Assert.Equal(ProgramHarness.WithoutTimes(first), ProgramHarness.WithoutTimes(second));
        // Guards against two reports that agree only because no castle was there to report.
        Assert.NotEmpty(first.RootElement.GetProperty("castleStrength").EnumerateObject());
    }

    [Fact]
    public void A_battle_on_one_thread_reports_the_same_as_on_several()
    {
        // Each in a process of its own: the kill count and gold are class-wide, so a second run in
        // this process would start from the first one's.
        using var temp = new TempFolder();
        // Plays the battle with the given number of workers and returns its report without
        // timings. The worker count is part of the report's file name, so the second run does not
        // overwrite the first.
        string Run(string workers)
        {
            var report = temp.File($"report-{workers}.json");
            var (status, output) = ProgramProcess.Run(TimeSpan.FromMinutes(3),
                "--headless", "--scene", "sandbox", "--seed", "2", "--frames", "3600", "--workers", workers, "--report", report, "--prefs", temp.File("prefs.txt"));
            Assert.True(status == 0, output);
            using var parsed = JsonDocument.Parse(File.ReadAllText(report));
            // Two battles without a kill could agree whatever the threads did, so the run must
            // show some fighting.
            Assert.True(parsed.RootElement.GetProperty("enemiesKilled").GetInt32() > 0, "nobody fell: the run shows nothing");
            return ProgramHarness.WithoutTimes(parsed);
        }

        // Arguments are evaluated left to right, so the first process has ended before the second
        // starts and the two never use prefs.txt at the same time.
        Assert.Equal(Run("0"), Run("3"));
    }

    /// <summary>
    /// Nearest rank picks a real sample and does not average. Sorted, the four are 1, 2, 3, 4: half
    /// of 4 is rank 2, giving 2, and 0.99 × 4 = 3.96 rounds up to rank 4, giving 4. Without samples
    /// both results are 0.
    /// </summary>
    [Theory]
    [InlineData(new float[0], 0f, 0f)]
    [InlineData(new[] { 4f, 1f, 3f, 2f }, 2f, 4f)]   // nearest rank of an unsorted run
    public void Step_times_give_the_nearest_rank_median_and_99th_percentile(float[] samples, float median, float p99)
    {
        var times = new StepTimes(samples.Length);
        foreach (var s in samples)
            times.Add(s);
        Assert.Equal(median, times.Median);
        Assert.Equal(p99, times.P99);
    }

    [Fact]
    public void The_99th_percentile_of_a_hundred_steps_is_the_second_slowest()
    {
        var times = new StepTimes(100);
        // 37 and 100 share no factor, so each value from 1 to 100 comes up exactly once. Rank 50
        // is then 50 and rank 99 is 99, with only 100 slower.
        for (int i = 0; i < 100; i++)
            times.Add((i * 37) % 100 + 1);   // 1 to 100 in a shuffled order
        Assert.Equal(50.0, times.Median);
        Assert.Equal(99.0, times.P99);
    }

    [Fact]
    public void The_report_can_go_to_standard_output_alone()
    {
        using var temp = new TempFolder();
        var outcome = ProgramHarness.Run("--headless", "--scene", "empty", "--frames", "3", "--report", "-", "--prefs", temp.File("prefs.txt"));

        Assert.Equal(0, outcome.Status);
        // The whole of standard output is parsed as one document, so any other text printed there
        // would make this throw.
        using var report = JsonDocument.Parse(outcome.Stdout);
        Assert.Equal(3, report.RootElement.GetProperty("frames").GetInt32());
    }

    [Fact]
    public void Without_a_frame_count_a_headless_run_lasts_until_the_game_is_asked_to_quit()
    {
        using var temp = new TempFolder();
        var script = temp.File("quit.txt");
        File.WriteAllText(script, "0.5 quit\n");

        // With frames null the script's quit line is what ends the run; if it were ignored, this
        // call would not return.
        using var report = ProgramHarness.Report(temp, "empty", frames: null, seed: 0, "--input", script);

        // 0.02 s a frame: the quit line is due after 25 frames and ends the run in that frame.
        Assert.InRange(report.RootElement.GetProperty("frames").GetInt32(), 25, 27);
    }
}
