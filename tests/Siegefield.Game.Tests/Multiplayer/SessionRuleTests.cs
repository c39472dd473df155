using System.Numerics;
using Microsoft.Extensions.Logging;
using Siegefield.Engine.Core;
using Siegefield.Engine.Networking;
using Siegefield.Game.Multiplayer;

namespace Siegefield.Game.Tests.Multiplayer;

/// <summary>The sending and receiving rules of commands and client calls, ownership, and the soldier's change updates.</summary>
public sealed class SessionRuleTests
{
    [Fact]
    public void Messages_on_the_wrong_side_are_not_sent_nor_run_and_say_so_as_errors()
    {
        // A command with no active client, and a client call on a client.
        using (var idle = new TwoDevices(connect: false))
        {
            var soldier = idle.Host.Instantiate(ArcherTemplate.Archer);
            idle.Host.Step(TwoDevices.Frame);
            soldier.GetComponent<ArcherMultiplayer>()!.CmdShoot(Quaternion.Identity);
            Assert.Contains("Command function CmdShoot called on server.", idle.HostLog.Errors);
        }
        using var devices = new TwoDevices();
        var (onHost, onClient) = devices.Deploy(player2: true, new Vector3(10, 0, 0));
        onClient.RpcChangeDestination(Destination.MarchOnCastle);
        devices.Step(2);
        Assert.Contains("RPC Function RpcChangeDestination called on client.", devices.ClientLog.Errors);
        Assert.DoesNotContain(Wire.Messages(devices.ToHost), m => Wire.KindOf(m) == MessageKind.ClientCall);
        Assert.Equal(Destination.None, onHost.destination);

        // A command arriving on a client is dropped with its text; the client's copy does not move.
        long dropped = devices.ClientSession.MessagesDropped;
        devices.ClientSession.ReceivePacket(NetworkSession.HostConnection, Message(MessageKind.Command, CharacterMultiplayer.CmdGoToClickedPositionId, onClient.netId, w => w.WriteVector3(new Vector3(5, 0, 5))));
        Assert.Contains("Command CmdGoToClickedPosition called on client.", devices.ClientLog.Errors);
        Assert.False(onClient.goingToClickedPos);
        Assert.Equal(dropped + 1, devices.ClientSession.MessagesDropped);

        // A host that is no client of itself drops a client call with its text.
        devices.HostSession.ServerOnly = true;
        devices.HostSession.ReceivePacket(1, Message(MessageKind.ClientCall, GameManagerMultiplayer.RpcEndBattleId, 1, w => { }));
        Assert.Contains("RPC RpcEndBattle called on server.", devices.HostLog.Errors);
        Assert.All(devices.HostLog.Lines.Concat(devices.ClientLog.Lines).Where(l => l.Text.Contains("called on", StringComparison.Ordinal)), l => Assert.Equal(LogLevel.Error, l.Level));
    }

    [Fact]
    public void A_command_for_an_object_the_sender_does_not_own_goes_nowhere()
    {
        using var devices = new TwoDevices();
        var (p1OnHost, p1OnClient) = devices.Deploy(player2: false, new Vector3(-10, 0, 0));
        var (p2OnHost, p2OnClient) = devices.Deploy(player2: true, new Vector3(10, 0, 0));
        devices.ToHost.Clear();

        // Player 2's device does not send it for player 1's soldier...
        p1OnClient.CmdGoToClickedPosition(new Vector3(0, 0, 7));
        devices.Step(2);
        Assert.DoesNotContain(Wire.Messages(devices.ToHost), m => Wire.KindOf(m) == MessageKind.Command);
        Assert.Contains(devices.ClientLog.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("CmdGoToClickedPosition", StringComparison.Ordinal));

        // ...and the host does not run it when a client forges it.
        int player2Connection = TwoDevices.PlayerOf(devices.Host, hostPlayer: false).GetComponent<NetworkIdentity>()!.ownerConnection;
        long dropped = devices.HostSession.MessagesDropped;
        long refused = devices.HostSession.RequestsRefused;
        devices.HostSession.ReceivePacket(player2Connection, Message(MessageKind.Command, CharacterMultiplayer.CmdGoToClickedPositionId, p1OnHost.netId, w => w.WriteVector3(new Vector3(0, 0, 7))));
        Assert.False(p1OnHost.goingToClickedPos);
        // Well-formed, refused by the rules: counted as such, not as a malformed message.
        Assert.Equal(refused + 1, devices.HostSession.RequestsRefused);
        Assert.Equal(dropped, devices.HostSession.MessagesDropped);

        // Its own soldier's order does arrive and run on the host.
        p2OnClient.CmdGoToClickedPosition(new Vector3(0, 0, 7));
        devices.Step(2);
        Assert.True(p2OnHost.goingToClickedPos);
        Assert.Equal(new Vector3(0, 0, 7), p2OnHost.clickedPosition);
    }

