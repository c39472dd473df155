/*
 * Checks when and where a wizard raises skeletons, by stepping a simulated field and counting what
 * stands on it. The Wizard helper builds a field with one stationary summoner at (10, 0, 10), and
 * Skeletons counts what it has raised so far. The timing tests then advance the clock to just
 * before and just after an expected moment, reading WizardSpawns to see whether the summoning
 * pause is still on. Time adds up within a test, so changing one step shifts the later checks.
 */
using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Game.Battle;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Tests.Battle;

public class SummoningTests
{
    /// <summary>
    /// Wizard and foe both have speed 0, so their distance stays what foeAt sets. With foeAt null
    /// the wizard gets no target here, and it summons even so. The default wait of 10 s keeps a
    /// second group out of the timed tests.
    /// </summary>
    private static (Field Field, Character Wizard) Wizard(int amount, float wait = 10f, Vector3? foeAt = null)
    {
        var field = new Field(seed: 3);
        Character wizard = null!;
        field.World.Build(_ =>
        {
            var t = Field.SoldierTemplate(Tags.Knight, reach: 5f);
            var c = t.GetComponent<Character>()!;
            c.wizard = true;
            c.skeleton = Field.SoldierTemplate(Tags.Knight, reach: 0f, speed: 0f);
            c.skeleton.name = "Skeleton";
            // No personal space, so freshly raised skeletons stay exactly where they rose.
            c.skeleton.GetComponent<Engine.Navigation.NavAgent>()!.radius = 0f;
            c.skeletonAmount = amount;
            c.newSkeletonsWaitTime = wait;
            t.GetComponent<Engine.Navigation.NavAgent>()!.speed = 0f;
            wizard = field.World.Instantiate(t, new Vector3(10, 0, 10), Quaternion.Identity).GetComponent<Character>()!;
            if (foeAt is { } at)
                wizard.currentTarget = field.Soldier(Tags.Enemy, at, reach: 0f, damage: 0f, speed: 0f).transform;
        });
        return (field, wizard);
    }

    /// <summary>
    /// Wizard and skeletons share the Knight tag, so the name set on the skeleton template keeps
    /// the wizard out of the count.
    /// </summary>
    private static int Skeletons(Field f) => f.World.FindAllWithTag(Tags.Knight).Count(o => o.name == "Skeleton");

    [Fact]
    public void Four_skeletons_come_half_a_second_apart_after_the_half_second_wind_up()
    {
        var (field, wizard) = Wizard(4);
        field.Step(1);                       // start step: summoning begins at once
        Assert.True(wizard.WizardSpawns);
        field.StepSeconds(0.45f);
        Assert.Equal(0, Skeletons(field));
        field.StepSeconds(0.1f);             // 0.5 s: the first
        Assert.Equal(1, Skeletons(field));
        field.StepSeconds(0.5f);
        Assert.Equal(2, Skeletons(field));
        field.StepSeconds(1.0f);
        Assert.Equal(4, Skeletons(field));
        field.StepSeconds(1.0f);             // 0.5 s after the group the wizard is free again
        Assert.False(wizard.WizardSpawns);
        Assert.Equal(4, Skeletons(field));
    }

    [Fact]
    public void One_skeleton_then_a_two_second_wait()
    {
        var (field, wizard) = Wizard(1);
        field.Step(1);
        field.StepSeconds(0.55f);
        Assert.Equal(1, Skeletons(field));
        // Still busy 2.45 s after the start step and free at 3.15 s, which brackets the end of the
        // wait.
        field.StepSeconds(1.9f);
        Assert.True(wizard.WizardSpawns);
        field.StepSeconds(0.7f);
        Assert.False(wizard.WizardSpawns);
        Assert.Equal(1, Skeletons(field));
    }

    [Theory]
    [InlineData(4.9f, false)]   // an enemy nearer than the engagement radius: no summoning
    [InlineData(5.0f, true)]    // exactly at it: summons
    public void A_wizard_summons_only_when_its_target_is_at_least_its_reach_away(float distance, bool summons)
    {
        var (field, wizard) = Wizard(2, wait: 0.2f, foeAt: new Vector3(10 + distance, 0, 10));
        // The first skeleton needs a wind-up of 0.5 s, so 1.5 s is ample for one to appear if
        // summoning is allowed.
        field.StepSeconds(1.5f);
        Assert.Equal(summons, Skeletons(field) > 0);
    }

    [Fact]
    public void Skeletons_rise_one_to_two_units_along_plus_x_and_at_most_half_a_unit_aside()
    {
        var (field, wizard) = Wizard(8, wait: 0.1f);
        field.StepSeconds(12f);
        var raised = field.World.FindAllWithTag(Tags.Knight).Where(o => o.name == "Skeleton").ToList();
        // Eight skeletons half a second apart take about 4 s, and with a wait of only 0.1 s
        // further groups can follow within the 12 s, hence the lower bound and Take(8).
        Assert.True(raised.Count >= 8);
        foreach (var s in raised.Take(8))
        {
            var d = s.transform.position - new Vector3(10, 0, 10);
            Assert.InRange(d.X, 1.0f, 2.0f);
            Assert.InRange(d.Z, -0.5f, 0.5f);
            Assert.Equal(Quaternion.Identity, s.transform.rotation);
        }
    }

    [Fact]
    public void No_skeletons_means_the_wizard_still_pauses_a_second_each_time()
    {
        var (field, wizard) = Wizard(0, wait: 5f);
        field.Step(1);
        Assert.True(wizard.WizardSpawns);
        field.StepSeconds(0.9f);
        Assert.True(wizard.WizardSpawns);
        field.StepSeconds(0.2f);
        Assert.False(wizard.WizardSpawns);
        Assert.Equal(0, Skeletons(field));
    }
}
