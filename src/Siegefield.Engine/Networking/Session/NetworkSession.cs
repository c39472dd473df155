// The log speaks on connections, refusals and the end of a session, never per frame: plain calls are cheap enough.
#pragma warning disable CA1873
using System.Numerics;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Siegefield.Engine.Core;

namespace Siegefield.Engine.Networking;

/// <summary>
/// A two-player session on one device, host-authoritative, on the main thread. The host listens
/// and is a client of itself; a client connects to it. The session hangs on the world as a service
/// and runs in the world's frame: what arrived is handled at the start of each frame, what was
/// written goes out at its end, and the synchronised state of changed objects is sent
/// <see cref="StateUpdatesPerSecond"/> times a second.
///
/// Everything a peer sends is outside input: a message that is cut short, too long, of an unknown
/// id or kind, for an object this device does not hold, or that a peer may not send (a client call
/// from a client, a command for an object it does not own) is dropped and counted, and the session
/// goes on; a peer that keeps sending malformed messages is disconnected.
///
/// Its jobs sit in this folder: this file starts, stops and runs the frame; the transport and the
/// packets (<see cref="SessionTransport"/>), spawning (<see cref="NetworkObjects"/> and
/// NetworkSession.Spawning), routing of commands and client calls (NetworkSession.Routing, the
/// host's <see cref="LoopbackInbox"/>), peer scoring (<see cref="PeerScoring"/>), the greeting
/// and version check (<see cref="SessionGreeting"/>) with admission (NetworkSession.Connections),
/// state sync (<see cref="StateSync"/>), live links (NetworkSession.Link) and rejoining
/// (NetworkSession.Rejoin, <see cref="ResyncTracker"/>).
/// </summary>
public sealed partial class NetworkSession : ITransportEvents, IDisposable
{
    public const int NoOwner = -1;

    /// <summary>On a client, the connection to the host; on the host, its own player.</summary>
    public const int HostConnection = 0;

    public const int DefaultPort = 7777;

    /// <summary>Raised whenever the wire format or the layer's own messages change.</summary>
    public const uint ProtocolVersion = 3;

    /// <summary>
    /// State updates go out 20 times a second: an agent's chase point changes every frame, and
    /// at 60 frames that would triple the traffic of a big battle for positions the clients walk
    /// towards anyway; 50 ms stays well under what a player notices on a walking figure.
    /// </summary>
    public const int StateUpdatesPerSecond = 20;

    /// <summary>Messages are gathered per connection and sent in packets of about this size, under a datagram's usual limit.</summary>
    public const int PacketBytes = 1100;

    /// <summary>A connection attempt that has not been answered after this many seconds has failed.</summary>
    public const double ConnectTimeoutSeconds = 15;

    private readonly World world;
    private readonly NetworkObjects objects = new();
    private readonly List<SessionConnection> connections = new();
    private readonly NetWriter message = new();
    private readonly LoopbackInbox loopback = new();
    private readonly PeerScoring scoring = new();
    private readonly SessionTransport wire;
    private readonly StateSync state;
    private double connectStarted;
    private bool clientConnected;

    public NetworkSession(World world, Func<INetTransport> makeTransport, ILogger? log = null)
    {
        this.world = world;
        Log = log ?? NullLogger.Instance;
        message.Session = this;
        wire = new SessionTransport(this, makeTransport, Log);
        state = new StateSync(this, wire, scoring, objects.Spawned, connections);
        world.BeforeFrame += Receive;
        world.AfterFrame += Send;
    }

    /// <summary>The session of a world, or null when it has none.</summary>
    public static NetworkSession? Of(World world) => world.Service<NetworkSession>();

    public ILogger Log { get; }

    /// <summary>A world without a session (a tool, a test) has no log to speak to.</summary>
    internal static ILogger LogOf(NetworkSession? session) => session?.Log ?? NullLogger.Instance;

    public NetworkRole Role { get; private set; }

    /// <summary>The role of the session started last, kept after it ends (for the report); None before any.</summary>
    public NetworkRole StartedAs { get; private set; }

    /// <summary>This device is the active host.</summary>
    public bool IsHost => Role == NetworkRole.Host;

