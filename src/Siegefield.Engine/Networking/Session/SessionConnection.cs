// The log speaks on connections, refusals and the end of a session, never per frame: plain calls are cheap enough.
#pragma warning disable CA1873
using Microsoft.Extensions.Logging;
using Siegefield.Engine.Core;

namespace Siegefield.Engine.Networking;

public sealed partial class NetworkSession
{
    private sealed class Connection
    {
        public Connection(int id) => Id = id;

        public int Id { get; }

        public NetWriter Outbox { get; } = new(PacketBytes * 2);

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

        public double MalformedScore { get; set; }

        public double MalformedTime { get; set; }
    }
}
