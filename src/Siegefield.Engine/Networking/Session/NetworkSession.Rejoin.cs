// The log speaks on drops, returns and watchers joining, never per frame.
#pragma warning disable CA1873
using System.Security.Cryptography;
using Microsoft.Extensions.Logging;

namespace Siegefield.Engine.Networking;

/// <summary>What a program asks to be when it joins a host.</summary>
public enum JoinKind : byte
{
    Player = 0,

    /// <summary>Watches the battle: sees everything, owns nothing, and the host takes nothing from it.</summary>
    Spectator = 1,
}

/// <summary>
/// The session's side of a link that goes quiet and comes back. Both devices send a heartbeat a
/// few times a second, so a link is known to be quiet within <see cref="QuietSeconds"/> even when
/// a held battle sends nothing else. While <see cref="HoldDrops"/> is set (a battle is on), the
/// host keeps the place of a player whose connection drops, and that player's device keeps
/// trying to come back, showing the host the ticket it was handed when it first joined. Whoever
/// comes back (on the same connection or a new one, or a program started again) gets the whole
/// battle again: every object still there, and the full state of each. The match flow decides
/// how long to wait and what a player who never returns means.
/// </summary>
public sealed partial class NetworkSession
{
    public const double DefaultQuietSeconds = 2.0;
    public const double HeartbeatSeconds = 0.25;

    /// <summary>A failed attempt to come back is tried again after this long.</summary>
    public const double RetrySeconds = 2.0;

    public const int TicketBytes = 16;
    public const int DefaultMaxSpectators = 4;

    /// <summary>Watchers see both purses and the host's castle figures, refreshed this often.</summary>
    public const double SpectatorFiguresSeconds = 0.5;

    /// <summary>A watcher heard from for this long is let go: nothing waits for one.</summary>
    public const double SpectatorQuietLimitSeconds = 15;

    private readonly HashSet<uint> resyncSeen = new();
    private readonly Dictionary<int, JoinRequest> joinRequests = new();
    private readonly HashSet<string> shutOut = new(StringComparer.Ordinal);
    private double lastHeartbeat;
    private double lastSpectatorFigures;
    private double lastHeardHost;
    private double nextRetry;
    private bool resyncing;
    private bool dropTransport;

    /// <summary>No word from the other side for this long: the link is lost.</summary>
    public double QuietSeconds { get; set; } = DefaultQuietSeconds;

    /// <summary>Most watchers at once; the host refuses others.</summary>
    public int MaxSpectators { get; set; } = DefaultMaxSpectators;

    /// <summary>While set (a battle is on), a dropped player keeps its place and its device tries to come back.</summary>
    public bool HoldDrops { get; set; }

    /// <summary>This device joined to watch.</summary>
    public bool IsSpectator { get; private set; }

    /// <summary>Client: the last session ended with the host's own goodbye (it left, or stopped the session).</summary>
    public bool HostSaidGoodbye { get; private set; }

    /// <summary>Client: trying to get back to a host it lost.</summary>
    public bool Rejoining { get; private set; }

    /// <summary>Client: the host's ticket for this player's place; a secret, never logged.</summary>
    public byte[]? Ticket { get; private set; }

    /// <summary>Client: the host handed this player its ticket (a program keeps it to come back after a restart).</summary>
    public event Action<byte[]>? TicketIssued;

    /// <summary>A client came back (host) or the battle came back from the host (client), after the link was lost.</summary>
    public event Action? LinkResumed;

    /// <summary>Watchers connected to this host.</summary>
    public int Spectators
    {
        get
        {
            int n = 0;
            foreach (var c in connections)
                if (c.Spectator)
                    n++;
            return n;
        }
    }

    /// <summary>
    /// Seconds since the link went quiet, or null while it is alive: on the host, the longest a
    /// player (not a watcher) has not been heard from; on a client, since the host was last heard.
    /// </summary>
    public double? LinkLostSeconds
    {
        get
        {
            double now = world.Time.unscaledTime;
            if (IsHost)
            {
                double? lost = null;
                foreach (var c in connections)
                    if (!c.Spectator && c.Lost)
                        lost = Math.Max(lost ?? 0, now - c.LastHeard);
                return lost;
            }
            if (Role == NetworkRole.Client && (clientConnected || Rejoining) && Silence(HostConnection, now - lastHeardHost) > QuietSeconds)
                return now - lastHeardHost;
            return null;
        }
    }

    /// <summary>
    /// How long a connection has been silent: since its last message, unless the transport heard
    /// it more lately (a lossy link holds messages back behind a lost one while its
    /// acknowledgements and pings still come through).
    /// </summary>
    private double Silence(int connection, double sinceMessage)
    {
        var heard = wire.Current?.SecondsSinceHeard(connection);
        return heard is { } s ? Math.Min(s, sinceMessage) : sinceMessage;
    }