    /// <summary>This device has an active client: the host always (it is a client of itself), a client once accepted.</summary>
    public bool IsClientActive => Role == NetworkRole.Host ? !ServerOnly : Role == NetworkRole.Client && clientConnected;

    /// <summary>A host that is not a client of itself (a bare server); only for the layer's own checks.</summary>
    public bool ServerOnly { get; set; }

    /// <summary>The port hosted on or joined.</summary>
    public int Port { get; private set; }

    public string Address { get; private set; } = "";

    /// <summary>One line for the connection menu.</summary>
    public string Status { get; private set; } = "";

    /// <summary>Why the session ended; null while it runs or before it started.</summary>
    public string? DisconnectReason { get; private set; }

    /// <summary>This device ended its last session itself (not the other side, not the network).</summary>
    public bool StoppedHere { get; private set; }

    /// <summary>A client that was never accepted.</summary>
    public bool ConnectFailed { get; private set; }

    /// <summary>Malformed messages dropped since the session started (not the harmless races of a live session).</summary>
    public long MessagesDropped => scoring.Dropped;

    /// <summary>Well-formed requests the rules refused since the session started (a command for another's object, a spawn the purse does not pay for).</summary>
    public long RequestsRefused => scoring.Refused;

    /// <summary>Counts a request that the game's rules refused.</summary>
    public void CountRefusedRequest() => scoring.CountRefused();

    public NetworkCounters Received { get; } = new();

    /// <summary>Most players in a session; the host refuses others.</summary>
    public int MaxPlayers { get; set; } = 2;

    /// <summary>A peer whose malformed messages (less 10 forgiven a second) pass this is disconnected.</summary>
    public double MalformedLimit { get; set; } = 100;

    /// <summary>The template of each connection's player object; none means no player objects.</summary>
    public GameObject? PlayerTemplate { get; set; }

    /// <summary>Where the n-th player (0 the host's) is spawned; the template's own placement when not given.</summary>
    public Func<int, (Vector3 Position, Quaternion Rotation)>? PlayerPlacement { get; set; }

    /// <summary>The session ended (stopped, refused, timed out, the other side gone), with the reason.</summary>
    public event Action<string>? Ended;

    /// <summary>Player objects this device holds (its own and the other players').</summary>
    public int PlayersPresent => objects.CountShownPlayerObjects();

    public IReadOnlyList<NetworkIdentity> Spawned => objects.Spawned;

    public IReadOnlyList<GameObject> Templates => objects.Templates;

    // ---------------------------------------------------------------- templates

    /// <summary>
    /// Makes a template spawnable; its id is its place in the order of registration, the same on
    /// both devices because both build the same scene. Registering the classes on it runs their
    /// registration of message ids.
    /// </summary>
    public int RegisterTemplate(GameObject template) => objects.RegisterTemplate(template);

    /// <summary>Forgets the templates of the last scene (a new scene registers its own).</summary>
    public void ClearTemplates()
    {
        objects.Templates.Clear();
        PlayerTemplate = null;
        PlayerPlacement = null;
    }

    // ---------------------------------------------------------------- starting and stopping

    /// <summary>Hosts on the port: false with the reason when the port cannot be opened.</summary>
    public bool StartHost(int port, out string error)
    {
        StopQuietly();
        if (!wire.Open().Listen(port, out error))
        {
            wire.Discard();
            Status = $"Could not open port {port}: {error}";
            return false;
        }
        ResetForStart();
        Role = StartedAs = NetworkRole.Host;
        Port = port;
        Status = WaitingText;
        Log.LogInformation("Hosting on UDP port {Port}", port);
        SpawnPlayer(HostConnection);
        return true;
    }

    /// <summary>Starts joining a host; the outcome shows in <see cref="Status"/> and <see cref="Ended"/>.</summary>
    public void StartClient(string address, int port, JoinKind kind = JoinKind.Player, byte[]? ticket = null)
    {
        StopQuietly();
        ResetForStart();
        var transport = wire.Open();
        Role = StartedAs = NetworkRole.Client;
        IsSpectator = kind == JoinKind.Spectator;
        Ticket = kind == JoinKind.Player && ticket is { Length: TicketBytes } ? ticket : null;
        Address = address;
        Port = port;
        connectStarted = world.Time.unscaledTime;
        Status = $"Connecting to {address}:{port}";
        Log.LogInformation("Connecting to {Address}:{Port}", address, port);
        transport.Connect(address, port, Greeting());
    }

