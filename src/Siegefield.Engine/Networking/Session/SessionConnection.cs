namespace Siegefield.Engine.Networking;

/// <summary>The host's record of one connection: its outbox, its player's place and how it stands.</summary>
internal sealed class SessionConnection
{
    public SessionConnection(int id) => Id = id;

    public int Id { get; }

    public NetWriter Outbox { get; } = new(NetworkSession.PacketBytes * 2);

    public bool Ready { get; set; }

    /// <summary>The ticket of this player's place; null for a watcher.</summary>
    public byte[]? Ticket { get; set; }

    public bool Spectator { get; set; }

    public double LastHeard { get; set; }

    /// <summary>Nothing heard for a while (or the connection dropped while its place is kept).</summary>
    public bool Lost { get; set; }

    /// <summary>The transport's connection has ended; the place waits for the player to come back.</summary>
    public bool Gone { get; set; }

    public bool SaidGoodbye { get; set; }

    /// <summary>The newest state tick this client has whole; 0 before its first.</summary>
    public uint AckedTick { get; set; }

    /// <summary>How much malformed traffic this connection has sent lately.</summary>
    public MalformedScore Malformed;
}
