using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.Input;
using Siegefield.Engine.Navigation;
using Siegefield.Engine.UI;
using Siegefield.Game.Battle;
using Siegefield.Game.Multiplayer;

namespace Siegefield.Game.Tests.Multiplayer;

/// <summary>
/// The battle between two devices: the host decides targets, destinations and deaths, both devices
/// count the kills, bombs hit the other side only, and the end reaches both with its title.
/// </summary>
[Collection(OrderPathTests.Name)]
public sealed class TwoPlayerBattleTests
{
    private static (CharacterMultiplayer OnHost, CharacterMultiplayer OnClient) Stand(TwoDevices devices, bool player2, Vector3 at) => devices.Stand(player2, at);

    private static GameObject CastlePart(World world, bool player1, string name) => TwoDevices.CastlePart(world, player1, name);

    [Theory]
    // Engaging is strict: a target at exactly the knight's reach (12) leaves it heading for the castle.
    [InlineData(11.9f, 1)]
    [InlineData(12f, 2)]
    public void A_target_is_engaged_only_strictly_inside_the_reach(float apart, int code)
    {
        using var devices = new TwoDevices(quiet: false);
        var p1 = Stand(devices, player2: false, new Vector3(-apart / 2, 0, 0));
        var p2 = Stand(devices, player2: true, new Vector3(apart / 2, 0, 0));
        devices.Step(10);
        Assert.Equal(p2.OnHost.transform, p1.OnHost.currentTarget);
        Assert.Equal(code, p1.OnHost.destination);
        // The client's copy follows the host's decision.
        Assert.Equal(code, p1.OnClient.destination);
    }

    [Fact]
    public void A_held_target_stays_until_it_is_removed_even_when_another_comes_nearer()
    {
        using var devices = new TwoDevices(quiet: false);
        var p1 = Stand(devices, player2: false, new Vector3(-4, 0, 0));
        var far = Stand(devices, player2: true, new Vector3(6, 0, 0));
        devices.Step(5);
        Assert.Equal(far.OnHost.transform, p1.OnHost.currentTarget);

        var near = Stand(devices, player2: true, new Vector3(3, 0, 0));
        devices.Step(10);
        Assert.Equal(far.OnHost.transform, p1.OnHost.currentTarget);
        Assert.Equal(far.OnClient.transform, p1.OnClient.currentTarget);

        devices.Host.Remove(far.OnHost.gameObject);
        devices.Step(10);
        Assert.Equal(near.OnHost.transform, p1.OnHost.currentTarget);
        Assert.Equal(near.OnClient.transform, p1.OnClient.currentTarget);
    }

    [Theory]
    // Striking is inclusive: at exactly the stopping distance the soldier strikes.
    [InlineData(2f, true)]
    [InlineData(2.5f, false)]
    public void A_soldier_strikes_at_its_stopping_distance_inclusive(float apart, bool strikes)
    {
        using var devices = new TwoDevices(quiet: false);
        var p1 = Stand(devices, player2: false, new Vector3(3 - apart, 0, 0));
        var p2 = Stand(devices, player2: true, new Vector3(3, 0, 0));
        foreach (var s in new[] { p1.OnHost, p1.OnClient, p2.OnHost, p2.OnClient })
            s.GetComponent<NavAgent>()!.stoppingDistance = 2f;
        float before = p2.OnHost.lives;
        devices.Step(30);
        Assert.Equal(1, p1.OnHost.destination);
        Assert.Equal(strikes, p2.OnHost.lives < before);
        // Every device deals the damage to its own copy.
        Assert.Equal(strikes, p2.OnClient.lives < before);
    }

    [Theory]
    // Reaching the castle is inclusive: castle contact 2 + the part's size 3.
    [InlineData(19f, 4)]
    [InlineData(18.9f, 2)]
    public void A_soldier_attacks_the_castle_from_its_reach_inclusive(float x, int code)
    {
        using var devices = new TwoDevices(quiet: false);
        var gate = CastlePart(devices.Host, player1: false, "1");
        Assert.Equal(new Vector3(24, 0, 0), gate.transform.position);
        gate.GetComponent<Castle>()!.size = 3f;
        var p1 = Stand(devices, player2: false, new Vector3(x, 0, 0));
        p1.OnHost.castleStoppingDistance = 2f;
        devices.Step(10);
        Assert.Equal(gate, p1.OnHost.Castle);
        Assert.Equal(CastlePart(devices.Client, player1: false, "1"), p1.OnClient.Castle);
        Assert.Equal(code, p1.OnHost.destination);
        Assert.Equal(code == 4, gate.GetComponent<Castle>()!.lives < Siegefield.Content.Units.CastleTable.Gate.Lives);
    }

