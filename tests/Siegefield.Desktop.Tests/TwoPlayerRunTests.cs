using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Siegefield.Desktop.Tests;

/// <summary>
/// What the two-player runs share: two processes of the program on 127.0.0.1, headless, each
/// keeping to the wall clock, with their own reports and preferences in the test's folder. Each
/// kind of run is a class of its own, so that the runs, a minute or so each, go side by side.
/// </summary>
public abstract class TwoProgramBattle
{
    private protected readonly Xunit.Abstractions.ITestOutputHelper output;

    protected TwoProgramBattle(Xunit.Abstractions.ITestOutputHelper output) => this.output = output;

    /// <summary>A guard against a hung run only (the battle itself takes about a minute).</summary>
    private protected static readonly TimeSpan Guard = TimeSpan.FromMinutes(4);

    private protected const int FrameLimit = 60 * 200;

    /// <summary>How long a battle waits for a lost player in these runs: as players have it unless a test shortens it.</summary>
    private protected string holdSeconds = "60";

    private readonly Dictionary<Process, string> reports = new();

    private protected static UdpRelay PassThrough(int port) => new(port, dropChance: 0, minDelayMs: 0, maxDelayMs: 0, duplicateChance: 0);

    /// <summary>The host playing its script on the wire's host port, and a joining player through the wire.</summary>
    private protected TwoPrograms StartBattle(TempFolder temp, UdpRelay wire)
    {
        var script = Path.Combine(ProgramProcess.RepositoryRoot(), "scripts", "twoplayer-host.txt");
        var host = Run(temp, "host", "--host", wire.HostPort.ToString(CultureInfo.InvariantCulture), "--input", script);
        var client = Run(temp, "client", "--join", "127.0.0.1:" + wire.Port.ToString(CultureInfo.InvariantCulture));
        return new TwoPrograms(host, client);
    }

    private protected sealed record TwoPrograms(Process Host, Process Client) : IDisposable
    {
        public void Dispose()
        {
            Host.Dispose();
            Client.Dispose();
        }
    }

    /// <summary>Both present and a few seconds of state updates and acknowledgements between them.</summary>
    private protected static Stopwatch WaitForBattle(UdpRelay wire, Process host, Process client)
    {
        var waited = Stopwatch.StartNew();
        while (wire.Forwarded < 80 && waited.Elapsed < Guard && !host.HasExited && !client.HasExited)
            Thread.Sleep(50);
        Assert.True(wire.Forwarded >= 80, $"the battle did not start: {wire.Forwarded} datagrams");
        return waited;
    }

    private protected static JsonElement Report(TempFolder temp, string name) => JsonDocument.Parse(File.ReadAllText(temp.File(name + ".json"))).RootElement;

    private protected Process Run(TempFolder temp, string name, params string[] args)
    {
        var start = new ProcessStartInfo(WindowTests.DotnetHost()) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        start.Environment["SIEGEFIELD_HOLD_SECONDS"] = holdSeconds;
        start.ArgumentList.Add(WindowTests.ProgramPath());
        foreach (var a in new[] { "--headless", "--frames", FrameLimit.ToString(CultureInfo.InvariantCulture), "--report", temp.File(name + ".json"), "--prefs", temp.File(name + ".prefs") }.Concat(args))
            start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        reports[process] = temp.File(name + ".json");
        process.OutputDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        return process;
    }

    private protected string Finish(Process process, int? exit = 0)
    {
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Guard))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("a run did not end");
        }
        process.WaitForExit();
        // The run's report, when it wrote one, tells why it ended as it did.
        string report = reports.TryGetValue(process, out var file) && File.Exists(file) ? File.ReadAllText(file) : "(no report)";
        Assert.True(exit is null || process.ExitCode == exit, $"exit {process.ExitCode}: {stderr.Result}\n{report}");
        return stderr.Result;
    }
}

/// <summary>
/// A whole two-player battle between two processes of the program on 127.0.0.1, headless, each
/// keeping to the wall clock: the host's script deploys knights on its half, the joining player
/// does nothing. Both end by themselves once the result is shown, and their reports agree.
/// </summary>
[Collection(TwoPlayerBattles.Name)]
public sealed class TwoPlayerRunTests : TwoProgramBattle
{
    public TwoPlayerRunTests(Xunit.Abstractions.ITestOutputHelper output)
        : base(output)
    {
    }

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
        output.WriteLine("host said: " + Finish(host, exit: null));
        output.WriteLine("client said: " + Finish(client, exit: null));
        output.WriteLine($"exits: host {host.ExitCode}, client {client.ExitCode}");

