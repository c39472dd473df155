using System.Net;
using System.Net.Sockets;
using System.Text;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Siegefield.Engine.Networking;

/// <summary>
/// The transport players use: UDP through LiteNetLib, reliable packets ordered on channel 0 and
/// unreliable ones (the state updates) beside them, so that a lost state update holds back
/// nothing. LiteNetLib runs its own socket thread; its events are handed over on the main thread
/// in <see cref="Poll"/>. Reasons for refusals and disconnects travel as UTF-8 in the library's
/// extra data.
/// </summary>
public sealed class LiteNetTransport : INetTransport, INetEventListener
{
    /// <summary>No packet for this long ends a connection, unless the program asks for longer.</summary>
    public const int TimeoutMilliseconds = 5000;

    /// <summary>
    /// A reliable packet not yet acknowledged goes again this often, whatever the round trip. The
    /// library's own rule waits for twice the round trip before it sends again, so over a slow,
    /// lossy link (300 ms there and back, a fifth of the datagrams lost) one lost command costs
    /// most of a second; sent again every 20 ms, a lost copy is replaced within a frame or two.
    /// Only what is still unacknowledged goes again, and the game's reliable traffic is small
    /// (commands, calls, spawns): on a good link the acknowledgement comes first and nothing is sent twice.
    /// </summary>
    public const float ResendMilliseconds = 10;

    static LiteNetTransport()
    {
        // The library writes its own socket errors to standard output, one line a failed send: a
        // local firewall dropping packets would fill it each frame. Their effect reaches the
        // session as lost packets and timeouts, which it reports.
        NetDebug.Logger = new QuietLibraryLog();
    }

    private sealed class QuietLibraryLog : INetLogger
    {
        public void WriteNet(NetLogLevel level, string str, params object[] args)
        {
        }
    }

    private static void QuickResend(NetPeer peer)
    {
        peer.ResendFixedDelay = ResendMilliseconds;
        peer.ResendRttMultiplier = 0;
    }

    private readonly NetManager manager;
    private readonly Dictionary<int, NetPeer> peers = new();
    private readonly Dictionary<NetPeer, int> ids = new();
    private ITransportEvents? handler;
    private NetPeer? host;
    private int nextConnection = 1;
    private bool hosting;

    /// <param name="timeoutMilliseconds">
    /// How long a silent peer stays connected: a battle that waits for a lost player keeps its
    /// connection at least as long, so the player comes back on it when the link does.
    /// </param>
    public LiteNetTransport(int timeoutMilliseconds = TimeoutMilliseconds)
    {
        manager = new NetManager(this)
        {
            ChannelsCount = 1,
            DisconnectTimeout = Math.Max(TimeoutMilliseconds, timeoutMilliseconds),
            // Ten tries half a second apart: a host that is not there is known within about five seconds.
            MaxConnectAttempts = 10,
            ReconnectDelay = 500,
            AutoRecycle = true,
            IPv6Enabled = true,
            UnsyncedEvents = false,
        };
    }

    public bool Listen(int port, out string error)
    {
        hosting = true;
        if (manager.Start(port))
        {
            error = "";
            return true;
        }
        error = "it is in use or not allowed";
        return false;
    }

    public void Connect(string address, int port, ReadOnlySpan<byte> greeting)
    {
        if (!manager.Start())
        {
            pendingFailure = "no UDP socket could be opened on this device";
            return;
        }
        var data = new NetDataWriter();
        data.Put(greeting.ToArray());
        try
        {
            host = manager.Connect(address, port, data);
            if (host is not null)
                QuickResend(host);
        }
        catch (Exception e) when (e is SocketException or ArgumentException or FormatException)
        {
            pendingFailure = $"{address} is not an address this device can reach ({e.Message})";
        }
        if (host is null && pendingFailure is null)
            pendingFailure = $"{address} is not an address this device can reach";
    }

    private string? pendingFailure;

    public void Poll(ITransportEvents events)
    {
        handler = events;
        if (pendingFailure is { } failure)
        {
            pendingFailure = null;
            events.OnDisconnected(NetworkSession.HostConnection, failure);
            return;
        }
        manager.PollEvents();
    }

    public void Send(int connection, ReadOnlySpan<byte> data, Delivery delivery = Delivery.ReliableOrdered)
    {
        var peer = connection == NetworkSession.HostConnection && !hosting ? host : peers.GetValueOrDefault(connection);
        peer?.Send(data, 0, delivery == Delivery.Unreliable ? DeliveryMethod.Unreliable : DeliveryMethod.ReliableOrdered);
        // The session sends once a frame, at its end: out now, not at the library's next tick
        // (up to 15 ms later), so a command reaches the other device in time for its next frame.
        manager.TriggerUpdate();
    }

    public double? SecondsSinceHeard(int connection)
    {
        var peer = connection == NetworkSession.HostConnection && !hosting ? host : peers.GetValueOrDefault(connection);
        return peer is { ConnectionState: ConnectionState.Connected } ? peer.TimeSinceLastPacket / 1000.0 : null;
    }

