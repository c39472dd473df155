using System.Globalization;
using System.Text.Json;

namespace Siegefield.Desktop.Tests;

/// <summary>
/// The computer opponent: --versus-computer hosts and starts a second process of the program that
/// joins over 127.0.0.1 with --computer. Against a player who does nothing it wins, and against
/// a good player (scripts/twoplayer-good-player.txt: giants over three lanes, the bomb at the own
/// gate) it loses, at every seed tried, within a few minutes of game time, also when the
/// computer's program joins late.
/// </summary>
[Collection(ComputerOpponentRuns.Name)]
public sealed class ComputerOpponentTests
{
    private readonly Xunit.Abstractions.ITestOutputHelper output;

    public ComputerOpponentTests(Xunit.Abstractions.ITestOutputHelper output) => this.output = output;

    [Fact]
    public async Task The_computer_beats_a_player_who_does_nothing_and_loses_to_a_good_one_at_several_seeds()
    {
        using var temp = new TempFolder();
        var seeds = new[] { 1, 2, 3 };
        var goodPlayer = Path.Combine(ProgramProcess.RepositoryRoot(), "scripts", "twoplayer-good-player.txt");
        var players = new (string Name, string[] Script, string Result)[]
        {
            ("idle", Array.Empty<string>(), "DEFEAT"),
            ("good", new[] { "--input", goodPlayer }, "VICTORY"),
        };
        // Each player's battles run beside each other, each on its own port, each at real time; the
        // idle player's first, then the good player's, so that no more than four battles (eight
        // programs) share the machine: a starved program falls quiet and its battle is held.
        var battles = (from p in players from seed in seeds select (p.Name, p.Script, p.Result, Seed: seed)).ToArray();
        var outcomes = new List<(int Status, string Said)>();
        // The good player once more, with the computer's program joining 10 s late (as a slow
        // start on a busy machine makes it): the script's first presses land before the roster
        // is there, and it must still deploy giants and win. It runs beside the short idle battles.
        var lateRun = Task.Run(() => LateJoinedBattle(temp, goodPlayer, TimeSpan.FromSeconds(10)));
        foreach (var player in players)
        {
            var runs = battles.Where(b => b.Name == player.Name).Select(b => Task.Run(() => ProgramProcess.Run(TimeSpan.FromMinutes(6), new[]
            {
                "--headless", "--versus-computer", "--host", UdpRelay.FreePort().ToString(CultureInfo.InvariantCulture),
                "--seed", b.Seed.ToString(CultureInfo.InvariantCulture), "--frames", (60 * 300).ToString(CultureInfo.InvariantCulture),
                "--report", temp.File($"{b.Name}{b.Seed}.json"), "--prefs", temp.File($"{b.Name}{b.Seed}.prefs"),
            }.Concat(b.Script).ToArray()))).ToArray();
            outcomes.AddRange(await Task.WhenAll(runs));
        }
        var late = await lateRun;
        Assert.True(late.Status == 0, late.Said);
        using (var lateReport = JsonDocument.Parse(File.ReadAllText(temp.File("late.json"))))
        {
            var r = lateReport.RootElement;
            output.WriteLine($"good player, computer 10 s late: {r.GetProperty("result")} after {r.GetProperty("duration")} s");
            Assert.Equal("VICTORY", r.GetProperty("result").GetString());
        }
        for (int i = 0; i < battles.Length; i++)
        {
            var b = battles[i];
            var (status, said) = outcomes[i];
            Assert.True(status == 0, said);
            using var report = JsonDocument.Parse(File.ReadAllText(temp.File($"{b.Name}{b.Seed}.json")));
            var r = report.RootElement;
            output.WriteLine($"{b.Name} player, seed {b.Seed}: {r.GetProperty("result")} after {r.GetProperty("duration")} s");
            Assert.Equal(b.Result, r.GetProperty("result").GetString());
            Assert.InRange(r.GetProperty("duration").GetDouble(), 10, 240);
        }
    }

    /// <summary>Hosts with the script; the computer's program is started only after <paramref name="delay"/>.</summary>
    private static (int Status, string Said) LateJoinedBattle(TempFolder temp, string script, TimeSpan delay)
    {
        string port = UdpRelay.FreePort().ToString(CultureInfo.InvariantCulture);
        var hostOutput = new System.Text.StringBuilder();
        using var host = ProgramProcess.Start(hostOutput, "--headless", "--host", port, "--seed", "1",
            "--frames", (60 * 300).ToString(CultureInfo.InvariantCulture), "--report", temp.File("late.json"),
            "--prefs", temp.File("late-host.prefs"), "--input", script);
        Thread.Sleep(delay);
        var (joinStatus, joinSaid) = ProgramProcess.Run(TimeSpan.FromMinutes(6), "--headless", "--join", "127.0.0.1:" + port,
            "--computer", "--seed", "1", "--frames", (60 * 300).ToString(CultureInfo.InvariantCulture),
            "--prefs", temp.File("late-computer.prefs"));
        if (!host.WaitForExit(TimeSpan.FromMinutes(1)))
        {
            host.Kill(entireProcessTree: true);
            return (-1, "the host did not finish after the computer's program ended");
        }
        host.WaitForExit();
        lock (hostOutput)
            return joinStatus != 0 ? (joinStatus, joinSaid) : (host.ExitCode, hostOutput.ToString());
    }
}
