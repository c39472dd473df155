/*
 * Cuts, drops or kills the link between two simulated devices in mid-battle and checks what each
 * side holds, shows and recovers. Most tests start from Running, then change the host's state
 * while the other device cannot hear it, so that figures found there afterwards must have been
 * brought over on its return. Flow gives the battle of one player on one device, and its Held flag
 * tells whether the battle is stopped for a lost link, which is separate from the host's own
 * pause. Step moves the two devices together, while StepWith moves the host and just the worlds it
 * is given, which lets a dead program stand still or restarted programs and watchers take part.
 * SpawnCommand and ClockSeconds serve the watcher test, one writing a raw message and the other
 * reading the clock on a screen.
 */
using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.Networking;
using Siegefield.Engine.UI;
using Siegefield.Game.Battle;
using Siegefield.Game.Multiplayer;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Tests.Multiplayer;

/// <summary>
/// A link that goes quiet mid-battle: the battle held on both devices under a countdown, the
/// host's battle brought back to a device that returns (on its connection, or as a program
/// started again with its ticket), a forfeit past the wait, and watchers.
/// </summary>
public sealed class DropAndReturnTests
{
    /// <summary>
    /// Waits until the connection screen is gone on both devices, so a cut made by a test falls
    /// into a battle and not into the joining.
    /// </summary>
    private static TwoDevices Running()
    {
        var devices = new TwoDevices(quiet: false);
        devices.StepUntil(() => devices.Host.Find("Connection") is null && devices.Client.Find("Connection") is null, "the battle under way");
        return devices;
    }

    private static GameManagerMultiplayer Flow(World world, bool hostPlayer) => TwoDevices.PlayerOf(world, hostPlayer).GetComponent<GameManagerMultiplayer>()!;

    /// <summary>
    /// Looks the part up among the player's children and throws if it has already fallen; a test
    /// that expects a fallen part asks the transform for null instead.
    /// </summary>
    private static Castle Part(World world, bool hostPlayer, string name) => TwoDevices.PlayerOf(world, hostPlayer).transform.Find(name)!.gameObject.GetComponent<Castle>()!;

    /// <summary>The banner's text while it shows, else null.</summary>
    private static string? Banner(World world)
    {
        // The notice object has to exist at any time; its first child is what is switched on and
        // off.
        var banner = world.Find(GameManagerMultiplayer.LinkLostNoticeName)!.transform.GetChild(0).gameObject;
        return banner.activeSelf ? banner.GetComponentInChildren<Text>()!.text : null;
    }

    private static string Label(World world, string name) => world.Find(name)!.GetComponent<Text>()!.text;

    [Fact]
    public void A_quiet_link_holds_the_battle_on_both_under_a_countdown_and_its_return_brings_the_hosts_battle_back()
    {
        using var devices = Running();
        var host = Flow(devices.Host, hostPlayer: true);
        var client = Flow(devices.Client, hostPlayer: false);
        devices.Cut = true;
        // Three seconds of silence. The range of 56 to 59 below leaves room for the time each
        // device takes to notice it before its countdown starts.
        devices.Step(3 * 60);
        foreach (var world in new[] { devices.Host, devices.Client })
        {
            Assert.Equal(0f, world.Time.timeScale);
            Assert.Matches("^Connection lost - waiting 5[6-9] s$", Banner(world));
        }
        float heldAt = host.BattleDuration;
        // Meanwhile the host's battle is not the joining device's: a tower worn down, player 2's purse as the host keeps it.
        Part(devices.Host, hostPlayer: false, "2").lives = 123f;
        // Set while the link is cut, so the joining device can learn it only from what the host
        // sends on the return.
        devices.Command(devices.Host, hostPlayer: false).gold = 777f;
        devices.Step(60);
        // A further second has passed on the devices, but none of it may count as battle time.
        Assert.Equal(heldAt, host.BattleDuration);

        devices.Cut = false;
        // The holds need not end in the same frame, so both are waited for before time scale and
        // banners are compared.
        devices.StepUntil(() => !host.Held && !client.Held, "the battle going on on both");
        devices.Step(2);
        Assert.Equal((1f, 1f), (devices.Host.Time.timeScale, devices.Client.Time.timeScale));
        Assert.Null(Banner(devices.Host));
        Assert.Null(Banner(devices.Client));
        // Equal to the point, because nothing is fighting that tower.
        Assert.Equal(123f, Part(devices.Client, hostPlayer: false, "2").lives);
        // The host's figure, and perhaps one income since.
        Assert.InRange(devices.Command(devices.Client, hostPlayer: false).gold, 777f, 777f + devices.Command(devices.Client, hostPlayer: false).addGold);
        Assert.InRange(client.BattleDuration - host.BattleDuration, -0.1f, 0.1f);
        Assert.Null(host.result);
        Assert.Null(client.result);
        // Everything sent to bring the battle back must have been acceptable to the joining
        // device, with nothing thrown away on the way to the right figures.
        Assert.Equal(0, devices.ClientSession.MessagesDropped);
    }