    public void Disconnect(int connection, string reason)
    {
        if (peers.Remove(connection, out var peer))
        {
            ids.Remove(peer);
            manager.DisconnectPeer(peer, Encoding.UTF8.GetBytes(reason));
        }
    }

    public void Stop(string reason)
    {
        // What was sent last (the session's goodbye, and on the ordered channel everything before
        // it, such as the end of a battle) gets up to eight seconds to be delivered: the library's
        // own farewell is a single datagram that a bad network may lose, and over a lossy, slow link
        // the other side can be seconds behind. On a good network this takes a round trip; a peer
        // that is gone is not waited for. A host also waits for its peers to leave: a player that
        // has read the goodbye (and so everything before it) closes its own side, while packets
        // still on their way are no longer in the library's queue.
        for (int wait = 0; wait < 800 && (Unacknowledged() > 0 || (hosting && StillConnected() > 0)); wait++)
        {
            manager.TriggerUpdate();
            Thread.Sleep(10);
        }
        var bytes = Encoding.UTF8.GetBytes(reason);
        foreach (var peer in peers.Values)
            manager.DisconnectPeer(peer, bytes);
        if (host is not null)
            manager.DisconnectPeer(host, bytes);
        // Let the goodbyes leave before the socket closes.
        manager.TriggerUpdate();
        manager.Stop(sendDisconnectMessages: true);
        peers.Clear();
        ids.Clear();
        host = null;
    }

    private int StillConnected()
    {
        int n = 0;
        foreach (var peer in peers.Values)
            if (peer.ConnectionState == ConnectionState.Connected)
                n++;
        return n;
    }

    private int Unacknowledged()
    {
        int n = 0;
        foreach (var peer in peers.Values)
            if (peer.ConnectionState == ConnectionState.Connected)
                n += peer.GetPacketsCountInReliableQueue(0, ordered: true);
        if (host is not null && host.ConnectionState == ConnectionState.Connected)
            n += host.GetPacketsCountInReliableQueue(0, ordered: true);
        return n;
    }

    public void Dispose()
    {
        if (manager.IsRunning)
            manager.Stop();
    }

    // ---- LiteNetLib's events, on the main thread inside PollEvents

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        if (!hosting || handler is null)
        {
            request.RejectForce();
            return;
        }
        int id = nextConnection;
        var greeting = request.Data.GetRemainingBytesSpan();
        var refusal = handler.OnConnectionRequest(id, greeting);
        if (refusal is not null)
        {
            request.Reject(Encoding.UTF8.GetBytes(refusal));
            return;
        }
        var peer = request.Accept();
        QuickResend(peer);
        nextConnection++;
        peers[id] = peer;
        ids[peer] = id;
    }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        if (!hosting)
        {
            handler?.OnConnected(NetworkSession.HostConnection);
            return;
        }
        if (ids.TryGetValue(peer, out var id))
            handler?.OnConnected(id);
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        string reason = ReasonOf(info);
        // The network lost it (or never reached it), or the same address is connecting anew (a
        // program started again behind the same address and port): the other side did not close it.
        bool dropped = info.Reason is LiteNetLib.DisconnectReason.Timeout or LiteNetLib.DisconnectReason.HostUnreachable
            or LiteNetLib.DisconnectReason.NetworkUnreachable or LiteNetLib.DisconnectReason.ConnectionFailed
            or LiteNetLib.DisconnectReason.Reconnect;
        int? connection = null;
        if (!hosting)
        {
            if (peer == host)
            {
                host = null;
                connection = NetworkSession.HostConnection;
            }
        }
        else if (ids.Remove(peer, out var id))
        {
            peers.Remove(id);
            connection = id;
        }
        if (connection is not { } ended || handler is null)
            return;
        if (dropped)
            handler.OnDropped(ended, reason);
        else
            handler.OnDisconnected(ended, reason);
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod)
    {
        var bytes = reader.GetRemainingBytesSpan();
        if (!hosting)
            handler?.OnData(NetworkSession.HostConnection, bytes);
        else if (ids.TryGetValue(peer, out var id))
            handler?.OnData(id, bytes);
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
    }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
    }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
    }

    private static string ReasonOf(DisconnectInfo info)
    {
        string? said = null;
        if (info.AdditionalData is { AvailableBytes: > 0 and <= NetReader.MaxStringBytes * 4 } data)
        {
            try
            {
                said = new UTF8Encoding(false, true).GetString(data.GetRemainingBytesSpan());
            }
            catch (ArgumentException)
            {
                said = null;
            }
        }
        if (!string.IsNullOrWhiteSpace(said))
            return said;
        return info.Reason switch
        {
            LiteNetLib.DisconnectReason.ConnectionFailed => "no answer from the host",
            LiteNetLib.DisconnectReason.Timeout => "the connection timed out",
            LiteNetLib.DisconnectReason.ConnectionRejected => "the host refused the connection",
            LiteNetLib.DisconnectReason.RemoteConnectionClose => "the other side closed the connection",
            LiteNetLib.DisconnectReason.HostUnreachable or LiteNetLib.DisconnectReason.NetworkUnreachable => "the host cannot be reached",
            _ => $"the connection ended ({info.Reason})",
        };
    }
}
