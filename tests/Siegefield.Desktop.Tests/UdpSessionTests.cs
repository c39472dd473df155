using System.Diagnostics;
using System.Text.Json;
using Siegefield.Engine.Core;
using Siegefield.Engine.Networking;

namespace Siegefield.Desktop.Tests;

/// <summary>
/// Sessions over real UDP on 127.0.0.1 through LiteNetLib: two sessions in this process through a
/// lossy, delaying, duplicating relay (everything on channel 0 arrives once and in order), two
/// processes of the program directly and through the relay (connect, spawn, a command, client
/// calls, a change update, a disconnect), a join that reaches nobody, and a port already taken.
/// </summary>
[Collection(InThisProcess.Name)]
public sealed class UdpSessionTests
{
    private const int Numbers = 300;

    private readonly Xunit.Abstractions.ITestOutputHelper output;

    public UdpSessionTests(Xunit.Abstractions.ITestOutputHelper output) => this.output = output;

    /// <summary>Counts what arrives: a client call the host sends and a command the owner sends.</summary>
    private sealed class Counter : NetworkBehaviour
    {
        private const int RpcNumberId = 1_900_000_001;
        private const int CmdNumberId = 1_900_000_002;

        [NonSerialized] public List<int> calls = new();
        [NonSerialized] public List<int> commands = new();

        static Counter()
        {
            NetworkMessages.RegisterClientCall(typeof(Counter), RpcNumberId, nameof(RpcNumber), (NetworkBehaviour t, ref NetReader r) =>
            {
                int n = r.ReadInt32();
                if (r.End())
                    ((Counter)t).calls.Add(n);
            });
            NetworkMessages.RegisterCommand(typeof(Counter), CmdNumberId, nameof(CmdNumber), (NetworkBehaviour t, ref NetReader r) =>
            {
                int n = r.ReadInt32();
                if (r.End())
                    ((Counter)t).commands.Add(n);
            });
            NetworkMessages.RegisterClass("Counter");
        }

        public void RpcNumber(int n)
        {
            if (BeginClientCall(RpcNumberId, nameof(RpcNumber), out var w))
            {
                w.WriteInt32(n);
                SendClientCall();
            }
        }

        public void CmdNumber(int n)
        {
            if (RouteCommand(nameof(CmdNumber)) == CommandRoute.Send)
            {
                BeginMessage(MessageKind.Command, CmdNumberId).WriteInt32(n);
                SendCommand(nameof(CmdNumber));
            }
        }
    }

    private static readonly GameObject PlayerTemplate = MakePlayer();

    private static GameObject MakePlayer()
    {
        var player = GameObject.Template("Counting player");
        player.Add(new NetworkIdentity());
        player.Add(new Counter());
        return player;
    }

    private static (World World, NetworkSession Session) Device()
    {
        var world = new World();
        var session = new NetworkSession(world, () => new LiteNetTransport());
        world.AddService(session);
        session.RegisterTemplate(PlayerTemplate);
        session.PlayerTemplate = PlayerTemplate;
        return (world, session);
    }

    /// <summary>The counter on the joining player's object: on the host the one owned by a remote connection, on the client its own.</summary>
    private static Counter CounterOfClient(NetworkSession session) =>
        session.Spawned.Select(i => i.GetComponent<Counter>()!).Single(c => session.IsHost ? c.netIdentity!.ownerConnection > NetworkSession.HostConnection : c.isOwned);

