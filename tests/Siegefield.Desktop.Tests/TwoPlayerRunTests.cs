using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Siegefield.Desktop.Tests;

/// <summary>
/// A whole two-player battle between two processes of the program on 127.0.0.1, headless, each
/// keeping to the wall clock: the host's script deploys knights on its half, the joining player
/// does nothing. Both end by themselves once the result is shown, and their reports agree.
/// </summary>
public sealed class TwoPlayerRunTests
{
    private readonly Xunit.Abstractions.ITestOutputHelper output;

    public TwoPlayerRunTests(Xunit.Abstractions.ITestOutputHelper output) => this.output = output;

    /// <summary>A guard against a hung run only (the battle itself takes about a minute).</summary>
    private static readonly TimeSpan Guard = TimeSpan.FromMinutes(4);

    private const int FrameLimit = 60 * 200;

    [Theory]
    [InlineData(false)]
    // Through the relay that drops a fifth of the datagrams and delays the rest by 100 to 300 ms.
    [InlineData(true)]
    public void A_battle_between_two_programs_ends_on_both_with_one_victory_and_the_same_figures(bool throughRelay)
    {
        using var temp = new TempFolder();
        int port = UdpRelay.FreePort();
        using var relay = throughRelay ? new UdpRelay(port, seed: 11) : null;
        int joinPort = relay?.Port ?? port;
        var script = Path.Combine(RepositoryRoot(), "scripts", "twoplayer-host.txt");
        using var host = Run(temp, "host", "--host", port.ToString(CultureInfo.InvariantCulture), "--input", script);
        using var client = Run(temp, "client", "--join", "127.0.0.1:" + joinPort.ToString(CultureInfo.InvariantCulture));
        output.WriteLine("host said: " + Finish(host));
        output.WriteLine("client said: " + Finish(client));

        using var hostReport = JsonDocument.Parse(File.ReadAllText(temp.File("host.json")));
        using var clientReport = JsonDocument.Parse(File.ReadAllText(temp.File("client.json")));
        var h = hostReport.RootElement;
        var c = clientReport.RootElement;
        output.WriteLine(h.ToString());
        output.WriteLine(c.ToString());
        Assert.Equal("VICTORY", h.GetProperty("result").GetString());
        Assert.Equal("DEFEAT", c.GetProperty("result").GetString());
        Assert.True(h.GetProperty("battleEnded").GetBoolean());
        Assert.True(c.GetProperty("battleEnded").GetBoolean());
        Assert.Equal(h.GetProperty("duration").GetDouble(), c.GetProperty("duration").GetDouble());
        Assert.True(h.GetProperty("duration").GetDouble() > 10);
        foreach (var kills in new[] { "player1Kills", "player2Kills" })
            Assert.Equal(h.GetProperty(kills).GetInt32(), c.GetProperty(kills).GetInt32());
        // Player 2's castle fell on the host, whose totals decide; each device reports its own last view.
        Assert.Equal(0, h.GetProperty("shownCastleStrength").GetProperty("player2").GetDouble());
        Assert.True(h.GetProperty("shownCastleStrength").GetProperty("player1").GetDouble() > 0);
        // Both ended by themselves, well before their frame limit.
        Assert.True(h.GetProperty("frames").GetInt32() < FrameLimit);
        Assert.True(c.GetProperty("frames").GetInt32() < FrameLimit);
        Assert.Equal(0, h.GetProperty("network").GetProperty("messagesDropped").GetInt32());
        if (relay is not null)
            output.WriteLine($"relay dropped {relay.Dropped}, doubled {relay.Duplicated}");
        Assert.Equal(0, c.GetProperty("network").GetProperty("messagesDropped").GetInt32());
    }

    private static Process Run(TempFolder temp, string name, params string[] args)
    {
        var start = new ProcessStartInfo(WindowTests.DotnetHost()) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(WindowTests.ProgramPath());
        foreach (var a in new[] { "--headless", "--frames", FrameLimit.ToString(CultureInfo.InvariantCulture), "--report", temp.File(name + ".json"), "--prefs", temp.File(name + ".prefs") }.Concat(args))
            start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        return process;
    }

    private static string Finish(Process process)
    {
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Guard))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("a run did not end");
        }
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}: {stderr.Result}");
        return stderr.Result;
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "scripts")) && Directory.Exists(Path.Combine(dir.FullName, "src")))
                return dir.FullName;
        throw new DirectoryNotFoundException("the repository root (with scripts/) was not found");
    }
}