    [Fact]
    public void A_death_is_counted_on_both_devices_and_listed_only_for_the_killer()
    {
        using var devices = new TwoDevices(quiet: false);
        var p2 = Stand(devices, player2: true, new Vector3(20, 0, 10));
        p2.OnHost.lives = 0.99f;
        devices.Step(5);
        Assert.True(p2.OnClient.gameObject.IsRemoved);
        foreach (var world in new[] { devices.Host, devices.Client })
        {
            var hostCommand = devices.Command(world, hostPlayer: true);
            Assert.Equal((1, 0), (hostCommand.player1kills, hostCommand.player2kills));
        }
        Assert.Equal(new[] { "ENEMY KNIGHT KILLED" }, KillLines(devices.Host));
        Assert.Empty(KillLines(devices.Client));

        // A soldier at exactly 1 lives on.
        var p1 = Stand(devices, player2: false, new Vector3(-20, 0, 10));
        p1.OnHost.lives = 1f;
        devices.Step(5);
        Assert.False(p1.OnHost.gameObject.IsRemoved);
    }

    private static string[] KillLines(World world)
        => world.Objects.Single(o => o.name == "Kills list").transform.Children.Select(c => c.gameObject.GetComponentInChildren<Text>()!.text).ToArray();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_bomb_fells_the_other_sides_soldiers_in_range_and_never_the_own(bool player2Drops)
    {
        using var devices = new TwoDevices(quiet: false);
        // Range 12: everything within 6 of the drop (inclusive) falls, of the other side only.
        var at = new Vector3(player2Drops ? 3 : -3, 0, 0);
        var enemy = Stand(devices, player2: !player2Drops, at + new Vector3(player2Drops ? -6 : 6, 0, 0));
        var own = Stand(devices, player2: player2Drops, at + new Vector3(player2Drops ? 1 : -1, 0, 0));
        var far = Stand(devices, player2: !player2Drops, at + new Vector3(player2Drops ? -6.5f : 6.5f, 0, 0));
        // The host's copy of player 2's bomb has loaded as player 2's own has.
        devices.Command(devices.Host, hostPlayer: false).bombLoadingSpeed = 1000f;
        devices.Step(2);
        var command = devices.Command(player2Drops ? devices.Client : devices.Host, hostPlayer: !player2Drops);
        command.DropBomb(at);
        devices.Step(5);
        Assert.True(enemy.OnHost.gameObject.IsRemoved);
        Assert.True(enemy.OnClient.gameObject.IsRemoved);
        Assert.False(own.OnHost.gameObject.IsRemoved);
        Assert.False(far.OnHost.gameObject.IsRemoved);
        Assert.False(command.IsPlacingBomb);
        Assert.True(command.BombProgress < 1f);
    }

