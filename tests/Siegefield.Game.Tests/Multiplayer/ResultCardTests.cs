using Siegefield.Engine.Core;
using Siegefield.Engine.Networking;
using Siegefield.Game.Battle;
using Siegefield.Game.Multiplayer;

namespace Siegefield.Game.Tests.Multiplayer;

/// <summary>The result card: its figures and chart on both devices, and "Play again" taking both back into a new battle.</summary>
[Collection(OrderPathTests.Name)]
public sealed class ResultCardTests
{
    private static GameManagerMultiplayer Match(World world, bool hostPlayer) => TwoDevices.PlayerOf(world, hostPlayer).GetComponent<GameManagerMultiplayer>()!;

    [Fact]
    public void The_card_shows_both_castles_from_each_side_and_the_chart_and_play_again_starts_a_new_battle_on_both()
    {
        using var devices = new TwoDevices(quiet: false);
        devices.Step(150);
        foreach (var name in new[] { "2", "3" })
            TwoDevices.CastlePart(devices.Host, player1: true, name).GetComponent<Castle>()!.lives = 0f;
        foreach (var name in new[] { "1", "2", "3" })
            TwoDevices.CastlePart(devices.Host, player1: false, name).GetComponent<Castle>()!.lives = 0f;
        var host = Match(devices.Host, hostPlayer: true);
        var client = Match(devices.Client, hostPlayer: false);
        devices.StepUntil(() => host.result is not null && client.result is not null, "the result on both devices");
        devices.Step();

        // Each reads its own castle first: the host kept its gate, the joining player kept nothing.
        Assert.Equal("Your castle 1500  ·  Their castle 0", TwoDevices.Widget(devices.Host, "result line").text);
        Assert.Equal("Your castle 0  ·  Their castle 1500", TwoDevices.Widget(devices.Client, "result line").text);
        foreach (var world in new[] { devices.Host, devices.Client })
        {
            var record = world.FindObjectOfType<MatchRecord>()!;
            Assert.InRange(record.Samples.Count, 3, 5);
            Assert.Contains(world.Objects, o => o.name == "Chart dot" && o.activeSelf);
        }

        // The host asks first and hosts again; the joining player's "Play again" joins it again.
        devices.Host.FindObjectOfType<Rematch>()!.PlayAgain();
        devices.Step(3);
        Assert.Equal(NetworkRole.Host, devices.HostSession.Role);
        devices.Client.FindObjectOfType<Rematch>()!.PlayAgain();
        devices.StepUntil(() => devices.HostSession.PlayersPresent == 2 && devices.ClientSession.PlayersPresent == 2, "both players in the new battle");
        devices.Step(30);
        host = Match(devices.Host, hostPlayer: true);
        client = Match(devices.Client, hostPlayer: false);
        Assert.True(host.GameStarted && client.GameStarted);
        Assert.Null(host.result);
        Assert.Equal(3, devices.Client.FindAllWithTag("Player 1 castle").Length);
        Assert.Equal(1f, devices.Client.Time.timeScale);
    }

    [Theory]
    // The joining device, lagging (it runs no frames for a while), gets the end of the battle and
    // leaves; or it never comes back, and the host ends the session after its grace.
    [InlineData(true)]
    [InlineData(false)]
    public void The_host_keeps_the_session_until_the_joining_device_has_its_result_for_a_few_seconds_at_most(bool joinerComesBack)
    {
        using var devices = new TwoDevices(quiet: false);
        devices.Step(30);
        foreach (var name in new[] { "1", "2", "3" })
            TwoDevices.CastlePart(devices.Host, player1: false, name).GetComponent<Castle>()!.lives = 0f;
        var host = Match(devices.Host, hostPlayer: true);
        var client = Match(devices.Client, hostPlayer: false);
        // Two seconds of the host alone: its result is shown, the session waits.
        for (int i = 0; i < 120; i++)
            devices.Host.Step(TwoDevices.Frame);
        Assert.NotNull(host.result);
        Assert.Equal(0f, devices.Host.Time.timeScale);
        Assert.Equal(NetworkRole.Host, devices.HostSession.Role);
        Assert.False(host.ResultShown);
        if (joinerComesBack)
        {
            devices.StepUntil(() => client.ResultShown && host.ResultShown, "both results shown");
            Assert.Equal("DEFEAT", client.result!.Title);
            Assert.Equal("This player left the session", devices.ClientSession.DisconnectReason);
        }
        else
        {
            for (int i = 0; i < 60 * 6 && !host.ResultShown; i++)
                devices.Host.Step(TwoDevices.Frame);
            Assert.True(host.ResultShown);
        }
        Assert.Equal(NetworkRole.None, devices.HostSession.Role);
    }
}
