/*
 * Hands byte arrays straight to each session's ReceivePacket, first to the host as player 2's
 * connection, then to the client as if from the host. Each turn either sends a valid probe and
 * checks its effect at once, or has Mutate damage a copy of a valid message in one shared buffer
 * and sends that. Frames are stepped and Tidy is run at intervals, so copies spawned by damaged
 * messages do not pile up. Memory is compared with a baseline taken before the first message, and
 * the drop counters show that the damage was noticed.
 */
using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.Networking;
using Siegefield.Game.Multiplayer;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Tests.Multiplayer;

/// <summary>
/// A peer is outside input: a million random and mutated messages (bytes flipped, cut short,
/// lengthened, ids swapped, lengths changed, pure noise) thrown at a host's and a client's receive
/// path raise nothing, keep memory bounded, and a valid message slipped in among them is still
/// handled each time.
/// </summary>
[Collection(SerialTests.Name)] // measures the program's memory
public sealed class FuzzTests
{
    private const int MessagesPerSide = 500_000;

    private readonly Xunit.Abstractions.ITestOutputHelper output;

    public FuzzTests(Xunit.Abstractions.ITestOutputHelper output) => this.output = output;
    /// <summary>
    /// A probe takes the place of a mutated message, so each half sends 5,155 probes (i = 0, 97,
    /// ... 499,938) and 494,845 mutated messages.
    /// </summary>
    private const int ProbeEvery = 97;