    [Theory]
    // Which castles fall in the same frame, and the title each device then shows.
    [InlineData(true, false, "DEFEAT", "VICTORY")]
    [InlineData(false, true, "VICTORY", "DEFEAT")]
    [InlineData(true, true, "DEFEAT", "DEFEAT")]
    public void The_end_reaches_both_devices_with_the_same_figures(bool player1Falls, bool player2Falls, string hostTitle, string clientTitle)
    {
        using var devices = new TwoDevices(quiet: false);
        var p2 = Stand(devices, player2: true, new Vector3(20, 0, 15));
        p2.OnHost.lives = 0f;
        devices.Step(60);
        foreach (var (falls, player1) in new[] { (player1Falls, true), (player2Falls, false) })
            if (falls)
                foreach (var name in new[] { "1", "2", "3" })
                    CastlePart(devices.Host, player1, name).GetComponent<Castle>()!.lives = 0f;

        var host = TwoDevices.PlayerOf(devices.Host, hostPlayer: true).GetComponent<GameManagerMultiplayer>()!;
        var client = TwoDevices.PlayerOf(devices.Client, hostPlayer: false).GetComponent<GameManagerMultiplayer>()!;
        devices.StepUntil(() => host.result is not null && client.result is not null, "the result on both devices");
        Assert.Equal(hostTitle, host.result!.Title);
        Assert.Equal(clientTitle, client.result!.Title);
        Assert.Equal(host.result.Duration, client.result.Duration);
        Assert.True(host.result.Duration > 1f);
        Assert.Equal((1, 0), (client.result.Player1Kills, client.result.Player2Kills));
        foreach (var (world, title) in new[] { (devices.Host, hostTitle), (devices.Client, clientTitle) })
        {
            Assert.Equal(title, Widget(world, "result title").text);
            Assert.Equal(GameManagerMultiplayer.DurationText(host.result.Duration), Widget(world, "duration").text);
        }
        // The castle plates hold the host's totals, which decided: the client's own copies of the
        // castles were never worn down here, yet it shows the fallen ones at 0.
        foreach (var (world, own) in new[] { (devices.Host, player1Falls), (devices.Client, player2Falls) })
        {
            var theirs = world == devices.Host ? player2Falls : player1Falls;
            Assert.Equal(own, Widget(world, "Left castle strength text").text == "0");
            Assert.Equal(theirs, Widget(world, "Right castle strength text").text == "0");
        }
        // And the fallen castles fall on the client too.
        devices.Step();
        foreach (var (falls, tag) in new[] { (player1Falls, "Player 1 castle"), (player2Falls, "Player 2 castle") })
            Assert.Equal(falls, devices.Client.FindAllWithTag(tag).All(part => part.GetComponent<Castle>() is not { lives: > 0f }));
        // Each sees the kills from its own side.
        Assert.Equal(("1", "0"), (Widget(devices.Host, "killed enemies").text, Widget(devices.Host, "killed allies").text));
        Assert.Equal(("0", "1"), (Widget(devices.Client, "killed enemies").text, Widget(devices.Client, "killed allies").text));

        // Once the result is fully shown the clock stops and the host ends the session.
        devices.StepUntil(() => host.ResultShown, "the result fully shown on the host");
        Assert.Equal(0f, devices.Host.Time.timeScale);
        devices.Step(3);
        Assert.Equal(Engine.Networking.NetworkRole.None, devices.HostSession.Role);
        devices.StepUntil(() => devices.ClientSession.Role == Engine.Networking.NetworkRole.None, "the client's session ended");
        // The ended session leaves the result on the screen: the connection menu waits for "back to menu".
        foreach (var world in new[] { devices.Host, devices.Client })
        {
            Assert.False(world.Objects.Single(o => o.name == "Connection menu").activeSelf);
            Assert.True(world.Objects.Single(o => o.name == "Battle result").activeSelf);
        }
        // The end went out once, and the frames after it, the session stopped, write no line.
        int lines = devices.HostLog.Lines.Count + devices.ClientLog.Lines.Count;
        devices.Step(120);
        Assert.Equal(lines, devices.HostLog.Lines.Count + devices.ClientLog.Lines.Count);
        Assert.Single(Wire.Messages(devices.ToClient), m => Wire.KindOf(m) == Engine.Networking.MessageKind.ClientCall && m.AsSpan(4, 5).SequenceEqual(EndBattleId));
        Assert.DoesNotContain(devices.HostLog.Errors, e => e.Contains("RpcEndBattle", StringComparison.Ordinal));
    }

    /// <summary>The id of RpcEndBattle as written: compact 2311051198.</summary>
    private static readonly byte[] EndBattleId = [0xBE, 0xAF, 0xFF, 0xCD, 0x08];

    private static Text Widget(World world, string name) => TwoDevices.Widget(world, name);

