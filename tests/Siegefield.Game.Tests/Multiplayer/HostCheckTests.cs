using System.Numerics;
using Microsoft.Extensions.Logging;
using Siegefield.Engine.Networking;
using Siegefield.Game.Multiplayer;

namespace Siegefield.Game.Tests.Multiplayer;

/// <summary>
/// A hostile client, speaking the real protocol to the host from player 2's connection: every
/// request the host must not trust is refused, changes nothing, and is logged once per kind.
/// </summary>
public sealed class HostCheckTests
{
    [Fact]
    public void A_hostile_client_gets_nothing_it_cannot_have()
    {
        using var devices = new TwoDevices();
        var p1 = devices.Deploy(player2: false, new Vector3(-6, 0, 0));
        var p2 = devices.Deploy(player2: true, new Vector3(6, 0, 0));
        var (archer, _) = devices.SpawnArcher(ownedByPlayer2: true);
        var player2 = TwoDevices.PlayerOf(devices.Host, hostPlayer: false).GetComponent<NetworkIdentity>()!;
        var purse = devices.Command(devices.Host, hostPlayer: false);
        var hostCommand = devices.Command(devices.Host, hostPlayer: true);
        purse.gold = 300;
        int Soldiers() => TwoDevices.Soldiers(devices.Host).Count(s => !s.gameObject.RemovalPending);
        int Arrows() => devices.Host.Objects.Count(o => o.name == ArcherTemplate.Arrow.name && !o.IsRemoved);
        void Send(int id, uint target, Action<NetWriter> args)
        {
            // Each twice: the second refusal of a kind writes no second line.
            for (int i = 0; i < 2; i++)
                devices.HostSession.ReceivePacket(player2.ownerConnection, SessionRuleTests.Message(MessageKind.Command, id, target, args));
        }
        void Spawn(Vector3 at, int unit, uint template = 0) => Send(CharacterManagerMultiplayer.CmdSpawnUnitId, player2.netId, w => { w.WriteVector3(at); w.WriteInt32(unit); w.WriteNetId(template); });

        int soldiers = Soldiers();
        // A unit type outside the roster, a point that is not finite, off the field, on player 1's
        // half, or on the middle line: nothing is deployed and the purse is untouched.
        Spawn(new Vector3(10, 0, 0), 99);
        Spawn(new Vector3(10, 0, 0), -1);
        Spawn(new Vector3(float.NaN, 0, 0), 0);
        Spawn(new Vector3(500, 0, 0), 0);
        Spawn(new Vector3(10, 1000, 0), 0);
        Spawn(new Vector3(-10, 0, 0), 0);
        Spawn(new Vector3(2, 0, 0), 0);
        Assert.Equal(soldiers, Soldiers());
        Assert.Equal(300f, purse.gold);

        // A live soldier (or a player object) named as the template counts as missing: the index
        // decides, and the price is the index's. 300 gold pays for two knights, not a third.
        devices.HostSession.ReceivePacket(player2.ownerConnection, SessionRuleTests.Message(MessageKind.Command, CharacterManagerMultiplayer.CmdSpawnUnitId, player2.netId, w => { w.WriteVector3(new Vector3(10, 0, 3)); w.WriteInt32(0); w.WriteNetId(p1.OnHost.netId); }));
        devices.HostSession.ReceivePacket(player2.ownerConnection, SessionRuleTests.Message(MessageKind.Command, CharacterManagerMultiplayer.CmdSpawnUnitId, player2.netId, w => { w.WriteVector3(new Vector3(10, 0, 5)); w.WriteInt32(0); w.WriteNetId(player2.netId); }));
        Assert.Equal(soldiers + 2, Soldiers());
        Assert.Equal(0f, purse.gold);
        Spawn(new Vector3(10, 0, 7), 0);
        Assert.Equal(soldiers + 2, Soldiers());

        // A bomb that has not loaded on the host: player 1's soldier stands.
        Assert.True(purse.BombProgress < 1f);
        Send(CharacterManagerMultiplayer.CmdSpawnExplosionId, player2.netId, w => w.WriteVector3(p1.OnHost.transform.position));
        Assert.Equal(300f, p1.OnHost.lives);

        // Kills are the host's to count.
        Send(CharacterManagerMultiplayer.CmdEnemyUnitKilledId, player2.netId, w => { w.WriteString("Player 1 unit"); w.WriteString("Knight"); });
        devices.Step(2);
        Assert.Equal((0, 0), (hostCommand.player1kills, hostCommand.player2kills));

        // Move orders only to real points of the battle ground.
        Send(CharacterMultiplayer.CmdGoToClickedPositionId, p2.OnHost.netId, w => w.WriteVector3(new Vector3(float.PositiveInfinity, 0, 0)));
        Send(CharacterMultiplayer.CmdGoToClickedPositionId, p2.OnHost.netId, w => w.WriteVector3(new Vector3(0, 0, 900)));
        Assert.False(p2.OnHost.goingToClickedPos);

        // Arrows: no rotation that is not one, and a flood in one frame makes one arrow.
        int arrows = Arrows();
        Send(ArcherMultiplayer.CmdShootId, archer.netId, w => w.WriteRotation(new Quaternion(0, 0, 0, 0)));
        Assert.Equal(arrows, Arrows());
        for (int i = 0; i < 50; i++)
            devices.HostSession.ReceivePacket(player2.ownerConnection, SessionRuleTests.Message(MessageKind.Command, ArcherMultiplayer.CmdShootId, archer.netId, w => w.WriteRotation(Quaternion.Identity)));
        Assert.Equal(arrows + 1, Arrows());

        // Each kind of refusal was logged once, as a warning.
        var refusals = devices.HostLog.Lines.Where(l => l.Text.StartsWith("Refused", StringComparison.Ordinal)).ToList();
        Assert.All(refusals, l => Assert.Equal(LogLevel.Warning, l.Level));
        Assert.Equal(refusals.Count, refusals.Select(l => l.Text).Distinct().Count());
        foreach (var kind in new[] { "outside the roster", "off the battle ground", "own half", "gold pays", "not loaded", "counted by the host", "CmdGoToClickedPosition", "no rotation", "one arrow a shot" })
            Assert.Contains(refusals, l => l.Text.Contains(kind, StringComparison.Ordinal));
        // The session goes on: a hostile request is no malformed message.
        Assert.Equal(NetworkRole.Client, devices.ClientSession.Role);
    }
}
