using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.Networking;
using Siegefield.Game.Multiplayer;

namespace Siegefield.Game.Tests.Multiplayer;

/// <summary>
/// The bytes on the wire, one message of each argument kind, against bytes worked out by hand:
/// length (unsigned 16-bit, little-endian, the whole message), kind (16-bit), the id as a compact
/// integer (seven bits a byte, lowest first, top bit = more), the target's network object id
/// (compact), then the arguments. Player 1's object is id 1, player 2's id 2, the first soldier 3.
/// Floats are IEEE little-endian: 1 = 00 00 80 3F, 2 = 00 00 00 40, 3 = 00 00 40 40.
/// </summary>
[Collection(OrderPathTests.Name)]
public sealed class MessageBytesTests
{
    public static TheoryData<string, string> Cases => new()
    {
        // CmdSpawnUnit 2772871849 = 0xA546AAA9 -> A9 D5 9A AA 0A; player 2's object; (1, 2, 3); unit 0; a template travels as 0.
        { "CmdSpawnUnit", "18 00 05 00 A9 D5 9A AA 0A 02 00 00 80 3F 00 00 00 40 00 00 40 40 00 00" },
        // RpcAddTags 4180394318 -> CE 82 AF C9 0F; on player 1's object; soldier 3; three strings (byte count, UTF-8); red.
        {
            "RpcAddTags",
            "47 00 02 00 CE 82 AF C9 0F 01 03 "
            + "0D 50 6C 61 79 65 72 20 31 20 75 6E 69 74 "
            + "0D 50 6C 61 79 65 72 20 32 20 75 6E 69 74 "
            + "0F 50 6C 61 79 65 72 20 32 20 63 61 73 74 6C 65 "
            + "00 00 80 3F 00 00 00 00 00 00 00 00 00 00 80 3F"
        },
        // RpcSetAnimation 2214722953 -> 89 FB 87 A0 08; soldier 3; "Attacking"; true = 01.
        { "RpcSetAnimation", "15 00 02 00 89 FB 87 A0 08 03 09 41 74 74 61 63 6B 69 6E 67 01" },
        // RpcChangeDestination 436276823 -> D7 9C 84 D0 01; -1 travels as its pattern 0xFFFFFFFF -> FF FF FF FF 0F.
        { "RpcChangeDestination", "0F 00 02 00 D7 9C 84 D0 01 03 FF FF FF FF 0F" },
        // RpcSetCurrentTarget 2646324207 -> EF E7 EE ED 09; network object id 300 -> AC 02.
        { "RpcSetCurrentTarget", "0C 00 02 00 EF E7 EE ED 09 03 AC 02" },
        // RpcEndBattle 2311051198 -> BE AF FF CD 08; 0, 250 = 00 00 7A 43, 83.5 = 00 00 A7 42; kills 2 and 300.
        { "RpcEndBattle", "19 00 02 00 BE AF FF CD 08 01 00 00 00 00 00 00 7A 43 00 00 A7 42 02 AC 02" },
        // CmdShoot 3129226856 -> E8 EC 90 D4 0B; archer 5 (the deploy puff is 4), owned by player 2; rotation (0, 0, 0, 1).
        { "CmdShoot", "1A 00 05 00 E8 EC 90 D4 0B 05 00 00 00 00 00 00 00 00 00 00 00 00 00 00 80 3F" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_message_goes_out_as_worked_out_by_hand(string message, string expected)
    {
        using var devices = new TwoDevices();
        var (soldierOnHost, _) = devices.Deploy(player2: false, new Vector3(-10, 0, 0));
        Assert.Equal(3u, soldierOnHost.netId);
        devices.ToClient.Clear();
        devices.ToHost.Clear();
        bool toHost = false;
        switch (message)
        {
            case "CmdSpawnUnit":
                devices.Command(devices.Client, hostPlayer: false).CmdSpawnUnit(new Vector3(1, 2, 3), 0, devices.Command(devices.Client, false).troops[0].deployableTroops);
                toHost = true;
                break;
            case "RpcAddTags":
                devices.Command(devices.Host, hostPlayer: true).RpcAddTags(soldierOnHost.gameObject, "Player 1 unit", "Player 2 unit", "Player 2 castle", Color.red);
                break;
            case "RpcSetAnimation":
                soldierOnHost.RpcSetAnimation("Attacking", true);
                break;
            case "RpcChangeDestination":
                soldierOnHost.RpcChangeDestination(-1);
                break;
            case "RpcSetCurrentTarget":
                soldierOnHost.RpcSetCurrentTarget(300);
                break;
            case "RpcEndBattle":
                TwoDevices.PlayerOf(devices.Host, hostPlayer: true).GetComponent<GameManagerMultiplayer>()!.RpcEndBattle(0, 250, 83.5f, 2, 300);
                break;
            case "CmdShoot":
                var (_, archerOnClient) = devices.SpawnArcher(ownedByPlayer2: true);
                devices.ToHost.Clear();
                archerOnClient.CmdShoot(Quaternion.Identity);
                toHost = true;
                break;
        }
        devices.Step();
        var sent = Wire.Messages(toHost ? devices.ToHost : devices.ToClient).Where(m => m[2] is 2 or 5).ToList();
        Assert.Equal(expected, Convert.ToHexString(Assert.Single(sent)).Chunk(2).Select(c => new string(c)).Aggregate((a, b) => a + " " + b));
    }
}

/// <summary>Splits packets into their messages by the length each one starts with.</summary>
internal static class Wire
{
    public static IEnumerable<byte[]> Messages(IEnumerable<byte[]> packets)
    {
        foreach (var packet in packets)
        {
            int offset = 0;
            while (offset + 4 <= packet.Length)
            {
                int length = packet[offset] | (packet[offset + 1] << 8);
                yield return packet[offset..(offset + length)];
                offset += length;
            }
        }
    }

    public static short KindOf(byte[] message) => (short)(message[2] | (message[3] << 8));
}