    private sealed record JoinRequest(JoinKind Kind, SessionConnection? Returning);

    private void ResetLink()
    {
        double now = world.Time.unscaledTime;
        lastHeartbeat = lastSpectatorFigures = lastHeardHost = now;
        Rejoining = false;
        HostSaidGoodbye = false;
        resyncing = false;
        dropTransport = false;
        resyncSeen.Clear();
        joinRequests.Clear();
        shutOut.Clear();
    }

    // ---------------------------------------------------------------- joining

    /// <summary>
    /// Host: null to let the join in, or the reason to refuse; a returning player or a watcher is
    /// noted for <see cref="OnConnected"/>. <paramref name="newPlayer"/> tells a join that will
    /// take a new player's place (it counts towards the limit until it arrives).
    /// </summary>
    private string? Admit(int connection, ReadOnlySpan<byte> greeting, out bool newPlayer)
    {
        newPlayer = false;
        var reason = SessionGreeting.Check(greeting, objects.Templates, out var kind, out var ticket);
        if (reason is not null)
            return reason;
        if (ticket is not null && shutOut.Contains(Convert.ToHexString(ticket)))
            return "This player was disconnected by the host";
        // A ticket this host does not know (one from an earlier battle) is no ticket: the program joins as anyone would.
        if (ticket is not null && HolderOf(ticket) is { } returning)
        {
            joinRequests[connection] = new JoinRequest(JoinKind.Player, returning);
            return null;
        }
        if (kind == JoinKind.Spectator)
        {
            int watching = Spectators;
            foreach (var r in joinRequests.Values)
                if (r.Kind == JoinKind.Spectator)
                    watching++;
            if (watching >= MaxSpectators)
                return "The battle has as many watchers as it takes";
            joinRequests[connection] = new JoinRequest(JoinKind.Spectator, null);
            return null;
        }
        // A player accepted but not connected yet has no player object: it counts all the same,
        // so two joins in the same moment are not both let in.
        PruneJoining();
        if (objects.CountPlayerObjects() + joining.Count >= MaxPlayers)
            return "The session is full";
        newPlayer = true;
        return null;
    }

    private SessionConnection? HolderOf(byte[] ticket)
    {
        foreach (var c in connections)
            if (c.Ticket is { } kept && CryptographicOperations.FixedTimeEquals(kept, ticket))
                return c;
        return null;
    }

    /// <summary>Host: a returning player or a watcher was let in; false for a new player, whom the caller seats.</summary>
    private bool SeatSpecialJoin(SessionConnection c)
    {
        c.LastHeard = world.Time.unscaledTime;
        if (!joinRequests.Remove(c.Id, out var request))
            return false;
        if (request.Returning is { } old)
        {
            TakeOverPlace(c, old);
            return true;
        }
        if (request.Kind != JoinKind.Spectator)
            return false;
        c.Spectator = true;
        SendWholeBattle(c);
        c.Ready = true;
        Log.LogInformation("A watcher joined on connection {Connection}", c.Id);
        return true;
    }

    /// <summary>Host: a player just seated gets its ticket, for its program alone.</summary>
    private void IssueTicket(SessionConnection c)
    {
        c.Ticket = RandomNumberGenerator.GetBytes(TicketBytes);
        var w = wire.BeginLayerMessage(MessageKind.Ticket);
        w.WriteCompactUInt32(TicketBytes);
        w.WriteBytes(c.Ticket);
        wire.Append(c.Outbox, c.Id, wire.FinishLayerMessage());
    }

    /// <summary>Host: the player of <paramref name="old"/> is back on <paramref name="c"/>: its objects are its own again and it gets the whole battle.</summary>
    private void TakeOverPlace(SessionConnection c, SessionConnection old)
    {
        c.Ticket = old.Ticket;
        connections.Remove(old);
        if (!old.Gone)
            wire.Current?.Disconnect(old.Id, "The same player joined again");
        foreach (var identity in objects.Spawned)
            if (identity.ownerConnection == old.Id)
                identity.ownerConnection = c.Id;
        SendWholeBattle(c);
        c.Ready = true;
        Status = "The other player is back";
        Log.LogInformation("The player of connection {Old} is back on connection {New}", old.Id, c.Id);
        LinkResumed?.Invoke();
    }

    /// <summary>
    /// Host: everything the battle holds, for a device that comes back or watches: which objects
    /// are still there (the others go), each one's spawn (a copy the device holds is brought up to
    /// date), then each one's full state.
    /// </summary>
    private void SendWholeBattle(SessionConnection c)
    {
        wire.BeginLayerMessage(MessageKind.Resync).WriteByte(0);
        wire.Append(c.Outbox, c.Id, wire.FinishLayerMessage());
        foreach (var identity in objects.Spawned)
            WriteSpawn(c, identity);
        foreach (var identity in objects.Spawned)
            WriteFullState(c, identity);
        wire.BeginLayerMessage(MessageKind.Resync).WriteByte(1);
        wire.Append(c.Outbox, c.Id, wire.FinishLayerMessage());
    }

