/*
 * Runs a host world and a joining world against each other and checks roles, player counts, object
 * ids, disconnect reasons and the connection menu. Each test builds its own TwoDevices, which
 * comes up connected unless connect: false leaves starting to the test. The worlds advance when
 * they are stepped, so a call such as Stop or StartClient is followed by Step or StepUntil before
 * its effect on the other side is checked. The shared collection keeps xunit from running these
 * tests in parallel with the other classes in it.
 */
using System.Numerics;
using Microsoft.Extensions.Logging;
using Siegefield.Engine.Core;
using Siegefield.Engine.Networking;
using Siegefield.Game.Multiplayer;

namespace Siegefield.Game.Tests.Multiplayer;

/// <summary>Connecting, player objects, spawning and removal, refusals and the ends of a session.</summary>
[Collection(OrderPathTests.Name)]
public sealed class SessionLifecycleTests
{
    /// <summary>
    /// Both worlds hold the same two player objects, but each marks a different one as local, so
    /// the count and the single local player are checked per world.
    /// </summary>
    [Fact]
    public void Each_connection_gets_a_player_object_and_the_joining_device_sees_both_with_its_own_marked()
    {
        using var devices = new TwoDevices();
        foreach (var world in new[] { devices.Host, devices.Client })
        {
            var players = PlayersOf(world);
            Assert.Equal(2, players.Count);
            Assert.Single(players, p => p.isLocalPlayer);
        }
        Assert.True(devices.Command(devices.Host, hostPlayer: true).host);
        Assert.False(devices.Command(devices.Client, hostPlayer: false).host);
        // Ids are never 0, and both devices know each object by the same one.
        var hostIds = devices.HostSession.Spawned.Select(i => i.netId).OrderBy(i => i).ToArray();
        // Both lists are sorted because the ids have to agree, not the order in which each session
        // lists its objects.
        Assert.Equal(hostIds, devices.ClientSession.Spawned.Select(i => i.netId).OrderBy(i => i).ToArray());
        Assert.DoesNotContain(0u, hostIds);
        // The host is the authority; the joining device's view follows.
        Assert.True(devices.HostSession.IsHost && devices.HostSession.IsClientActive);
        // A host counts as an active client too, so IsClientActive alone does not tell the two
        // roles apart; IsHost does.
        Assert.True(!devices.ClientSession.IsHost && devices.ClientSession.IsClientActive);
    }

    [Fact]
    public void A_spawn_reaches_the_client_before_the_message_that_names_it_and_a_removal_removes_every_copy()
    {
        using var devices = new TwoDevices();
        // Spawn and side travel in the same frame; the client's copy has its side at once.
        var (onHost, onClient) = devices.Deploy(player2: false, new Vector3(-12, 0, 3));
        Assert.Equal("Player 1 unit", onClient.tag);
        Assert.Equal("Player 2 unit", onClient.attackTag);
        Assert.Equal(new Vector3(-12, 0, 3), onClient.transform.position);
        // No dropped message means that the client could accept everything that named the new
        // soldier.
        Assert.Equal(0, devices.ClientSession.MessagesDropped);

        // Only the host's object is removed by hand; the two steps carry the removal to the
        // client, where both the object and its id lookup must be gone.
        devices.Host.Remove(onHost.gameObject);
        devices.Step(2);
        Assert.True(onClient.gameObject.IsRemoved);
        Assert.Null(devices.ClientSession.FindObject(onHost.netId));

        // Ids are not used again for later objects.
        var (next, _) = devices.Deploy(player2: false, new Vector3(-12, 0, 3));
        // Ids have to grow, not merely differ from the last one, so an old id kept somewhere
        // cannot come to mean a newer object.
        Assert.True(next.netId > onHost.netId);
    }

