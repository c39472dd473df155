// The log speaks on connections, refusals and the end of a session, never per frame: plain calls are cheap enough.
#pragma warning disable CA1873
using Microsoft.Extensions.Logging;

namespace Siegefield.Engine.Networking;

/// <summary>Commands and client calls: where a message goes, and what arrives is handed to its behaviour.</summary>
public sealed partial class NetworkSession
{
    // ---------------------------------------------------------------- sending

    /// <summary>Starts a command or client call in the message buffer: length 0, kind, id, target object.</summary>
    internal NetWriter BeginMessage(short kind, uint id, uint netId)
    {
        message.Clear();
        message.WriteUInt16(0);
        message.WriteInt16(kind);
        message.WriteCompactUInt32(id);
        message.WriteNetId(netId);
        return message;
    }

    internal void SendCommand(NetworkBehaviour sender, string name)
    {
        var identity = sender.netIdentity;
        if (Role != NetworkRole.Client || !clientConnected || identity is null || !identity.IsSpawned || !identity.isOwned)
        {
            // Once a command and session: a device that keeps trying writes no line a frame.
            if (scoring.FirstTime("not sent: " + name))
                Log.LogWarning("Command {Name} not sent: this device does not own object {NetId}", name, identity?.netId ?? 0);
            return;
        }
        if (!wire.FillLength(message, name))
            return;
        wire.Append(wire.HostOutbox, HostConnection, message.Written);
    }

    internal void SendClientCall()
    {
        if (!wire.FillLength(message, NetworkMessages.NameOf(ReadIdOf(message.Written)) ?? "client call"))
            return;
        foreach (var c in connections)
            if (c.Ready)
                wire.Append(c.Outbox, c.Id, message.Written);
        // The host's own client runs it too, one network update later.
        if (IsClientActive)
            loopback.Add(message.Written);
    }

    private static uint ReadIdOf(ReadOnlySpan<byte> written)
    {
        var r = new NetReader(written[MessageKind.HeaderBytes..]);
        return r.ReadCompactUInt32();
    }

    /// <summary>One of the host's own client calls, back from its loopback inbox.</summary>
    internal void HandleLocalCall(ReadOnlySpan<byte> message) => HandleGuarded(HostConnection, message, local: true);

    /// <summary>
    /// The receive path: a packet as it came from a connection, one or more messages each led by
    /// its length. The transport calls this; tests and tools may too. Never throws for any bytes.
    /// </summary>
    public void ReceivePacket(int connection, ReadOnlySpan<byte> packet)
    {
        if (Role != NetworkRole.None)
            Heard(connection);
        if (Role == NetworkRole.Client && packet.Length >= MessageKind.HeaderBytes && (short)(packet[2] | (packet[3] << 8)) == MessageKind.StateTick
            && (packet[0] | (packet[1] << 8)) is int first && first >= MessageKind.HeaderBytes && first <= packet.Length)
        {
            state.ReceivePacket(packet);
            return;
        }
        int offset = 0;
        while (offset < packet.Length && Role != NetworkRole.None)
        {
            if (packet.Length - offset < MessageKind.HeaderBytes)
            {
                Malformed(connection, "a message cut short");
                return;
            }
            int length = packet[offset] | (packet[offset + 1] << 8);
            if (length < MessageKind.HeaderBytes || length > packet.Length - offset)
            {
                // Nothing after a wrong length can be trusted to start a message.
                Malformed(connection, "a message length that does not match");
                return;
            }
            HandleGuarded(connection, packet.Slice(offset, length), local: false);
            offset += length;
        }
    }