    private void WriteFullState(SessionConnection c, NetworkIdentity identity)
    {
        var w = wire.BeginLayerMessage(MessageKind.FullState);
        w.WriteNetId(identity.netId);
        foreach (var b in identity.behaviours)
            b.OnWriteFullState(w);
        wire.Append(c.Outbox, c.Id, wire.FinishLayerMessage());
    }

    // ---------------------------------------------------------------- the link

    /// <summary>Every packet that arrives says the link is alive; a player heard again after going quiet gets the whole battle.</summary>
    private void Heard(int connection)
    {
        double now = world.Time.unscaledTime;
        if (Role == NetworkRole.Client)
        {
            lastHeardHost = now;
            return;
        }
        if (!IsHost || Find(connection) is not { } c)
            return;
        c.LastHeard = now;
        if (!c.Lost)
            return;
        c.Lost = false;
        if (c.Spectator || !c.Ready)
            return;
        Log.LogInformation("Connection {Connection} is heard again", connection);
        Status = "The other player is back";
        SendWholeBattle(c);
        LinkResumed?.Invoke();
    }

    /// <summary>Start of frame, after the transport: links that went quiet, and another try to get back to the host.</summary>
    private void WatchLinks()
    {
        double now = world.Time.unscaledTime;
        if (IsHost)
        {
            for (int i = connections.Count - 1; i >= 0; i--)
            {
                var c = connections[i];
                double quiet = c.Gone ? now - c.LastHeard : Silence(c.Id, now - c.LastHeard);
                if (c.Spectator && quiet > SpectatorQuietLimitSeconds)
                {
                    wire.Current?.Disconnect(c.Id, "Nothing heard from this watcher for too long");
                    RemoveConnection(c, "a watcher went quiet");
                    continue;
                }
                if (!c.Lost && quiet > QuietSeconds)
                {
                    c.Lost = true;
                    if (!c.Spectator)
                    {
                        Status = "Connection lost";
                        Log.LogInformation("Nothing heard from connection {Connection} for {Seconds:F1} s", c.Id, quiet);
                    }
                }
            }
            return;
        }
        if (dropTransport)
        {
            // Not from inside the transport's own poll, which reported the drop.
            dropTransport = false;
            wire.Close("");
        }
        if (Rejoining && wire.Current is null && now >= nextRetry)
        {
            var transport = wire.Open();
            nextRetry = now + RetrySeconds;
            transport.Connect(Address, Port, Greeting());
        }
    }

    /// <summary>End of frame: the heartbeat, and on the host the figures the watchers show.</summary>
    private void SendLinkMessages()
    {
        double now = world.Time.unscaledTime;
        if (now - lastHeartbeat >= HeartbeatSeconds)
        {
            lastHeartbeat = now;
            wire.BeginLayerMessage(MessageKind.Heartbeat);
            var beat = wire.FinishLayerMessage();
            if (IsHost)
            {
                foreach (var c in connections)
                    if (c.Ready)
                        wire.Append(c.Outbox, c.Id, beat);
            }
            else if (clientConnected)
            {
                wire.Append(wire.HostOutbox, HostConnection, beat);
            }
        }
        if (IsHost && now - lastSpectatorFigures >= SpectatorFiguresSeconds)
        {
            lastSpectatorFigures = now;
            foreach (var c in connections)
            {
                if (!c.Spectator || !c.Ready)
                    continue;
                foreach (var identity in objects.Spawned)
                    if (identity.isPlayerObject)
                        WriteFullState(c, identity);
            }
        }
    }

    /// <summary>Host: a player whose connection dropped while a battle is on keeps its place; false when it does not.</summary>
    private bool HoldPlace(SessionConnection c, string reason)
    {
        if (!HoldDrops || c.Spectator || c.SaidGoodbye || c.Ticket is null)
            return false;
        c.Gone = true;
        c.Ready = false;
        if (!c.Lost)
        {
            c.Lost = true;
            c.LastHeard = Math.Min(c.LastHeard, world.Time.unscaledTime);
        }
        Status = "Connection lost";
        Log.LogInformation("Connection {Connection} dropped ({Reason}); its player's place is kept", c.Id, reason);
        return true;
    }