    [Fact]
    public void After_the_result_a_press_on_the_own_half_deploys_nothing_and_no_notice_stays_up()
    {
        using var devices = new TwoDevices(quiet: false);
        devices.StepUntil(() => devices.Host.Find("Connection") is null, "the connection panel gone");
        var command = devices.Command(devices.Host, hostPlayer: true);
        command.gold = command.maxGold;
        // Near the own castle's left tower: clear of the result panel in the middle of the screen.
        var ground = new Vector3(-14, 0, 14);
        Click(devices.Host, ground);
        devices.Step(2);
        int before = TwoDevices.Soldiers(devices.Host).Count;
        Assert.Equal(1, before);
        // A press without the gold for it, just before the end: its notice is up.
        var notice = devices.Host.Objects.Single(o => o.name == "gold warning");
        command.gold = 0f;
        Click(devices.Host, ground);
        Assert.True(notice.activeSelf);

        foreach (var name in new[] { "1", "2", "3" })
            CastlePart(devices.Host, player1: false, name).GetComponent<Castle>()!.lives = 0f;
        var host = TwoDevices.PlayerOf(devices.Host, hostPlayer: true).GetComponent<GameManagerMultiplayer>()!;
        devices.StepUntil(() => host.result is not null, "the result on the host");
        devices.Step();
        // The result panel stands alone over the dimmed field, and presses on the field do nothing:
        // neither through the panel nor past it.
        Assert.False(notice.activeSelf);
        command.gold = command.maxGold;
        Assert.True(Click(devices.Host, ground), "the press reached the field past the result panel");
        Assert.False(command.TryDeploy(ground, 0));
        devices.Step(2);
        Assert.Equal(before, TwoDevices.Soldiers(devices.Host).Count);
        Assert.False(notice.activeSelf);
    }

    /// <summary>A primary press and release at a ground point's place on the screen; true when it was over a widget.</summary>
    private static bool Click(World world, Vector3 ground)
    {
        var p = world.MainCamera!.WorldToScreenPoint(ground);
        world.Input.MovePointer(p.X, p.Y);
        bool overWidget = Engine.UI.UiEvents.Of(world).IsPointerOverWidget();
        world.Input.PressButton(0);
        world.Step(TwoDevices.Frame);
        world.Input.ReleaseButton(0);
        world.Step(TwoDevices.Frame);
        return overWidget;
    }

    [Fact]
    public void Back_to_menu_pressed_while_the_result_fades_in_ends_the_session_and_starts_over_at_an_idle_menu()
    {
        using var devices = new TwoDevices(quiet: false);
        devices.Step(30);
        foreach (var name in new[] { "1", "2", "3" })
            CastlePart(devices.Host, player1: false, name).GetComponent<Castle>()!.lives = 0f;
        var host = TwoDevices.PlayerOf(devices.Host, hostPlayer: true).GetComponent<GameManagerMultiplayer>()!;
        var client = TwoDevices.PlayerOf(devices.Client, hostPlayer: false).GetComponent<GameManagerMultiplayer>()!;
        devices.StepUntil(() => host.result is not null && client.result is not null, "the result on both devices");
        Assert.False(host.ResultShown);

        host.backToMenu();
        devices.Step(2);
        Assert.Equal(Engine.Networking.NetworkRole.None, devices.HostSession.Role);
        Assert.Equal(0, devices.HostSession.PlayersPresent);
        var menu = devices.Host.FindObjectOfType<Engine.Networking.ConnectionMenu>()!;
        Assert.True(menu.hostButton!.gameObject.activeInHierarchy);
        // The other device keeps its result on the screen.
        Assert.Equal("DEFEAT", client.result!.Title);
        Assert.False(client.gameObject.IsRemoved);
    }

    [Fact]
    public void The_other_player_leaving_mid_battle_gives_the_host_a_win_by_forfeit_with_its_last_figures()
    {
        using var devices = new TwoDevices(quiet: false);
        var p2 = Stand(devices, player2: true, new Vector3(20, 0, 15));
        p2.OnHost.lives = 0f;
        devices.Step(30);
        var host = TwoDevices.PlayerOf(devices.Host, hostPlayer: true).GetComponent<GameManagerMultiplayer>()!;
        float before = host.BattleDuration;

        devices.ClientSession.Stop();
        devices.StepUntil(() => host.ResultShown, "the host's result fully shown");
        Assert.Equal(GameManagerMultiplayer.ForfeitWin, host.result!.Outcome);
        Assert.Equal("VICTORY", Widget(devices.Host, "result title").text);
        Assert.Contains("forfeit", Widget(devices.Host, GameManagerMultiplayer.ResultReasonName).text, StringComparison.Ordinal);
        Assert.Equal("The other player left the battle", devices.HostSession.DisconnectReason);
        Assert.Equal((1, 0), (host.result.Player1Kills, host.result.Player2Kills));
        Assert.Equal(3900f, host.result.Player1Castle);
        Assert.True(host.result.Duration >= before);
        Assert.Equal(0f, devices.Host.Time.timeScale);
    }
}
