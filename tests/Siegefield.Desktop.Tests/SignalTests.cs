using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Siegefield.Desktop.Tests;

/// <summary>
/// SIGTERM and SIGINT end a run as quitting does (a script's quit line too): the report is
/// written and the other device is told goodbye; and the computer opponent leaves nothing in the temp folder.
/// </summary>
public sealed class SignalTests
{
    private static readonly TimeSpan Guard = TimeSpan.FromMinutes(2);

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    [Theory]
    [InlineData(15)] // SIGTERM
    [InlineData(2)]  // SIGINT
    [InlineData(0)]  // no signal: the host's script says quit
    public void A_signal_mid_battle_writes_the_report_and_says_goodbye(int signal)
    {
        using var temp = new TempFolder();
        int port = UdpRelay.FreePort();
        File.WriteAllText(temp.File("quit.txt"), "8 quit\n");
        var quitLine = signal == 0 ? new[] { "--input", temp.File("quit.txt") } : Array.Empty<string>();
        using var host = Launch(temp, "host", null, new[] { "--host", port.ToString(CultureInfo.InvariantCulture) }.Concat(quitLine).ToArray());
        using var client = Launch(temp, "client", null, "--join", "127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture));
        // Joined and fighting for a few seconds.
        Thread.Sleep(TimeSpan.FromSeconds(6));
        Assert.False(host.HasExited, "the host ended by itself");
        if (signal != 0)
            Assert.Equal(0, Kill(host.Id, signal));
        Assert.Equal(0, Finish(host));
        // The joiner's report, when it ends otherwise, says what it heard.
        int clientExit = Finish(client);
        Assert.True(clientExit == 0, $"the joiner ended with {clientExit}: {ReportOf(temp, "client")}\nthe host's: {ReportOf(temp, "host")}");

        using var hostReport = JsonDocument.Parse(File.ReadAllText(temp.File("host.json")));
        Assert.Equal("host", hostReport.RootElement.GetProperty("network").GetProperty("role").GetString());
        Assert.True(hostReport.RootElement.GetProperty("frames").GetInt32() > 60);
        // The joining program heard the host's goodbye, not the silence of a timeout.
        using var clientReport = JsonDocument.Parse(File.ReadAllText(temp.File("client.json")));
        Assert.Equal("The host stopped the session", clientReport.RootElement.GetProperty("network").GetProperty("disconnectReason").GetString());
        // Leaving on purpose is a forfeit, decided the same way on both.
        Assert.Equal(("FORFEIT_LOSS", "FORFEIT_WIN"), (hostReport.RootElement.GetProperty("result").GetString(), clientReport.RootElement.GetProperty("result").GetString()));
    }

    [Fact]
    public void The_computer_opponent_leaves_nothing_in_the_temp_folder_even_when_the_run_is_stopped_by_a_signal()
    {
        using var temp = new TempFolder();
        var tmp = Directory.CreateDirectory(temp.File("tmp")).FullName;
        // What a computer of a program killed long ago left behind goes too; a live program's stays.
        var stale = Directory.CreateDirectory(Path.Combine(tmp, "siegefield-computer-999999999-old")).FullName;
        File.WriteAllText(Path.Combine(stale, "computer.prefs"), "");
        var live = Directory.CreateDirectory(Path.Combine(tmp, $"siegefield-computer-{Environment.ProcessId}-mine")).FullName;
        var env = new Dictionary<string, string> { ["TMPDIR"] = tmp + "/" };
        using var run = Launch(temp, "host", env, "--host", UdpRelay.FreePort().ToString(CultureInfo.InvariantCulture), "--versus-computer");
        var waited = Stopwatch.StartNew();
        // The computer's own folder is there while it plays.
        while (!Directory.GetDirectories(tmp).Any(d => d != live && d != stale) && waited.Elapsed < Guard)
            Thread.Sleep(50);
        Thread.Sleep(TimeSpan.FromSeconds(4));
        Assert.Equal(0, Kill(run.Id, 15));
        Assert.Equal(0, Finish(run));
        Assert.Equal(new[] { live }, Directory.GetFileSystemEntries(tmp));
    }

    private static Process Launch(TempFolder temp, string name, Dictionary<string, string>? env, params string[] args)
    {
        // A runner started in the background (nohup, a script's `&`) hands its children SIGINT
        // ignored, and a program that finds a signal ignored keeps it so, as shells expect: the
        // program starts with both signals at their defaults, as from a terminal.
        var start = new ProcessStartInfo("env") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add("--default-signal=INT,TERM");
        start.ArgumentList.Add(WindowTests.DotnetHost());
        start.ArgumentList.Add(WindowTests.ProgramPath());
        foreach (var a in new[] { "--headless", "--frames", (60 * 120).ToString(CultureInfo.InvariantCulture), "--report", temp.File(name + ".json"), "--prefs", temp.File(name + ".prefs") }.Concat(args))
            start.ArgumentList.Add(a);
        foreach (var (key, value) in env ?? new())
            start.Environment[key] = value;
        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static string ReportOf(TempFolder temp, string name) =>
        File.Exists(temp.File(name + ".json")) ? File.ReadAllText(temp.File(name + ".json")) : "(no report)";

    private static int Finish(Process process)
    {
        if (!process.WaitForExit(Guard))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("a run did not end");
        }
        process.WaitForExit();
        return process.ExitCode;
    }
}