    /// <summary>
    /// The soldier is spawned and its fields are set while the host is alone, with five frames run
    /// before the client starts. The copy can therefore get the clicked position only from what is
    /// sent on joining, not from an earlier update.
    /// </summary>
    [Fact]
    public void A_player_joining_late_is_sent_everything_already_spawned_with_its_state()
    {
        using var devices = new TwoDevices(connect: false);
        Assert.True(devices.HostSession.StartHost(TwoDevices.Port, out _));
        devices.Step();
        var soldier = devices.Host.Instantiate(devices.Command(devices.Host, hostPlayer: true).troops[0].deployableTroops!, new Vector3(-5, 0, 0), Quaternion.Identity);
        devices.HostSession.Spawn(soldier);
        var unit = soldier.GetComponent<CharacterMultiplayer>()!;
        unit.clickedPosition = new Vector3(7, 0, 7);
        unit.goingToClickedPos = true;
        devices.Step(5);

        devices.ClientSession.StartClient("127.0.0.1", TwoDevices.Port);
        devices.StepUntil(() => devices.ClientSession.PlayersPresent == 2, "the client in");
        var copy = devices.ClientSession.FindObject(unit.netId)!.GetComponent<CharacterMultiplayer>()!;
        Assert.Equal(new Vector3(7, 0, 7), copy.clickedPosition);
    }

    [Fact]
    public void Different_networked_objects_refuse_the_connection_with_the_reason_on_both_sides()
    {
        using var devices = new TwoDevices(connect: false);
        // Registered on the client alone, this template makes the two sets of networked objects
        // differ, which is what the host refuses.
        devices.ClientSession.RegisterTemplate(GameObject.Template("Something only this build has"));
        Assert.True(devices.HostSession.StartHost(TwoDevices.Port, out _));
        devices.ClientSession.StartClient("127.0.0.1", TwoDevices.Port);
        devices.StepUntil(() => devices.ClientSession.Role == NetworkRole.None, "the refusal");

        Assert.True(devices.ClientSession.ConnectFailed);
        Assert.StartsWith("Different game versions", devices.ClientSession.DisconnectReason);
        // The status shown to the player is the bare reason with a prefix, while the host logs the
        // same reason as a warning, so rewording it affects both.
        Assert.Equal("Could not connect: " + devices.ClientSession.DisconnectReason, devices.ClientSession.Status);
        Assert.Contains(devices.HostLog.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(devices.ClientSession.DisconnectReason!, StringComparison.Ordinal));
        // The one player present is the host itself; the refused device was not counted.
        Assert.Equal(1, devices.HostSession.PlayersPresent);
    }

    [Fact]
    public void A_third_player_is_refused_because_the_session_is_full()
    {
        using var devices = new TwoDevices();
        // TwoDevices holds two worlds, so the third is put together here. It takes its transport
        // from the same network to reach the same host, and registers the two templates so that
        // differing objects cannot be the cause of the refusal.
        var third = new World(Siegefield.Content.SceneCatalog.Create());
        using var session = new NetworkSession(third, devices.Network.CreateTransport);
        third.AddService(session);
        third.LoadScene("multiplayer");
        session.RegisterTemplate(ArcherTemplate.Arrow);
        session.RegisterTemplate(ArcherTemplate.Archer);
        session.StartClient("127.0.0.1", TwoDevices.Port);
        // devices.Step does not advance the third world, so it is stepped beside the others. The
        // loop ends once the session has fallen back to no role, or after ten rounds.
        for (int i = 0; i < 10 && session.Role != NetworkRole.None; i++)
        {
            devices.Step();
            third.Step(TwoDevices.Frame);
        }
        Assert.Equal("The session is full", session.DisconnectReason);
        Assert.Equal(2, devices.HostSession.PlayersPresent);
    }

    [Fact]
    public void Stopping_the_host_mid_battle_gives_the_joining_player_a_win_by_forfeit_and_back_to_menu_starts_over_at_the_connection_menu()
    {
        using var devices = new TwoDevices();
        var (onHost, onClient) = devices.Deploy(player2: true, new Vector3(10, 0, 0));
        devices.HostSession.Stop();
        devices.Step(2);
        Assert.Equal(NetworkRole.None, devices.ClientSession.Role);
        // A session ended by the host is not a failed connection: ConnectFailed stays false, and
        // the status has its own wording without the "Could not connect" prefix.
        Assert.False(devices.ClientSession.ConnectFailed);
        Assert.Equal("The host stopped the session", devices.ClientSession.DisconnectReason);
        Assert.Equal("The other player left", devices.ClientSession.Status);
        Assert.False(devices.ClientSession.IsClientActive);
        // The host left a battle under way: the joining player wins by forfeit, and the result
        // stands on the screen with no connection menu under the pointer.
        var own = TwoDevices.PlayerOf(devices.Client, hostPlayer: false).GetComponent<GameManagerMultiplayer>()!;
        Assert.Equal(GameManagerMultiplayer.ForfeitWin, own.result?.Outcome);
        var menu = devices.Client.FindObjectOfType<ConnectionMenu>();
        Assert.Null(menu);
        // Stopping the session takes no soldier out of the host's own world.
        Assert.False(onHost.gameObject.IsRemoved);
        own.backToMenu();
        // The reload does not happen within the backToMenu call. Removal of the old soldier copy
        // is the sign that it has, and one more step gives the new scene a frame before its menu
        // is looked up.
        devices.StepUntil(() => onClient.gameObject.IsRemoved, "the client's scene started over", limit: 5);
        devices.Step();
        menu = devices.Client.FindObjectOfType<ConnectionMenu>()!;
        Assert.True(menu.gameObject.activeInHierarchy);
    }