    [Fact]
    public void Through_a_lossy_relay_everything_arrives_once_and_in_order_and_the_session_survives()
    {
        int hostPort = UdpRelay.FreePort();
        using var relay = new UdpRelay(hostPort);
        var (hostWorld, host) = Device();
        var (clientWorld, client) = Device();
        using (host)
        using (client)
        {
            Assert.True(host.StartHost(hostPort, out var error), error);
            client.StartClient("127.0.0.1", relay.Port);
            var clock = Stopwatch.StartNew();
            void Frame()
            {
                hostWorld.Step(1f / 60f);
                clientWorld.Step(1f / 60f);
                Thread.Sleep(4);
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "the session took too long");
            }
            while (client.PlayersPresent < 2 || host.PlayersPresent < 2)
                Frame();

            var onHost = CounterOfClient(host);
            var onClient = CounterOfClient(client);
            Assert.True(onClient.isOwned);
            for (int i = 0; i < Numbers; i++)
            {
                onHost.RpcNumber(i);
                onClient.CmdNumber(i);
                if (i % 10 == 9)
                    Frame();
                if (Environment.GetEnvironmentVariable("SPARSE") == "1" && i % 100 == 99)
                {
                    var idle = Stopwatch.StartNew();
                    while (idle.Elapsed < TimeSpan.FromSeconds(3))
                        Frame();
                    output.WriteLine($"after {i}: calls {onClient.calls.Count} commands {onHost.commands.Count} fwd {relay.Forwarded} dropped {relay.Dropped}");
                }
            }
            while (onClient.calls.Count < Numbers || onHost.commands.Count < Numbers)
                Frame();
            // Let anything sent twice or late arrive before looking.
            var settle = Stopwatch.StartNew();
            while (settle.Elapsed < TimeSpan.FromSeconds(1))
                Frame();

            Assert.Equal(Enumerable.Range(0, Numbers), onClient.calls);
            Assert.Equal(Enumerable.Range(0, Numbers), onHost.commands);
            Assert.True(relay.Dropped > 0 && relay.Duplicated > 0, $"the relay dropped {relay.Dropped} and doubled {relay.Duplicated}");
            Assert.Equal(NetworkRole.Client, client.Role);
            Assert.Equal(0, host.MessagesDropped);
            Assert.Equal(0, client.MessagesDropped);

            host.Stop();
            while (client.Role != NetworkRole.None)
                Frame();
            Assert.False(client.ConnectFailed);
            Assert.NotNull(client.DisconnectReason);
        }
    }

    /// <summary>Two joins in the same moment, both answered in the host's same poll: one is let in, the other told the session is full.</summary>
    [Fact]
    public void Two_joins_in_the_same_moment_let_one_player_in()
    {
        int port = UdpRelay.FreePort();
        var (hostWorld, host) = Device();
        var (firstWorld, first) = Device();
        var (secondWorld, second) = Device();
        using (host)
        using (first)
        using (second)
        {
            Assert.True(host.StartHost(port, out var error), error);
            first.StartClient("127.0.0.1", port);
            second.StartClient("127.0.0.1", port);
            // Both requests wait at the host before it polls once.
            Thread.Sleep(300);
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(3) || (first.Role == NetworkRole.Client && second.Role == NetworkRole.Client && clock.Elapsed < TimeSpan.FromSeconds(20)))
            {
                hostWorld.Step(1f / 60f);
                firstWorld.Step(1f / 60f);
                secondWorld.Step(1f / 60f);
                Thread.Sleep(4);
            }
            Assert.Equal(2, host.PlayersPresent);
            var refused = Assert.Single(new[] { first, second }, s => s.Role == NetworkRole.None);
            Assert.True(refused.ConnectFailed);
            Assert.Equal("The session is full", refused.DisconnectReason);
            Assert.Equal(2, new[] { first, second }.Single(s => s.Role == NetworkRole.Client).PlayersPresent);
        }
    }

    [Fact]
    public void A_host_that_falls_silent_times_out_on_the_client_and_the_client_leaves_the_host()
    {
        int hostPort = UdpRelay.FreePort();
        var relay = new UdpRelay(hostPort, dropChance: 0, minDelayMs: 0, maxDelayMs: 0, duplicateChance: 0);
        var (hostWorld, host) = Device();
        var (clientWorld, client) = Device();
        using (host)
        using (client)
        {
            Assert.True(host.StartHost(hostPort, out var error), error);
            client.StartClient("127.0.0.1", relay.Port);
            var clock = Stopwatch.StartNew();
            bool Frame(Func<bool> done)
            {
                hostWorld.Step(1f / 60f);
                clientWorld.Step(1f / 60f);
                Thread.Sleep(4);
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "the session took too long");
                return done();
            }
            while (!Frame(() => client.PlayersPresent == 2))
            {
            }
            // The wire goes dead: nothing more gets through either way.
            relay.Dispose();
            while (!Frame(() => client.Role == NetworkRole.None && host.PlayersPresent == 1))
            {
            }
            Assert.Equal("the connection timed out", client.DisconnectReason);
            Assert.Equal("The other player left", client.Status);
            Assert.Equal("The other player left", host.Status);
            Assert.True(host.IsHost);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Two_programs_connect_spawn_command_call_update_and_part(bool throughRelay)
    {
        using var temp = new TempFolder();
        int hostPort = UdpRelay.FreePort();
        using var relay = throughRelay ? new UdpRelay(hostPort, seed: 7) : null;
        int joinPort = relay?.Port ?? hostPort;
        // Three presses on player 2's half, of which player 2's gold pays for two or three knights; then,
        // once their sides have come back (a few round trips of the slow relay later, each lost
        // datagram a second or more), both selected with a rectangle over the field and sent
        // elsewhere once.
        var script = temp.File("client.txt");
        double t = throughRelay ? 5 : 3;
        double settle = throughRelay ? 8 : 1;
        File.WriteAllText(script, FormattableString.Invariant(
            $"{t} click 799 437\n{t + 0.4} click 841 410\n{t + 0.8} click 869 455\n{t + 1.5} key space\n{t + 1.5 + settle} down 2 80\n{t + 1.6 + settle} move 1278 600\n{t + 1.7 + settle} up 1278 600\n{t + 2 + settle} rclick 875 357\n"));
        double hostSeconds = t + 2 + settle * 2 + 3;
        using var hostRun = Start(temp, "host.json", "--host", hostPort.ToString(System.Globalization.CultureInfo.InvariantCulture), "--frames", Frames(hostSeconds));
        using var clientRun = Start(temp, "client.json", "--join", "127.0.0.1:" + joinPort.ToString(System.Globalization.CultureInfo.InvariantCulture), "--frames", Frames(hostSeconds + 10), "--input", script);
        // The host's run ends at its frame limit with the battle under way: undecided, which its exit status says.
        output.WriteLine("host said: " + hostRun.Finish(expectedExit: 3));
        output.WriteLine("client said: " + clientRun.Finish());

        using var hostReport = JsonDocument.Parse(File.ReadAllText(temp.File("host.json")));
        using var clientReport = JsonDocument.Parse(File.ReadAllText(temp.File("client.json")));
        var hostNet = hostReport.RootElement.GetProperty("network");
        var clientNet = clientReport.RootElement.GetProperty("network");
        output.WriteLine("host: " + hostNet + "\nclient: " + clientNet + (relay is null ? "" : $"\nrelay dropped {relay.Dropped}, doubled {relay.Duplicated}"));
        Assert.Equal("host", hostNet.GetProperty("role").GetString());
        Assert.Equal("client", clientNet.GetProperty("role").GetString());
        Assert.Equal(2, hostNet.GetProperty("playersPresent").GetInt32());
        Assert.Equal(2, clientNet.GetProperty("playersPresent").GetInt32());
        Assert.Equal(JsonValueKind.Null, hostNet.GetProperty("disconnectReason").ValueKind);
        // The client ran on until the host left, and says so.
        Assert.Equal("The host stopped the session", clientNet.GetProperty("disconnectReason").GetString());
        Assert.True(clientReport.RootElement.GetProperty("frames").GetInt32() < int.Parse(Frames(hostSeconds + 10), System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(0, hostNet.GetProperty("messagesDropped").GetInt32());
        Assert.Equal(0, clientNet.GetProperty("messagesDropped").GetInt32());

        // Each deployment as a command and each soldier's move order as one; the soldiers on both
        // devices with player 2's side. The third press is paid for only when the slow relay's
        // later start has brought in more income.
        int soldiers = hostReport.RootElement.GetProperty("tags").GetProperty("Player 2 unit").GetInt32();
        Assert.InRange(soldiers, 2, 3);
        Assert.Equal(2 * soldiers, hostNet.GetProperty("received").GetProperty("commands").GetInt32());
        Assert.Equal(soldiers, clientReport.RootElement.GetProperty("tags").GetProperty("Player 2 unit").GetInt32());
        var received = clientNet.GetProperty("received");
        // The two player objects, the soldiers and the puff where each was deployed.
        Assert.Equal(2 + soldiers * 2, received.GetProperty("spawns").GetInt32());
        // RpcAddTags for each soldier, then the host's decisions for them (and the host's own copy runs them too).
        Assert.True(received.GetProperty("clientCalls").GetInt32() >= 4, clientNet.ToString());
        Assert.True(received.GetProperty("stateUpdates").GetInt32() >= 1, clientNet.ToString() + hostNet.ToString());
        Assert.True(hostNet.GetProperty("received").GetProperty("clientCalls").GetInt32() >= 4, hostNet.ToString());
    }

    [Fact]
    public void A_join_that_reaches_nobody_ends_within_twenty_seconds_with_exit_1_and_the_reason_in_one_line()
    {
        var clock = Stopwatch.StartNew();
        var outcome = ProgramHarness.Run("--join", "127.0.0.1:" + UdpRelay.FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture), "--headless");
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), $"took {clock.Elapsed}");
        Assert.Equal(1, outcome.Status);
        var line = Assert.Single(outcome.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("siegefield: could not connect to 127.0.0.1:", line);
    }

    [Fact]
    public void A_port_that_cannot_be_opened_ends_with_exit_2()
    {
        using var taken = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Any, 0));
        int port = ((System.Net.IPEndPoint)taken.Client.LocalEndPoint!).Port;
        var outcome = ProgramHarness.Run("--host", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--headless", "--frames", "10");
        Assert.Equal(2, outcome.Status);
        Assert.Contains($"cannot open UDP port {port}", outcome.Stderr);
    }

    private static string Frames(double seconds) => ((int)(seconds * 60)).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Starts the program headless in a process of its own, its report going to the named file.</summary>
    private static ProgramProcess Start(TempFolder temp, string report, params string[] args)
        => new(new[] { "--headless", "--report", temp.File(report), "--prefs", temp.File(report + ".prefs") }.Concat(args));

    /// <summary>The program in a process of its own; what it writes is read as it comes, so it never waits on a full pipe.</summary>
    private sealed class ProgramProcess : IDisposable
    {
        private readonly Process process;
        private readonly Task<string> stderr;
        private readonly Task<string> stdout;

        public ProgramProcess(IEnumerable<string> args)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            start.ArgumentList.Add("exec");
            start.ArgumentList.Add(typeof(Program).Assembly.Location);
            foreach (var a in args)
                start.ArgumentList.Add(a);
            process = Process.Start(start)!;
            stderr = process.StandardError.ReadToEndAsync();
            stdout = process.StandardOutput.ReadToEndAsync();
        }

        /// <summary>Waits for the program to end by itself (a minute at most), checks it ended well, and returns what it wrote to standard error.</summary>
        public string Finish(int expectedExit = 0)
        {
            if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
            {
                process.Kill(entireProcessTree: true);
                Assert.Fail("a run did not end within a minute");
            }
            Assert.True(process.ExitCode == expectedExit, $"exit {process.ExitCode}: {stderr.Result}");
            _ = stdout.Result;
            return stderr.Result;
        }

        public void Dispose()
        {
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
            process.Dispose();
        }
    }
}