    [Fact]
    public void A_battle_the_host_paused_before_the_link_went_quiet_is_still_paused_on_both_when_it_comes_back()
    {
        using var devices = Running();
        var host = Flow(devices.Host, hostPlayer: true);
        var client = Flow(devices.Client, hostPlayer: false);
        var hostClock = TwoDevices.PlayerOf(devices.Host, hostPlayer: true).GetComponent<MatchClock>()!;
        var clientClock = TwoDevices.PlayerOf(devices.Client, hostPlayer: true).GetComponent<MatchClock>()!;
        devices.Step(60);
        hostClock.TogglePause();
        // The pause has to arrive before the cut; otherwise the joining device would not be a
        // paused one when the link is lost.
        devices.StepUntil(() => clientClock.Paused, "the pause on the joining device");
        devices.Cut = true;
        // Time scale is already 0 here, so the silence must be noticed by a measure that goes on
        // while game time stands.
        devices.StepUntil(() => host.Held && client.Held, "the battle held on both", limit: 60 * 5);
        // No pause or resume while held: the hold has the clock.
        hostClock.TogglePause();
        Assert.True(hostClock.Paused);

        devices.Cut = false;
        devices.StepUntil(() => !host.Held && !client.Held, "the battle back on both");
        // Half a second to settle, then another half second in which the battle must not advance:
        // the end of the hold must not start a paused battle.
        devices.Step(30);
        float at = host.BattleDuration;
        devices.Step(30);
        Assert.Equal((0f, 0f), (devices.Host.Time.timeScale, devices.Client.Time.timeScale));
        Assert.Equal(at, host.BattleDuration);
        Assert.True(clientClock.Paused);
        Assert.InRange(clientClock.Elapsed - hostClock.Elapsed, -0.6f, 0.6f);

        // The same call that did nothing during the hold works again now that it is over.
        hostClock.TogglePause();
        devices.StepUntil(() => !clientClock.Paused, "the resume on the joining device");
        devices.Step(2);
        Assert.Equal((1f, 1f), (devices.Host.Time.timeScale, devices.Client.Time.timeScale));
    }