    /// <summary>Client: a connection that dropped while a battle is on is tried again; false when it is not.</summary>
    private bool TryAgainLater(string reason)
    {
        double now = world.Time.unscaledTime;
        if (Rejoining)
        {
            // This attempt failed; the next one starts from a fresh transport.
            DropTransport();
            nextRetry = Math.Max(now, nextRetry);
            return true;
        }
        if (!clientConnected || !HoldDrops || IsSpectator || Ticket is null)
            return false;
        Rejoining = true;
        clientConnected = false;
        wire.HostOutbox.Clear();
        DropTransport();
        nextRetry = now + RetrySeconds;
        lastHeardHost = Math.Min(lastHeardHost, now);
        Status = "Connection lost";
        Log.LogInformation("The connection to the host dropped ({Reason}); trying to get back", reason);
        return true;
    }

    private void DropTransport() => dropTransport = true;

    /// <summary>Client: the host accepted us again.</summary>
    private void Returned()
    {
        Rejoining = false;
        lastHeardHost = world.Time.unscaledTime;
        Status = $"Back with {Address}:{Port}";
        Log.LogInformation("Back in the session with {Address}:{Port}", Address, Port);
    }

    /// <summary>The network lost a connection: a player's place is kept, a joining player tries to come back; anything else ends as a close would.</summary>
    void ITransportEvents.OnDropped(int connection, string reason)
    {
        if (Role == NetworkRole.Client)
        {
            if (!TryAgainLater(reason))
                ((ITransportEvents)this).OnDisconnected(connection, reason);
            return;
        }
        if (!IsHost)
            return;
        joinRequests.Remove(connection);
        joining.Remove(connection);
        var c = Find(connection);
        if (c is not null && !c.Gone && !HoldPlace(c, reason))
            RemoveConnection(c, reason);
    }

    // ---------------------------------------------------------------- the client's side of the messages

    private void HandleTicket(int connection, ref NetReader r)
    {
        uint length = r.ReadCompactUInt32();
        if (r.Failed || length != TicketBytes || r.Remaining != TicketBytes)
        {
            Malformed(connection, "a ticket that does not read");
            return;
        }
        var ticket = new byte[TicketBytes];
        for (int i = 0; i < TicketBytes; i++)
            ticket[i] = r.ReadByte();
        r.End();
        Ticket = ticket;
        TicketIssued?.Invoke(ticket);
    }

    private void HandleResync(int connection, ref NetReader r)
    {
        byte step = r.ReadByte();
        if (!r.End() || step > 1)
        {
            Malformed(connection, "a resync that does not read");
            return;
        }
        if (step == 0)
        {
            resyncing = true;
            resyncSeen.Clear();
            return;
        }
        if (!resyncing)
            return;
        resyncing = false;
        // What the host no longer holds went while the link was down.
        for (int i = objects.Spawned.Count - 1; i >= 0; i--)
            if (!resyncSeen.Contains(objects.Spawned[i].netId))
                world.RemoveNow(objects.Spawned[i].gameObject);
        resyncSeen.Clear();
        LinkResumed?.Invoke();
    }

    /// <summary>A spawn during a resync names this object: it is there (kept or just made).</summary>
    private void SeenInResync(uint netId)
    {
        if (resyncing)
            resyncSeen.Add(netId);
    }

    private void HandleFullState(int connection, ref NetReader r)
    {
        uint netId = r.ReadNetId();
        if (r.Failed)
        {
            Malformed(connection, "a full state that does not read");
            return;
        }
        var identity = FindIdentity(netId);
        if (identity is null)
            return;
        foreach (var b in identity.behaviours)
            b.OnReadFullState(ref r);
        if (!r.End())
            Malformed(connection, "a full state that does not read");
    }

    /// <summary>
    /// Host: a connection disconnected for cause is told so in order (a goodbye ends the other
    /// side instead of sending it back for another try), and its ticket opens nothing again.
    /// </summary>
    private void ShutOut(SessionConnection c, string reason)
    {
        wire.BeginLayerMessage(MessageKind.Goodbye).WriteString(reason);
        wire.Append(c.Outbox, c.Id, wire.FinishLayerMessage());
        wire.Current?.Send(c.Id, c.Outbox.Written, Delivery.ReliableOrdered);
        c.Outbox.Clear();
        c.SaidGoodbye = true;
        if (c.Ticket is { } ticket)
            shutOut.Add(Convert.ToHexString(ticket));
        c.Ticket = null;
    }

    /// <summary>Host: a player says it leaves: its place is not kept.</summary>
    private void HandleClientGoodbye(int connection, ref NetReader r)
    {
        // Why it leaves is its own business: nothing from the wire goes into the log.
        r.ReadString();
        if (!r.End())
        {
            Malformed(connection, "a goodbye that does not read");
            return;
        }
        if (Find(connection) is not { } c)
            return;
        c.SaidGoodbye = true;
        RemoveConnection(c, c.Spectator ? "a watcher left" : "the other player left the battle");
        wire.Current?.Disconnect(connection, "Goodbye");
    }
}