    /// <summary>
    /// Follows the menu through a session: hidden while both are present, still hidden when the
    /// host stops mid-battle, and after being shown again deaf to presses until it is armed.
    /// </summary>
    [Fact]
    public void Both_present_hides_the_connection_menu_and_fades_the_panel_and_the_end_of_the_session_brings_the_menu_back()
    {
        using var devices = new TwoDevices(quiet: false);
        // Lookups by name find shown objects only: these are looked for among all of them.
        var menu = devices.Client.Objects.Single(o => o.name == "Connection menu").GetComponent<ConnectionMenu>()!;
        // Single also checks that exactly one object has the name, and it throws otherwise.
        var panel = devices.Client.Objects.Single(o => o.name == "Connection");
        Assert.False(menu.gameObject.activeSelf);
        Assert.Equal(1f, devices.Client.Time.timeScale);
        // Ninety frames, about a second and a half, leave the panel time to finish its fade and
        // switch itself off.
        devices.Step(90);
        Assert.False(panel.activeSelf);

        devices.HostSession.Stop();
        devices.Step(2);
        // The battle was under way: its result stands, and the menu stays away from under the pointer.
        Assert.False(menu.gameObject.activeSelf);
        // Shown again, it takes no press at once: a click meant for the battle hosts nothing.
        menu.SetShown(true);
        Assert.Equal("The other player left", menu.statusText!.text);
        Assert.False(menu.Armed);
        menu.Host();
        Assert.Equal(NetworkRole.None, devices.ClientSession.Role);
        // The cast cuts off a part of a frame, so two frames are added to get past the wait. At 60
        // frames a second a wait of 0.5 seconds would give about 30 + 2 steps.
        devices.Step((int)(ConnectionMenu.ArmSeconds / TwoDevices.Frame) + 2);
        Assert.True(menu.Armed);
    }

    /// <summary>
    /// Goes through the fields and buttons instead of calling the sessions directly. Each world is
    /// stepped alone after its press, so that the waiting and connecting texts can be read before
    /// the other side changes them.
    /// </summary>
    [Fact]
    public void The_menus_host_and_join_with_the_typed_address_and_say_how_it_goes()
    {
        using var devices = new TwoDevices(connect: false);
        var hostMenu = devices.Host.FindObjectOfType<ConnectionMenu>()!;
        var clientMenu = devices.Client.FindObjectOfType<ConnectionMenu>()!;
        devices.Step();
        Assert.Equal(ConnectionMenu.IdleHint, clientMenu.statusText!.text);

        // A typed port is where the host listens; the joining side's address says where to go.
        hostMenu.addressField!.SetText("127.0.0.1:" + TwoDevices.Port);
        // Once hosting, the menu swaps its buttons: host is hidden and stop is shown.
        hostMenu.Host();
        devices.Host.Step(TwoDevices.Frame);
        Assert.Equal($"Waiting for the other player on port {TwoDevices.Port}", hostMenu.statusText!.text);
        Assert.False(hostMenu.hostButton!.gameObject.activeSelf);
        Assert.True(hostMenu.stopButton!.gameObject.activeSelf);

        clientMenu.addressField!.SetText("  not an address ");
        // An address that cannot be read starts nothing, so the role is still None straight after
        // the press.
        clientMenu.Join();
        Assert.Equal(NetworkRole.None, devices.ClientSession.Role);
        clientMenu.addressField.SetText("127.0.0.1");
        clientMenu.Join();
        // No port was typed, yet the status names one: the menu fills it in. Stepping only the
        // client keeps the host from answering before the text is checked.
        devices.Client.Step(TwoDevices.Frame);
        Assert.Equal($"Connecting to 127.0.0.1:{TwoDevices.Port}", clientMenu.statusText.text);
        devices.StepUntil(() => devices.ClientSession.PlayersPresent == 2, "joined from the menu");
    }

