using Microsoft.Extensions.Logging;

namespace Siegefield.Engine.Networking;

/// <summary>
/// The synchronised state, unreliable: a lost state update must hold back nothing behind it.
/// Each state tick the host sends every client the objects changed since the last tick that
/// client acknowledged, each with every variable changed since then, in one or more packets led
/// by the tick's number and the packet's part. A client keeps, per object, the newest tick it
/// applied and ignores older news; once all the parts of a tick have come it acknowledges the
/// tick (unreliably too: the next acknowledgement replaces a lost one). So the newest state wins
/// and a lost update is made good by the next, at no cost to the reliable channel.
/// </summary>
internal sealed class StateSync
{
    /// <summary>Most packets of one tick; a bigger tick is sent too but never counts as complete.</summary>
    private const int MaxStateParts = 64;

    /// <summary>Room left in a packet for the tick's header: length, kind and three compact numbers.</summary>
    private const int StateHeaderBytes = MessageKind.HeaderBytes + 15;

    /// <summary>
    /// A packet of state updates stays under the smallest datagram the transport sends whole
    /// (LiteNetLib starts at 1024 bytes, its header included): an unreliable packet is never
    /// split, since one lost piece would lose the rest with it.
    /// </summary>
    private const int StatePacketBytes = 1000;

    private readonly NetworkSession session;
    private readonly SessionTransport wire;
    private readonly PeerScoring scoring;
    private readonly List<NetworkIdentity> spawned;
    private readonly List<SessionConnection> connections;
    private readonly NetWriter stateUpdates = new(NetworkSession.PacketBytes * 4);
    private readonly List<int> stateUpdateEnds = new();
    private readonly NetWriter statePacket = new(NetworkSession.PacketBytes * 2);
    private uint stateTick;
    private double lastSend;

    // A client's side: the newest tick whose parts have all come, the tick being gathered, and
    // the highest object id spawned here (an update for a higher one outran its spawn).
    private uint stateAckedTick;
    private uint stateGatheringTick;
    private ulong statePartsSeen;
    private uint highestSpawnedId;
    private bool stateAckDue;

    public StateSync(NetworkSession session, SessionTransport wire, PeerScoring scoring, List<NetworkIdentity> spawned, List<SessionConnection> connections)
    {
        this.session = session;
        this.wire = wire;
        this.scoring = scoring;
        this.spawned = spawned;
        this.connections = connections;
    }

    /// <summary>A session starts at <paramref name="now"/>: no tick sent or acknowledged yet.</summary>
    public void Reset(double now)
    {
        lastSend = now;
        stateTick = 0;
        stateAckedTick = stateGatheringTick = 0;
        statePartsSeen = 0;
        highestSpawnedId = 0;
        stateAckDue = false;
    }

    /// <summary>Host: true when a state tick is due at <paramref name="now"/> (at <see cref="NetworkSession.StateUpdatesPerSecond"/>), and it is taken.</summary>
    public bool TakeDueTick(double now)
    {
        if (now - lastSend < 1.0 / NetworkSession.StateUpdatesPerSecond - 1e-9)
            return false;
        lastSend = now;
        return true;
    }

    /// <summary>A spawn came for this object id: an update for it from now on is no news from the future.</summary>
    public void NoteSpawned(uint netId) => highestSpawnedId = Math.Max(highestSpawnedId, netId);

    /// <summary>Host, at the state rate: what changed is noted in each object's history, then each client gets its packets.</summary>
    public void SendUpdates()
    {
        stateTick++;
        foreach (var identity in spawned)
        {
            var behaviours = identity.behaviours;
            for (int i = 0; i < behaviours.Length; i++)
            {
                if (behaviours[i].syncDirtyBits == 0)
                    continue;
                (identity.history ??= new StateHistory(behaviours.Length)).Record(stateTick, i, behaviours[i].syncDirtyBits);
                behaviours[i].syncDirtyBits = 0;
            }
        }
        foreach (var c in connections)
        {
            if (!c.Ready)
                continue;
            stateUpdates.Clear();
            stateUpdateEnds.Clear();
            foreach (var identity in spawned)
            {
                var history = identity.history;
                if (history is null || (c.AckedTick != 0 && history.LastChanged <= c.AckedTick))
                    continue;
                var w = wire.BeginLayerMessage(MessageKind.StateUpdate);
                w.WriteNetId(identity.netId);
                var behaviours = identity.behaviours;
                for (int i = 0; i < behaviours.Length; i++)
                {
                    behaviours[i].syncDirtyBits = history.ChangedSince(c.AckedTick, stateTick, i);
                    behaviours[i].OnSerialize(w, initialState: false);
                    behaviours[i].syncDirtyBits = 0;
                }
                stateUpdates.WriteBytes(wire.FinishLayerMessage());
                stateUpdateEnds.Add(stateUpdates.Length);
            }
            SendStatePackets(c.Id);
        }
    }

    /// <summary>Cuts the gathered updates into packets under the usual size, each led by the tick, its part and the number of parts.</summary>
    private void SendStatePackets(int connection)
    {
        int parts = PackState(connection, 0, send: false);
        // Past the most parts a tick may have, the tick is sent whole but announced as one that never completes.
        PackState(connection, parts <= MaxStateParts ? (uint)parts : byte.MaxValue, send: true);
    }

