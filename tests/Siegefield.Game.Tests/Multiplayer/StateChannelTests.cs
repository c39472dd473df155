/*
 * Checks that variables set on the host reach the client's copies although packets carrying them
 * may be lost. The loss tests deploy their objects first and only then install a seeded hook on
 * the in-memory network, so joining and spawning are not subject to it; they then change the
 * host's copies frame by frame and step until both sides agree. The last test hands the client
 * session a packet built by hand and looks at what the client sends back.
 */
using System.Numerics;
using Siegefield.Engine.Networking;
using Siegefield.Game.Multiplayer;

namespace Siegefield.Game.Tests.Multiplayer;

/// <summary>The synchronised state on its unreliable way: lost updates are made good, nothing waits for them.</summary>
[Collection(OrderPathTests.Name)]
public sealed class StateChannelTests
{
    [Theory]
    [InlineData(0.0)]
    [InlineData(0.5)]
    [InlineData(0.9)]
    public void Every_copy_comes_to_the_hosts_values_however_many_state_packets_are_lost(double loss)
    {
        using var devices = new TwoDevices();
        var soldiers = Enumerable.Range(0, 4).Select(i => devices.Deploy(player2: i % 2 == 0, new Vector3(i % 2 == 0 ? 12 : -12, 0, 3 * i))).ToList();
        var random = new Random(5);
        int lost = 0;
        // NextDouble is at least 0 and below 1, so a loss of 0.0 drops nothing and 0.9 about nine
        // in ten; the fixed seed repeats the same draws.
        devices.Network.LoseUnreliable = _ =>
        {
            bool lose = random.NextDouble() < loss;
            lost += lose ? 1 : 0;
            return lose;
        };
        // Each soldier's order point is set once, in a frame of its own; the chase points keep moving a while.
        for (int n = 0; n < 40; n++)
        {
            // Frames 0, 10, 20 and 30 pick soldiers 0 to 3, so the last gets (30, 0, -30). No
            // later write repeats a point, so a lost one must be sent again to arrive.
            if (n % 10 == 0)
                soldiers[n / 10].OnHost.clickedPosition = new Vector3(n, 0, -n);
            foreach (var (onHost, _) in soldiers)
                onHost.currentTargetPosition = new Vector3(n, 1, onHost.netId);
            devices.Step();
        }
        // The reliable traffic does not wait for the state: a call sent now arrives the next frame.
        soldiers[0].OnHost.RpcChangeDestination(3);
        devices.Step(2);
        Assert.Equal(3, soldiers[0].OnClient.destination);

        devices.StepUntil(() => soldiers.All(s => s.OnClient.clickedPosition == s.OnHost.clickedPosition && s.OnClient.currentTargetPosition == s.OnHost.currentTargetPosition),
            $"every copy at the host's values with {loss:P0} of the state packets lost", limit: 1200);
        Assert.Equal(new Vector3(30, 0, -30), soldiers[3].OnClient.clickedPosition);
        // Guards against an empty pass: with a loss above 0 the hook must really have dropped
        // something.
        Assert.True(loss == 0 || lost > 0);
        Assert.Equal(0, devices.HostSession.MessagesDropped);
        Assert.Equal(0, devices.ClientSession.MessagesDropped);
    }

    [Fact]
    public void A_tick_too_big_for_one_packet_goes_in_parts_and_a_lost_part_is_made_good()
    {
        using var devices = new TwoDevices();
        // An update with one changed vector takes 18 bytes at a one-byte id (4 header, 1 id, 1
        // mask, 12 vector), so 60 of them make 1080, more than the 1000 allowed per packet below.
        var copies = Enumerable.Range(0, 60).Select(_ => devices.SpawnArcher(ownedByPlayer2: false))
            .Select(a => (OnHost: a.OnHost.GetComponent<CharacterMultiplayer>()!, OnClient: a.OnClient.GetComponent<CharacterMultiplayer>()!)).ToList();
        var random = new Random(3);
        var sizes = new List<int>();
        devices.Network.LoseUnreliable = bytes =>
        {
            sizes.Add(bytes.Length);
            return random.NextDouble() < 0.3;
        };
        for (int n = 0; n < 30; n++)
        {
            foreach (var (onHost, _) in copies)
                onHost.currentTargetPosition = new Vector3(n, 2, onHost.netId);
            devices.Step();
        }
        foreach (var (onHost, _) in copies)
            onHost.clickedPosition = new Vector3(onHost.netId, 0, 1);
        devices.StepUntil(() => copies.All(c => c.OnClient.clickedPosition == c.OnHost.clickedPosition && c.OnClient.currentTargetPosition == c.OnHost.currentTargetPosition),
            "every copy at the host's values", limit: 1200);
        // Some ticks took more than one packet, none of them over the size the transport sends whole.
        Assert.Contains(sizes, s => s > 500);
        Assert.All(sizes, s => Assert.True(s <= 1000, $"a state packet of {s} bytes"));
        Assert.Equal(0, devices.ClientSession.MessagesDropped);
    }

    [Fact]
    public void A_state_update_that_outruns_its_objects_spawn_is_no_fault_and_its_tick_is_not_acknowledged()
    {
        using var devices = new TwoDevices();
        var (_, onClient) = devices.Deploy(player2: true, new Vector3(10, 0, 0));
        devices.Step(10);
        devices.ToHost.Clear();
        var packet = new List<byte>();
        // Appends one message: length, kind, body. The length counts the whole message and is
        // known only at the end, so a 0 holds its place; only its low byte is filled in, which
        // suits messages up to 255 bytes.
        void Message(short kind, Action<NetWriter> body)
        {
            var m = new NetWriter();
            m.WriteUInt16(0);
            m.WriteInt16(kind);
            body(m);
            var bytes = m.Written.ToArray();
            bytes[0] = (byte)bytes.Length;
            packet.AddRange(bytes);
        }
        // A tick far ahead, naming an object not spawned here yet: nothing is applied, dropped or acknowledged.
        Message(MessageKind.StateTick, m => { m.WriteCompactUInt32(900_000); m.WriteCompactUInt32(0); m.WriteCompactUInt32(1); });
        Message(MessageKind.StateUpdate, m => { m.WriteNetId(onClient.netId + 500); m.WriteCompactUInt32(1); m.WriteVector3(Vector3.One); });
        devices.ClientSession.ReceivePacket(NetworkSession.HostConnection, packet.ToArray());
        devices.Client.Step(TwoDevices.Frame);
        Assert.Equal(0, devices.ClientSession.MessagesDropped);
        // Ordinary ticks may be acknowledged in the same frame, so the check looks for 900,000
        // alone.
        Assert.DoesNotContain(Wire.Messages(devices.ToHost), m => Wire.KindOf(m) == MessageKind.StateAck && ReadTick(m) == 900_000);
    }

    /// <summary>
    /// Skips the 4 bytes of length and kind; the tick is the first compact number after them.
    /// </summary>
    private static uint ReadTick(byte[] message)
    {
        var r = new NetReader(message.AsSpan(4));
        return r.ReadCompactUInt32();
    }
}