    [Theory]
    // The joining device hears nothing again: it cannot know who won.
    [InlineData(false, GameManagerMultiplayer.Aborted, "BATTLE ABORTED")]
    // The link comes back just after the verdict: the joining device shows it too.
    [InlineData(true, GameManagerMultiplayer.ForfeitLoss, "DEFEAT")]
    public void Past_the_wait_the_host_wins_by_forfeit_and_the_joining_device_learns_it_only_if_the_link_returns(bool linkReturns, string clientOutcome, string clientTitle)
    {
        using var devices = Running();
        // Shortened on both devices, since each counts its own wait.
        MatchSettings.Of(devices.Host).HoldSeconds = MatchSettings.Of(devices.Client).HoldSeconds = 3;
        var host = Flow(devices.Host, hostPlayer: true);
        var client = Flow(devices.Client, hostPlayer: false);
        devices.Cut = true;
        // Eight seconds cover noticing the silence and then the wait of three.
        devices.StepUntil(() => host.result is not null, "the host's verdict", limit: 60 * 8);
        Assert.Equal(GameManagerMultiplayer.ForfeitWin, host.result!.Outcome);
        Assert.Equal("VICTORY", Label(devices.Host, "result title"));
        // In the row where the link returns, it does so only after the host has decided. The
        // joining device must then still be ready to take the verdict, although its own wait is
        // three seconds too.
        devices.Cut = !linkReturns;
        // With the link still cut no message can end the battle here, so the joining device has to
        // give up by itself within 20 seconds.
        devices.StepUntil(() => client.result is not null, "the joining device's end", limit: 60 * 20);
        Assert.Equal(clientOutcome, client.result!.Outcome);
        devices.StepUntil(() => host.ResultShown && client.ResultShown, "both results fully shown", limit: 60 * 5);
        Assert.Equal(clientTitle, Label(devices.Client, "result title"));
        Assert.Equal("The other player did not come back in time", devices.HostSession.DisconnectReason);
        // The result replaces the countdown; the banner must not stay over it.
        Assert.Null(Banner(devices.Client));
    }

    [Fact]
    public void A_joining_program_started_again_takes_its_place_back_with_its_ticket_and_finds_the_battle_as_the_host_holds_it()
    {
        using var devices = Running();
        var (soldier, _) = devices.Deploy(player2: true, new Vector3(20, 0, 5));
        // Kept from the first program, because the restarted one has nothing else to show that the
        // place is its own.
        var ticket = devices.ClientSession.Ticket;
        Assert.NotNull(ticket);
        // The ticket is what gives the place back, so it must not be readable in the log in either
        // letter case.
        Assert.DoesNotContain(devices.ClientLog.Lines, l => l.Text.Contains(Convert.ToHexString(ticket!), StringComparison.OrdinalIgnoreCase));
        // The program dies without a word; the host holds the battle.
        devices.ClientTransport!.Vanish();
        // No other world is stepped: the dead program stands still, and the host must find out
        // from the silence alone.
        devices.StepWith(Array.Empty<World>(), () => Flow(devices.Host, hostPlayer: true).Held, "the host holding the battle");
        // Changed after the program died, so neither the soldier's 33 nor the fallen tower can be
        // known to the new one except from the host.
        soldier.lives = 33f;
        Part(devices.Host, hostPlayer: true, "3").lives = 0f;

        var (again, session) = devices.JoinAnother(JoinKind.Player, ticket);
        // Three things have to come together: the session accepted, the soldier made again on the
        // new device, and the host's hold released.
        devices.StepWith(new[] { again }, () => session.IsClientActive && TwoDevices.Soldiers(again).Count == 1 && !Flow(devices.Host, hostPlayer: true).Held, "the player back in");
        devices.StepWith(new[] { again }, () => again.Find("Connection") is null, "the battle on the restarted program's screen");
        var own = Flow(again, hostPlayer: false);
        // It must come back as player 2, in control of that player's object and not marked as the
        // host.
        Assert.True(own.isLocalPlayer);
        Assert.False(own.GetComponent<CharacterManagerMultiplayer>()!.host);
        var copy = Assert.Single(TwoDevices.Soldiers(again));
        // The same netId shows that this is the soldier deployed before the break, with the host's
        // figure, and not a new one.
        Assert.Equal((soldier.netId, Tags.Player2Unit, 33f), (copy.netId, copy.tag, copy.lives));
        // The tower that fell on the host meanwhile falls here too.
        Assert.Null(TwoDevices.PlayerOf(again, hostPlayer: true).transform.Find("3"));
        // The return takes up the old place; counted as a new player it would make three.
        Assert.Equal(2, devices.HostSession.PlayersPresent);
        Assert.Equal(1f, devices.Host.Time.timeScale);
        // Its commands count again: the soldier it asks for is its own.
        var command = own.GetComponent<CharacterManagerMultiplayer>()!;
        // Both copies of the purse are filled, so that the order cannot fail for want of gold on
        // either device.
        Flow(devices.Host, hostPlayer: false).GetComponent<CharacterManagerMultiplayer>()!.gold = 1000f;
        command.gold = 1000f;
        command.SpawnUnit(new Vector3(20, 0, -5), null, skeleton: false, blue: false);
        devices.StepWith(new[] { again }, () => TwoDevices.Soldiers(again).Count == 2, "a new soldier of the player back in");
        // The newest soldier is the last in the list; owning it shows that the host tied it to the
        // new connection.
        Assert.True(TwoDevices.Soldiers(again).Last().isOwned);
    }

