namespace Siegefield.Engine.Networking;

/// <summary>
/// A make-believe network in one process, for tests of the layer: hosts listen on a port number,
/// clients connect to it, and everything sent waits in the receiver's queue until its session polls,
/// so two sessions stepped frame by frame see each other's bytes one frame later, in order;
/// <see cref="InMemoryNetwork.LoseUnreliable"/> may lose unreliable ones.
/// <see cref="Tap"/> sees every packet as it is sent.
/// </summary>
public sealed class InMemoryNetwork
{
    private readonly Dictionary<int, InMemoryTransport> hosts = new();

    /// <summary>Every packet sent: sender, receiver, bytes.</summary>
    public Action<InMemoryTransport, int, byte[]>? Tap { get; set; }

    /// <summary>Asked for each unreliable packet: true loses it, as a bad network would.</summary>
    public Func<byte[], bool>? LoseUnreliable { get; set; }

    public InMemoryTransport CreateTransport() => new(this);

    internal bool Bind(int port, InMemoryTransport host)
    {
        if (hosts.ContainsKey(port))
            return false;
        hosts[port] = host;
        return true;
    }

    internal void Unbind(InMemoryTransport host)
    {
        // A transport may hold several ports, so the loop goes on after a match.
        foreach (var (port, t) in hosts.ToArray())
            if (t == host)
                hosts.Remove(port);
    }

    internal InMemoryTransport? HostOn(int port) => hosts.GetValueOrDefault(port);
}

public sealed class InMemoryTransport : INetTransport
{
    private readonly InMemoryNetwork network;
    private readonly Queue<Event> events = new();
    /// <summary>
    /// Keyed by this side's number for the connection; the value holds the peer and the number the
    /// peer uses. A host's connection 2 is HostConnection on the client's side.
    /// </summary>
    private readonly Dictionary<int, (InMemoryTransport Peer, int PeerConnection)> links = new();
    private int nextConnection = 1;
    private bool listening;

    internal InMemoryTransport(InMemoryNetwork network) => this.network = network;

    private enum EventKind { Request, Accepted, Data, Closed, Dropped }

    /// <summary>
    /// Connection is the receiver's number. From and FromConnection are filled only for a Request,
    /// which has no link yet to answer through.
    /// </summary>
    private sealed record Event(EventKind Kind, int Connection, byte[] Bytes, string Reason, InMemoryTransport? From, int FromConnection);

    public bool Listen(int port, out string error)
    {
        if (!network.Bind(port, this))
        {
            error = $"port {port} is already in use";
            return false;
        }
        listening = true;
        error = "";
        return true;
    }

    public void Connect(string address, int port, ReadOnlySpan<byte> greeting)
    {
        var host = network.HostOn(port);
        if (host is null)
        {
            // The failure goes into the caller's own queue, so it arrives as OnDisconnected in a
            // later Poll and not inside Connect.
            events.Enqueue(new Event(EventKind.Closed, NetworkSession.HostConnection, Array.Empty<byte>(), $"no answer from {address}:{port}", null, 0));
            return;
        }
        host.events.Enqueue(new Event(EventKind.Request, 0, greeting.ToArray(), "", this, NetworkSession.HostConnection));
    }

    public void Poll(ITransportEvents handler)
    {
        int count = events.Count;
        for (int i = 0; i < count && events.Count > 0; i++)
        {
            var e = events.Dequeue();
            switch (e.Kind)
            {
                case EventKind.Request:
                {
                    int connection = nextConnection++;
                    var refusal = listening ? handler.OnConnectionRequest(connection, e.Bytes) : "Not hosting";
                    if (refusal is not null)
                    {
                        e.From!.events.Enqueue(new Event(EventKind.Closed, e.FromConnection, Array.Empty<byte>(), refusal, null, 0));
                        break;
                    }
                    links[connection] = (e.From!, e.FromConnection);
                    e.From!.links[e.FromConnection] = (this, connection);
                    e.From.events.Enqueue(new Event(EventKind.Accepted, e.FromConnection, Array.Empty<byte>(), "", null, 0));
                    handler.OnConnected(connection);
                    break;
                }
                case EventKind.Accepted:
                    handler.OnConnected(e.Connection);
                    break;
                case EventKind.Data:
                    if (links.ContainsKey(e.Connection))
                        handler.OnData(e.Connection, e.Bytes);
                    break;
                case EventKind.Closed:
                    links.Remove(e.Connection);
                    handler.OnDisconnected(e.Connection, e.Reason);
                    break;
                case EventKind.Dropped:
                    links.Remove(e.Connection);
                    handler.OnDropped(e.Connection, e.Reason);
                    break;
            }
        }
    }

    public void Send(int connection, ReadOnlySpan<byte> data, Delivery delivery = Delivery.ReliableOrdered)
    {
        if (!links.TryGetValue(connection, out var link))
            return;
        var bytes = data.ToArray();
        network.Tap?.Invoke(this, connection, bytes);
        if (delivery == Delivery.Unreliable && network.LoseUnreliable?.Invoke(bytes) == true)
            return;
        link.Peer.events.Enqueue(new Event(EventKind.Data, link.PeerConnection, bytes, "", null, 0));
    }

    public void Disconnect(int connection, string reason)
    {
        // Removing the link first makes a second call do nothing; only the peer gets an event.
        if (!links.Remove(connection, out var link))
            return;
        link.Peer.events.Enqueue(new Event(EventKind.Closed, link.PeerConnection, Array.Empty<byte>(), reason, null, 0));
    }

    /// <summary>Every connection of this transport is lost to the network: both sides hear that it timed out.</summary>
    public void DropLinks()
    {
        foreach (var (connection, link) in links.ToArray())
        {
            link.Peer.events.Enqueue(new Event(EventKind.Dropped, link.PeerConnection, Array.Empty<byte>(), "the connection timed out", null, 0));
            events.Enqueue(new Event(EventKind.Dropped, connection, Array.Empty<byte>(), "the connection timed out", null, 0));
        }
    }

    /// <summary>Drops a connection without a word, as a crashed or unplugged peer would: the other side hears nothing.</summary>
    public void Vanish()
    {
        links.Clear();
        events.Clear();
        network.Unbind(this);
        listening = false;
    }

    public void Stop(string reason)
    {
        foreach (var connection in links.Keys.ToArray())
            Disconnect(connection, reason);
        network.Unbind(this);
        listening = false;
    }

    public void Dispose() => network.Unbind(this);
}