    [Fact]
    public void A_million_bad_messages_hurt_nothing_and_valid_ones_still_work()
    {
        using var devices = new TwoDevices();
        // Lines held by the logs would count as growth in the memory measure at the end.
        devices.HostLog.Keep = false;
        devices.ClientLog.Keep = false;
        // Puts the limit out of reach: each session drops more than a hundred thousand messages
        // here and must still take the probes that follow.
        devices.HostSession.MalformedLimit = double.MaxValue;
        devices.ClientSession.MalformedLimit = double.MaxValue;
        var (p2OnHost, _) = devices.Deploy(player2: true, new Vector3(10, 0, 0));
        var (_, p1OnClient) = devices.Deploy(player2: false, new Vector3(-10, 0, 0));
        int player2Connection = TwoDevices.PlayerOf(devices.Host, hostPlayer: false).GetComponent<NetworkIdentity>()!.ownerConnection;
        uint player2Object = TwoDevices.PlayerOf(devices.Host, hostPlayer: false).GetComponent<NetworkIdentity>()!.netId;
        uint player1Object = TwoDevices.PlayerOf(devices.Host, hostPlayer: true).GetComponent<NetworkIdentity>()!.netId;
        var keepOnHost = devices.HostSession.Spawned.Select(i => i.netId).ToHashSet();
        var keepOnClient = devices.ClientSession.Spawned.Select(i => i.netId).ToHashSet();
        // Spawn messages name a template by its place in this list, so the client's templates must
        // be in the same order as the host's.
        var soldierTemplate = devices.HostSession.Templates.ToList().FindIndex(t => t.GetComponent<CharacterMultiplayer>() is not null);

        var toHost = new List<byte[]>
        {
            SessionRuleTests.Message(MessageKind.Command, CharacterMultiplayer.CmdGoToClickedPositionId, p2OnHost.netId, w => w.WriteVector3(new Vector3(1, 0, 1))),
            SessionRuleTests.Message(MessageKind.Command, CharacterManagerMultiplayer.CmdSpawnUnitId, player2Object, w => { w.WriteVector3(new Vector3(20, 0, 0)); w.WriteInt32(0); w.WriteNetId(0); }),
            SessionRuleTests.Message(MessageKind.Command, CharacterManagerMultiplayer.CmdEnemyUnitKilledId, player2Object, w => { w.WriteString("Player 1 unit"); w.WriteString("Knight"); }),
            SessionRuleTests.Message(MessageKind.Command, CharacterManagerMultiplayer.CmdSpawnExplosionId, player2Object, w => w.WriteVector3(new Vector3(3, 0, 3))),
        };
        // The spawn body below is written out a second time in the client's loop; a change of its
        // layout has to be made in both places.
        var toClient = new List<byte[]>
        {
            SessionRuleTests.Message(MessageKind.ClientCall, CharacterMultiplayer.RpcChangeDestinationId, p1OnClient.netId, w => w.WriteInt32(2)),
            SessionRuleTests.Message(MessageKind.ClientCall, CharacterMultiplayer.RpcSetAnimationId, p1OnClient.netId, w => { w.WriteString("Attacking"); w.WriteBool(true); }),
            SessionRuleTests.Message(MessageKind.ClientCall, CharacterMultiplayer.RpcSetClosestCastleId, p1OnClient.netId, w => { w.WriteVector3(new Vector3(30, 0, 0)); w.WriteInt32(1); }),
            SessionRuleTests.Message(MessageKind.ClientCall, CharacterManagerMultiplayer.RpcAddTagsId, player1Object, w => { w.WriteNetId(p1OnClient.netId); w.WriteString("Player 1 unit"); w.WriteString("Player 2 unit"); w.WriteString("Player 2 castle"); w.WriteColor(Color.red); }),
            SessionRuleTests.Message(MessageKind.ClientCall, GameManagerMultiplayer.RpcEndBattleId, player1Object, w => { w.WriteFloat(0); w.WriteFloat(5); w.WriteFloat(9); w.WriteInt32(1); w.WriteInt32(2); }),
            Layer(MessageKind.StateUpdate, w => { w.WriteNetId(p1OnClient.netId); w.WriteCompactUInt32(5); w.WriteVector3(new Vector3(4, 0, 4)); w.WriteBool(true); }),
            Layer(MessageKind.Spawn, w => { w.WriteNetId(90_000); w.WriteCompactUInt32((uint)soldierTemplate); w.WriteByte(0); w.WriteVector3(Vector3.Zero); w.WriteRotation(Quaternion.Identity); w.WriteVector3(Vector3.One); w.WriteVector3(Vector3.One); w.WriteBool(false); }),
            Layer(MessageKind.Remove, w => w.WriteNetId(90_000)),
        };
        var ids = new[] { CharacterMultiplayer.RpcChangeDestinationId, CharacterManagerMultiplayer.CmdSpawnUnitId, GameManagerMultiplayer.RpcEndBattleId, ArcherMultiplayer.CmdShootId, 12345, 0 };

        // The fixed seed repeats the same messages on each run, so a failure can be reproduced.
        // One draw more or fewer in Mutate shifts the messages after it.
        var random = new Random(20261224);
        var buffer = new byte[4096];
        GC.Collect();
        long memoryBefore = GC.GetTotalMemory(forceFullCollection: true);

        long afterHost = 0;
        // The host's side: probes are player 2's order to its own soldier, each to a new point.
        for (int i = 0; i < MessagesPerSide; i++)
        {
            if (i % ProbeEvery == 0)
            {
                // Each probe a new point of the battle ground: the host refuses orders off the field.
                var probe = new Vector3(i / ProbeEvery % 80 * 0.5f - 20f, 0, 1);
                devices.HostSession.ReceivePacket(player2Connection, SessionRuleTests.Message(MessageKind.Command, CharacterMultiplayer.CmdGoToClickedPositionId, p2OnHost.netId, w => w.WriteVector3(probe)));
                // No frame is stepped before the check, so the order has to take effect inside
                // ReceivePacket. The x runs from -20 to 19.5 in steps of 0.5 and starts again
                // after 80 probes; neighbouring probes differ, so a value left by the one before
                // cannot pass.
                Assert.Equal(probe, p2OnHost.clickedPosition);
                continue;
            }
            int length = Mutate(toHost[random.Next(toHost.Count)], buffer, random, ids);
            devices.HostSession.ReceivePacket(player2Connection, buffer.AsSpan(0, length));
            if (i % 2_000 == 0)
                devices.Step();
            if (i % 20_000 == 0)
                Tidy(devices.Host, devices.HostSession, keepOnHost);
        }

        GC.Collect();
        afterHost = GC.GetTotalMemory(true) - memoryBefore;
        // The client's side: probes set the soldier's destination; if a mutated removal took the
        // soldier, a valid spawn brings a new one to probe.
        var target = p1OnClient;
        uint nextId = 100_000;
        for (int i = 0; i < MessagesPerSide; i++)
        {
            if (i % ProbeEvery == 0)
            {
                if (target.gameObject.IsRemoved)
                {
                    uint id = nextId++;
                    devices.ClientSession.ReceivePacket(0, Layer(MessageKind.Spawn, w => { w.WriteNetId(id); w.WriteCompactUInt32((uint)soldierTemplate); w.WriteByte(0); w.WriteVector3(Vector3.Zero); w.WriteRotation(Quaternion.Identity); w.WriteVector3(Vector3.One); w.WriteVector3(Vector3.One); w.WriteBool(false); }));
                    // The lookup follows the spawn with no frame between, and fails on null if the
                    // valid spawn was not handled, so it is a check as well.
                    target = devices.ClientSession.FindObject(id)!.GetComponent<CharacterMultiplayer>()!;
                    // Without this the next Tidy would remove the new soldier along with the fuzz.
                    keepOnClient.Add(id);
                }
                // Codes run 1, 2, 3, 4 and back to 1: i = 97 gives 2, i = 388 gives 1. Two probes
                // in a row never share a code, so the check cannot pass on the old value.
                int code = 1 + (i / ProbeEvery % 4);
                devices.ClientSession.ReceivePacket(0, SessionRuleTests.Message(MessageKind.ClientCall, CharacterMultiplayer.RpcChangeDestinationId, target.netId, w => w.WriteInt32(code)));
                Assert.Equal((Destination)code, target.destination);
                continue;
            }
            int length = Mutate(toClient[random.Next(toClient.Count)], buffer, random, ids);
            devices.ClientSession.ReceivePacket(0, buffer.AsSpan(0, length));
            if (i % 2_000 == 0)
                devices.Step();
            if (i % 20_000 == 0)
                Tidy(devices.Client, devices.ClientSession, keepOnClient);
        }

        // Leftover copies go first, so that the growth shows what the sessions keep and not
        // objects still standing.
        Tidy(devices.Host, devices.HostSession, keepOnHost);
        Tidy(devices.Client, devices.ClientSession, keepOnClient);
        GC.Collect();
        long growth = GC.GetTotalMemory(forceFullCollection: true) - memoryBefore;
        output.WriteLine($"memory growth {growth >> 10} KB; dropped host {devices.HostSession.MessagesDropped}, client {devices.ClientSession.MessagesDropped}");
        Assert.True(growth < 64L << 20, $"memory grew by {growth >> 20} MB ({afterHost >> 20} MB after the host's half)");
        // More than 125,000 of the 494,845 damaged messages must be dropped on each side; fewer
        // would mean that Mutate mostly sends messages the sessions accept.
        Assert.True(devices.HostSession.MessagesDropped > MessagesPerSide / 4);
        Assert.True(devices.ClientSession.MessagesDropped > MessagesPerSide / 4);

        // Both devices still talk to each other.
        BattleState.Of(devices.Host).battleEnded = BattleState.Of(devices.Client).battleEnded = false;
        Assert.Equal(NetworkRole.Client, devices.ClientSession.Role);
        devices.Deploy(player2: true, new Vector3(12, 0, 0));
    }

