/*
 * Plays the sandbox scene in fixed steps of 1/60 second and judges whole battles by how they turn
 * out. Two of the tests build a pair of worlds from one seed, give both the same number of steps
 * and compare them as text through Digest. The remaining one follows a single world and looks for
 * waves and kills. A paired comparison means something only while both worlds have had equally
 * many steps.
 */
using System.Globalization;
using System.Text;
using Siegefield.Content;
using Siegefield.Engine.Core;
using Siegefield.Game.Battle;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Tests.Content;

public class SandboxTests
{
    /// <summary>
    /// Builds a new catalogue and world on each call, so the two worlds of a pair can be stepped
    /// separately.
    /// </summary>
    private static World Sandbox(int seed)
    {
        var world = new World(SceneCatalog.Create(), seed);
        world.LoadScene("sandbox");
        return world;
    }

    /// <summary>Every soldier's and castle part's state, rounded a little, in scene order.</summary>
    private static string Digest(World world)
    {
        var sb = new StringBuilder();
        foreach (var obj in world.Objects)
        {
            if (obj.IsRemoved)
                continue;
            var c = obj.GetComponent<Character>();
            var k = obj.GetComponent<Castle>();
            // Past this check at least one of the two is set, which is what lets the line for
            // lives fall back on k without a null test.
            if (c is null && k is null)
                continue;
            var p = obj.transform.position;
            // Height is left out: only X and Z are written. The invariant culture keeps the
            // decimal point the same on every machine. Scene order counts too, as the same
            // soldiers listed in another order give another text.
            sb.Append(obj.name).Append(' ').Append(obj.tag).Append(' ')
              .Append(p.X.ToString("F3", CultureInfo.InvariantCulture)).Append(',')
              .Append(p.Z.ToString("F3", CultureInfo.InvariantCulture)).Append(' ')
              .Append((c?.lives ?? k!.lives).ToString("F2", CultureInfo.InvariantCulture)).Append('\n');
        }
        return sb.ToString();
    }

    [Fact]
    public void The_same_seed_gives_the_same_battle()
    {
        var a = Sandbox(5);
        var b = Sandbox(5);
        // 900 steps of 1/60 second make 15 seconds of battle.
        for (int i = 0; i < 900; i++)
        {
            a.Step(1f / 60f);
            b.Step(1f / 60f);
        }
        Assert.Equal(Digest(a), Digest(b));
    }

    [Fact]
    public void Over_two_minutes_enemies_arrive_in_waves_fight_and_die()
    {
        var world = Sandbox(1);
        var waveParent = world.Find(Names.Enemies);
        Assert.NotNull(waveParent);
        // The peak is kept because the number at the end may be lower than the most that stood
        // there together.
        int mostFromWaves = 0;
        for (int i = 0; i < 120 * 60; i++)
        {
            world.Step(1f / 60f);
            mostFromWaves = Math.Max(mostFromWaves, waveParent!.transform.childCount);
        }
        Assert.True(mostFromWaves >= 3, $"the waves brought at most {mostFromWaves} soldiers");
        Assert.True(BattleState.Of(world).enemiesKilled > 0, "no enemy died in two minutes");
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void Fallen_soldiers_handed_out_again_fight_the_battle_fresh_ones_would(int seed)
    {
        var reused = Sandbox(seed);
        var fresh = Sandbox(seed);
        // The same battle with every wave soldier and summoned skeleton made anew.
        var spawner = fresh.FindObjectOfType<EnemySpawner>()!;
        var soldiers = new List<Character>();
        fresh.FindObjectsOfType(soldiers);
        // Gathers what later copies are made from: the wave templates, the skeletons those can
        // summon, and the skeletons of soldiers already on the field. The switch has to be set
        // before the first step, or early copies in the fresh world could still be reused ones.
        // Soldiers that summon nothing add nulls, which the loop skips.
        var templates = new List<GameObject?>(spawner.enemies);
        templates.AddRange(spawner.enemies.Select(t => t.GetComponent<Character>()!.skeleton));
        templates.AddRange(soldiers.Select(c => c.skeleton));
        foreach (var t in templates)
            if (t is not null)
                t.ReuseCopies = false;

        var relived = new HashSet<GameObject>();
        for (int second = 1; second <= 180; second++)
        {
            for (int i = 0; i < 60; i++)
            {
                reused.Step(1f / 60f);
                fresh.Step(1f / 60f);
            }
            // Looks once a second, after both worlds have had their 60 steps. The list is the one
            // used for the templates above, and a set collects the results because the same
            // soldier turns up second after second.
            reused.FindObjectsOfType(soldiers);
            foreach (var c in soldiers)
                if (c.gameObject.Life > 0)
                    relived.Add(c.gameObject);
            if (second % 10 == 0)
                Assert.Equal(Digest(fresh), Digest(reused));
        }
        // Wave soldiers as well as skeletons came back for a second life.
        Assert.Contains(relived, o => o.name == "Skeleton");
        Assert.Contains(relived, o => o.name != "Skeleton");
    }
}
