using Microsoft.Extensions.Logging;
using Siegefield.Content;
using Siegefield.Engine.Core;
using Siegefield.Engine.Input;
using Siegefield.Engine.Networking;
using Siegefield.Game.Multiplayer;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Tests.Multiplayer;

/// <summary>What a session logged, line by line.</summary>
internal sealed class RecordingLog : ILogger
{
    /// <summary>Off for runs that log millions of lines (the fuzz test).</summary>
    public bool Keep { get; set; } = true;

    public List<(LogLevel Level, string Text)> Lines { get; } = new();

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => Keep;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (Keep)
            Lines.Add((logLevel, formatter(state, exception)));
    }

    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);
}

/// <summary>
/// Two devices in one process: each a world with the two-player scene and a session, joined by the
/// in-memory network and stepped frame by frame. Every packet on the wire is kept, by direction.
/// </summary>
internal sealed class TwoDevices : IDisposable
{
    public const int Port = 7777;
    public const float Frame = 1f / 60f;

    /// <summary>
    /// With <paramref name="quiet"/>, the battle's clock is stopped once both players are in, so
    /// the soldiers decide nothing and the wire carries only what a test sends.
    /// </summary>
    public TwoDevices(bool connect = true, bool quiet = true, bool touch = false, float limitSeconds = MatchClock.DefaultLimitSeconds)
    {
        Network.Tap = (from, _, bytes) => (from == hostTransport ? ToClient : ToHost).Add(bytes);
        // (the valve wraps the in-memory transports; the tap still tells the directions apart)
        Host = new World(SceneCatalog.Create());
        Client = new World(SceneCatalog.Create());
        HostSession = new NetworkSession(Host, () => new Valve(hostTransport = Network.CreateTransport(), this), HostLog);
        ClientSession = new NetworkSession(Client, () => new Valve(ClientTransport = Network.CreateTransport(), this), ClientLog);
        Host.AddService(HostSession);
        Client.AddService(ClientSession);
        Host.Input.TouchMode = Client.Input.TouchMode = touch;
        MatchSettings.Of(Host).limitSeconds = MatchSettings.Of(Client).limitSeconds = limitSeconds;
        Host.LoadScene("multiplayer");
        Client.LoadScene("multiplayer");
        // An archer and its arrow besides the scene's own templates, the same on both devices.
        foreach (var session in new[] { HostSession, ClientSession })
        {
            session.RegisterTemplate(ArcherTemplate.Arrow);
            session.RegisterTemplate(ArcherTemplate.Archer);
        }
        if (!connect)
            return;
        Assert.True(HostSession.StartHost(Port, out var error), error);
        ClientSession.StartClient("127.0.0.1", Port);
        StepUntil(() => ClientSession.PlayersPresent == 2 && HostSession.PlayersPresent == 2, "both players present");
        if (!quiet)
            return;
        // The connection panel fades out first; then nothing starts the clock again.
        StepUntil(() => Host.Find("Connection") is null && Client.Find("Connection") is null, "the connection panels gone");
        Host.Time.timeScale = 0f;
        Client.Time.timeScale = 0f;
        ToHost.Clear();
        ToClient.Clear();
    }

    private InMemoryTransport? hostTransport;

    public InMemoryNetwork Network { get; } = new();

    /// <summary>While shut, packets are dropped unseen and nothing arrives: a frame's own cost shows alone.</summary>
    public bool Shut { get; set; }

    /// <summary>While cut, nothing arrives on either device; what is sent waits and arrives, in order, once the cut ends.</summary>
    public bool Cut { get; set; }

    /// <summary>The joining device's transport as last made (a test may make it vanish, as a killed program's would).</summary>
    public InMemoryTransport? ClientTransport { get; private set; }

    /// <summary>Passes everything to the in-memory network unless the devices are <see cref="Shut"/>.</summary>
    private sealed class Valve : INetTransport
    {
        private readonly InMemoryTransport inner;
        private readonly TwoDevices devices;

