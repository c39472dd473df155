// The log speaks on drops, returns and watchers joining, never per frame.
#pragma warning disable CA1873
using Microsoft.Extensions.Logging;

namespace Siegefield.Engine.Networking;

/// <summary>
/// Whether each link is alive. Both devices send a heartbeat a few times a second, so a link is
/// known to be quiet within <see cref="QuietSeconds"/> even when a held battle sends nothing else;
/// a watcher quiet for too long is let go. The host also sends its watchers the players' figures.
/// </summary>
public sealed partial class NetworkSession
{
    public const double DefaultQuietSeconds = 2.0;

    public const double HeartbeatSeconds = 0.25;

    /// <summary>Watchers see both purses and the host's castle figures, refreshed this often.</summary>
    public const double SpectatorFiguresSeconds = 0.5;

    /// <summary>A watcher heard from for this long is let go: nothing waits for one.</summary>
    public const double SpectatorQuietLimitSeconds = 15;

    private double lastHeartbeat;
    private double lastSpectatorFigures;
    private double lastHeardHost;

    private void ResetLink()
    {
        double now = world.Time.unscaledTime;
        lastHeartbeat = lastSpectatorFigures = lastHeardHost = now;
    }

    /// <summary>No word from the other side for this long: the link is lost.</summary>
    public double QuietSeconds { get; set; } = DefaultQuietSeconds;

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
}
