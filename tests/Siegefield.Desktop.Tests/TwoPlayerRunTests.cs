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
        var script = Path.Combine(ProgramProcess.RepositoryRoot(), "scripts", "twoplayer-host.txt");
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

    /// <summary>
    /// One of the two programs is killed (SIGKILL, no goodbye) once the battle is under way. The
    /// host, left alone, ends the battle itself with its last figures and no title of its own; the
    /// joining player, left alone, stops and says so on the connection menu. The one left
    /// ends by itself in both cases: the connection times out and nothing waits for the dead one.
    /// </summary>
    [Theory]
    [InlineData("client")]
    [InlineData("host")]
    public void A_program_killed_mid_battle_leaves_the_other_ending_by_itself(string killed)
    {
        using var temp = new TempFolder();
        int port = UdpRelay.FreePort();
        // A plain pass-through: it only shows, by what it carries, that the battle is on.
        using var wire = new UdpRelay(port, dropChance: 0, minDelayMs: 0, maxDelayMs: 0, duplicateChance: 0);
        var script = Path.Combine(ProgramProcess.RepositoryRoot(), "scripts", "twoplayer-host.txt");
        using var host = Run(temp, "host", "--host", port.ToString(CultureInfo.InvariantCulture), "--input", script);
        using var client = Run(temp, "client", "--join", "127.0.0.1:" + wire.Port.ToString(CultureInfo.InvariantCulture));
        // Both present and a few seconds of state updates and acknowledgements between them.
        var waited = Stopwatch.StartNew();
        while (wire.Forwarded < 80 && waited.Elapsed < Guard && !host.HasExited && !client.HasExited)
            Thread.Sleep(50);
        Assert.True(wire.Forwarded >= 80, $"the battle did not start: {wire.Forwarded} datagrams");
        var (dead, alive, name) = killed == "client" ? (client, host, "host") : (host, client, "client");
        dead.Kill();
        dead.WaitForExit();
        output.WriteLine($"{killed} killed after {waited.Elapsed.TotalSeconds:F1} s; the other said: " + Finish(alive));

        using var report = JsonDocument.Parse(File.ReadAllText(temp.File(name + ".json")));
        var r = report.RootElement;
        output.WriteLine(r.ToString());
        var network = r.GetProperty("network");
        Assert.NotEqual(JsonValueKind.Null, network.GetProperty("disconnectReason").ValueKind);
        if (killed == "client")
        {
            // The battle ended on the host with the figures as they stood and the scene's own title.
            Assert.True(r.GetProperty("battleEnded").GetBoolean());
            Assert.Equal(JsonValueKind.Null, r.GetProperty("result").ValueKind);
            Assert.True(r.GetProperty("duration").GetDouble() > 0);
            Assert.True(r.GetProperty("shownCastleStrength").GetProperty("player1").GetDouble() > 0);
            Assert.True(r.GetProperty("shownCastleStrength").GetProperty("player2").GetDouble() > 0);
        }
        else
        {
            // No result: the battle stopped where it stood, under the connection menu, which says why.
            Assert.False(r.GetProperty("battleEnded").GetBoolean());
            Assert.True(network.GetProperty("connectionMenu").GetBoolean());
            Assert.Equal("The other player left", network.GetProperty("status").GetString());
        }
        Assert.True(r.GetProperty("frames").GetInt32() < FrameLimit);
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
}
