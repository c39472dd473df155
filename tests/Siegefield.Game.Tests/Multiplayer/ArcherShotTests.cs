using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Game.Multiplayer;

namespace Siegefield.Game.Tests.Multiplayer;

/// <summary>The archers of the real roster shooting in a running battle: one arrow a shot, asked for by the archer's owner only.</summary>
[Collection(OrderPathTests.Name)]
public sealed class ArcherShotTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Each_shot_makes_one_arrow_on_the_host_and_nobody_asks_for_anothers(bool player2)
    {
        using var devices = new TwoDevices();
        // An archer of the side under test, and a knight of the other side in its range.
        var owner = devices.Command(player2 ? devices.Client : devices.Host, hostPlayer: !player2);
        int archerIndex = owner.troops.FindIndex(t => t.deployableTroops!.GetComponent<ArcherMultiplayer>() is not null);
        var archerTemplate = owner.troops[archerIndex].deployableTroops!;
        owner.selectUnit(archerIndex);
        var archer = DeployWith(devices, player2, archerTemplate, new Vector3(player2 ? 20 : -20, 0, 0));
        devices.Deploy(player2: !player2, new Vector3(player2 ? -8 : 8, 0, 0));
        devices.HostLog.Lines.Clear();
        devices.ClientLog.Lines.Clear();

        var shooter = (player2 ? archer.OnClient : archer.OnHost).GetComponent<ArcherMultiplayer>()!;
        var onHost = archer.OnHost.GetComponent<ArcherMultiplayer>()!;
        int shots = 0;
        var arrows = new HashSet<uint>();
        bool wasShooting = false;
        devices.Host.Time.timeScale = devices.Client.Time.timeScale = 1f;
        for (int frame = 0; frame < 60 * 20; frame++)
        {
            devices.Step();
            if (shooter.shooting && !wasShooting)
                shots++;
            wasShooting = shooter.shooting;
            foreach (var identity in devices.HostSession.Spawned)
                if (identity.gameObject.name.StartsWith(onHost.arrow!.name, StringComparison.Ordinal))
                    arrows.Add(identity.netId);
        }
        Assert.True(shots >= 3, $"the archer shot {shots} times");
        // (Player 2's archers used to make two: one from the host's copy, one from player 2's device.)
        Assert.InRange(arrows.Count, shots - 1, shots + 1);
        // Neither device tried to send a shot for an archer it does not own.
        Assert.DoesNotContain(devices.HostLog.Lines.Concat(devices.ClientLog.Lines), l => l.Text.Contains("CmdShoot", StringComparison.Ordinal));
    }

    private static (CharacterMultiplayer OnHost, CharacterMultiplayer OnClient) DeployWith(TwoDevices devices, bool player2, GameObject template, Vector3 at)
    {
        var before = TwoDevices.Soldiers(devices.Client).Count;
        if (player2)
            devices.Command(devices.Host, hostPlayer: false).gold = 1000;
        devices.Command(player2 ? devices.Client : devices.Host, hostPlayer: !player2).SpawnUnit(at, template, skeleton: false, blue: false);
        devices.StepUntil(() => TwoDevices.Soldiers(devices.Client).Count > before && TwoDevices.Soldiers(devices.Client).Last().tag != "Untagged", "the archer on the client");
        var onClient = TwoDevices.Soldiers(devices.Client).Last();
        return (TwoDevices.Soldiers(devices.Host).Single(s => s.netId == onClient.netId), onClient);
    }
}
