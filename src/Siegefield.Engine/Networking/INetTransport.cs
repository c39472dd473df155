namespace Siegefield.Engine.Networking;

/// <summary>What a transport reports to the session, on the main thread, from <see cref="INetTransport.Poll"/>.</summary>
public interface ITransportEvents
{
    /// <summary>Host: a peer asks to join with its greeting; answer null to accept or the reason to refuse.</summary>
    string? OnConnectionRequest(int connection, ReadOnlySpan<byte> greeting);

    /// <summary>Host: a peer was accepted. Client: the host accepted us (connection <see cref="NetworkSession.HostConnection"/>).</summary>
    void OnConnected(int connection);

    /// <summary>Bytes from a connection: a reliable packet in order, or an unreliable one as it came.</summary>
    void OnData(int connection, ReadOnlySpan<byte> data);

    /// <summary>A connection ended, with the reason to show.</summary>
    void OnDisconnected(int connection, string reason);

    /// <summary>
    /// A connection was lost to the network (timed out, unreachable), not closed by either side;
    /// a session may wait for it to come back. Transports that cannot tell report every end as
    /// <see cref="OnDisconnected"/>.
    /// </summary>
    void OnDropped(int connection, string reason) => OnDisconnected(connection, reason);
}

/// <summary>How a packet travels.</summary>
public enum Delivery
{
    /// <summary>Arrives, in the order sent: commands, client calls, spawns, removals.</summary>
    ReliableOrdered,

    /// <summary>May be lost, doubled or overtaken: the state updates, each of which the next one replaces.</summary>
    Unreliable,
}

/// <summary>
/// Carries the session's bytes: reliably and in order, or unreliably. The LiteNetLib transport
/// serves players; the in-memory one serves tests of the layer.
/// </summary>
public interface INetTransport : IDisposable
{
    /// <summary>Starts listening; false with the reason when the port cannot be opened.</summary>
    bool Listen(int port, out string error);

    /// <summary>Starts connecting to a host, greeting it; the outcome arrives through the events.</summary>
    void Connect(string address, int port, ReadOnlySpan<byte> greeting);

    /// <summary>Delivers what has arrived since the last poll.</summary>
    void Poll(ITransportEvents events);

    void Send(int connection, ReadOnlySpan<byte> data, Delivery delivery = Delivery.ReliableOrdered);

    /// <summary>
    /// Seconds since anything at all (data, an acknowledgement, the transport's own ping) came
    /// from the connection, or null when the transport does not know. Data held back behind a
    /// lost packet does not make a link quiet; this tells the two apart.
    /// </summary>
    double? SecondsSinceHeard(int connection) => null;

    /// <summary>Ends one connection; the peer is told <paramref name="reason"/>.</summary>
    void Disconnect(int connection, string reason);

    /// <summary>Ends every connection with the reason and stops.</summary>
    void Stop(string reason);
}