    [Fact]
    public void A_connection_the_network_drops_is_tried_again_by_the_joining_device_which_takes_its_place_back()
    {
        using var devices = Running();
        var (soldier, _) = devices.Deploy(player2: true, new Vector3(20, 0, 5));
        // Held on to for the comparison below: coming back must have built a new transport and not
        // revived this one.
        var first = devices.ClientTransport!;
        first.DropLinks();
        // Three frames are enough here, unlike a quiet link: a dropped connection is noticed at
        // once, without waiting out a silence.
        devices.Step(3);
        // Both hold the battle; the host keeps the place, the joining device tries again by itself.
        Assert.True(devices.ClientSession.Rejoining);
        Assert.Equal(2, devices.HostSession.PlayersPresent);
        // All three are needed, since the session can be active again while a device is still
        // holding its battle.
        devices.StepUntil(() => devices.ClientSession.IsClientActive && !Flow(devices.Client, hostPlayer: false).Held && !Flow(devices.Host, hostPlayer: true).Held, "the joining device back in");
        Assert.NotSame(first, devices.ClientTransport);
        Assert.False(devices.ClientSession.Rejoining);
        Assert.Equal(soldier.netId, Assert.Single(TwoDevices.Soldiers(devices.Client)).netId);
        Assert.Equal(2, devices.HostSession.PlayersPresent);
        Assert.Null(Flow(devices.Host, hostPlayer: true).result);
        // Its own soldier takes its orders again.
        var copy = TwoDevices.Soldiers(devices.Client).Single();
        Assert.True(copy.isOwned);
    }

    [Fact]
    public void A_host_whose_messages_cannot_be_read_leaves_the_joining_player_an_aborted_battle_not_a_win()
    {
        using var devices = Running();
        // The first two bytes state the true length, 6, so the message is whole in size and fails
        // on its content, which begins with 99 in the place of the kind.
        var junk = new byte[] { 6, 0, 99, 0, 0xFF, 0xFF };
        // One such message would not end the session; 150 in a row are more than it forgives.
        for (int i = 0; i < 150; i++)
            devices.ClientSession.ReceivePacket(NetworkSession.HostConnection, junk);
        devices.Step(2);
        Assert.Equal(NetworkRole.None, devices.ClientSession.Role);
        // The joining device broke off by itself. Had this passed for the host leaving, the player
        // could have been given a win.
        Assert.False(devices.ClientSession.HostSaidGoodbye);
        Assert.Equal(GameManagerMultiplayer.Aborted, Flow(devices.Client, hostPlayer: false).result?.Outcome);
    }

    [Fact]
    public void The_watch_button_joins_the_typed_address_as_a_watcher_and_back_leaves_for_the_main_menu()
    {
        using var devices = Running();
        var (watch, _) = devices.JoinAnother(JoinKind.Spectator);
        var menu = watch.FindObjectOfType<ConnectionMenu>()!;
        var session = NetworkSession.Of(watch)!;
        // The helper has already started a connection, which is ended first so that the join
        // tested here is the menu's own.
        session.Stop();
        devices.StepWith(new[] { watch, devices.Client }, 2);
        menu.addressField!.text = "127.0.0.1:" + TwoDevices.Port;
        menu.Watch();
        // True straight after the call, before any frame: the session knows that it is a watcher's
        // from the start of the connection.
        Assert.True(session.IsSpectator);
        devices.StepWith(new[] { watch, devices.Client }, () => SpectatorView.Of(watch)!.Started || session.IsClientActive, "watching");
        Assert.Equal(NetworkRole.Client, session.Role);
        menu.Back();
        Assert.Equal(NetworkRole.None, session.Role);
        // Back ends the session at once, but the menu scene is there only after the next step.
        watch.Step(TwoDevices.Frame);
        Assert.Equal("menu", watch.SceneName);
    }

