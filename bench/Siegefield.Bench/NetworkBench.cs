/*
 * Joins a host world and a client world through an in-memory network, then times a fixed list of
 * messages and fuzzes both receivers. Run steps the worlds until both hold the player objects, a
 * soldier and an archer that the messages act on. Each message is sent once for real so that the
 * network tap catches its bytes; Time then repeats the sending call and the decoding of those
 * bytes while both QuietTransports are cut off from the network. The first pass also fills the
 * corpus that Mutate damages for the fuzz run. The setup order matters, as later lookups need
 * objects that earlier frames brought across.
 */
using System.Diagnostics;
using System.Numerics;
using Siegefield.Content;
using Siegefield.Engine.Core;
using Siegefield.Engine.Networking;
using Siegefield.Game.Multiplayer;

namespace Siegefield.Bench;

/// <summary>
/// The two-player messages, headless, two sessions in one process: for each message, the sending
/// step (encoding into the outgoing packet) and the receive path (bounds-checked decoding, the
/// checks, and the message's action) timed per message, with the bytes allocated per message once
/// warm; then the rate at which the receive path gets through random and mutated messages.
/// Prints one line per message and one for the fuzz rate.
/// </summary>
internal static class NetworkBench
{
    /// <summary>Passes bytes to the in-memory network while setting up, then drops them, so that timing sees only the layer.</summary>
    private sealed class QuietTransport : INetTransport
    {
        private readonly InMemoryTransport inner;

        public QuietTransport(InMemoryTransport inner) => this.inner = inner;

        /// <summary>
        /// Affects only Poll and Send; listening, connecting, disconnecting and stopping go through
        /// to the inner transport either way.
        /// </summary>
        public bool Quiet { get; set; }

        public bool Listen(int port, out string error) => inner.Listen(port, out error);

        public void Connect(string address, int port, ReadOnlySpan<byte> greeting) => inner.Connect(address, port, greeting);

        public void Poll(ITransportEvents events)
        {
            if (!Quiet)
                inner.Poll(events);
        }

        public void Send(int connection, ReadOnlySpan<byte> data, Delivery delivery = Delivery.ReliableOrdered)
        {
            // Bytes sent while quiet are discarded, not queued, so they do not turn up once Quiet
            // is switched off.
            if (!Quiet)
                inner.Send(connection, data, delivery);
        }

        public void Disconnect(int connection, string reason) => inner.Disconnect(connection, reason);

        public void Stop(string reason) => inner.Stop(reason);

        public void Dispose() => inner.Dispose();
    }

