using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.Networking;
using Siegefield.Game.Multiplayer;

namespace Siegefield.Game.Tests.Multiplayer;

/// <summary>
/// A message cut short inside one of its fields, after others were read: what is left is less than
/// the field, though the whole message is longer than it. Such a message is malformed, never
/// read past its end, and counts towards the peer's disconnect like any other.
/// </summary>
[Collection(OrderPathTests.Name)]
public class CutMessageTests
{
    public enum Field
    {
        UInt16,
        Int16,
        Float,
        Vector3,
        Rotation,
        Color,
        String,
    }

    private static void Write(NetWriter w, Field field)
    {
        switch (field)
        {
            case Field.UInt16: w.WriteUInt16(513); break;
            case Field.Int16: w.WriteInt16(-2); break;
            case Field.Float: w.WriteFloat(1.5f); break;
            case Field.Vector3: w.WriteVector3(new Vector3(1, 2, 3)); break;
            case Field.Rotation: w.WriteRotation(Quaternion.Identity); break;
            case Field.Color: w.WriteColor(Color.red); break;
            case Field.String: w.WriteString("Player 2 unit"); break;
        }
    }

    private static void Read(ref NetReader r, Field field)
    {
        switch (field)
        {
            case Field.UInt16: r.ReadUInt16(); break;
            case Field.Int16: r.ReadInt16(); break;
            case Field.Float: r.ReadFloat(); break;
            case Field.Vector3: r.ReadVector3(); break;
            case Field.Rotation: r.ReadRotation(); break;
            case Field.Color: r.ReadColor(); break;
            case Field.String: r.ReadString(); break;
        }
    }

    [Theory]
    [InlineData(Field.UInt16)]
    [InlineData(Field.Int16)]
    [InlineData(Field.Float)]
    [InlineData(Field.Vector3)]
    [InlineData(Field.Rotation)]
    [InlineData(Field.Color)]
    [InlineData(Field.String)]
    public void A_field_cut_short_after_other_fields_fails_the_read_at_every_cut(Field field)
    {
        // Twenty bytes of other fields first: longer than any field, so only what is left is too short.
        var w = new NetWriter();
        for (int i = 0; i < 5; i++)
            w.WriteFloat(i);
        int head = w.Written.Length;
        Write(w, field);
        var whole = w.Written.ToArray();

        for (int cut = head + 1; cut < whole.Length; cut++)
        {
            var r = new NetReader(whole.AsSpan(0, cut));
            for (int i = 0; i < 5; i++)
                r.ReadFloat();
            Assert.False(r.Failed);
            Read(ref r, field);
            Assert.True(r.Failed, $"{field} cut to {cut - head} of {whole.Length - head} bytes read as whole");
            Assert.False(r.End());
        }
        var full = new NetReader(whole);
        for (int i = 0; i < 5; i++)
            full.ReadFloat();
        Read(ref full, field);
        Assert.True(full.End());
    }

    [Fact]
    public void A_player_whose_orders_come_cut_inside_a_field_is_disconnected_and_none_of_them_acts()
    {
        using var devices = new TwoDevices();
        var (soldier, _) = devices.Deploy(player2: true, new Vector3(10, 0, 0));
        int connection = TwoDevices.PlayerOf(devices.Host, hostPlayer: false).GetComponent<NetworkIdentity>()!.ownerConnection;
        var order = SessionRuleTests.Message(MessageKind.Command, CharacterMultiplayer.CmdGoToClickedPositionId, soldier.netId, w => w.WriteVector3(new Vector3(1, 0, 1)));
        // The order's point cut to 8 of its 12 bytes, its length saying so.
        var cut = order[..^4];
        cut[0] = (byte)cut.Length;
        cut[1] = (byte)(cut.Length >> 8);
        var before = soldier.clickedPosition;

        for (int i = 0; i < 50; i++)
            devices.HostSession.ReceivePacket(connection, cut);
        Assert.Equal(before, soldier.clickedPosition);
        Assert.Equal(50, devices.HostSession.MessagesDropped);
        Assert.True(devices.HostSession.PlayersPresent == 2, "a few bad messages are forgiven");

        for (int i = 0; i < 100; i++)
            devices.HostSession.ReceivePacket(connection, cut);
        devices.Step(3);
        Assert.Equal(NetworkRole.None, devices.ClientSession.Role);
        Assert.Contains("malformed", devices.ClientSession.DisconnectReason, StringComparison.Ordinal);
        Assert.Equal(1, devices.HostSession.PlayersPresent);
        // Malformed, not a failure of the game's own code.
        Assert.DoesNotContain(devices.HostLog.Lines, l => l.Level == Microsoft.Extensions.Logging.LogLevel.Error);
    }
}
