// The log speaks on connections, refusals and the end of a session, never per frame: plain calls are cheap enough.
#pragma warning disable CA1873
using System.Security.Cryptography;
using Microsoft.Extensions.Logging;

namespace Siegefield.Engine.Networking;

/// <summary>Connections coming and going: admission, arrival, departure.</summary>
public sealed partial class NetworkSession
{
    // ---------------------------------------------------------------- connections

    string? ITransportEvents.OnConnectionRequest(int connection, ReadOnlySpan<byte> greeting)
    {
        if (!IsHost)
            return "Not hosting";
        var reason = Admit(connection, greeting, out bool newPlayer);
        if (reason is not null)
        {
            LogRefusedJoin(reason);
            return reason;
        }
        if (newPlayer)
            joining[connection] = world.Time.unscaledTime;
        return null;
    }

    /// <summary>Connections accepted by the host whose players have not arrived yet, with when they were accepted.</summary>
    private readonly Dictionary<int, double> joining = new();

    /// <summary>An accepted join that never arrived (its program gone mid-handshake) holds no place for ever.</summary>
    private void PruneJoining()
    {
        double now = world.Time.unscaledTime;
        foreach (var (connection, since) in joining)
            if (now - since > ConnectTimeoutSeconds)
                joining.Remove(connection);
    }

    /// <summary>A refused join is logged at most once a second, with the number of the others since.</summary>
    public const double RefusalLogSeconds = 1;

    private double lastRefusalLogged = double.NegativeInfinity;
    private int refusalsUnlogged;

    private void LogRefusedJoin(string reason)
    {
        double now = world.Time.unscaledTime;
        if (now - lastRefusalLogged < RefusalLogSeconds)
        {
            refusalsUnlogged++;
            return;
        }
        lastRefusalLogged = now;
        if (refusalsUnlogged > 0)
            Log.LogWarning("Refused a player: {Reason} (and {Count} refused since the last line)", reason, refusalsUnlogged);
        else
            Log.LogWarning("Refused a player: {Reason}", reason);
        refusalsUnlogged = 0;
    }

    void ITransportEvents.OnConnected(int connection)
    {
        if (Role == NetworkRole.Client)
        {
            clientConnected = true;
            if (Rejoining)
            {
                Returned();
                return;
            }
            lastHeardHost = world.Time.unscaledTime;
            Status = $"Connected to {Address}:{Port}";
            Log.LogInformation("Connected to {Address}:{Port}", Address, Port);
            return;
        }
        if (!IsHost)
            return;
        joining.Remove(connection);
        var c = new SessionConnection(connection);
        connections.Add(c);
        if (SeatSpecialJoin(c))
            return;
        // Everything already spawned, in spawn order, then the new player's own object.
        foreach (var identity in objects.Spawned)
            WriteSpawn(c, identity);
        c.Ready = true;
        SpawnPlayer(connection);
        IssueTicket(c);
        Status = "The other player joined";
        Log.LogInformation("Player joined on connection {Connection}", connection);
    }

    void ITransportEvents.OnData(int connection, ReadOnlySpan<byte> data) => ReceivePacket(connection, data);

    void ITransportEvents.OnDisconnected(int connection, string reason)
    {
        if (Role == NetworkRole.Client)
        {
            // Closed on purpose: only an attempt to come back is tried again.
            if (Rejoining && TryAgainLater(reason))
                return;
            if (!clientConnected)
                FailToConnect(reason);
            else
                End(reason, "The other player left");
            return;
        }
        if (IsHost)
            ForgetConnection(connection, reason, keepPlace: false);
    }

    /// <summary>Host: a connection is gone: its join is forgotten and its place freed, or, for a player the network dropped mid-battle, kept.</summary>
    private void ForgetConnection(int connection, string reason, bool keepPlace)
    {
        joinRequests.Remove(connection);
        joining.Remove(connection);
        var c = Find(connection);
        if (c is not null && !c.Gone && !(keepPlace && HoldPlace(c, reason)))
            RemoveConnection(c, reason);
    }

    private void FailToConnect(string reason)
    {
        ConnectFailed = true;
        End(reason, $"Could not connect: {WireText.Clean(reason)}");
    }

    private void RemoveConnection(SessionConnection c, string reason)
    {
        connections.Remove(c);
        Log.LogInformation("Player on connection {Connection} left: {Reason}", c.Id, WireText.Quote(reason, WireText.ReasonLength));
        // Its player object goes on every device; what it owned stays, owned by nobody.
        for (int i = objects.Spawned.Count - 1; i >= 0; i--)
        {
            var identity = objects.Spawned[i];
            if (identity.ownerConnection != c.Id)
                continue;
            identity.ownerConnection = NoOwner;
            if (identity.isPlayerObject)
                world.Remove(identity.gameObject);
        }
        Status = "The other player left";
    }

    /// <summary>What this device says when it asks to join: <see cref="SessionGreeting"/>.</summary>
    private byte[] Greeting() => SessionGreeting.Write(objects.Templates, IsSpectator, Ticket);

    internal SessionConnection? Find(int id)
    {
        foreach (var c in connections)
            if (c.Id == id)
                return c;
        return null;
    }

    // ---------------------------------------------------------------- admission

    public const int DefaultMaxSpectators = 4;

    /// <summary>Most watchers at once; the host refuses others.</summary>
    public int MaxSpectators { get; set; } = DefaultMaxSpectators;

    /// <summary>This device joined to watch.</summary>
    public bool IsSpectator { get; private set; }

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

    private sealed record JoinRequest(JoinKind Kind, SessionConnection? Returning);

    private readonly Dictionary<int, JoinRequest> joinRequests = new();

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
}