        public Valve(InMemoryTransport inner, TwoDevices devices)
        {
            this.inner = inner;
            this.devices = devices;
        }

        public bool Listen(int port, out string error) => inner.Listen(port, out error);

        public void Connect(string address, int port, ReadOnlySpan<byte> greeting) => inner.Connect(address, port, greeting);

        public void Poll(ITransportEvents events)
        {
            if (!devices.Shut && !devices.Cut)
                inner.Poll(events);
        }

        public void Send(int connection, ReadOnlySpan<byte> data, Delivery delivery = Delivery.ReliableOrdered)
        {
            if (!devices.Shut)
                inner.Send(connection, data, delivery);
        }

        public void Disconnect(int connection, string reason) => inner.Disconnect(connection, reason);

        public void Stop(string reason) => inner.Stop(reason);

        public void Dispose() => inner.Dispose();
    }

    public World Host { get; }

    public World Client { get; }

    public NetworkSession HostSession { get; }

    public NetworkSession ClientSession { get; }

    public RecordingLog HostLog { get; } = new();

    public RecordingLog ClientLog { get; } = new();

    public List<byte[]> ToHost { get; } = new();

    public List<byte[]> ToClient { get; } = new();

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Step(Frame);
            Client.Step(Frame);
        }
    }

    public void StepUntil(Func<bool> done, string what, int limit = 600)
    {
        for (int i = 0; i < limit; i++)
        {
            if (done())
                return;
            Step();
        }
        Assert.Fail($"not reached within {limit} frames: {what}");
    }

    /// <summary>The player object of player 1 (the host's) or player 2, as the device holds it.</summary>
    public static GameObject PlayerOf(World world, bool hostPlayer)
    {
        var players = new List<GameManagerMultiplayer>();
        world.FindObjectsOfType(players);
        var session = NetworkSession.Of(world)!;
        // The host's own player object is the one it owns; on the client, the one it does not.
        return players.Single(p => p.isOwned == (session.IsHost == hostPlayer)).gameObject;
    }

    public CharacterManagerMultiplayer Command(World world, bool hostPlayer) => PlayerOf(world, hostPlayer).GetComponent<CharacterManagerMultiplayer>()!;

    /// <summary>Deploys one soldier for player 1 on the host, or for player 2 through its command; returns both copies.</summary>
    public (CharacterMultiplayer OnHost, CharacterMultiplayer OnClient) Deploy(bool player2, System.Numerics.Vector3 at)
    {
        var world = player2 ? Client : Host;
        var before = Soldiers(Client).Count;
        // Player 2's purse, as the host keeps it, pays for as many soldiers as a test deploys.
        if (player2)
            Command(Host, hostPlayer: false).gold = Command(Host, hostPlayer: false).maxGold;
        Command(world, hostPlayer: !player2).SpawnUnit(at, null, skeleton: false, blue: false);
        StepUntil(() => Soldiers(Client).Count > before && Soldiers(Client).Last().tag != "Untagged", "the new soldier with its side on the client");
        var onClient = Soldiers(Client).Last();
        var onHost = Soldiers(Host).Single(s => s.netId == onClient.netId);
        return (onHost, onClient);
    }

    /// <summary>A soldier that stands where it is put, on both devices, so distances stay exact.</summary>
    public (CharacterMultiplayer OnHost, CharacterMultiplayer OnClient) Stand(bool player2, System.Numerics.Vector3 at)
    {
        var soldier = Deploy(player2, at);
        foreach (var s in new[] { soldier.OnHost, soldier.OnClient })
        {
            s.GetComponent<Engine.Navigation.NavAgent>()!.speed = 0f;
            s.transform.position = at;
        }
        return soldier;
    }

    /// <summary>A castle part of player 1 or player 2, as the device holds it.</summary>
    public static GameObject CastlePart(World world, bool player1, string name)
        => PlayerOf(world, hostPlayer: player1).transform.Find(name)!.gameObject;

    /// <summary>The text of the widget of that name.</summary>
    public static Engine.UI.Text Widget(World world, string name) => world.Objects.Single(o => o.name == name).GetComponent<Engine.UI.Text>()!;

    public static List<CharacterMultiplayer> Soldiers(World world)
    {
        var list = new List<CharacterMultiplayer>();
        world.FindObjectsOfType(list);
        return list;
    }

    /// <summary>Host: spawns a test archer owned by player 2 (or by nobody) and waits for the client's copy.</summary>
    public (ArcherMultiplayer OnHost, ArcherMultiplayer OnClient) SpawnArcher(bool ownedByPlayer2)
    {
        var archer = Host.Instantiate(ArcherTemplate.Archer, new System.Numerics.Vector3(20, 0, 0), System.Numerics.Quaternion.Identity);
        int owner = ownedByPlayer2 ? PlayerOf(Host, hostPlayer: false).GetComponent<NetworkIdentity>()!.ownerConnection : NetworkSession.NoOwner;
        HostSession.Spawn(archer, owner);
        var id = archer.GetComponent<NetworkIdentity>()!.netId;
        StepUntil(() => ClientSession.FindObject(id) is not null, "the archer on the client");
        return (archer.GetComponent<ArcherMultiplayer>()!, ClientSession.FindObject(id)!.GetComponent<ArcherMultiplayer>()!);
    }

    /// <summary>Another device with the two-player scene joining the host: a watcher, or a player program started again with its ticket.</summary>
    public (World World, NetworkSession Session) JoinAnother(JoinKind kind, byte[]? ticket = null)
    {
        var world = new World(SceneCatalog.Create());
        var session = new NetworkSession(world, () => Network.CreateTransport(), new RecordingLog());
        world.AddService(session);
        world.LoadScene("multiplayer");
        session.RegisterTemplate(ArcherTemplate.Arrow);
        session.RegisterTemplate(ArcherTemplate.Archer);
        session.StartClient("127.0.0.1", Port, kind, ticket);
        others.Add(session);
        return (world, session);
    }

    private readonly List<NetworkSession> others = new();

    /// <summary>Steps the host and the given devices (not the first joining one) a number of frames.</summary>
    public void StepWith(World[] devices, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Step(Frame);
            foreach (var d in devices)
                d.Step(Frame);
        }
    }

    /// <summary>Steps the host and the given devices (not the first joining one) until done.</summary>
    public void StepWith(World[] devices, Func<bool> done, string what, int limit = 600)
    {
        for (int i = 0; i < limit; i++)
        {
            if (done())
                return;
            Host.Step(Frame);
            foreach (var d in devices)
                d.Step(Frame);
        }
        Assert.Fail($"not reached within {limit} frames: {what}");
    }

    public void Dispose()
    {
        HostSession.Dispose();
        ClientSession.Dispose();
        foreach (var s in others)
            s.Dispose();
    }
}

/// <summary>A networked archer with its spawner and its arrow, made once for the whole test run.</summary>
internal static class ArcherTemplate
{
    public static readonly GameObject Arrow = MakeArrow();
    public static readonly GameObject Archer = MakeArcher();

    private static GameObject MakeArrow()
    {
        var arrow = GameObject.Template("Test arrow");
        arrow.Add(new NetworkIdentity());
        return arrow;
    }

    private static GameObject MakeArcher()
    {
        var archer = GameObject.Template("Test archer");
        archer.Add(new NetworkIdentity());
        var spawner = GameObject.Template("Arrow spawner");
        spawner.transform.SetParent(archer.transform, keepWorldPlacement: false);
        spawner.transform.LocalPosition = new System.Numerics.Vector3(0, 1.5f, 0.5f);
        archer.Add(new CharacterMultiplayer { lives = 50, unitType = "Archer" });
        archer.Add(new ArcherMultiplayer { arrow = Arrow, arrowSpawner = spawner });
        return archer;
    }
}
