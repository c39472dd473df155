// The log speaks on drops, returns and watchers joining, never per frame.
#pragma warning disable CA1873
using System.Security.Cryptography;
using Microsoft.Extensions.Logging;

namespace Siegefield.Engine.Networking;

/// <summary>
/// A link that drops and comes back. While <see cref="HoldDrops"/> is set (a battle is on), the
/// host keeps the place of a player whose connection drops, and that player's device keeps
/// trying to come back, showing the host the ticket it was handed when it first joined. Whoever
/// comes back (on the same connection or a new one, or a program started again) gets the whole
/// battle again: every object still there, and the full state of each. The match flow decides
/// how long to wait and what a player who never returns means.
/// </summary>
public sealed partial class NetworkSession
{
    /// <summary>A failed attempt to come back is tried again after this long.</summary>
    public const double RetrySeconds = 2.0;

    public const int TicketBytes = 16;

    private readonly ResyncTracker resync = new();
    private readonly HashSet<string> shutOut = new(StringComparer.Ordinal);
    private double nextRetry;
    private bool dropTransport;

    /// <summary>While set (a battle is on), a dropped player keeps its place and its device tries to come back.</summary>
    public bool HoldDrops { get; set; }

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

    private void ResetRejoin()
    {
        Rejoining = false;
        HostSaidGoodbye = false;
        dropTransport = false;
        resync.Reset();
        shutOut.Clear();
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
        if (IsHost)
            ForgetConnection(connection, reason, keepPlace: true);
    }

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
            resync.Begin();
            return;
        }
        if (!resync.Active)
            return;
        // What the host no longer holds went while the link was down.
        var spawned = objects.Spawned;
        for (int i = spawned.Count - 1; i >= 0; i--)
            if (!resync.WasSeen(spawned[i].netId))
                world.RemoveNow(spawned[i].gameObject);
        resync.Reset();
        LinkResumed?.Invoke();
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
