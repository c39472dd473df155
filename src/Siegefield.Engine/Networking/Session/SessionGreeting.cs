using Siegefield.Engine.Core;

namespace Siegefield.Engine.Networking;

/// <summary>What a program asks to be when it joins a host.</summary>
public enum JoinKind : byte
{
    Player = 0,

    /// <summary>Watches the battle: sees everything, owns nothing, and the host takes nothing from it.</summary>
    Spectator = 1,
}

/// <summary>
/// The greeting a joining program sends with its request, and the host's check of it: the same
/// protocol version, the same networked classes and templates, what it asks to be (a player or a
/// watcher) and the ticket of a place it held. Every length is capped: the greeting is outside input.
/// </summary>
internal static class SessionGreeting
{
    private const int MaxNames = 64;

    /// <summary>What a client says when it asks to join: the protocol version, its networked classes and templates.</summary>
    public static byte[] Write(IReadOnlyList<GameObject> templates, bool spectator, byte[]? ticket)
    {
        var w = new NetWriter();
        w.WriteCompactUInt32(NetworkSession.ProtocolVersion);
        var classes = NetworkMessages.ClassNames;
        w.WriteCompactUInt32((uint)classes.Count);
        foreach (var name in classes)
            w.WriteString(name);
        w.WriteCompactUInt32((uint)templates.Count);
        foreach (var t in templates)
            w.WriteString(t.name);
        w.WriteByte((byte)(spectator ? JoinKind.Spectator : JoinKind.Player));
        var shown = ticket ?? Array.Empty<byte>();
        w.WriteCompactUInt32((uint)shown.Length);
        w.WriteBytes(shown);
        return w.Written.ToArray();
    }

    /// <summary>
    /// Null when the greeting matches this device's templates, else the reason to refuse, for both
    /// players to read; with what the joining program asks to be and the ticket it shows (null for none).
    /// </summary>
    public static string? Check(ReadOnlySpan<byte> greeting, IReadOnlyList<GameObject> templates, out JoinKind kind, out byte[]? ticket)
    {
        kind = JoinKind.Player;
        ticket = null;
        var r = new NetReader(greeting);
        uint version = r.ReadCompactUInt32();
        if (r.Failed)
            return "The joining program did not greet the host properly";
        if (version != NetworkSession.ProtocolVersion)
            return $"Different game versions: this host speaks protocol {NetworkSession.ProtocolVersion}, the joining program {version}";
        var mine = NetworkMessages.ClassNames;
        var theirs = ReadNames(ref r);
        if (theirs is null)
            return "The joining program did not greet the host properly";
        if (!theirs.SequenceEqual(mine))
            return $"Different game versions: networked classes differ (host: {string.Join(", ", mine)}; joining: {QuotedNames(theirs)})";
        var templateNames = ReadNames(ref r);
        byte asked = r.ReadByte();
        uint ticketLength = r.ReadCompactUInt32();
        if (templateNames is null || r.Failed || asked > (byte)JoinKind.Spectator || (ticketLength != 0 && ticketLength != NetworkSession.TicketBytes) || r.Remaining != ticketLength)
            return "The joining program did not greet the host properly";
        if (ticketLength == NetworkSession.TicketBytes)
        {
            ticket = new byte[NetworkSession.TicketBytes];
            for (int i = 0; i < NetworkSession.TicketBytes; i++)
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