    [Fact]
    public void A_watcher_joining_mid_battle_sees_both_sides_and_the_hosts_result_takes_nothing_from_it_and_leaving_changes_nothing()
    {
        using var devices = Running();
        var (soldier, _) = devices.Deploy(player2: true, new Vector3(20, 0, 5));
        // Some battle time first: a watcher's clock must show the host's, not the time it has watched.
        devices.StepWith(new[] { devices.Client }, 600);
        var (watch, watching) = devices.JoinAnother(JoinKind.Spectator);
        var (other, otherWatching) = devices.JoinAnother(JoinKind.Spectator);
        var view = SpectatorView.Of(watch)!;
        var worlds = new[] { devices.Client, watch, other };
        devices.StepWith(worlds, () => view.Started && SpectatorView.Of(other)!.Started, "the watchers' view");
        // The purses hold still; the watchers' figures come twice a second.
        devices.Host.Time.timeScale = devices.Client.Time.timeScale = 0f;
        devices.Command(devices.Host, hostPlayer: false).gold = 640f;
        // Forty frames are longer than the half second (30 frames) between two of the watchers'
        // updates, so at least one falls within them.
        devices.StepWith(worlds, 40);
        Assert.Equal(SpectatorView.PurseText(devices.Command(devices.Host, hostPlayer: true).gold, 640f), Label(watch, "Gold text"));
        // A watcher has no side of its own, so the castles are named by player number.
        Assert.Equal(("PLAYER 1", "PLAYER 2"), (Label(watch, "Left castle caption"), Label(watch, "Right castle caption")));
        foreach (var command in new[] { "Character panel", "Loading bar plate", MatchClock.SpeedButtonName(1), "Pause button" })
            Assert.Null(watch.Find(command));
        var copy = Assert.Single(TwoDevices.Soldiers(watch));
        Assert.Equal((soldier.netId, Tags.Player2Unit), (copy.netId, copy.tag));
        Assert.True(watching.IsSpectator);

        // A watcher's deployment, written by hand for player 2's object: refused by the rules and counted so, nothing made.
        int player2 = TwoDevices.PlayerOf(devices.Host, hostPlayer: false).GetComponent<NetworkIdentity>()!.ownerConnection;
        // Both counters are noted because they must part: a readable message that the rules forbid
        // raises the refusals and leaves the dropped messages alone.
        long dropped = devices.HostSession.MessagesDropped, refusedBefore = devices.HostSession.RequestsRefused;
        // Connections are numbered in the order they joined, so the one after player 2's belongs
        // to the first watcher.
        devices.HostSession.ReceivePacket(player2 + 1, SpawnCommand(TwoDevices.PlayerOf(devices.Host, hostPlayer: false).GetComponent<NetworkIdentity>()!.netId));
        Assert.Equal((dropped, refusedBefore + 1), (devices.HostSession.MessagesDropped, devices.HostSession.RequestsRefused));
        Assert.Single(TwoDevices.Soldiers(devices.Host));

        // One watcher leaves, and the battle then runs for three more seconds; the checks below
        // show no hold, no result and no player missing.
        otherWatching.Stop();
        devices.Host.Time.timeScale = devices.Client.Time.timeScale = 1f;
        devices.StepWith(worlds, 180);
        var host = Flow(devices.Host, hostPlayer: true);
        // The watcher's clock runs with the host's (within the second the host's updates come in).
        Assert.InRange(ClockSeconds(watch) - ClockSeconds(devices.Host), -1, 1);
        Assert.Equal(SpectatorView.PurseText(devices.Command(devices.Host, hostPlayer: true).gold, devices.Command(devices.Host, hostPlayer: false).gold), Label(watch, "Gold text"));
        // The clock counts down from the limit, so a lower reading shows that time has really
        // passed and the comparison above was not between two untouched clocks.
        Assert.True(ClockSeconds(devices.Host) < (int)MatchClock.DefaultLimitSeconds);
        Assert.False(host.Held);
        Assert.Null(host.result);
        Assert.Equal(2, devices.HostSession.PlayersPresent);

        // All three of player 2's parts fall on the host, which gives player 1 the battle; the
        // watcher's world is not touched.
        foreach (var name in new[] { "1", "2", "3" })
            Part(devices.Host, hostPlayer: false, name).lives = 0f;
        devices.StepWith(worlds, () => view.Result is not null && host.result is not null, "the host's result and the watcher's");
        Assert.Equal(host.result!.Outcome, view.Result!.Outcome);
        Assert.Equal("PLAYER 1 WINS", Label(watch, "result title"));
        // The plates hold the host's figures, whatever the watcher's own copies said.
        Assert.Equal("0", Label(watch, "Right castle strength text"));
        Assert.Equal(host.result.Duration, view.Result.Duration);
    }