    /// <summary>One random change to a valid message, written into the buffer; returns its length.</summary>
    private static int Mutate(byte[] valid, byte[] buffer, Random random, int[] ids)
    {
        // Working on a copy keeps the valid message whole for later turns. Bytes from earlier
        // turns stay in the buffer past the message, so a caller must pass on only the returned
        // length.
        valid.CopyTo(buffer, 0);
        int length = valid.Length;
        switch (random.Next(8))
        {
            // One to three flips; two on the same bit cancel out, so the message may go out
            // unchanged.
            case 0:
                // Flip a few bits anywhere.
                for (int k = random.Next(1, 4); k > 0; k--)
                    buffer[random.Next(length)] ^= (byte)(1 << random.Next(8));
                break;
            case 1:
                // Cut short, the length left as it was or fixed up.
                length = random.Next(length);
                if (random.Next(2) == 0 && length >= 2)
                    SetLength(buffer, length);
                break;
            case 2:
                // Bytes past the last argument, the length fixed up or not.
                int extra = random.Next(1, 40);
                random.NextBytes(buffer.AsSpan(length, extra));
                length += extra;
                if (random.Next(2) == 0)
                    SetLength(buffer, length);
                break;
            case 3:
                // Another message's id (a different layout), or one nobody registered.
                var w = new NetWriter(8);
                w.WriteInt32(ids[random.Next(ids.Length)]);
                // Only kinds 2 (client call) and 5 (command) hold an id at byte 4; a message of
                // another kind goes out unchanged.
                if (buffer[2] is 2 or 5)
                {
                    int oldIdLength = CompactLength(buffer, 4);
                    // The rest is copied out first, because an id of another size moves it and the
                    // old and new ranges overlap. An 11-byte call with a 5-byte id becomes 7 bytes
                    // when the new id is 0, which takes one byte.
                    var rest = buffer.AsSpan(4 + oldIdLength, length - 4 - oldIdLength).ToArray();
                    w.Written.CopyTo(buffer.AsSpan(4));
                    rest.CopyTo(buffer.AsSpan(4 + w.Length));
                    length = 4 + w.Length + rest.Length;
                    SetLength(buffer, length);
                }
                break;
            // Draws of 65,536 and up wrap to small lengths: 65,539 becomes 3, less than the
            // four-byte header.
            case 4:
                // A length that claims anything.
                SetLength(buffer, random.Next(0, 70_000) & 0xFFFF);
                break;
            case 5:
                // Pure noise.
                length = random.Next(0, 300);
                random.NextBytes(buffer.AsSpan(0, length));
                break;
            case 6:
                // A float turned into NaN or infinity somewhere after the header.
                if (length >= 10)
                {
                    // The upper bound is exclusive, so the four bytes end before the message's
                    // last byte: with 11 bytes, the start is 5 or 6. They need not line up with a
                    // float and can cover part of the id.
                    int at = random.Next(5, length - 4);
                    BitConverter.TryWriteBytes(buffer.AsSpan(at), random.Next(2) == 0 ? float.NaN : float.PositiveInfinity);
                }
                break;
            default:
                // Two messages in one packet, the second mutated.
                int second = length;
                valid.CopyTo(buffer, second);
                // XOR with 0xFF changes the chosen byte whatever it holds, so the second message
                // always differs from the first.
                buffer[second + random.Next(valid.Length)] ^= 0xFF;
                length += valid.Length;
                break;
        }
        return length;
    }

