/*
 * Gives the program paths that lead to a pipe or a full device, and a script that breaks off
 * mid-run, and checks that each ends with a status and a short message. The pipe and script tests
 * go through ProgramHarness, while the full-disk test starts a separate process with a time limit.
 * MakeFifo creates the pipe with the mkfifo command.
 */
using System.Diagnostics;
using Siegefield.Engine.Storage;

namespace Siegefield.Desktop.Tests;

/// <summary>The program handed files that are not what they seem: pipes, devices, a full disk; and a run that fails halfway.</summary>
[Collection(InThisProcess.Name)]
public class FileAbuseTests
{
    [Theory]
    [InlineData("--prefs")]
    [InlineData("--report")]
    [InlineData("--screenshot")]
    public void A_pipe_is_refused_before_the_first_frame_instead_of_hanging(string option)
    {
        using var temp = new TempFolder();
        // Opening a pipe normally blocks until something opens its other end, and nothing does
        // here, so a program that simply opened it would never return.
        var fifo = temp.File(option == "--screenshot" ? "pipe.png" : "pipe");
        MakeFifo(fifo);
        var args = new List<string> { "--scene", "empty", "--frames", "1" };
        // When --prefs is the option under test the pipe takes its place; adding this pair as well
        // would give the option twice.
        if (option != "--prefs")
            args.AddRange(new[] { "--prefs", temp.File("prefs.txt") });
        // --headless and --screenshot are refused together, which would give status 2 for the
        // wrong reason.
        if (option != "--screenshot")
            args.Add("--headless");
        args.AddRange(new[] { option, fifo });

        var outcome = ProgramHarness.Run(args.ToArray());

        Assert.Equal(2, outcome.Status);
        var line = Assert.Single(outcome.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(option, line);
        Assert.Contains("pipe", line);
        // The path must still be a pipe, not a regular file written over it.
        Assert.Equal(FileKind.Fifo, FileKinds.Of(fifo));
    }

    [Fact]
    public void A_script_that_fails_mid_run_still_saves_the_progress_made_before_its_bad_line()
    {
        using var temp = new TempFolder();
        var script = temp.File("script.txt");
        // The line reads well, so the run starts; it fails only at 0.5 s, when no button of that
        // name is found.
        File.WriteAllText(script, "0.5 press \"No such button\"\n");
        var prefs = temp.File("prefs.txt");

        var outcome = ProgramHarness.Run("--headless", "--scene", "save-soak", "--fixed-step", "0.02", "--input", script, "--prefs", prefs);

        Assert.Equal(2, outcome.Status);
        Assert.Contains("line 1", outcome.Stderr);
        var reports = new List<string>();
        // The save-soak scene raises the level every frame: 0.5 s at 0.02 s a frame is 25 or 26 frames.
        Assert.InRange(PreferenceStore.Open(prefs, reports.Add).GetInt("level"), 25, 27);
        // Collects whatever the store reports while opening the file; none means the saved file
        // was read without complaint.
        Assert.Empty(reports);
    }

    [Fact]
    public void A_screenshot_onto_a_full_disk_ends_with_one_line_and_status_1()
    {
        using var temp = new TempFolder();
        // Writing to /dev/full fails as a full disk does; the link gives it the name of a picture.
        var shot = temp.File("shot.png");
        File.CreateSymbolicLink(shot, "/dev/full");

        var (status, output) = ProgramProcess.Run(TimeSpan.FromMinutes(3), "--scene", "empty", "--frames", "2", "--screenshot", shot, "--prefs", temp.File("prefs.txt"));

        Assert.Equal(1, status);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Other output is allowed, but exactly one line may carry the program's own prefix.
        var line = Assert.Single(lines, l => l.StartsWith("siegefield:", StringComparison.Ordinal));
        Assert.Contains("--screenshot", line);
        Assert.DoesNotContain(lines, l => l.Contains("Exception", StringComparison.Ordinal));
    }

    /// <summary>
    /// Fails the calling test when mkfifo exits with an error, for example because the path already
    /// exists. The path is passed as one argument, so spaces in it do no harm.
    /// </summary>
    internal static void MakeFifo(string path)
    {
        using var mkfifo = Process.Start(new ProcessStartInfo("mkfifo", new[] { path }) { UseShellExecute = false })
            ?? throw new InvalidOperationException("mkfifo did not start");
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }
}
