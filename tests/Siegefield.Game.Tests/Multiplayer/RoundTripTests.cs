/*
 * Sends each command and client call through the method that game code calls, then decodes the
 * captured bytes and compares them with the arguments passed in. Table drives the test: its keys
 * become the theory cases, its argument kinds choose both the random value and the matching read,
 * and its flag picks the sending side, the capture and the receiver's counters. A new message
 * needs an entry in Table and a case of the same name in the switch. Each round clears the
 * captures, sends once, steps the devices and only then decodes.
 */
using System.Numerics;
using System.Text;
using Siegefield.Engine.Core;
using Siegefield.Engine.Networking;
using Siegefield.Game.Multiplayer;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Tests.Multiplayer;

/// <summary>
/// Every message of the two-player set, sent with random values through its own sending step:
/// the bytes on the wire read back, with the layer's reader and the argument table of the
/// message set, to exactly the values sent, and the receiving device takes the message whole.
/// </summary>
public sealed class RoundTripTests
{
    /// <summary>
    /// Object and NetId are both read back as a network id. An Object is drawn as a game object and
    /// has to pass through Expected first, while a NetId is a raw number that need not belong to
    /// any object.
    /// </summary>
    private enum Arg { Int, Float, Vector, Rotation, Colour, String, Bool, Object, NetId }

    /// <summary>The argument table: each message's argument kinds in wire order, and whether it is a command.</summary>
    private static readonly Dictionary<string, (Arg[] Args, bool Command)> Table = new()
    {
        ["CmdShoot"] = (new[] { Arg.Rotation }, true),
        ["RpcAssignArrow"] = (new[] { Arg.Object }, false),
        ["CmdSpawnUnit"] = (new[] { Arg.Vector, Arg.Int, Arg.Object }, true),
        ["CmdEnemyUnitKilled"] = (new[] { Arg.String, Arg.String }, true),
        ["CmdSpawnExplosion"] = (new[] { Arg.Vector }, true),
        ["RpcAddTags"] = (new[] { Arg.Object, Arg.String, Arg.String, Arg.String, Arg.Colour }, false),
        ["RpcEnemyUnitKilled"] = (new[] { Arg.String, Arg.String }, false),
        ["CmdGoToClickedPosition"] = (new[] { Arg.Vector }, true),
        ["RpcSetClosestCastle"] = (new[] { Arg.Vector, Arg.Int }, false),
        ["RpcSetCurrentTarget"] = (new[] { Arg.NetId }, false),
        ["RpcChangeDestination"] = (new[] { Arg.Int }, false),
        ["RpcSetAnimation"] = (new[] { Arg.String, Arg.Bool }, false),
        ["RpcResumeAgent"] = (Array.Empty<Arg>(), false),
        ["RpcEndBattle"] = (new[] { Arg.Float, Arg.Float, Arg.Float, Arg.Int, Arg.Int }, false),
    };

    public static TheoryData<string> Messages => new(Table.Keys);

