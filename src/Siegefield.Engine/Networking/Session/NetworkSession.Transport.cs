// The log speaks on connections, refusals and the end of a session, never per frame: plain calls are cheap enough.
#pragma warning disable CA1873
using Microsoft.Extensions.Logging;
using Siegefield.Engine.Core;

namespace Siegefield.Engine.Networking;

/// <summary>The bytes: messages gathered per connection into packets, and the packets handed to the transport.</summary>
public sealed partial class NetworkSession
{
    private bool FillLength(NetWriter w, string name)
    {
        if (w.Length > ushort.MaxValue)
        {
            Log.LogError("Message {Name} not sent: {Bytes} bytes is more than a message holds", name, w.Length);
            return false;
        }
        w.PatchUInt16(0, (ushort)w.Length);
        return true;
    }

    private NetWriter BeginLayerMessage(short kind)
    {
        layerMessage.Clear();
        layerMessage.WriteUInt16(0);
        layerMessage.WriteInt16(kind);
        return layerMessage;
    }

    private ReadOnlySpan<byte> FinishLayerMessage()
    {
        FillLength(layerMessage, "layer message");
        return layerMessage.Written;
    }

    private void Append(NetWriter outbox, int connection, ReadOnlySpan<byte> bytes)
    {
        if (outbox.Length > 0 && outbox.Length + bytes.Length > PacketBytes)
        {
            transport?.Send(connection, outbox.Written);
            outbox.Clear();
        }
        outbox.WriteBytes(bytes);
    }

    private void Flush()
    {
        if (transport is null)
            return;
        if (hostOutbox.Length > 0)
        {
            transport.Send(HostConnection, hostOutbox.Written);
            hostOutbox.Clear();
        }
        foreach (var c in connections)
        {
            if (c.Outbox.Length > 0)
            {
                transport.Send(c.Id, c.Outbox.Written);
                c.Outbox.Clear();
            }
        }
    }
}
