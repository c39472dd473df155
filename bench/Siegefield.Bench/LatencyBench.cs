using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Siegefield.Content;
using Siegefield.Engine.Core;
using Siegefield.Engine.Networking;
using Siegefield.Game.Multiplayer;
using Siegefield.Game.Shared;

namespace Siegefield.Bench;

/// <summary>
/// How long player 2 waits for a deployment: from the client's <c>CmdSpawnUnit</c> to the moment
/// its soldier's side (<c>RpcAddTags</c>) has arrived back on the client, over real UDP on
/// 127.0.0.1 through the players' transport. Both devices run in this process at the same frame
/// rate, half a frame out of step with each other (as two machines would be, roughly); the field
/// stands still (the clock is paused once both are present) so that only the deployment's way
/// through the two network updates is timed. Player 2's purse, on both devices, is filled so that
/// the host refuses nothing; a deployment that does not come back within two seconds is counted
/// as lost, never waited for. Prints the median, p99 and worst of the samples.
/// </summary>
internal static class LatencyBench
{
    private sealed class Warnings : ILogger
    {
        public int Count;

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (logLevel >= LogLevel.Warning)
            {
                Count++;
                Console.Error.WriteLine("latency: the session said: " + formatter(state, exception));
            }
        }
    }

    public static int Run(string[] args)
    {
        int samples = 200;
        int fps = 60;
        int lossPercent = 0;
        int delayMs = 0;
        for (int i = 0; i < args.Length; i++)
        {
            bool ok = args[i] switch
            {
                "--spawns" => BenchArgs.Count(args, ref i, 1, out samples),
                "--fps" => BenchArgs.Count(args, ref i, 1, out fps),
                "--loss" => BenchArgs.Count(args, ref i, 0, out lossPercent) && lossPercent < 100,
                "--delay" => BenchArgs.Count(args, ref i, 0, out delayMs),
                _ => false,
            };
            if (!ok)
            {
                Console.Error.WriteLine($"latency: bad argument '{args[i]}' (--spawns N, --fps N, --loss PERCENT, --delay MS)");
                return 2;
            }
        }

        var log = new Warnings();
        var host = new World(SceneCatalog.Create());
        var client = new World(SceneCatalog.Create());
        var hostSession = new NetworkSession(host, () => new LiteNetTransport(), log);
        var clientSession = new NetworkSession(client, () => new LiteNetTransport(), log);
        host.AddService(hostSession);
        client.AddService(clientSession);
        host.LoadScene("multiplayer");
        client.LoadScene("multiplayer");
        int port = FreePort();
        if (!hostSession.StartHost(port, out var error))
        {
            Console.Error.WriteLine($"latency: cannot host on port {port}: {error}");
            return 1;
        }
        // A lossy or slow link runs through a relay on loopback; a clean one goes straight to the host.
        using var link = lossPercent > 0 || delayMs > 0
            ? new Siegefield.Desktop.Tests.UdpRelay(port, lossPercent / 100.0, delayMs, delayMs, duplicateChance: 0, seed: 7, lifetime: TimeSpan.FromMinutes(30))
            : null;
        clientSession.StartClient("127.0.0.1", link?.Port ?? port);

        double frame = 1.0 / fps;
        var clock = Stopwatch.StartNew();
        double nextClient = 0, nextHost = frame / 2;
        bool ClientDue() => nextClient <= nextHost;
        // Sleeps until whichever device is due next may run its frame.
        void AwaitTurn()
        {
            double wait = Math.Min(nextClient, nextHost) - clock.Elapsed.TotalSeconds;
            if (wait > 0.0005)
                Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        // One frame of whichever device is due next, at its own pace.
        void Tick()
        {
            AwaitTurn();
            if (ClientDue())
            {
                client.Step((float)frame);
                nextClient += frame;
            }
            else
            {
                host.Step((float)frame);
                nextHost += frame;
            }
        }

        var connect = Stopwatch.StartNew();
        while (!(hostSession.PlayersPresent == 2 && clientSession.PlayersPresent == 2) || host.Find("Connection") is not null)
        {
            if (connect.Elapsed > TimeSpan.FromSeconds(20) || clientSession.Role == NetworkRole.None)
            {
                Console.Error.WriteLine("latency: the two devices did not connect: " + clientSession.Status);
                return 1;
            }
            Tick();
        }
        host.Time.timeScale = 0f;
        client.Time.timeScale = 0f;
        foreach (var command in new[] { NetworkBench.Command(host, hostPlayer: false), NetworkBench.Command(client, hostPlayer: false) })
            command.maxGold = command.gold = 1e9f;
        var clientCommand = NetworkBench.Command(client, hostPlayer: false);

        var times = new List<double>(samples);
        var sided = new List<GameObject>();
        int lost = 0;
        var random = new Random(1);
        for (int n = 0; n < samples + 10; n++)
        {
            int before = Sided(client, sided);
            // Somewhere on player 2's half, so that the host's checks pass.
            var at = new Vector3(6f + 38f * (float)random.NextDouble(), 0f, -20f + 40f * (float)random.NextDouble());
            // Issued at the start of the client's frame, as a press handled in that frame would be.
            while (!ClientDue())
                Tick();
            AwaitTurn();
            long start = Stopwatch.GetTimestamp();
            clientCommand.SpawnUnit(at, null, false, false);
            bool arrived = false;
            while (!arrived && Stopwatch.GetElapsedTime(start) < TimeSpan.FromSeconds(2))
            {
                Tick();
                arrived = Sided(client, sided) > before;
            }
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            // The first few warm the code and the connection up.
            if (n < 10)
                continue;
            if (arrived)
                times.Add(ms);
            else
                lost++;
            // A moment between two deployments, as a player's presses would leave.
            for (int f = random.Next(1, 6); f > 0; f--)
                Tick();
        }
        clientSession.Stop();
        hostSession.Stop();

        times.Sort();
        double Percentile(double p) => times.Count == 0 ? double.NaN : times[Math.Min(times.Count - 1, (int)Math.Ceiling(p * times.Count) - 1)];
        Console.WriteLine($"spawns={times.Count} lost={lost} refusedOrWarned={log.Count} fps={fps} loss={lossPercent}% delayMs={delayMs} "
            + $"medianMs={Percentile(0.5):F2} p99Ms={Percentile(0.99):F2} maxMs={(times.Count == 0 ? double.NaN : times[^1]):F2}");
        return lost == 0 && log.Count == 0 ? 0 : 1;
    }

    private static int Sided(World world, List<GameObject> list)
    {
        world.FindAllWithTag(Tags.Player2Unit, list);
        return list.Count;
    }

    private static int FreePort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }
}
