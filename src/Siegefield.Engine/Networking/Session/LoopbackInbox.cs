namespace Siegefield.Engine.Networking;

/// <summary>
/// The host's own inbox: the host is a client of itself, so each client call it sends its clients
/// it also runs here, one network update later, as the clients do. What the calls send in their
/// turn waits for the next update.
/// </summary>
internal sealed class LoopbackInbox
{
    private NetWriter gathering = new();
    private NetWriter handling = new();

    /// <summary>A whole message, led by its length.</summary>
    public void Add(ReadOnlySpan<byte> message) => gathering.WriteBytes(message);

    public void Clear() => gathering.Clear();

    /// <summary>Hands the session each message gathered so far.</summary>
    public void RunGathered(NetworkSession session)
    {
        if (gathering.Length == 0)
            return;
        (handling, gathering) = (gathering, handling);
        var packet = handling.Written;
        int offset = 0;
        while (offset + MessageKind.HeaderBytes <= packet.Length)
        {
            int length = packet[offset] | (packet[offset + 1] << 8);
            session.HandleLocalCall(packet.Slice(offset, length));
            offset += length;
        }
        handling.Clear();
    }
}