    /// <summary>
    /// A null address marks text that must be refused. Spaces around the text are ignored, and
    /// brackets separate an IPv6 address from its port; without them "fe80::1" is all address and
    /// the port is null. Port 65535 is accepted, while 0, 70000 and "x" refuse the whole text
    /// instead of just losing the port.
    /// </summary>
    [Theory]
    [InlineData("192.168.1.20", "192.168.1.20", null)]
    [InlineData(" 192.168.1.20:7000 ", "192.168.1.20", 7000)]
    [InlineData("[::1]:7001", "::1", 7001)]
    [InlineData("fe80::1", "fe80::1", null)]
    [InlineData("host.lan:65535", "host.lan", 65535)]
    [InlineData("", null, null)]
    [InlineData("10.0.0.1:0", null, null)]
    [InlineData("10.0.0.1:70000", null, null)]
    [InlineData("10.0.0.1:x", null, null)]
    [InlineData("two words", null, null)]
    public void The_address_field_reads_an_address_and_maybe_a_port(string typed, string? address, int? port)
    {
        bool ok = ConnectionMenu.TryParse(typed, out var a, out var p);
        Assert.Equal(address is not null, ok);
        // The out values are compared only after a successful parse; for refused text the result
        // alone counts.
        if (ok)
        {
            Assert.Equal(address, a);
            Assert.Equal(port, p);
        }
    }

    /// <summary>
    /// The joining player leaving does not end the host's session: the host keeps its role and the
    /// count falls from two to one, itself.
    /// </summary>
    [Fact]
    public void The_host_sees_the_other_player_leave_and_waits_again()
    {
        using var devices = new TwoDevices();
        devices.ClientSession.Stop();
        devices.Step(3);
        Assert.Equal("The other player left", devices.HostSession.Status);
        Assert.Equal(1, devices.HostSession.PlayersPresent);
        Assert.True(devices.HostSession.IsHost);
    }

    [Fact]
    public void A_join_with_nobody_hosting_fails_with_a_reason()
    {
        using var devices = new TwoDevices(connect: false);
        // No host is started in this test, so the attempt has nobody to answer it and must end as
        // a failure within two steps.
        devices.ClientSession.StartClient("127.0.0.1", 9);
        devices.Step(2);
        Assert.True(devices.ClientSession.ConnectFailed);
        Assert.StartsWith("Could not connect: ", devices.ClientSession.Status);
    }

    [Fact]
    public void A_peer_that_keeps_sending_malformed_messages_is_disconnected_and_the_host_goes_on()
    {
        using var devices = new TwoDevices();
        // The host's copy of the joining player's object knows which connection owns it. That
        // number lets the junk be handed to the host as if it had come from that player.
        int connection = TwoDevices.PlayerOf(devices.Host, hostPlayer: false).GetComponent<NetworkIdentity>()!.ownerConnection;
        var junk = new byte[] { 6, 0, 5, 0, 0xFF, 0xFF };
        // The first 50 packets must be forgiven and the 100 after them must not, so the limit may
        // lie anywhere from 51 to 150 without breaking this test.
        for (int i = 0; i < 50; i++)
            devices.HostSession.ReceivePacket(connection, junk);
        Assert.True(devices.HostSession.PlayersPresent == 2, "a few bad messages are forgiven");
        for (int i = 0; i < 100; i++)
            devices.HostSession.ReceivePacket(connection, junk);
        devices.Step(3);
        // Both loops count, 50 + 100 = 150, so packets that arrive after the limit has been passed
        // are still counted as dropped.
        Assert.Equal(150, devices.HostSession.MessagesDropped);
        Assert.Equal(NetworkRole.None, devices.ClientSession.Role);
        Assert.Contains("malformed", devices.ClientSession.DisconnectReason, StringComparison.Ordinal);
        Assert.True(devices.HostSession.IsHost);
        Assert.Equal(1, devices.HostSession.PlayersPresent);
    }

    /// <summary>
    /// FindObjectsOfType fills a list handed to it, so each call gets a new one and the results for
    /// the two worlds do not mix.
    /// </summary>
    private static List<GameManagerMultiplayer> PlayersOf(World world)
    {
        var list = new List<GameManagerMultiplayer>();
        world.FindObjectsOfType(list);
        return list;
    }
}