    [Fact]
    public void A_change_update_carries_the_mask_then_only_the_changed_variables()
    {
        using var devices = new TwoDevices();
        var (onHost, onClient) = devices.Deploy(player2: false, new Vector3(-10, 0, 0));
        devices.Step(10);
        var w = new NetWriter();

        // Nothing changed: the mask 0 alone, and the update says nothing changed.
        Assert.False(onHost.OnSerialize(w, initialState: false));
        Assert.Equal(new byte[] { 0 }, w.Written.ToArray());

        // Only the chase point: mask 2 and one vector.
        onHost.currentTargetPosition = new Vector3(1, 2, 3);
        w.Clear();
        Assert.True(onHost.OnSerialize(w, initialState: false));
        Assert.Equal("02 0000803F 00000040 00004040", Hex(w.Written.ToArray(), 1));

        // Setting the same value again raises nothing.
        onHost.syncDirtyBits = 0;
        onHost.currentTargetPosition = new Vector3(1, 2, 3);
        Assert.Equal(0ul, onHost.syncDirtyBits);

        // On the wire: a state update for the soldier, and the client stores the value.
        onHost.currentTargetPosition = new Vector3(4, 5, 6);
        devices.ToClient.Clear();
        devices.StepUntil(() => onClient.currentTargetPosition == new Vector3(4, 5, 6), "the change on the client");
        var update = Assert.Single(Wire.Messages(devices.ToClient), m => Wire.KindOf(m) == MessageKind.StateUpdate);
        Assert.Equal(4 + 1 + 1 + 12, update.Length);
        Assert.Equal(2, update[5]);

        // The full state on spawn: the three variables in order, no mask.
        w.Clear();
        onHost.OnSerialize(w, initialState: true);
        Assert.Equal(12 + 12 + 1, w.Length);
    }

    [Fact]
    public void A_client_setting_a_variable_raises_no_bit_and_sends_nothing()
    {
        using var devices = new TwoDevices();
        var (_, onClient) = devices.Deploy(player2: true, new Vector3(10, 0, 0));
        onClient.clickedPosition = new Vector3(9, 9, 9);
        Assert.Equal(0ul, onClient.syncDirtyBits);
    }

    [Fact]
    public void A_session_frame_with_changing_soldiers_allocates_nothing_in_steady_play()
    {
        using var devices = new TwoDevices();
        var soldiers = Enumerable.Range(0, 5).Select(i => devices.Deploy(player2: i % 2 == 0, new Vector3(i % 2 == 0 ? 10 : -10, 0, i)).OnHost).ToList();
        devices.Shut = true;
        // The shut valve stands for no traffic at all, not for a link that went quiet.
        devices.HostSession.QuietSeconds = double.PositiveInfinity;
        void Frame(int n)
        {
            // The host moves every soldier's chase point each frame: state updates go out at their rate.
            foreach (var s in soldiers)
                s.currentTargetPosition = new Vector3(n, 0, s.netId);
            soldiers[n % soldiers.Count].RpcChangeDestination((Destination)(1 + n % 4));
            devices.Host.Step(TwoDevices.Frame);
        }
        for (int n = 0; n < 120; n++)
            Frame(n);
        // Two seconds at a time, until a window the runtime's own work (compiling, collecting) left alone.
        var windows = new List<string>();
        for (int start = 120; windows.Count < 8; start += 120)
        {
            using var noCollections = ThreadAllocations.WithoutCollections();
            var measured = ThreadAllocations.Start();
            for (int n = start; n < start + 120; n++)
                Frame(n);
            long allocated = measured.Bytes;
            if (!measured.RuntimeTouched)
            {
                Assert.True(allocated == 0, $"{allocated} bytes in two seconds of session frames (windows before: {string.Join(", ", windows)})");
                return;
            }
            windows.Add($"{allocated} (the runtime compiled or collected)");
        }
        Assert.Fail("the runtime compiled or collected in every window: " + string.Join(", ", windows));
    }

    internal static byte[] Message(short kind, int id, uint netId, Action<NetWriter> args)
    {
        var w = new NetWriter();
        w.WriteUInt16(0);
        w.WriteInt16(kind);
        w.WriteInt32(id);
        w.WriteNetId(netId);
        args(w);
        var bytes = w.Written.ToArray();
        bytes[0] = (byte)bytes.Length;
        bytes[1] = (byte)(bytes.Length >> 8);
        return bytes;
    }

    /// <summary>The mask byte, then the floats four bytes apiece.</summary>
    private static string Hex(byte[] bytes, int head)
        => string.Join(' ', new[] { Convert.ToHexString(bytes[..head]) }.Concat(bytes[head..].Chunk(4).Select(Convert.ToHexString)));
}