    [Theory]
    [MemberData(nameof(Messages))]
    public void Random_values_read_back_as_sent(string message)
    {
        using var devices = new TwoDevices();
        // Soldier and archer belong to player 2, the joining side, because the commands below are
        // called on the client's copies and the client calls on the host's copies of the same two
        // objects.
        var (soldierOnHost, soldierOnClient) = devices.Deploy(player2: true, new Vector3(10, 0, 0));
        var (archerOnHost, archerOnClient) = devices.SpawnArcher(ownedByPlayer2: true);
        var hostCommand = devices.Command(devices.Host, hostPlayer: true);
        var clientCommand = devices.Command(devices.Client, hostPlayer: false);
        var hostMatch = TwoDevices.PlayerOf(devices.Host, hostPlayer: true).GetComponent<GameManagerMultiplayer>()!;
        var (args, command) = Table[message];
        var random = new Random(message.GetHashCode(StringComparison.Ordinal));

        for (int round = 0; round < 25; round++)
        {
            // Clearing the flag on both devices lets each round start with the battle under way,
            // also the round that follows an RpcEndBattle.
            BattleState.Of(devices.Host).battleEnded = BattleState.Of(devices.Client).battleEnded = false;
            // ToArray fixes the values once: a lazy Select would draw new random numbers when
            // enumerated again for the comparison. The spawned object comes from the sender's own
            // world, the client's copy for a command and the host's for a client call.
            var values = args.Select(a => RandomValue(a, random, command ? soldierOnClient.gameObject : soldierOnHost.gameObject)).ToArray();
            devices.ToHost.Clear();
            devices.ToClient.Clear();
            var receiver = command ? devices.HostSession : devices.ClientSession;
            // The counters run on over the whole session, so their values before the send are kept
            // and only the difference is checked.
            long handled = command ? receiver.Received.Commands : receiver.Received.ClientCalls;
            long dropped = receiver.MessagesDropped;

            object?[] v = values;
            // The casts must follow the kinds and order in Table, since unboxing to another type
            // throws. A message without a case sends nothing and fails at Assert.Single.
            switch (message)
            {
                case "CmdShoot": archerOnClient.CmdShoot((Quaternion)v[0]!); break;
                case "RpcAssignArrow": archerOnHost.RpcAssignArrow((GameObject?)v[0]); break;
                case "CmdSpawnUnit": clientCommand.CmdSpawnUnit((Vector3)v[0]!, (int)v[1]!, (GameObject?)v[2]); break;
                case "CmdEnemyUnitKilled": clientCommand.CmdEnemyUnitKilled((string)v[0]!, (string)v[1]!); break;
                case "CmdSpawnExplosion": clientCommand.CmdSpawnExplosion((Vector3)v[0]!); break;
                case "RpcAddTags": hostCommand.RpcAddTags((GameObject?)v[0], (string)v[1]!, (string)v[2]!, (string)v[3]!, (Color)v[4]!); break;
                case "RpcEnemyUnitKilled": hostCommand.RpcEnemyUnitKilled((string)v[0]!, (string)v[1]!); break;
                case "CmdGoToClickedPosition": soldierOnClient.CmdGoToClickedPosition((Vector3)v[0]!); break;
                case "RpcSetClosestCastle": soldierOnHost.RpcSetClosestCastle((Vector3)v[0]!, (int)v[1]!); break;
                case "RpcSetCurrentTarget": soldierOnHost.RpcSetCurrentTarget((uint)v[0]!); break;
                // The boxed value is an int, so it is unboxed as one before the conversion. The
                // number need not be a named Destination.
                case "RpcChangeDestination": soldierOnHost.RpcChangeDestination((Destination)(int)v[0]!); break;
                case "RpcSetAnimation": soldierOnHost.RpcSetAnimation((string)v[0]!, (bool)v[1]!); break;
                case "RpcResumeAgent": soldierOnHost.RpcResumeAgent(); break;
                case "RpcEndBattle": hostMatch.RpcEndBattle((float)v[0]!, (float)v[1]!, (float)v[2]!, (int)v[3]!, (int)v[4]!); break;
            }
            // A client's message leaves at the end of its frame and is handled in the host's next one.
            devices.Step(2);

            // Other traffic can share the capture, so only messages of the tested kind are kept;
            // one call must have made exactly one of them.
            var sent = Wire.Messages(command ? devices.ToHost : devices.ToClient).Where(m => Wire.KindOf(m) == (command ? MessageKind.Command : MessageKind.ClientCall)).ToList();
            var bytes = Assert.Single(sent);
            var r = new NetReader(bytes);
            // The length counts the whole message, its own two bytes included. The kind was
            // already checked by the filter and the net id is not compared, so both are read just
            // to reach the next field.
            Assert.Equal(bytes.Length, r.ReadUInt16());
            r.ReadInt16();
            Assert.Equal(NetworkMessages.NameOf(r.ReadCompactUInt32()), message);
            r.ReadNetId();
            for (int i = 0; i < args.Length; i++)
                Assert.Equal(Expected(args[i], values[i]), ReadValue(args[i], ref r));
            // Catches a sender that writes more or fewer arguments than Table lists, even when the
            // listed ones all matched.
            Assert.True(r.End(), $"{message}: bytes left over or cut short");

            // Correct bytes are not enough: the receiver must also have handled exactly one more
            // message and dropped none.
            Assert.Equal(dropped, receiver.MessagesDropped);
            Assert.Equal(handled + 1, command ? receiver.Received.Commands : receiver.Received.ClientCalls);
        }
    }