    private static void SetLength(byte[] buffer, int length)
    {
        buffer[0] = (byte)length;
        buffer[1] = (byte)(length >> 8);
    }

    /// <summary>
    /// Counts the bytes of the compact integer at this place: a set top bit means that one more
    /// follows, up to five. A9 D5 9A AA 0A gives 5, a lone 01 gives 1.
    /// </summary>
    private static int CompactLength(byte[] buffer, int at)
    {
        int n = 0;
        while (n < 5 && at + n < buffer.Length && (buffer[at + n] & 0x80) != 0)
            n++;
        return Math.Min(n + 1, 5);
    }

    /// <summary>
    /// Builds a message whose body comes straight after the header, with no call id before it. The
    /// length is not known until the body is written, so a zero holds its place and is overwritten
    /// at the end: removing object 90,000 takes 4 + 3 = 7 bytes.
    /// </summary>
    private static byte[] Layer(short kind, Action<NetWriter> body)
    {
        var w = new NetWriter();
        w.WriteUInt16(0);
        w.WriteInt16(kind);
        body(w);
        var bytes = w.Written.ToArray();
        SetLength(bytes, bytes.Length);
        return bytes;
    }

    /// <summary>
    /// Removes what the fuzz made (copies spawned by mutated messages), as a battle removes its
    /// dead. The messages arrive between frames, a few thousand a frame.
    /// </summary>
    private static void Tidy(World world, NetworkSession session, HashSet<uint> keep)
    {
        foreach (var identity in session.Spawned.ToList())
            if (!keep.Contains(identity.netId))
                world.RemoveNow(identity.gameObject);
        _ = world.Objects.Count;
    }
}
