/*
 * Plays a battle between a host and a joiner over a NetRig link, then compares the JSON reports
 * the two programs write. Both tests go through Battle, which starts the programs, runs an
 * optional action while they play, waits for each to exit and returns the two report roots. The
 * rig must be up before Battle is called and stay up until it returns. One test sets loss and
 * delay for the whole battle; the other uses the action to cut the link and restore it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Siegefield.Desktop.Tests;

/// <summary>
/// Two programs, the built game headless, each in a network namespace of its own, over a link
/// that loses and delays datagrams as real networks do (see <see cref="NetRig"/>): a whole battle
/// at a fifth lost and 150 ms each way, and a battle whose link is cut for 20 s in the middle.
/// </summary>
[Collection(FaultyNetwork.Name)]
public sealed class FaultyNetworkTests
{
    /// <summary>
    /// The longest wait for one program. Battle waits for the host and then the joiner, so it can
    /// take twice this before it gives up.
    /// </summary>
    private static readonly TimeSpan Guard = TimeSpan.FromMinutes(6);

    /// <summary>
    /// 24,000 frames, passed to both programs as --frames, so that a battle without a decision
    /// still ends by itself.
    /// </summary>
    private const int FrameLimit = 60 * 400;

    private readonly Xunit.Abstractions.ITestOutputHelper output;

    public FaultyNetworkTests(Xunit.Abstractions.ITestOutputHelper output) => this.output = output;

    [NetRigFact]
    public void A_battle_at_a_fifth_lost_and_150_ms_each_way_ends_on_both_with_reports_that_agree()
    {
        using var temp = new TempFolder();
        // 150 ms each way makes 300 ms for a message and its answer, before any lost datagram is
        // made up for.
        using var rig = NetRig.Up(lossPercent: 20, delayMs: 150);
        var (h, c) = Battle(rig, temp, during: null);
        Assert.Equal("VICTORY", h.GetProperty("result").GetString());
        Assert.Equal("DEFEAT", c.GetProperty("result").GetString());
        // Compared without a tolerance: both programs must report the very same duration, not
        // merely a close one.
        Assert.Equal(h.GetProperty("duration").GetDouble(), c.GetProperty("duration").GetDouble());
        foreach (var kills in new[] { "player1Kills", "player2Kills" })
            Assert.Equal(h.GetProperty(kills).GetInt32(), c.GetProperty(kills).GetInt32());
        foreach (var r in new[] { h, c })
        {
            var network = r.GetProperty("network");
            Assert.True(r.GetProperty("battleEnded").GetBoolean());
            Assert.Equal(0, network.GetProperty("messagesDropped").GetInt32());
            Assert.Equal(0, network.GetProperty("requestsRefused").GetInt32());
        }
    }

    [NetRigFact]
    public void A_link_cut_for_20_seconds_mid_battle_resumes_and_ends_with_a_decided_result_on_both()
    {
        using var temp = new TempFolder();
        using var rig = NetRig.Up(lossPercent: 0, delayMs: 20);
        // Battle calls this on the test's own thread once both programs are started, so the 15 s
        // include their start-up, and waiting for their exit begins only after the link is back.
        var (h, c) = Battle(rig, temp, during: () =>
        {
            Thread.Sleep(TimeSpan.FromSeconds(15));
            rig.Cut();
            output.WriteLine("link cut");
            Thread.Sleep(TimeSpan.FromSeconds(20));
            rig.Heal();
            output.WriteLine("link back");
        });
        // Maps the host's result to the one the joiner must report. FORFEIT_LOSS is not a key, so
        // a host that reports it fails at the lookup; FORFEIT_WIN passes the lookup but is refused
        // further down.
        var pairs = new Dictionary<string, string>
        {
            ["VICTORY"] = "DEFEAT",
            ["DEFEAT"] = "VICTORY",
            ["DRAW"] = "DRAW",
            ["FORFEIT_WIN"] = "FORFEIT_LOSS",
        };
        var hostResult = h.GetProperty("result").GetString();
        Assert.True(hostResult is not null && pairs.ContainsKey(hostResult), $"the host's result: {hostResult ?? "none"}");
        Assert.Equal(pairs[hostResult!], c.GetProperty("result").GetString());
        // Resumed, not forfeited: the battle went on after the cut, on both.
        Assert.NotEqual("FORFEIT_WIN", hostResult);
        // The link was cut after a wait of 15 s, so a longer duration shows play beyond that
        // point.
        Assert.True(h.GetProperty("duration").GetDouble() > 15);
        Assert.Equal(h.GetProperty("duration").GetDouble(), c.GetProperty("duration").GetDouble());
    }

    /// <summary>The host's script deploys knights, the joiner does nothing; both run to their own end.</summary>
    private (JsonElement Host, JsonElement Client) Battle(NetRig rig, TempFolder temp, Action? during)
    {
        var script = Path.Combine(ProgramProcess.RepositoryRoot(), "scripts", "twoplayer-host.txt");
        var hostSaid = new StringBuilder();
        var clientSaid = new StringBuilder();
        // The arguments both programs share. The name keeps their report and preference files
        // apart in the one temp folder.
        string[] Common(string name) => ["--headless", "--frames", FrameLimit.ToString(CultureInfo.InvariantCulture), "--report", temp.File(name + ".json"), "--prefs", temp.File(name + ".prefs")];
        using var host = rig.Start("h", hostSaid, [.. Common("host"), "--host", "7777", "--input", script]);
        using var client = rig.Start("j", clientSaid, [.. Common("client"), "--join", NetRig.HostAddress + ":7777"]);
        during?.Invoke();
        foreach (var (process, said, name) in new[] { (host, hostSaid, "host"), (client, clientSaid, "client") })
        {
            if (!process.WaitForExit(Guard))
            {
                process.Kill(entireProcessTree: true);
                Assert.Fail($"the {name} did not end");
            }
            // The timed overload can return before redirected output has been fully read; this
            // call without a limit waits for the rest, so the text logged below is complete.
            process.WaitForExit();
            lock (said)
                output.WriteLine($"{name} exited {process.ExitCode}: {said}");
        }
        // The documents are not disposed because the returned elements read from them; disposing
        // here would make h and c unusable in the tests.
        var h = JsonDocument.Parse(File.ReadAllText(temp.File("host.json"))).RootElement;
        var c = JsonDocument.Parse(File.ReadAllText(temp.File("client.json"))).RootElement;
        output.WriteLine(h.ToString());
        output.WriteLine(c.ToString());
        return (h, c);
    }
}