        using var hostReport = JsonDocument.Parse(File.ReadAllText(temp.File("host.json")));
        using var clientReport = JsonDocument.Parse(File.ReadAllText(temp.File("client.json")));
        var h = hostReport.RootElement;
        var c = clientReport.RootElement;
        output.WriteLine(h.ToString());
        output.WriteLine(c.ToString());
        Assert.Equal((0, 0), (host.ExitCode, client.ExitCode));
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
}

/// <summary>
/// One of the two programs is killed (SIGKILL, no goodbye) once the battle is under way. The
/// host, left alone, holds the battle for its wait (shortened here) and then wins by forfeit;
/// the joining player, left alone, waits as long and a little more, and ends with the battle
/// aborted, which its exit status says. Neither waits for the dead one beyond that.
/// </summary>
[Collection(TwoPlayerKill.Name)]
public sealed class TwoPlayerKillTests : TwoProgramBattle
{
    public TwoPlayerKillTests(Xunit.Abstractions.ITestOutputHelper output)
        : base(output)
    {
    }

    [Theory]
    [InlineData("client", "FORFEIT_WIN", 0)]
    [InlineData("host", "ABORTED", 3)]
    public void A_program_killed_mid_battle_leaves_the_other_ending_by_itself_after_the_wait(string killed, string result, int exit)
    {
        holdSeconds = "6";
        using var temp = new TempFolder();
        using var wire = PassThrough(UdpRelay.FreePort());
        using var battle = StartBattle(temp, wire);
        var (host, client) = (battle.Host, battle.Client);
        var waited = WaitForBattle(wire, host, client);
        var (dead, alive, name) = killed == "client" ? (client, host, "host") : (host, client, "client");
        dead.Kill();
        dead.WaitForExit();
        output.WriteLine($"{killed} killed after {waited.Elapsed.TotalSeconds:F1} s; the other said: " + Finish(alive, exit));

        using var report = JsonDocument.Parse(File.ReadAllText(temp.File(name + ".json")));
        var r = report.RootElement;
        output.WriteLine(r.ToString());
        Assert.Equal(result, r.GetProperty("result").GetString());
        Assert.True(r.GetProperty("battleEnded").GetBoolean());
        Assert.True(r.GetProperty("duration").GetDouble() > 0);
        var network = r.GetProperty("network");
        Assert.Equal(killed == "client" ? "The other player did not come back in time" : "The host did not come back", network.GetProperty("disconnectReason").GetString());
        Assert.True(r.GetProperty("shownCastleStrength").GetProperty("player1").GetDouble() > 0);
        Assert.True(r.GetProperty("shownCastleStrength").GetProperty("player2").GetDouble() > 0);
        Assert.True(r.GetProperty("frames").GetInt32() < FrameLimit);
    }
}

/// <summary>
/// The link between the two programs goes silent for 20 s mid-battle: both hold the battle,
/// the joining player comes back by itself, and the battle ends decided on both, with the same
/// figures; the 20 s are not battle time.
/// </summary>
[Collection(TwoPlayerCut.Name)]
public sealed class TwoPlayerCutTests : TwoProgramBattle
{
    public TwoPlayerCutTests(Xunit.Abstractions.ITestOutputHelper output)
        : base(output)
    {
    }

    [Fact]
    public void A_joiner_cut_off_for_20_s_comes_back_and_the_battle_ends_decided_on_both()
    {
        using var temp = new TempFolder();
        using var wire = PassThrough(UdpRelay.FreePort());
        using var battle = StartBattle(temp, wire);
        var (host, client) = (battle.Host, battle.Client);
        WaitForBattle(wire, host, client);
        wire.Silent = true;
        Thread.Sleep(TimeSpan.FromSeconds(20));
        wire.Silent = false;
        output.WriteLine("host said: " + Finish(host, 0));
        output.WriteLine("client said: " + Finish(client, 0));
        var (h, c) = (Report(temp, "host"), Report(temp, "client"));
        output.WriteLine(h.ToString());
        output.WriteLine(c.ToString());
        Assert.Equal(("VICTORY", "DEFEAT"), (h.GetProperty("result").GetString(), c.GetProperty("result").GetString()));
        Assert.Equal(h.GetProperty("duration").GetDouble(), c.GetProperty("duration").GetDouble());
        foreach (var kills in new[] { "player1Kills", "player2Kills" })
            Assert.Equal(h.GetProperty(kills).GetInt32(), c.GetProperty(kills).GetInt32());
        // The host's frames went on through the cut; its battle clock did not.
        Assert.True(h.GetProperty("frames").GetInt32() / 60.0 - h.GetProperty("duration").GetDouble() > 15);
        Assert.Equal("The battle is over", h.GetProperty("network").GetProperty("disconnectReason").GetString());
    }
}

