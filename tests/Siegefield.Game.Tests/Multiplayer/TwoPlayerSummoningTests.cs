using System.Numerics;
using Siegefield.Game.Multiplayer;

namespace Siegefield.Game.Tests.Multiplayer;

/// <summary>
/// A two-player wizard summons as a single-player one does: half a second after it stops the
/// first skeleton comes, the group of three over two seconds, beside the wizard along +x, on the
/// wizard's side, and on both devices.
/// </summary>
public sealed class TwoPlayerSummoningTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_wizard_summons_its_group_on_the_single_player_timeline_for_its_own_side(bool player2)
    {
        using var devices = new TwoDevices();
        var owner = devices.Command(player2 ? devices.Client : devices.Host, hostPlayer: !player2);
        int wizardIndex = owner.troops.FindIndex(t => t.deployableTroops!.GetComponent<CharacterMultiplayer>()!.wizard);
        owner.selectUnit(wizardIndex);
        var at = new Vector3(player2 ? 20 : -20, 0, 3);
        var wizard = devices.Stand(player2, at);
        Assert.True(wizard.OnHost.wizard);

        // The quiet battle's clock runs from here: the wizard has stopped to summon. Each skeleton
        // is seen the frame it rises.
        devices.Host.Time.timeScale = devices.Client.Time.timeScale = 1f;
        var risen = new List<(int Frame, CharacterMultiplayer Skeleton, Vector3 Offset)>();
        for (int frame = 1; frame <= 240; frame++)
        {
            devices.Step();
            foreach (var s in TwoDevices.Soldiers(devices.Host))
                if (s.unitType == "Skeleton" && risen.TrueForAll(r => r.Skeleton != s))
                    risen.Add((frame, s, s.transform.position - wizard.OnHost.transform.position));
        }
        // At 0.5 s, then every 2/3 s: the group of three, and no more before the wait is over.
        Assert.Equal(3, risen.Count);
        Assert.InRange(risen[0].Frame, 29, 32);
        Assert.InRange(risen[1].Frame - risen[0].Frame, 39, 41);
        Assert.InRange(risen[2].Frame - risen[1].Frame, 39, 41);
        foreach (var (_, skeleton, offset) in risen)
        {
            Assert.InRange(offset.X, 1.0f, 2.0f);
            Assert.InRange(offset.Z, -0.5f, 0.5f);
            Assert.Equal(wizard.OnHost.tag, skeleton.tag);
            Assert.Equal(wizard.OnHost.attackTag, skeleton.attackTag);
        }
        Assert.Equal(3, TwoDevices.Soldiers(devices.Client).Count(s => s.unitType == "Skeleton" && s.tag == wizard.OnClient.tag));
    }
}
