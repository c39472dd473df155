// The log speaks on connections, refusals and the end of a session, never per frame: plain calls are cheap enough.
#pragma warning disable CA1873
using Microsoft.Extensions.Logging;

namespace Siegefield.Engine.Networking;

/// <summary>What no honest peer sends, counted per peer; too much of it ends the connection.</summary>
public sealed partial class NetworkSession
{
    /// <summary>A message no honest peer sends: counted, and too many end the connection.</summary>
    internal void Malformed(int connection, string what)
    {
        scoring.CountDropped();
        WarnOnce(what, connection);
        double now = world.Time.unscaledTime;
        if (IsHost)
        {
            var c = Find(connection);
            if (c is null)
                return;
            if (c.Malformed.Add(now, MalformedLimit))
            {
                Log.LogWarning("Disconnecting connection {Connection}: it keeps sending malformed messages", connection);
                ShutOut(c, "Disconnected by the host: too many malformed messages");
                wire.Current?.Disconnect(connection, "Disconnected by the host: too many malformed messages");
                RemoveConnection(c, "The other player was disconnected: too many malformed messages");
            }
        }
        else if (Role == NetworkRole.Client)
        {
            if (scoring.Host.Add(now, MalformedLimit))
                End("The host keeps sending malformed messages", "The other player left");
        }
    }

    /// <summary>Something a peer may not do (a command for another player's object): refused and counted, not a fault of the bytes.</summary>
    private void Refused(int connection, string what)
    {
        scoring.CountRefused();
        WarnOnce(what, connection);
    }

    /// <summary>True the first time a key is asked in a session (for errors that would otherwise repeat each frame); false after, or past 64 keys.</summary>
    public bool FirstTime(string key) => scoring.FirstTime(key);

    private void WarnOnce(string what, int connection)
    {
        if (scoring.FirstTime(what))
            Log.LogWarning("Dropped {What} from connection {Connection}", what, connection);
    }
}