/// <summary>
/// The joining program is killed mid-battle and started again with the same --join (and its
/// own preferences file, beside which it kept the host's ticket): it takes its place back,
/// and the battle ends decided on both.
/// </summary>
[Collection(TwoPlayerRejoin.Name)]
public sealed class TwoPlayerRejoinTests : TwoProgramBattle
{
    public TwoPlayerRejoinTests(Xunit.Abstractions.ITestOutputHelper output)
        : base(output)
    {
    }

    [Fact]
    public void A_joining_program_started_again_takes_its_place_back_and_the_battle_ends_decided_on_both()
    {
        using var temp = new TempFolder();
        using var wire = PassThrough(UdpRelay.FreePort());
        using var battle = StartBattle(temp, wire);
        var (host, client) = (battle.Host, battle.Client);
        var waited = WaitForBattle(wire, host, client);
        // The ticket comes with the first join; traffic alone can come before it is written down.
        string ticket = temp.File("client.prefs") + ".rejoin";
        while (!File.Exists(ticket) && waited.Elapsed < Guard && !client.HasExited)
            Thread.Sleep(50);
        client.Kill();
        client.WaitForExit();
        Assert.True(File.Exists(ticket), "the ticket is kept beside the preferences");
        Thread.Sleep(TimeSpan.FromSeconds(3));
        using var again = Run(temp, "client", "--join", "127.0.0.1:" + wire.Port.ToString(CultureInfo.InvariantCulture));
        output.WriteLine("host said: " + Finish(host, 0));
        var said = Finish(again, 0);
        output.WriteLine("the program started again said: " + said);
        var (h, c) = (Report(temp, "host"), Report(temp, "client"));
        output.WriteLine(h.ToString());
        output.WriteLine(c.ToString());
        Assert.Equal(("VICTORY", "DEFEAT"), (h.GetProperty("result").GetString(), c.GetProperty("result").GetString()));
        Assert.Equal(h.GetProperty("duration").GetDouble(), c.GetProperty("duration").GetDouble());
        // The ticket is a secret: never in what the program says, and gone once the battle is decided.
        Assert.DoesNotContain("ticket", said, StringComparison.OrdinalIgnoreCase);
        Assert.False(File.Exists(temp.File("client.prefs") + ".rejoin"));
    }
}

/// <summary>A watcher started mid-battle sees it to its end and reports the host's result.</summary>
[Collection(TwoPlayerWatcher.Name)]
public sealed class TwoPlayerWatcherTests : TwoProgramBattle
{
    public TwoPlayerWatcherTests(Xunit.Abstractions.ITestOutputHelper output)
        : base(output)
    {
    }

    [Fact]
    public void A_watcher_joining_mid_battle_reports_the_hosts_result()
    {
        using var temp = new TempFolder();
        using var wire = PassThrough(UdpRelay.FreePort());
        using var battle = StartBattle(temp, wire);
        var (host, client) = (battle.Host, battle.Client);
        WaitForBattle(wire, host, client);
        using var watcher = Run(temp, "watcher", "--watch", "127.0.0.1:" + wire.HostPort.ToString(CultureInfo.InvariantCulture));
        output.WriteLine("watcher said: " + Finish(watcher, 0));
        Finish(host, 0);
        Finish(client, 0);
        var (h, w) = (Report(temp, "host"), Report(temp, "watcher"));
        output.WriteLine(w.ToString());
        Assert.Equal("spectator", w.GetProperty("network").GetProperty("role").GetString());
        Assert.Equal(h.GetProperty("result").GetString(), w.GetProperty("result").GetString());
        Assert.Equal(h.GetProperty("duration").GetDouble(), w.GetProperty("duration").GetDouble());
        foreach (var kills in new[] { "player1Kills", "player2Kills" })
            Assert.Equal(h.GetProperty(kills).GetInt32(), w.GetProperty(kills).GetInt32());
    }
}