    /// <summary>Stops the session: a host ends every client's connection. Objects stay in the scene as they are.</summary>
    public void Stop()
    {
        if (Role == NetworkRole.None)
            return;
        Stop(Role == NetworkRole.Host ? "The host stopped the session" : "This player left the session");
    }

    /// <summary>Stops the session saying why (the battle is over, a player never came back).</summary>
    public void Stop(string reason)
    {
        if (Role == NetworkRole.None)
            return;
        StoppedHere = true;
        End(reason, Role == NetworkRole.Host ? "Stopped" : "Left the session");
    }

    private void StopQuietly()
    {
        if (Role != NetworkRole.None)
            Stop();
    }

    private void ResetForStart()
    {
        objects.Clear();
        Received.Spawns = Received.Removals = Received.Commands = Received.ClientCalls = Received.StateUpdates = 0;
        DisconnectReason = null;
        StoppedHere = false;
        ConnectFailed = false;
        clientConnected = false;
        scoring.Reset();
        connections.Clear();
        joining.Clear();
        wire.HostOutbox.Clear();
        loopback.Clear();
        ResetLink();
        ResetRejoin();
        joinRequests.Clear();
        state.Reset(world.Time.unscaledTime);
    }

    private string WaitingText => $"Waiting for the other player on port {Port}";

    private void End(string reason, string status)
    {
        if (Role == NetworkRole.None)
            return;
        // The reason may have come from the other device: one line, of a sane length, on the
        // screen and in the report; quoted in the log.
        string said = reason;
        reason = WireText.Clean(said);
        if (IsHost)
        {
            foreach (var c in connections)
            {
                if (!c.Ready)
                    continue;
                wire.BeginLayerMessage(MessageKind.Goodbye).WriteString(reason);
                wire.Append(c.Outbox, c.Id, wire.FinishLayerMessage());
            }
        }
        else if (clientConnected)
        {
            // The host hears that this player leaves for good, and keeps no place for it.
            wire.BeginLayerMessage(MessageKind.Goodbye).WriteString(reason);
            wire.Append(wire.HostOutbox, HostConnection, wire.FinishLayerMessage());
        }
        wire.Flush(connections);
        wire.Close(reason);
        Role = NetworkRole.None;
        clientConnected = false;
        Rejoining = false;
        HoldDrops = false;
        DisconnectReason = reason;
        Status = status;
        // The objects stay (the result is still on screen) but are networked no more; the list of
        // them is kept for the report until the next session starts.
        foreach (var identity in objects.Spawned)
            identity.session = null;
        connections.Clear();
        Log.LogInformation("Session ended: {Reason}", WireText.Quote(said, WireText.ReasonLength));
        Ended?.Invoke(reason);
    }

    public void Dispose()
    {
        StopQuietly();
        world.BeforeFrame -= Receive;
        world.AfterFrame -= Send;
    }

    /// <summary>End of frame: every gathered packet, then the state of changed objects (at the fixed rate).</summary>
    private void Send()
    {
        if (Role == NetworkRole.None)
            return;
        // The reliable packets first: a spawn leaves before the first state update of its object.
        wire.Flush(connections);
        if (IsHost && state.TakeDueTick(world.Time.unscaledTime))
        {
            state.SendUpdates();
        }
        else if (Role == NetworkRole.Client)
        {
            state.SendAck();
        }
        SendLinkMessages();
        wire.Flush(connections);
    }

    // ---------------------------------------------------------------- receiving

    /// <summary>Start of frame: the host's own client calls of last frame, then whatever the transport has.</summary>
    private void Receive()
    {
        if (Role == NetworkRole.None)
            return;
        if (IsHost)
            loopback.RunGathered(this);
        wire.Current?.Poll(this);
        if (Role == NetworkRole.None)
            return;
        WatchLinks();
        if (Role == NetworkRole.Client && !clientConnected && !Rejoining && world.Time.unscaledTime - connectStarted > ConnectTimeoutSeconds)
            FailToConnect("the host did not answer");
    }
}