    /// <summary>
    /// Mixes ordinary values with awkward ones. A quarter of the ints come from -3 to 2, as the
    /// upper bound is exclusive; for the same reason the net id bound is uint.MaxValue + 1. A
    /// rotation's w lies between 0.5 and 2.5, so its length is never zero when normalized.
    /// </summary>
    private static object? RandomValue(Arg arg, Random random, GameObject spawned) => arg switch
    {
        Arg.Int => random.Next(4) == 0 ? random.Next(-3, 3) : random.Next(int.MinValue, int.MaxValue),
        Arg.Float => RandomFloat(random),
        Arg.Vector => new Vector3(RandomFloat(random), RandomFloat(random), RandomFloat(random)),
        Arg.Rotation => Quaternion.Normalize(new Quaternion(Unit(random), Unit(random), Unit(random), 1.5f + Unit(random))),
        Arg.Colour => new Color((float)random.NextDouble(), (float)random.NextDouble(), (float)random.NextDouble(), (float)random.NextDouble()),
        Arg.String => RandomString(random),
        Arg.Bool => random.Next(2) == 1,
        // A spawned object, nothing, or a template (which has no network object id).
        Arg.Object => random.Next(3) switch { 0 => spawned, 1 => null, _ => ArcherTemplate.Arrow },
        Arg.NetId => (uint)random.NextInt64(0, uint.MaxValue + 1L),
        _ => throw new ArgumentOutOfRangeException(nameof(arg)),
    };

    /// <summary>
    /// Four draws in six give an edge value: either zero, the largest finite float with either
    /// sign, or the smallest positive one. The others spread over -scale to scale, so 0.75 gives
    /// 0.5 * 1000 = 500.
    /// </summary>
    private static float RandomFloat(Random random, float scale = 1000) => random.Next(6) switch
    {
        0 => 0f,
        1 => -0f,
        2 => float.MaxValue * (random.Next(2) == 0 ? 1 : -1),
        3 => float.Epsilon,
        _ => (float)(random.NextDouble() * 2 - 1) * scale,
    };

    /// <summary>
    /// Maps 0..1 onto -1..1: 0.25 becomes -0.5.
    /// </summary>
    private static float Unit(Random random) => (float)(random.NextDouble() * 2 - 1);

    private static string RandomString(Random random)
    {
        // The pieces take one, two, three and four bytes per character in UTF-8, and the emoji is
        // two chars in C#, so a length counted in chars differs from one in bytes. Whole pieces
        // are joined, so a surrogate pair is never split.
        string[] pieces = { "a", "Z", " ", "é", "城", "😀", "Player 1 unit", "-", "0" };
        var sb = new StringBuilder();
        int n = random.Next(0, 12);
        for (int i = 0; i < n; i++)
            sb.Append(pieces[random.Next(pieces.Length)]);
        return sb.ToString();
    }

    /// <summary>What the wire must carry for a value: object references as their id (0 for nothing or a template).</summary>
    private static object? Expected(Arg arg, object? value) => arg switch
    {
        Arg.Object => value is GameObject obj && obj.GetComponent<NetworkIdentity>() is { IsSpawned: true } id ? id.netId : 0u,
        _ => value,
    };

    /// <summary>
    /// The reader is passed by ref so that each read moves the caller's position on. The boxed
    /// types must equal those of Expected: an object reference comes back as a uint, hence the 0u
    /// there.
    /// </summary>
    private static object? ReadValue(Arg arg, ref NetReader r) => arg switch
    {
        Arg.Int => r.ReadInt32(),
        Arg.Float => r.ReadFloat(),
        Arg.Vector => r.ReadVector3(),
        Arg.Rotation => r.ReadRotation(),
        Arg.Colour => r.ReadColor(),
        Arg.String => r.ReadString(),
        Arg.Bool => r.ReadBool(),
        Arg.Object or Arg.NetId => r.ReadNetId(),
        _ => throw new ArgumentOutOfRangeException(nameof(arg)),
    };
}
