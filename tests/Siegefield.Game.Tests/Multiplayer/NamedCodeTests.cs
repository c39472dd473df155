using System.Numerics;
using Siegefield.Engine.Networking;
using Siegefield.Game.Battle;
using Siegefield.Game.Multiplayer;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Tests.Multiplayer;

/// <summary>
/// The codes the two devices exchange keep their numbers on the wire: a destination travels as
/// its number and arrives as sent, and a castle part is known by its side and number, whatever
/// its object is called.
/// </summary>
public sealed class NamedCodeTests
{
    [Theory]
    [InlineData(Destination.ChaseTarget, 1)]
    [InlineData(Destination.MarchOnCastle, 2)]
    [InlineData(Destination.FollowOrder, 3)]
    [InlineData(Destination.StrikeCastle, 4)]
    public void A_destination_travels_as_its_number_and_arrives_as_sent(Destination sent, byte onTheWire)
    {
        using var devices = new TwoDevices();
        var (onHost, onClient) = devices.Deploy(player2: true, new Vector3(10, 0, 0));
        devices.ToClient.Clear();
        onHost.RpcChangeDestination(sent);
        devices.Step(2);
        var call = Wire.Messages(devices.ToClient).Single(m => Wire.KindOf(m) == (short)MessageKind.ClientCall);
        Assert.Equal(onTheWire, call[^1]);
        Assert.Equal(sent, onClient.destination);
        Assert.Equal(sent, onHost.destination);

        // A device coming back takes the same destination and side from the host's full state.
        var state = new NetWriter();
        onHost.OnWriteFullState(state);
        onClient.destination = Destination.None;
        var reader = new NetReader(state.Written, devices.ClientSession);
        onClient.OnReadFullState(ref reader);
        Assert.False(reader.Failed);
        Assert.Equal(sent, onClient.destination);
        Assert.Equal(Tags.Player2Unit, onClient.tag);
    }

    [Theory]
    [InlineData("1")]
    [InlineData("2")]
    [InlineData("3")]
    public void A_castle_part_is_named_to_the_other_device_by_its_number_not_its_object_name(string part)
    {
        using var devices = new TwoDevices();
        var (onHost, onClient) = devices.Deploy(player2: false, new Vector3(-10, 0, 0));
        var hostPart = TwoDevices.CastlePart(devices.Host, player1: false, part).GetComponent<Castle>()!;
        var clientPart = TwoDevices.CastlePart(devices.Client, player1: false, part);
        Assert.Equal(PlayerSide.Player2, hostPart.side);
        Assert.Equal(PlayerSide.Player2, clientPart.GetComponent<Castle>()!.side);
        // The client's parts go by other names: the number alone finds the part.
        foreach (var name in new[] { "1", "2", "3" })
            TwoDevices.CastlePart(devices.Client, player1: false, name).name = "Part " + name;

        onHost.RpcSetClosestCastle(hostPart.transform.position, hostPart.number);
        devices.Step(2);
        Assert.Same(clientPart, onClient.Castle);
        Assert.Equal(hostPart.transform.position, onClient.castleAttackPosition);
    }
}
