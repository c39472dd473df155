using System.Globalization;
using System.Text.Json;

namespace Siegefield.Desktop.Tests;

/// <summary>
/// The computer opponent: --versus-computer hosts and starts a second process of the program that
/// joins over 127.0.0.1 with --computer. Against a player who does nothing it wins, at every seed
/// tried, within a few minutes of game time.
/// </summary>
public sealed class ComputerOpponentTests
{
    private readonly Xunit.Abstractions.ITestOutputHelper output;

    public ComputerOpponentTests(Xunit.Abstractions.ITestOutputHelper output) => this.output = output;

    [Fact]
    public async Task The_computer_beats_a_player_who_does_nothing_at_several_seeds()
    {
        using var temp = new TempFolder();
        var seeds = new[] { 1, 2, 3 };
        // The seeds' battles run side by side, each on its own port, each at real time.
        var runs = seeds.Select(seed => Task.Run(() => ProgramProcess.Run(TimeSpan.FromMinutes(5),
            "--headless", "--versus-computer", "--host", UdpRelay.FreePort().ToString(CultureInfo.InvariantCulture),
            "--seed", seed.ToString(CultureInfo.InvariantCulture), "--frames", (60 * 240).ToString(CultureInfo.InvariantCulture),
            "--report", temp.File($"seed{seed}.json"), "--prefs", temp.File($"seed{seed}.prefs")))).ToArray();
        var outcomes = await Task.WhenAll(runs);
        foreach (var seed in seeds)
        {
            var (status, said) = outcomes[Array.IndexOf(seeds, seed)];
            Assert.True(status == 0, said);
            using var report = JsonDocument.Parse(File.ReadAllText(temp.File($"seed{seed}.json")));
            var r = report.RootElement;
            output.WriteLine($"seed {seed}: {r.GetProperty("result")} after {r.GetProperty("duration")} s");
            Assert.Equal("DEFEAT", r.GetProperty("result").GetString());
            Assert.InRange(r.GetProperty("duration").GetDouble(), 10, 180);
        }
    }
}