    /// <summary>Goes through the gathered updates packet by packet; sends them when asked. Returns the number of packets (one at least).</summary>
    private int PackState(int connection, uint parts, bool send)
    {
        const int budget = StatePacketBytes - StateHeaderBytes;
        int part = 0, start = 0, previousEnd = 0;
        foreach (int end in stateUpdateEnds)
        {
            if (end - start > budget && previousEnd > start)
            {
                if (send)
                    SendStatePacket(connection, (uint)part, parts, start, previousEnd);
                part++;
                start = previousEnd;
            }
            previousEnd = end;
        }
        if (send)
            SendStatePacket(connection, (uint)part, parts, start, previousEnd);
        return part + 1;
    }

    private void SendStatePacket(int connection, uint part, uint parts, int from, int to)
    {
        var w = wire.BeginLayerMessage(MessageKind.StateTick);
        w.WriteCompactUInt32(stateTick);
        w.WriteCompactUInt32(part);
        w.WriteCompactUInt32(parts);
        statePacket.Clear();
        statePacket.WriteBytes(wire.FinishLayerMessage());
        statePacket.WriteBytes(stateUpdates.Written[from..to]);
        wire.Current?.Send(connection, statePacket.Written, Delivery.Unreliable);
    }

    /// <summary>Host: a client has every part of a tick.</summary>
    public void HandleAck(int connection, ref NetReader r)
    {
        uint tick = r.ReadCompactUInt32();
        if (!r.End() || tick == 0 || tick > stateTick)
        {
            session.Malformed(connection, "a state acknowledgement that does not read");
            return;
        }
        if (session.Find(connection) is { } c && tick > c.AckedTick)
            c.AckedTick = tick;
    }

    /// <summary>Client: a packet of state updates, led by its tick.</summary>
    public void ReceivePacket(ReadOnlySpan<byte> packet)
    {
        int length = packet[0] | (packet[1] << 8);
        var header = new NetReader(packet[..length], session);
        header.ReadUInt16();
        header.ReadInt16();
        uint tick = header.ReadCompactUInt32();
        uint part = header.ReadCompactUInt32();
        uint parts = header.ReadCompactUInt32();
        if (!header.End() || tick == 0 || parts == 0 || part >= Math.Min(parts, MaxStateParts))
        {
            session.Malformed(NetworkSession.HostConnection, "a state tick that does not read");
            return;
        }
        bool complete = true;
        int offset = length;
        while (offset < packet.Length && session.Role != NetworkRole.None)
        {
            int size = packet.Length - offset < MessageKind.HeaderBytes ? 0 : packet[offset] | (packet[offset + 1] << 8);
            if (size < MessageKind.HeaderBytes || size > packet.Length - offset)
            {
                session.Malformed(NetworkSession.HostConnection, "a message length that does not match");
                return;
            }
            var r = new NetReader(packet.Slice(offset, size), session);
            r.ReadUInt16();
            if (r.ReadInt16() != MessageKind.StateUpdate)
            {
                session.Malformed(NetworkSession.HostConnection, "a state tick carrying something else");
                return;
            }
            try
            {
                if (!HandleUpdate(ref r, tick))
                    complete = false;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                scoring.CountDropped();
                session.Log.LogError(e, "A state update failed in its action and was dropped");
            }
            offset += size;
        }
        if (!complete || parts > MaxStateParts || tick <= stateAckedTick)
            return;
        if (tick != stateGatheringTick)
        {
            stateGatheringTick = tick;
            statePartsSeen = 0;
        }
        statePartsSeen |= 1ul << (int)part;
        if (System.Numerics.BitOperations.PopCount(statePartsSeen) == (int)parts)
        {
            stateAckedTick = tick;
            stateAckDue = true;
        }
    }

    /// <summary>
    /// Client: one object's update. Applied when newer than what the object has (tick 0: an
    /// update outside any tick, always applied). False when it names an object whose spawn has
    /// not come yet, so that its tick is not acknowledged and the host sends it again.
    /// </summary>
    public bool HandleUpdate(ref NetReader r, uint tick)
    {
        uint netId = r.ReadNetId();
        if (r.Failed)
        {
            session.Malformed(NetworkSession.HostConnection, "a state update that does not read");
            return true;
        }
        var identity = session.FindIdentity(netId);
        if (identity is null)
        {
            // Removed here already, or not spawned here yet: no fault of the host's either way.
            return netId <= highestSpawnedId;
        }
        if (tick != 0 && tick <= identity.appliedTick)
            return true;
        foreach (var b in identity.behaviours)
            b.OnDeserialize(ref r, initialState: false);
        if (!r.End())
        {
            session.Malformed(NetworkSession.HostConnection, "a state update that does not read");
            return true;
        }
        if (tick != 0)
            identity.appliedTick = tick;
        session.Received.StateUpdates++;
        return true;
    }

    /// <summary>Client, at the end of its frame: the newest complete tick, when it changed.</summary>
    public void SendAck()
    {
        if (!stateAckDue || wire.Current is null)
            return;
        stateAckDue = false;
        var w = wire.BeginLayerMessage(MessageKind.StateAck);
        w.WriteCompactUInt32(stateAckedTick);
        wire.Current.Send(NetworkSession.HostConnection, wire.FinishLayerMessage(), Delivery.Unreliable);
    }
}