    [Fact]
    public void The_host_takes_four_watchers_and_refuses_a_fifth_with_the_reason()
    {
        using var devices = Running();
        // ToList matters here: the query is lazy, and each further pass over it would join five
        // more watchers.
        var watchers = Enumerable.Range(0, 5).Select(_ => devices.JoinAnother(JoinKind.Spectator)).ToList();
        var worlds = watchers.Select(w => w.World).Append(devices.Client).ToArray();
        // Every world is stepped together, as it is not fixed which of the five will be the one
        // turned away.
        devices.StepWith(worlds, () => watchers.Count(w => w.Session.IsClientActive) == 4 && watchers.Any(w => w.Session.Role == NetworkRole.None), "four in, one refused");
        var refused = Assert.Single(watchers, w => w.Session.Role == NetworkRole.None);
        Assert.Equal("The battle has as many watchers as it takes", refused.Session.DisconnectReason);
        Assert.Equal(4, devices.HostSession.Spectators);
        // Watchers are counted apart from players, so a full gallery takes no player's place.
        Assert.Equal(2, devices.HostSession.PlayersPresent);
    }

    /// <summary>CmdSpawnUnit as a hostile program would write it: a knight at (20, 0, 0) for the player object <paramref name="netId"/>.</summary>
    private static byte[] SpawnCommand(uint netId)
    {
        var w = new NetWriter();
        // Holds the place of the length, which is known only when the whole message is written and
        // is filled in at the end.
        w.WriteUInt16(0);
        w.WriteInt16(MessageKind.Command);
        // The id is a signed number, so its bits are taken over unchanged as an unsigned one;
        // unchecked keeps a negative id from throwing.
        w.WriteCompactUInt32(unchecked((uint)CharacterManagerMultiplayer.CmdSpawnUnitId));
        w.WriteNetId(netId);
        w.WriteVector3(new Vector3(20, 0, 0));
        w.WriteInt32(0);
        w.WriteNetId(0);
        var bytes = w.Written.ToArray();
        // Low byte first, header included, as the receiving side reads it; a wrong length would
        // make the message malformed and not merely forbidden.
        bytes[0] = (byte)bytes.Length;
        bytes[1] = (byte)(bytes.Length >> 8);
        return bytes;
    }

    /// <summary>The seconds a device's battle clock shows ("3:49" is 229).</summary>
    private static int ClockSeconds(World world)
    {
        // Works in regular time only: in overtime the text starts with "OT", which does not parse
        // as a number.
        var parts = Label(world, MatchClock.ClockTextName).Split(':');
        return int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture) * 60 + int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
    }
}