    /// <summary>
    /// A message's action is game code: should it fail, the message is dropped and the failure
    /// logged, and the frame goes on, whatever the peer sent.
    /// </summary>
    private void HandleGuarded(int connection, ReadOnlySpan<byte> bytes, bool local)
    {
        try
        {
            if (local)
            {
                var r = new NetReader(bytes, this);
                r.ReadUInt16();
                r.ReadInt16();
                HandleClientCall(ref r, fromHost: true);
            }
            else
            {
                HandleMessage(connection, bytes);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            scoring.CountDropped();
            Log.LogError(e, "A message from connection {Connection} failed in its action and was dropped", connection);
        }
    }

    private void HandleMessage(int connection, ReadOnlySpan<byte> bytes)
    {
        var r = new NetReader(bytes, this);
        r.ReadUInt16();
        short kind = r.ReadInt16();
        if (IsHost)
        {
            switch (kind)
            {
                case MessageKind.Command:
                    HandleCommand(connection, ref r);
                    return;
                case MessageKind.Heartbeat:
                    return;
                case MessageKind.Goodbye:
                    HandleClientGoodbye(connection, ref r);
                    return;
                case MessageKind.StateAck:
                    state.HandleAck(connection, ref r);
                    return;
                case MessageKind.ClientCall:
                {
                    // Client calls come from the host only: a client's is never run.
                    uint id = r.ReadCompactUInt32();
                    if (!ServerOnly || NetworkMessages.NameOf(id) is not { } name)
                    {
                        Refused(connection, "a client call from a client");
                        return;
                    }
                    Log.LogError("RPC {Name} called on server.", name);
                    scoring.CountDropped();
                    return;
                }
                default:
                    Malformed(connection, $"a message of kind {kind} a client does not send");
                    return;
            }
        }
        switch (kind)
        {
            case MessageKind.ClientCall:
                HandleClientCall(ref r, fromHost: false);
                return;
            case MessageKind.Command:
            {
                uint id = r.ReadCompactUInt32();
                if (NetworkMessages.NameOf(id) is { } name)
                    Log.LogError("Command {Name} called on client.", name);
                scoring.CountDropped();
                return;
            }
            case MessageKind.Spawn:
                HandleSpawn(ref r);
                return;
            case MessageKind.Remove:
                HandleRemove(ref r);
                return;
            case MessageKind.StateUpdate:
                state.HandleUpdate(ref r, tick: 0);
                return;
            case MessageKind.Heartbeat:
                return;
            case MessageKind.Ticket:
                HandleTicket(connection, ref r);
                return;
            case MessageKind.Resync:
                HandleResync(connection, ref r);
                return;
            case MessageKind.FullState:
                HandleFullState(connection, ref r);
                return;
            case MessageKind.Goodbye:
            {
                var reason = r.ReadString();
                if (!r.End() || reason.Length == 0)
                {
                    Malformed(connection, "a goodbye that does not read");
                    return;
                }
                HostSaidGoodbye = true;
                End(reason, "The other player left");
                return;
            }
            default:
                Malformed(connection, $"a message of unknown kind {kind}");
                return;
        }
    }

    private void HandleCommand(int connection, ref NetReader r)
    {
        uint id = r.ReadCompactUInt32();
        uint netId = r.ReadNetId();
        if (r.Failed || !NetworkMessages.TryGet(id, out var info) || info.Kind != MessageKind.Command)
        {
            Malformed(connection, "a command of unknown id");
            return;
        }
        var identity = FindIdentity(netId);
        if (identity is null)
        {
            // Racing a removal is no fault of the peer's, and nothing to count.
            return;
        }
        if (identity.ownerConnection != connection)
        {
            Refused(connection, $"command {info.Name} for an object it does not own");
            return;
        }
        var target = BehaviourOf(identity, info.Class);
        if (target is null)
        {
            Malformed(connection, $"command {info.Name} for an object without {info.Class.Name}");
            return;
        }
        info.Receive(target, ref r);
        if (!r.Ended)
            Malformed(connection, $"command {info.Name} with arguments that do not read");
        else
            Received.Commands++;
    }

    private void HandleClientCall(ref NetReader r, bool fromHost)
    {
        uint id = r.ReadCompactUInt32();
        uint netId = r.ReadNetId();
        if (r.Failed || !NetworkMessages.TryGet(id, out var info) || info.Kind != MessageKind.ClientCall)
        {
            Malformed(HostConnection, "a client call of unknown id");
            return;
        }
        if (!IsClientActive)
        {
            Log.LogError("RPC {Name} called on server.", info.Name);
            scoring.CountDropped();
            return;
        }
        var identity = FindIdentity(netId);
        var target = identity is null ? null : BehaviourOf(identity, info.Class);
        if (target is null)
        {
            // The object went here first (an arrow that landed): no fault of the host's.
            return;
        }
        info.Receive(target, ref r);
        if (!r.Ended)
        {
            if (!fromHost)
                Malformed(HostConnection, $"client call {info.Name} with arguments that do not read");
            return;
        }
        Received.ClientCalls++;
    }
}