    public static int Run(string[] args)
    {
        int count = 200_000;
        int fuzz = 1_000_000;
        for (int i = 0; i < args.Length; i++)
        {
            // Count takes i by reference so that it can move past the option's number; an unknown
            // option gives false and ends the run with exit code 2.
            bool ok = args[i] switch
            {
                "--messages" => BenchArgs.Count(args, ref i, 1000, out count),
                "--fuzz" => BenchArgs.Count(args, ref i, 1000, out fuzz),
                _ => false,
            };
            if (!ok)
            {
                Console.Error.WriteLine($"network: bad argument '{args[i]}' (--messages N, --fuzz N)");
                return 2;
            }
        }

        var network = new InMemoryNetwork();
        var captured = new List<byte[]>();
        // Collects traffic from setup as well, which is why the list is cleared before each
        // message is captured.
        network.Tap = (_, _, bytes) => captured.Add(bytes);
        QuietTransport? hostTransport = null, clientTransport = null;
        var host = new World(SceneCatalog.Create());
        var client = new World(SceneCatalog.Create());
        // The local is filled in only when the session runs this factory, so Quiet can be set only
        // after that; its first use comes after both sessions have started.
        var hostSession = new NetworkSession(host, () => hostTransport = new QuietTransport(network.CreateTransport()));
        var clientSession = new NetworkSession(client, () => clientTransport = new QuietTransport(network.CreateTransport()));
        host.AddService(hostSession);
        client.AddService(clientSession);
        host.LoadScene("multiplayer");
        client.LoadScene("multiplayer");
        // An archer for the two archery messages, the same template on both devices.
        var archerTemplate = GameObject.Template("Bench archer");
        archerTemplate.Add(new NetworkIdentity());
        // Alive: a soldier of no health falls (and goes) in its first step.
        archerTemplate.Add(new CharacterMultiplayer { lives = 100f });
        archerTemplate.Add(new ArcherMultiplayer());
        // Registered with both sessions before they start, so that the client too knows the
        // template when the host spawns an archer from it.
        hostSession.RegisterTemplate(archerTemplate);
        clientSession.RegisterTemplate(archerTemplate);
        hostSession.StartHost(7777, out _);
        clientSession.StartClient("127.0.0.1", 7777);
        void Frame()
        {
            host.Step(1f / 60f);
            client.Step(1f / 60f);
        }
        for (int i = 0; i < 10; i++)
            Frame();

        var hostCommand = Command(host, hostPlayer: true);
        var clientCommand = Command(client, hostPlayer: false);
        clientCommand.SpawnUnit(new Vector3(10, 0, 0), null, false, false);
        for (int i = 0; i < 10; i++)
            Frame();
        // Single throws unless exactly one soldier is owned here. This lookup has to come before
        // the archer is spawned for the same player, because the archer also carries a
        // CharacterMultiplayer and could match as well.
        var soldierOnClient = Soldiers(client).Single(s => s.isOwned);
        // The network id ties together the two worlds' copies of one soldier: commands are sent
        // through the client's copy, Rpc messages through the host's.
        var soldierOnHost = Soldiers(host).Single(s => s.netId == soldierOnClient.netId);
        var hostMatch = Command(host, hostPlayer: true).GetComponent<GameManagerMultiplayer>()!;
        // The host's copy of the other player's object holds the connection that commands must
        // appear to come from when they are replayed below.
        int player2Connection = Command(host, hostPlayer: false).netIdentity!.ownerConnection;
        var archerOnHost = host.Instantiate(archerTemplate);
        hostSession.Spawn(archerOnHost, player2Connection);
        var shooterOnHost = archerOnHost.GetComponent<ArcherMultiplayer>()!;
        // Waits at most 120 frames, two seconds of game time, and stops as soon as the client has
        // its copy of the archer.
        for (int i = 0; i < 120 && clientSession.FindObject(shooterOnHost.netId) is null; i++)
            Frame();
        var shooterOnClient = clientSession.FindObject(shooterOnHost.netId)!.GetComponent<ArcherMultiplayer>()!;

        // Each message: its sending step, on the device that sends it, and whether it is a command.
        var messages = new (string Name, bool Command, Action Send)[]
        {
            ("CmdShoot", true, () => shooterOnClient.CmdShoot(Quaternion.Identity)),
            ("RpcAssignArrow", false, () => shooterOnHost.RpcAssignArrow(null)),
            ("CmdSpawnUnit", true, () => clientCommand.CmdSpawnUnit(new Vector3(12, 0, 3), -1, null)),
            ("CmdEnemyUnitKilled", true, () => clientCommand.CmdEnemyUnitKilled("Player 1 unit", "Knight")),
            ("CmdSpawnExplosion", true, () => clientCommand.CmdSpawnExplosion(new Vector3(5, 0, 5))),
            ("CmdGoToClickedPosition", true, () => soldierOnClient.CmdGoToClickedPosition(new Vector3(8, 0, 2))),
            ("RpcAddTags", false, () => hostCommand.RpcAddTags(soldierOnHost.gameObject, "Player 2 unit", "Player 1 unit", "Player 1 castle", Color.blue)),
            ("RpcEnemyUnitKilled", false, () => hostCommand.RpcEnemyUnitKilled("Player 3 unit", "Knight")),
            ("RpcSetClosestCastle", false, () => soldierOnHost.RpcSetClosestCastle(new Vector3(-30, 0, 0), 1)),
            ("RpcSetCurrentTarget", false, () => soldierOnHost.RpcSetCurrentTarget(1)),
            ("RpcChangeDestination", false, () => soldierOnHost.RpcChangeDestination(Destination.MarchOnCastle)),
            ("RpcSetAnimation", false, () => soldierOnHost.RpcSetAnimation("Attacking", true)),
            ("RpcResumeAgent", false, () => soldierOnHost.RpcResumeAgent()),
            ("RpcEndBattle", false, () => hostMatch.RpcEndBattle(0, 250, 83.5f, 2, 3)),
        };

        // Gets one entry per message, in the first pass only, together with the direction that
        // decides which session receives it.
        var corpus = new List<(bool Command, byte[] Bytes)>();
        // The first pass warms the code up (the runtime compiles hot methods again, better, after a while); the second is printed.
        for (int pass = 0; pass < 2; pass++)
            foreach (var (name, command, send) in messages)
            {
                // One message through the real network, kept for decoding.
                captured.Clear();
                send();
                Frame();
                // The frame may carry other messages too, so this takes the first whose third
                // byte, the one after the length, is 2 or 5. Finding none stops the benchmark
                // rather than timing the wrong bytes.
                var bytes = MessagesIn(captured).FirstOrDefault(m => m[2] is 2 or 5)
                    ?? throw new InvalidOperationException($"network: {name} sent nothing");
                if (pass == 0)
                    corpus.Add((command, bytes));
                // Cleared in both worlds so that a battle ended by an earlier message or by the
                // frame above does not carry over into the timing.
                Game.Shared.BattleState.Of(host).battleEnded = Game.Shared.BattleState.Of(client).battleEnded = false;

                hostTransport!.Quiet = clientTransport!.Quiet = true;
                var encode = Time(count, send, Frame);
                // Commands travel from client to host and the others from host to client, so
                // receiver and sending connection are chosen as a pair.
                var receiver = command ? hostSession : clientSession;
                int from = command ? player2Connection : NetworkSession.HostConnection;
                var decode = Time(count, () => receiver.ReceivePacket(from, bytes), Frame);
                // The next message must reach the tap again; with the transports still quiet, its
                // capture would find nothing and throw.
                hostTransport.Quiet = clientTransport.Quiet = false;
                Frame();
                if (pass == 1)
                    Console.WriteLine(FormattableString.Invariant(
                    $"message={name} bytes={bytes.Length} encodeNs={encode.Ns:F1} encodeAllocBytesPerMessage={encode.Alloc:F2} decodeNs={decode.Ns:F1} decodeAllocBytesPerMessage={decode.Alloc:F2}"));
            }

        // The fuzz rate: mutated copies of the corpus and noise, half to each side.
        hostSession.MalformedLimit = clientSession.MalformedLimit = double.MaxValue;
        hostTransport!.Quiet = clientTransport!.Quiet = true;
        // The fixed seed repeats the same choices from run to run, which keeps the rates
        // comparable.
        var random = new Random(1);
        var buffer = new byte[2048];
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < fuzz; i++)
        {
            // The drawn entry also picks the receiver: five of the fourteen messages are commands,
            // so a little over a third of the input goes to the host.
            var (command, valid) = corpus[random.Next(corpus.Count)];
            int length = Mutate(valid, buffer, random);
            if (command)
                hostSession.ReceivePacket(player2Connection, buffer.AsSpan(0, length));
            else
                clientSession.ReceivePacket(NetworkSession.HostConnection, buffer.AsSpan(0, length));
            // Both worlds step after every 5000 messages, still with quiet transports. The clock
            // covers these frames and the mutation as well as the decoding.
            if (i % 5000 == 4999)
                Frame();
        }
        double seconds = clock.Elapsed.TotalSeconds;
        Console.WriteLine(FormattableString.Invariant($"fuzz messages={fuzz} messagesPerSecond={fuzz / seconds:F0} dropped={hostSession.MessagesDropped + clientSession.MessagesDropped}"));
        return 0;
    }

    /// <summary>Runs <paramref name="action"/> in batches, frames in between (untimed); returns ns and bytes allocated per call once warm.</summary>
    private static (double Ns, double Alloc) Time(int count, Action action, Action frame)
    {
        const int Batch = 1000;
        // Three batches, 3000 calls with a frame after each thousand, run unmeasured first.
        for (int i = 0; i < Batch * 3; i++)
        {
            action();
            if (i % Batch == Batch - 1)
                frame();
        }
        long ticks = 0;
        long bytes = 0;
        for (int done = 0; done < count; done += Batch)
        {
            // The allocation counter is read outside the timed stretch, and it counts this thread
            // only.
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < Batch; i++)
                action();
            ticks += Stopwatch.GetTimestamp() - start;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            frame();
        }
        // Whole batches are run, so the divisor is rounded up to match: a count of 1500 makes two
        // batches and 2000 calls.
        int calls = (count + Batch - 1) / Batch * Batch;
        // At 10,000,000 ticks a second, 200,000 ticks over 200,000 calls come to 100 ns each.
        return (ticks * 1e9 / Stopwatch.Frequency / calls, (double)bytes / calls);
    }

    /// <summary>
    /// Writes a damaged copy of a message into the shared buffer and returns its length; the valid
    /// array stays untouched for later draws. The buffer must hold the message plus up to 31 extra
    /// bytes.
    /// </summary>
    private static int Mutate(byte[] valid, byte[] buffer, Random random)
    {
        valid.CopyTo(buffer, 0);
        int length = valid.Length;
        switch (random.Next(5))
        {
            case 0:
                // Flips a single bit and keeps the length.
                buffer[random.Next(length)] ^= (byte)(1 << random.Next(8));
                break;
            case 1:
                // Cuts the message short, anywhere from empty to one byte less than whole.
                length = random.Next(length);
                break;
            case 2:
                int extra = random.Next(1, 32);
                random.NextBytes(buffer.AsSpan(length, extra));
                length += extra;
                break;
            case 3:
                // Replaces the low byte of the length prefix, so the stated length usually
                // disagrees with the bytes present.
                buffer[0] = (byte)random.Next(256);
                break;
            default:
                // Pure noise of 0 to 199 bytes, with nothing kept from the message.
                length = random.Next(0, 200);
                random.NextBytes(buffer.AsSpan(0, length));
                break;
        }
        return length;
    }

    /// <summary>
    /// Splits packets lazily into messages, each returned as its own copy with the length prefix
    /// still on, so that it can be passed to ReceivePacket as a packet.
    /// </summary>
    private static IEnumerable<byte[]> MessagesIn(List<byte[]> packets)
    {
        foreach (var packet in packets)
        {
            for (int offset = 0; offset + 4 <= packet.Length;)
            {
                // Low byte first, and the length includes these two bytes: 44 and 1 give 44 + 256
                // = 300, so the next message starts 300 bytes on.
                int length = packet[offset] | (packet[offset + 1] << 8);
                yield return packet[offset..(offset + length)];
                offset += length;
            }
        }
    }

    internal static CharacterManagerMultiplayer Command(World world, bool hostPlayer)
    {
        var list = new List<CharacterManagerMultiplayer>();
        world.FindObjectsOfType(list);
        var session = NetworkSession.Of(world)!;
        // On the host, asking for the host's player compares true with true and picks the owned
        // object; asking for the other player picks the one not owned. On the client both answers
        // swap. Single throws unless exactly one object fits, so both players must have been
        // spawned.
        return list.Single(c => c.isOwned == (session.IsHost == hostPlayer));
    }

    private static List<CharacterMultiplayer> Soldiers(World world)
    {
        var list = new List<CharacterMultiplayer>();
        world.FindObjectsOfType(list);
        return list;
    }
}
