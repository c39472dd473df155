using System.Numerics;
using Microsoft.Extensions.Logging;
using Siegefield.Engine.Networking;
using Siegefield.Game.Multiplayer;

namespace Siegefield.Game.Tests.Multiplayer;

/// <summary>
/// A hostile client, speaking the real protocol to the host from player 2's connection: every
/// request the host must not trust is refused, changes nothing, and is logged once per kind.
/// </summary>
[Collection(OrderPathTests.Name)]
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
        Spawn(new Vector3(10, float.PositiveInfinity, 0), 0);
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
        // The session goes on: a hostile request is counted as refused; only the points that are
        // no numbers (two spawns, two move orders, two each) were malformed messages.
        Assert.Equal(NetworkRole.Client, devices.ClientSession.Role);
        Assert.Equal(6, devices.HostSession.MessagesDropped);
        Assert.True(devices.HostSession.RequestsRefused >= 2 * refusals.Count);
    }

    [Theory]
    [InlineData(99f)]
    [InlineData(-99f)]
    [InlineData(1000f)]
    public void Soldiers_and_move_orders_stand_on_the_ground_whatever_height_is_asked(float height)
    {
        using var devices = new TwoDevices();
        var grounded = devices.Deploy(player2: true, new Vector3(10, 0, 2));
        var player2 = TwoDevices.PlayerOf(devices.Host, hostPlayer: false).GetComponent<NetworkIdentity>()!;
        devices.Command(devices.Host, hostPlayer: false).gold = 1000;
        int before = TwoDevices.Soldiers(devices.Host).Count;
        devices.HostSession.ReceivePacket(player2.ownerConnection, SessionRuleTests.Message(MessageKind.Command, CharacterManagerMultiplayer.CmdSpawnUnitId, player2.netId, w => { w.WriteVector3(new Vector3(12, height, 4)); w.WriteInt32(0); w.WriteNetId(0); }));
        var raised = TwoDevices.Soldiers(devices.Host).Skip(before).Single();
        Assert.Equal(grounded.OnHost.transform.position.Y, raised.transform.position.Y, 3);

        devices.HostSession.ReceivePacket(player2.ownerConnection, SessionRuleTests.Message(MessageKind.Command, CharacterMultiplayer.CmdGoToClickedPositionId, grounded.OnHost.netId, w => w.WriteVector3(new Vector3(14, height, 6))));
        Assert.True(grounded.OnHost.goingToClickedPos);
        Assert.Equal(grounded.OnHost.transform.position.Y, grounded.OnHost.clickedPosition.Y, 3);
    }

    /// <summary>
    /// Player 2's bomb, as its message reaches the host: a bomb a moment early (the host's copy of
    /// the bar started late, with the lag of the last bomb) goes off; one far too early, or off the
    /// field, does not; and the moment allowed is owed by the next bomb.
    /// </summary>
    [Fact]
    public void A_bomb_that_arrives_a_little_early_over_a_slow_link_goes_off_but_lag_buys_no_extra_bombs()
    {
        using var devices = new TwoDevices();
        var player2 = TwoDevices.PlayerOf(devices.Host, hostPlayer: false).GetComponent<NetworkIdentity>()!;
        var purse = devices.Command(devices.Host, hostPlayer: false);
        // A bar that loads in four seconds: the allowance of two seconds is half of it.
        purse.bombLoadingSpeed = 0.25f;
        void Bomb(Vector3 at) => devices.HostSession.ReceivePacket(player2.ownerConnection, SessionRuleTests.Message(MessageKind.Command, CharacterManagerMultiplayer.CmdSpawnExplosionId, player2.netId, w => w.WriteVector3(at)));
        CharacterMultiplayer Target(float z) => devices.Deploy(player2: false, new Vector3(-8, 0, z)).OnHost;
        float perFrame = TwoDevices.Frame * purse.bombLoadingSpeed;
        // Half the allowance early: three quarters of the bar.
        float early = 1f - 0.5f * CharacterManagerMultiplayer.BombLagSeconds * purse.bombLoadingSpeed;
        void LoadTo(float progress)
        {
            for (int i = 0; i < 1000 && purse.BombProgress < progress - perFrame / 2; i++)
                devices.Step();
            Assert.InRange(purse.BombProgress, progress - perFrame, progress + perFrame);
        }

        var first = Target(12);
        var second = Target(-12);
        devices.Host.Time.timeScale = 1f;
        LoadTo(early);
        Bomb(new Vector3(500, 0, 0));
        Assert.Equal(300f, first.lives);
        Bomb(first.transform.position);
        Assert.Equal(0f, first.lives);
        Assert.Equal(300f, second.lives);

        // The allowance taken is owed by the next bomb: the bar here stands a second below empty,
        // and the next bomb needs the whole bar less the allowance from there, so a client
        // claiming lag on every bomb gains one second once, never one per bomb.
        Assert.InRange(purse.BombProgress, -0.25f - perFrame, -0.25f + perFrame);
        LoadTo(0.4f);
        Bomb(second.transform.position);
        Assert.Equal(300f, second.lives);
        LoadTo(0.55f);
        Bomb(second.transform.position);
        Assert.Equal(0f, second.lives);
        Assert.Equal(0, devices.HostSession.MessagesDropped);
        Assert.Equal(2, devices.HostSession.RequestsRefused);
        Assert.Equal(2, devices.HostLog.Lines.Count(l => l.Text.StartsWith("Refused", StringComparison.Ordinal)));
    }
}
