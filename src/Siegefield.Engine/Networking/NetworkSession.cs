// The log speaks on connections, refusals and the end of a session, never per frame: plain calls are cheap enough.
#pragma warning disable CA1873
using System.Numerics;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Siegefield.Engine.Core;

namespace Siegefield.Engine.Networking;

public enum NetworkRole
{
    None,
    Host,
    Client,
}

/// <summary>Counts of what this device received and handled, for the report and the tests.</summary>
public sealed class NetworkCounters
{
    public long Spawns;
    public long Removals;
    public long Commands;
    public long ClientCalls;
    public long StateUpdates;
}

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
    /// State updates go out 20 times a second: a soldier's chase point changes every frame, and
    /// at 60 frames that would triple the traffic of a big battle for positions the clients walk
    /// towards anyway; 50 ms stays well under what a player notices on a walking soldier.
    /// </summary>
    public const int StateUpdatesPerSecond = 20;

    /// <summary>Messages are gathered per connection and sent in packets of about this size, under a datagram's usual limit.</summary>
    public const int PacketBytes = 1100;

    /// <summary>A connection attempt that has not been answered after this many seconds has failed.</summary>
    public const double ConnectTimeoutSeconds = 15;

    private const int MaxNames = 64;
    private const double MalformedDecayPerSecond = 10;

    private readonly World world;
    private readonly Func<INetTransport> makeTransport;
    private readonly Dictionary<uint, NetworkIdentity> byId = new();
    private readonly List<NetworkIdentity> spawned = new();
    private readonly List<Connection> connections = new();
    private readonly List<GameObject> templates = new();
    private readonly NetWriter message = new();
    private readonly NetWriter layerMessage = new();
    private readonly NetWriter hostOutbox = new(PacketBytes * 2);
    private NetWriter localInbox = new();
    private NetWriter localHandling = new();
    private readonly HashSet<string> warnedOnce = new(StringComparer.Ordinal);
    private INetTransport? transport;
    private uint nextNetId = 1;
    private double lastStateSend;
    private double connectStarted;
    private double hostMalformedScore;
    private double hostMalformedTime;
    private bool clientConnected;

    public NetworkSession(World world, Func<INetTransport> makeTransport, ILogger? log = null)
    {
        this.world = world;
        this.makeTransport = makeTransport;
        Log = log ?? NullLogger.Instance;
        message.Session = this;
        layerMessage.Session = this;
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
    public long MessagesDropped { get; private set; }

    /// <summary>Well-formed requests the rules refused since the session started (a command for another's object, a spawn the purse does not pay for).</summary>
    public long RequestsRefused { get; private set; }

    /// <summary>Counts a request that the game's rules refused.</summary>
    public void CountRefusedRequest() => RequestsRefused++;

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
    public int PlayersPresent
    {
        get
        {
            int n = 0;
            foreach (var identity in spawned)
                if (identity.isPlayerObject && identity.gameObject.Shown)
                    n++;
            return n;
        }
    }

    public IReadOnlyList<NetworkIdentity> Spawned => spawned;

    public IReadOnlyList<GameObject> Templates => templates;

    // ---------------------------------------------------------------- templates

    /// <summary>
    /// Makes a template spawnable; its id is its place in the order of registration, the same on
    /// both devices because both build the same scene. Registering the classes on it runs their
    /// registration of message ids.
    /// </summary>
    public int RegisterTemplate(GameObject template)
    {
        int index = templates.IndexOf(template);
        if (index >= 0)
            return index;
        var identity = template.GetComponent<NetworkIdentity>() ?? template.Add(new NetworkIdentity());
        identity.templateId = templates.Count;
        templates.Add(template);
        foreach (var b in template.GetComponentsInChildren<NetworkBehaviour>())
            System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(b.GetType().TypeHandle);
        return identity.templateId;
    }

    /// <summary>Forgets the templates of the last scene (a new scene registers its own).</summary>
    public void ClearTemplates()
    {
        templates.Clear();
        PlayerTemplate = null;
        PlayerPlacement = null;
    }

    // ---------------------------------------------------------------- starting and stopping

    /// <summary>Hosts on the port: false with the reason when the port cannot be opened.</summary>
    public bool StartHost(int port, out string error)
    {
        StopQuietly();
        transport = makeTransport();
        if (!transport.Listen(port, out error))
        {
            transport.Dispose();
            transport = null;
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
        transport = makeTransport();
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
        spawned.Clear();
        byId.Clear();
        Received.Spawns = Received.Removals = Received.Commands = Received.ClientCalls = Received.StateUpdates = 0;
        DisconnectReason = null;
        StoppedHere = false;
        ConnectFailed = false;
        clientConnected = false;
        MessagesDropped = 0;
        RequestsRefused = 0;
        hostMalformedScore = 0;
        warnedOnce.Clear();
        connections.Clear();
        joining.Clear();
        hostOutbox.Clear();
        localInbox.Clear();
        lastStateSend = world.Time.unscaledTime;
        ResetLink();
        ResetState();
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
                BeginLayerMessage(MessageKind.Goodbye).WriteString(reason);
                Append(c.Outbox, c.Id, FinishLayerMessage());
            }
        }
        else if (clientConnected)
        {
            // The host hears that this player leaves for good, and keeps no place for it.
            BeginLayerMessage(MessageKind.Goodbye).WriteString(reason);
            Append(hostOutbox, HostConnection, FinishLayerMessage());
        }
        Flush();
        transport?.Stop(reason);
        transport?.Dispose();
        transport = null;
        Role = NetworkRole.None;
        clientConnected = false;
        Rejoining = false;
        HoldDrops = false;
        DisconnectReason = reason;
        Status = status;
        // The objects stay (the result is still on screen) but are networked no more; the list of
        // them is kept for the report until the next session starts.
        foreach (var identity in spawned)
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

    // ---------------------------------------------------------------- objects

    /// <summary>The object this device holds under the id, or null.</summary>
    public GameObject? FindObject(uint netId) => FindIdentity(netId)?.gameObject;

    public NetworkIdentity? FindIdentity(uint netId)
    {
        if (netId == 0 || Role == NetworkRole.None || !byId.TryGetValue(netId, out var identity) || identity.gameObject.IsRemoved)
            return null;
        return identity;
    }

    /// <summary>
    /// Host: spawns a copy of a registered template on every device, owned by <paramref name="owner"/>
    /// (a connection) or by none. The spawn carries the object's full synchronised state, so every
    /// client builds its copy before any message names it.
    /// </summary>
    public void Spawn(GameObject obj, int owner = NoOwner) => Spawn(obj, owner, playerObject: false);

    private void Spawn(GameObject obj, int owner, bool playerObject)
    {
        if (!IsHost)
            throw new InvalidOperationException("only the host spawns networked objects");
        var identity = obj.GetComponent<NetworkIdentity>();
        if (identity is null || identity.templateId < 0 || identity.templateId >= templates.Count)
            throw new InvalidOperationException($"'{obj.name}' is not a copy of a registered network template");
        if (identity.IsSpawned)
            return;
        identity.netId = nextNetId++;
        identity.ownerConnection = owner;
        identity.isOwned = owner == HostConnection && !ServerOnly;
        identity.isPlayerObject = playerObject;
        Adopt(identity);
        foreach (var c in connections)
            if (c.Ready)
                WriteSpawn(c, identity);
    }

    /// <summary>Host: removes the object on every device (at the end of this frame here, at once on the clients).</summary>
    public void Unspawn(GameObject obj) => world.Remove(obj);

    private void Adopt(NetworkIdentity identity)
    {
        identity.session = this;
        identity.behaviours = identity.gameObject.GetComponentsInChildren<NetworkBehaviour>();
        foreach (var b in identity.behaviours)
            b.identity = identity;
        byId[identity.netId] = identity;
        spawned.Add(identity);
    }

    internal void IdentityRemoved(NetworkIdentity identity)
    {
        if (!byId.Remove(identity.netId))
            return;
        spawned.Remove(identity);
        if (!IsHost)
            return;
        foreach (var c in connections)
        {
            if (!c.Ready)
                continue;
            var w = BeginLayerMessage(MessageKind.Remove);
            w.WriteNetId(identity.netId);
            Append(c.Outbox, c.Id, FinishLayerMessage());
        }
    }

    private void SpawnPlayer(int connection)
    {
        if (PlayerTemplate is null)
            return;
        int number = connection == HostConnection ? 0 : CountPlayerObjects();
        var (position, rotation) = PlayerPlacement?.Invoke(number) ?? (PlayerTemplate.transform.LocalPosition, PlayerTemplate.transform.LocalRotation);
        var player = world.Instantiate(PlayerTemplate, position, rotation);
        Spawn(player, connection, playerObject: true);
    }

    private int CountPlayerObjects()
    {
        int n = 0;
        foreach (var identity in spawned)
            if (identity.isPlayerObject)
                n++;
        return n;
    }

    // ---------------------------------------------------------------- sending

    /// <summary>Starts a command or client call in the message buffer: length 0, kind, id, target object.</summary>
    internal NetWriter BeginMessage(short kind, uint id, uint netId)
    {
        message.Clear();
        message.WriteUInt16(0);
        message.WriteInt16(kind);
        message.WriteCompactUInt32(id);
        message.WriteNetId(netId);
        return message;
    }

    internal void SendCommand(NetworkBehaviour sender, string name)
    {
        var identity = sender.netIdentity;
        if (Role != NetworkRole.Client || !clientConnected || identity is null || !identity.IsSpawned || !identity.isOwned)
        {
            // Once a command and session: a device that keeps trying writes no line a frame.
            if (warnedOnce.Count < 64 && warnedOnce.Add("not sent: " + name))
                Log.LogWarning("Command {Name} not sent: this device does not own object {NetId}", name, identity?.netId ?? 0);
            return;
        }
        if (!FillLength(message, name))
            return;
        Append(hostOutbox, HostConnection, message.Written);
    }

    internal void SendClientCall()
    {
        if (!FillLength(message, NetworkMessages.NameOf(ReadIdOf(message.Written)) ?? "client call"))
            return;
        foreach (var c in connections)
            if (c.Ready)
                Append(c.Outbox, c.Id, message.Written);
        // The host's own client runs it too, one network update later.
        if (IsClientActive)
            localInbox.WriteBytes(message.Written);
    }

    private static uint ReadIdOf(ReadOnlySpan<byte> written)
    {
        var r = new NetReader(written[MessageKind.HeaderBytes..]);
        return r.ReadCompactUInt32();
    }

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

    private void WriteSpawn(Connection c, NetworkIdentity identity)
    {
        var w = BeginLayerMessage(MessageKind.Spawn);
        w.WriteNetId(identity.netId);
        w.WriteCompactUInt32((uint)identity.templateId);
        byte flags = 0;
        if (identity.ownerConnection == c.Id)
            flags |= 1;
        if (identity.isPlayerObject)
            flags |= 2;
        w.WriteByte(flags);
        var t = identity.transform;
        w.WriteVector3(t.position);
        w.WriteRotation(t.rotation);
        foreach (var b in identity.behaviours)
            b.OnSerialize(w, initialState: true);
        Append(c.Outbox, c.Id, FinishLayerMessage());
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

    /// <summary>End of frame: every gathered packet, then the state of changed objects (at the fixed rate).</summary>
    private void Send()
    {
        if (Role == NetworkRole.None)
            return;
        // The reliable packets first: a spawn leaves before the first state update of its object.
        Flush();
        if (IsHost && world.Time.unscaledTime - lastStateSend >= 1.0 / StateUpdatesPerSecond - 1e-9)
        {
            lastStateSend = world.Time.unscaledTime;
            SendStateUpdates();
        }
        else if (Role == NetworkRole.Client)
        {
            SendStateAck();
        }
        SendLinkMessages();
        Flush();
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

    // ---------------------------------------------------------------- receiving

    /// <summary>Start of frame: the host's own client calls of last frame, then whatever the transport has.</summary>
    private void Receive()
    {
        if (Role == NetworkRole.None)
            return;
        if (IsHost && localInbox.Length > 0)
        {
            (localHandling, localInbox) = (localInbox, localHandling);
            HandleLocal(localHandling.Written);
            localHandling.Clear();
        }
        transport?.Poll(this);
        if (Role == NetworkRole.None)
            return;
        WatchLinks();
        if (Role == NetworkRole.Client && !clientConnected && !Rejoining && world.Time.unscaledTime - connectStarted > ConnectTimeoutSeconds)
            FailToConnect("the host did not answer");
    }

    private void HandleLocal(ReadOnlySpan<byte> packet)
    {
        int offset = 0;
        while (offset + MessageKind.HeaderBytes <= packet.Length)
        {
            int length = packet[offset] | (packet[offset + 1] << 8);
            HandleGuarded(HostConnection, packet.Slice(offset, length), local: true);
            offset += length;
        }
    }

    /// <summary>
    /// The receive path: a packet as it came from a connection, one or more messages each led by
    /// its length. The transport calls this; tests and tools may too. Never throws for any bytes.
    /// </summary>
    public void ReceivePacket(int connection, ReadOnlySpan<byte> packet)
    {
        if (Role != NetworkRole.None)
            Heard(connection);
        if (Role == NetworkRole.Client && packet.Length >= MessageKind.HeaderBytes && (short)(packet[2] | (packet[3] << 8)) == MessageKind.StateTick
            && (packet[0] | (packet[1] << 8)) is int first && first >= MessageKind.HeaderBytes && first <= packet.Length)
        {
            ReceiveStatePacket(packet);
            return;
        }
        int offset = 0;
        while (offset < packet.Length && Role != NetworkRole.None)
        {
            if (packet.Length - offset < MessageKind.HeaderBytes)
            {
                Malformed(connection, "a message cut short");
                return;
            }
            int length = packet[offset] | (packet[offset + 1] << 8);
            if (length < MessageKind.HeaderBytes || length > packet.Length - offset)
            {
                // Nothing after a wrong length can be trusted to start a message.
                Malformed(connection, "a message length that does not match");
                return;
            }
            HandleGuarded(connection, packet.Slice(offset, length), local: false);
            offset += length;
        }
    }

    /// <summary>
    /// A message's action is game code: should it fail, the message is dropped and the failure
    /// logged, and the frame goes on, whatever the peer sent.
    /// </summary>
    private void HandleGuarded(int connection, ReadOnlySpan<byte> bytes, bool local)
    {
        try
        {
            if (local)
            {
                var r = new NetReader(bytes, this);
                r.ReadUInt16();
                r.ReadInt16();
                HandleClientCall(ref r, fromHost: true);
            }
            else
            {
                HandleMessage(connection, bytes);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            MessagesDropped++;
            Log.LogError(e, "A message from connection {Connection} failed in its action and was dropped", connection);
        }
    }

    private void HandleMessage(int connection, ReadOnlySpan<byte> bytes)
    {
        var r = new NetReader(bytes, this);
        r.ReadUInt16();
        short kind = r.ReadInt16();
        if (IsHost)
        {
            switch (kind)
            {
                case MessageKind.Command:
                    HandleCommand(connection, ref r);
                    return;
                case MessageKind.Heartbeat:
                    return;
                case MessageKind.Goodbye:
                    HandleClientGoodbye(connection, ref r);
                    return;
                case MessageKind.StateAck:
                    HandleStateAck(connection, ref r);
                    return;
                case MessageKind.ClientCall:
                {
                    // Client calls come from the host only: a client's is never run.
                    uint id = r.ReadCompactUInt32();
                    if (!ServerOnly || NetworkMessages.NameOf(id) is not { } name)
                    {
                        Refused(connection, "a client call from a client");
                        return;
                    }
                    Log.LogError("RPC {Name} called on server.", name);
                    MessagesDropped++;
                    return;
                }
                default:
                    Malformed(connection, $"a message of kind {kind} a client does not send");
                    return;
            }
        }
        switch (kind)
        {
            case MessageKind.ClientCall:
                HandleClientCall(ref r, fromHost: false);
                return;
            case MessageKind.Command:
            {
                uint id = r.ReadCompactUInt32();
                if (NetworkMessages.NameOf(id) is { } name)
                    Log.LogError("Command {Name} called on client.", name);
                MessagesDropped++;
                return;
            }
            case MessageKind.Spawn:
                HandleSpawn(ref r);
                return;
            case MessageKind.Remove:
                HandleRemove(ref r);
                return;
            case MessageKind.StateUpdate:
                HandleStateUpdate(ref r, tick: 0);
                return;
            case MessageKind.Heartbeat:
                return;
            case MessageKind.Ticket:
                HandleTicket(connection, ref r);
                return;
            case MessageKind.Resync:
                HandleResync(connection, ref r);
                return;
            case MessageKind.FullState:
                HandleFullState(connection, ref r);
                return;
            case MessageKind.Goodbye:
            {
                var reason = r.ReadString();
                if (!r.End() || reason.Length == 0)
                {
                    Malformed(connection, "a goodbye that does not read");
                    return;
                }
                HostSaidGoodbye = true;
                End(reason, "The other player left");
                return;
            }
            default:
                Malformed(connection, $"a message of unknown kind {kind}");
                return;
        }
    }

    private void HandleCommand(int connection, ref NetReader r)
    {
        uint id = r.ReadCompactUInt32();
        uint netId = r.ReadNetId();
        if (r.Failed || !NetworkMessages.TryGet(id, out var info) || info.Kind != MessageKind.Command)
        {
            Malformed(connection, "a command of unknown id");
            return;
        }
        var identity = FindIdentity(netId);
        if (identity is null)
        {
            // Racing a removal is no fault of the peer's, and nothing to count.
            return;
        }
        if (identity.ownerConnection != connection)
        {
            Refused(connection, $"command {info.Name} for an object it does not own");
            return;
        }
        var target = BehaviourOf(identity, info.Class);
        if (target is null)
        {
            Malformed(connection, $"command {info.Name} for an object without {info.Class.Name}");
            return;
        }
        info.Receive(target, ref r);
        if (!r.Ended)
            Malformed(connection, $"command {info.Name} with arguments that do not read");
        else
            Received.Commands++;
    }

    private void HandleClientCall(ref NetReader r, bool fromHost)
    {
        uint id = r.ReadCompactUInt32();
        uint netId = r.ReadNetId();
        if (r.Failed || !NetworkMessages.TryGet(id, out var info) || info.Kind != MessageKind.ClientCall)
        {
            Malformed(HostConnection, "a client call of unknown id");
            return;
        }
        if (!IsClientActive)
        {
            Log.LogError("RPC {Name} called on server.", info.Name);
            MessagesDropped++;
            return;
        }
        var identity = FindIdentity(netId);
        var target = identity is null ? null : BehaviourOf(identity, info.Class);
        if (target is null)
        {
            // The object went here first (an arrow that landed): no fault of the host's.
            return;
        }
        info.Receive(target, ref r);
        if (!r.Ended)
        {
            if (!fromHost)
                Malformed(HostConnection, $"client call {info.Name} with arguments that do not read");
            return;
        }
        Received.ClientCalls++;
    }

    private static NetworkBehaviour? BehaviourOf(NetworkIdentity identity, Type cls)
    {
        foreach (var b in identity.behaviours)
            if (cls.IsInstanceOfType(b) && !b.gameObject.IsRemoved)
                return b;
        return null;
    }

    private void HandleSpawn(ref NetReader r)
    {
        uint netId = r.ReadNetId();
        uint templateId = r.ReadCompactUInt32();
        byte flags = r.ReadByte();
        var position = r.ReadVector3();
        var rotation = r.ReadRotation();
        if (r.Failed || netId == 0 || templateId >= templates.Count || flags > 3)
        {
            Malformed(HostConnection, "a spawn that does not read");
            return;
        }
        if (byId.TryGetValue(netId, out var held))
        {
            // A device coming back already holds the object: it is brought up to date.
            if (held.templateId != templateId || !resyncing)
            {
                Malformed(HostConnection, "a spawn of an object this device already holds");
                return;
            }
            held.isOwned = (flags & 1) != 0;
            held.ownerConnection = held.isOwned ? HostConnection : NoOwner;
            foreach (var b in held.behaviours)
                b.OnDeserialize(ref r, initialState: true);
            if (!r.End())
            {
                Malformed(HostConnection, "a spawn whose state does not read");
                return;
            }
            held.transform.SetPositionAndRotation(position, rotation);
            SeenInResync(netId);
            return;
        }
        var template = templates[(int)templateId];
        // The copy's creation steps run now; its start step, which reads the state, runs later this frame.
        var copy = world.Instantiate(template, position, rotation);
        var identity = copy.GetComponent<NetworkIdentity>()!;
        identity.netId = netId;
        identity.isOwned = (flags & 1) != 0;
        identity.isPlayerObject = (flags & 2) != 0;
        identity.ownerConnection = identity.isOwned ? HostConnection : NoOwner;
        identity.behaviours = copy.GetComponentsInChildren<NetworkBehaviour>();
        foreach (var b in identity.behaviours)
        {
            b.identity = identity;
            b.OnDeserialize(ref r, initialState: true);
        }
        if (!r.End())
        {
            world.RemoveNow(copy);
            Malformed(HostConnection, "a spawn whose state does not read");
            return;
        }
        Adopt(identity);
        SeenInResync(netId);
        highestSpawnedId = Math.Max(highestSpawnedId, netId);
        Received.Spawns++;
    }

    private void HandleRemove(ref NetReader r)
    {
        uint netId = r.ReadNetId();
        if (!r.End())
        {
            Malformed(HostConnection, "a removal that does not read");
            return;
        }
        var identity = FindIdentity(netId);
        if (identity is null)
        {
            // This device may have removed its copy itself (an arrow that landed, an effect that
            // ended): no fault of the peer's, and nothing to count.
            return;
        }
        world.RemoveNow(identity.gameObject);
        Received.Removals++;
    }

    /// <summary>A message no honest peer sends: counted, and too many end the connection.</summary>
    private void Malformed(int connection, string what)
    {
        MessagesDropped++;
        WarnOnce(what, connection);
        double now = world.Time.unscaledTime;
        if (IsHost)
        {
            var c = Find(connection);
            if (c is null)
                return;
            c.MalformedScore = Math.Max(0, c.MalformedScore - (now - c.MalformedTime) * MalformedDecayPerSecond) + 1;
            c.MalformedTime = now;
            if (c.MalformedScore > MalformedLimit)
            {
                Log.LogWarning("Disconnecting connection {Connection}: it keeps sending malformed messages", connection);
                ShutOut(c, "Disconnected by the host: too many malformed messages");
                transport?.Disconnect(connection, "Disconnected by the host: too many malformed messages");
                RemoveConnection(c, "The other player was disconnected: too many malformed messages");
            }
        }
        else if (Role == NetworkRole.Client)
        {
            hostMalformedScore = Math.Max(0, hostMalformedScore - (now - hostMalformedTime) * MalformedDecayPerSecond) + 1;
            hostMalformedTime = now;
            if (hostMalformedScore > MalformedLimit)
                End("The host keeps sending malformed messages", "The other player left");
        }
    }

    /// <summary>Something a peer may not do (a command for another player's soldier): refused and counted, not a fault of the bytes.</summary>
    private void Refused(int connection, string what)
    {
        RequestsRefused++;
        WarnOnce(what, connection);
    }

    /// <summary>True the first time a key is asked in a session (for errors that would otherwise repeat each frame); false after, or past 64 keys.</summary>
    public bool FirstTime(string key) => warnedOnce.Count < 64 && warnedOnce.Add(key);

    private void WarnOnce(string what, int connection)
    {
        if (warnedOnce.Count < 64 && warnedOnce.Add(what))
            Log.LogWarning("Dropped {What} from connection {Connection}", what, connection);
    }

    // ---------------------------------------------------------------- connections

    string? ITransportEvents.OnConnectionRequest(int connection, ReadOnlySpan<byte> greeting)
    {
        if (!IsHost)
            return "Not hosting";
        var reason = Admit(connection, greeting, out bool newPlayer);
        if (reason is not null)
        {
            LogRefusedJoin(reason);
            return reason;
        }
        if (newPlayer)
            joining[connection] = world.Time.unscaledTime;
        return null;
    }

    /// <summary>Connections accepted by the host whose players have not arrived yet, with when they were accepted.</summary>
    private readonly Dictionary<int, double> joining = new();

    /// <summary>An accepted join that never arrived (its program gone mid-handshake) holds no place for ever.</summary>
    private void PruneJoining()
    {
        double now = world.Time.unscaledTime;
        foreach (var (connection, since) in joining)
            if (now - since > ConnectTimeoutSeconds)
                joining.Remove(connection);
    }

    /// <summary>A refused join is logged at most once a second, with the number of the others since.</summary>
    public const double RefusalLogSeconds = 1;

    private double lastRefusalLogged = double.NegativeInfinity;
    private int refusalsUnlogged;

    private void LogRefusedJoin(string reason)
    {
        double now = world.Time.unscaledTime;
        if (now - lastRefusalLogged < RefusalLogSeconds)
        {
            refusalsUnlogged++;
            return;
        }
        lastRefusalLogged = now;
        if (refusalsUnlogged > 0)
            Log.LogWarning("Refused a player: {Reason} (and {Count} refused since the last line)", reason, refusalsUnlogged);
        else
            Log.LogWarning("Refused a player: {Reason}", reason);
        refusalsUnlogged = 0;
    }

    void ITransportEvents.OnConnected(int connection)
    {
        if (Role == NetworkRole.Client)
        {
            clientConnected = true;
            if (Rejoining)
            {
                Returned();
                return;
            }
            lastHeardHost = world.Time.unscaledTime;
            Status = $"Connected to {Address}:{Port}";
            Log.LogInformation("Connected to {Address}:{Port}", Address, Port);
            return;
        }
        if (!IsHost)
            return;
        joining.Remove(connection);
        var c = new Connection(connection);
        connections.Add(c);
        if (SeatSpecialJoin(c))
            return;
        // Everything already spawned, in spawn order, then the new player's own object.
        foreach (var identity in spawned)
            WriteSpawn(c, identity);
        c.Ready = true;
        SpawnPlayer(connection);
        IssueTicket(c);
        Status = "The other player joined";
        Log.LogInformation("Player joined on connection {Connection}", connection);
    }

    void ITransportEvents.OnData(int connection, ReadOnlySpan<byte> data) => ReceivePacket(connection, data);

    void ITransportEvents.OnDisconnected(int connection, string reason)
    {
        if (Role == NetworkRole.Client)
        {
            // Closed on purpose: only an attempt to come back is tried again.
            if (Rejoining && TryAgainLater(reason))
                return;
            if (!clientConnected)
                FailToConnect(reason);
            else
                End(reason, "The other player left");
            return;
        }
        if (!IsHost)
            return;
        joinRequests.Remove(connection);
        joining.Remove(connection);
        var c = Find(connection);
        if (c is not null && !c.Gone)
            RemoveConnection(c, reason);
    }

    private void FailToConnect(string reason)
    {
        ConnectFailed = true;
        End(reason, $"Could not connect: {WireText.Clean(reason)}");
    }

    private void RemoveConnection(Connection c, string reason)
    {
        connections.Remove(c);
        Log.LogInformation("Player on connection {Connection} left: {Reason}", c.Id, WireText.Quote(reason, WireText.ReasonLength));
        // Its player object goes on every device; what it owned stays, owned by nobody.
        for (int i = spawned.Count - 1; i >= 0; i--)
        {
            var identity = spawned[i];
            if (identity.ownerConnection != c.Id)
                continue;
            identity.ownerConnection = NoOwner;
            if (identity.isPlayerObject)
                world.Remove(identity.gameObject);
        }
        Status = "The other player left";
    }

    private Connection? Find(int id)
    {
        foreach (var c in connections)
            if (c.Id == id)
                return c;
        return null;
    }

    /// <summary>What a client says when it asks to join: the protocol version, its networked classes and templates.</summary>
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
