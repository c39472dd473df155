// The log speaks on connections, refusals and the end of a session, never per frame: plain calls are cheap enough.
#pragma warning disable CA1873
using Microsoft.Extensions.Logging;
using Siegefield.Engine.Core;

namespace Siegefield.Engine.Networking;

/// <summary>The greeting a joining program sends and the host's check of it: same protocol, classes and templates.</summary>
public sealed partial class NetworkSession
{
    internal byte[] Greeting()
    {
        var w = new NetWriter();
        w.WriteCompactUInt32(ProtocolVersion);
        var classes = NetworkMessages.ClassNames;
        w.WriteCompactUInt32((uint)classes.Count);
        foreach (var name in classes)
            w.WriteString(name);
        w.WriteCompactUInt32((uint)templates.Count);
        foreach (var t in templates)
            w.WriteString(t.name);
        w.WriteByte((byte)(IsSpectator ? JoinKind.Spectator : JoinKind.Player));
        var ticket = Ticket ?? Array.Empty<byte>();
        w.WriteCompactUInt32((uint)ticket.Length);
        w.WriteBytes(ticket);
        return w.Written.ToArray();
    }

    /// <summary>Null when the greeting matches this device, else the reason to refuse, for both players to read.</summary>
    internal string? CheckGreeting(ReadOnlySpan<byte> greeting) => CheckGreeting(greeting, out _, out _);

    /// <summary>As above, with what the joining program asks to be and the ticket it shows (null for none).</summary>
    internal string? CheckGreeting(ReadOnlySpan<byte> greeting, out JoinKind kind, out byte[]? ticket)
    {
        kind = JoinKind.Player;
        ticket = null;
        var r = new NetReader(greeting);
        uint version = r.ReadCompactUInt32();
        if (r.Failed)
            return "The joining program did not greet the host properly";
        if (version != ProtocolVersion)
            return $"Different game versions: this host speaks protocol {ProtocolVersion}, the joining program {version}";
        var mine = NetworkMessages.ClassNames;
        var theirs = ReadNames(ref r);
        if (theirs is null)
            return "The joining program did not greet the host properly";
        if (!theirs.SequenceEqual(mine))
            return $"Different game versions: networked classes differ (host: {string.Join(", ", mine)}; joining: {QuotedNames(theirs)})";
        var templateNames = ReadNames(ref r);
        byte asked = r.ReadByte();
        uint ticketLength = r.ReadCompactUInt32();
        if (templateNames is null || r.Failed || asked > (byte)JoinKind.Spectator || (ticketLength != 0 && ticketLength != TicketBytes) || r.Remaining != ticketLength)
            return "The joining program did not greet the host properly";
        if (ticketLength == TicketBytes)
        {
            ticket = new byte[TicketBytes];
            for (int i = 0; i < TicketBytes; i++)
                ticket[i] = r.ReadByte();
        }
        if (!r.End())
            return "The joining program did not greet the host properly";
        kind = (JoinKind)asked;
        if (!templateNames.SequenceEqual(templates.Select(t => t.name)))
            return "Different game versions: the networked objects of the two programs differ";
        return null;
    }

    /// <summary>The joining program's names as they may go into a log: each quoted and cut, a few of them.</summary>
    private static string QuotedNames(List<string> names)
    {
        const int shown = 8;
        var quoted = string.Join(", ", names.Take(shown).Select(n => WireText.Quote(n)));
        return names.Count > shown ? $"{quoted} and {names.Count - shown} more" : quoted;
    }

    private static List<string>? ReadNames(ref NetReader r)
    {
        uint count = r.ReadCompactUInt32();
        if (r.Failed || count > MaxNames)
            return null;
        var names = new List<string>((int)count);
        for (int i = 0; i < count; i++)
            names.Add(r.ReadString());
        return r.Failed ? null : names;
    }

}
