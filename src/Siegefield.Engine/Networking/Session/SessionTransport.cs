using Microsoft.Extensions.Logging;

namespace Siegefield.Engine.Networking;

/// <summary>
/// The session's bytes: the transport of the moment (a new one for each start and each attempt to
/// come back), the session's own messages written one at a time, and the reliable messages
/// gathered per connection into packets of about <see cref="NetworkSession.PacketBytes"/>.
/// </summary>
internal sealed class SessionTransport
{
    private readonly Func<INetTransport> make;
    private readonly ILogger log;
    private readonly NetWriter layerMessage = new();

    public SessionTransport(NetworkSession session, Func<INetTransport> make, ILogger log)
    {
        this.make = make;
        this.log = log;
        layerMessage.Session = session;
    }

    /// <summary>The open transport, or null between sessions (and between attempts to come back).</summary>
    public INetTransport? Current { get; private set; }

    /// <summary>A client's reliable messages for the host, gathered into a packet.</summary>
    public NetWriter HostOutbox { get; } = new(NetworkSession.PacketBytes * 2);

    /// <summary>Makes a fresh transport in place of none.</summary>
    public INetTransport Open() => Current = make();

    /// <summary>Stops the transport, saying why to the other side, and lets it go.</summary>
    public void Close(string reason)
    {
        Current?.Stop(reason);
        Discard();
    }

    /// <summary>Lets go of a transport that never opened.</summary>
    public void Discard()
    {
        Current?.Dispose();
        Current = null;
    }

    /// <summary>Writes a message's length into its first two bytes; false (and logged) when it is longer than a message holds.</summary>
    public bool FillLength(NetWriter w, string name)
    {
        if (w.Length > ushort.MaxValue)
        {
            log.LogError("Message {Name} not sent: {Bytes} bytes is more than a message holds", name, w.Length);
            return false;
        }
        w.PatchUInt16(0, (ushort)w.Length);
        return true;
    }

    /// <summary>Starts one of the session's own messages: length 0 for now, then its kind.</summary>
    public NetWriter BeginLayerMessage(short kind)
    {
        layerMessage.Clear();
        layerMessage.WriteUInt16(0);
        layerMessage.WriteInt16(kind);
        return layerMessage;
    }

    public ReadOnlySpan<byte> FinishLayerMessage()
    {
        FillLength(layerMessage, "layer message");
        return layerMessage.Written;
    }

    /// <summary>Adds a message to a connection's packet, sending the packet first when the message would not fit.</summary>
    public void Append(NetWriter outbox, int connection, ReadOnlySpan<byte> bytes)
    {
        if (outbox.Length > 0 && outbox.Length + bytes.Length > NetworkSession.PacketBytes)
        {
            Current?.Send(connection, outbox.Written);
            outbox.Clear();
        }
        outbox.WriteBytes(bytes);
    }

    /// <summary>Sends every packet gathered: the client's for the host, then the host's for each connection.</summary>
    public void Flush(List<SessionConnection> connections)
    {
        if (Current is null)
            return;
        if (HostOutbox.Length > 0)
        {
            Current.Send(NetworkSession.HostConnection, HostOutbox.Written);
            HostOutbox.Clear();
        }
        foreach (var c in connections)
        {
            if (c.Outbox.Length > 0)
            {
                Current.Send(c.Id, c.Outbox.Written);
                c.Outbox.Clear();
            }
        }
    }
}
