using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.Timing;
using Siegefield.Game.Battle;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Tests.Battle;

public class TargetChoiceTests
{
    /// <summary>The rule as the game states it: one pass over the enemies in scene order.</summary>
    private static Transform? OnePass(Character searcher, IReadOnlyList<GameObject> enemies, Transform? held)
    {
        var pos = searcher.transform.position;
        float best = float.PositiveInfinity;
        var current = held;
        foreach (var e in enemies)
        {
            float d = Vector3.Distance(pos, e.transform.position);
            if (d < best)
            {
                best = d;
                if (current.Missing() || Vector3.Distance(pos, current!.position) > 2.0f)
                    current = e.transform;
            }
        }
        return current;
    }

    [Theory]
    [InlineData(1, 40, 20f)]
    [InlineData(2, 300, 60f)]
    [InlineData(3, 200, 6f)]     // crowded: many enemies within the keep distance
    [InlineData(4, 500, 400f)]   // a huge field with sparse soldiers
    [InlineData(5, 600, 15f)]    // a dense crowd, many cells near each searcher
    public void The_fast_search_picks_exactly_what_one_pass_over_all_enemies_picks(int seed, int enemyCount, float spread)
    {
        var field = new Field(seed);
        var rng = new GameRandom(seed);
        var searchers = new List<Character>();
        field.World.Build(w =>
        {
            for (int i = 0; i < enemyCount; i++)
            {
                // Snap some positions to a coarse lattice so exact ties happen.
                var p = new Vector3(rng.Range(-spread, spread), rng.Range(0f, 1f), rng.Range(-spread, spread));
                if (i % 3 == 0)
                    p = new Vector3(MathF.Round(p.X), 0, MathF.Round(p.Z));
                field.Soldier(Tags.Enemy, p);
            }
            for (int i = 0; i < 60; i++)
            {
                var p = new Vector3(rng.Range(-spread * 1.5f, spread * 1.5f), 0, rng.Range(-spread * 1.5f, spread * 1.5f));
                // Searchers on the lattice too: enemies at the very same distance, in cells apart.
                if (i % 4 == 0)
                    p = new Vector3(MathF.Round(p.X), 0, MathF.Round(p.Z));
                searchers.Add(field.Soldier(Tags.Knight, p));
            }
        });
        var enemies = field.World.FindAllWithTag(Tags.Enemy);
        for (int i = 0; i < searchers.Count; i++)
        {
            var s = searchers[i];
            // Some searchers already hold a target, near or far.
            s.currentTarget = i % 3 == 0 ? null : enemies[rng.Range(0, enemies.Length)].transform;
            if (i % 5 == 0)
                s.currentTarget = enemies[0].transform;
            var expected = OnePass(s, enemies, s.currentTarget);
            s.findCurrentTarget();
            Assert.Same(expected, s.currentTarget);
        }
    }

    [Theory]
    [InlineData(1, 0.05f, 12f)]   // a crowd shuffling a little between rounds
    [InlineData(2, 0.4f, 12f)]    // and striding
    [InlineData(3, 3f, 12f)]      // leaps: every held answer is stale
    [InlineData(4, 0.02f, 40f)]   // spread out: most enemies are far, answers are held for many rounds
    [InlineData(5, 0.2f, 40f)]
    public void A_round_after_a_death_gives_every_soldier_what_its_own_search_would(int seed, float stride, float spread)
    {
        var field = new Field(seed);
        var rng = new GameRandom(seed);
        var soldiers = new List<Character>();
        Vector3 Somewhere() => new(rng.Range(-spread, spread), 0, rng.Range(-spread, spread));
        Character Add(string tag)
        {
            var s = field.Soldier(tag, Somewhere());
            soldiers.Add(s);
            return s;
        }
        // With some seeds a few bare objects carry a soldier's tag too: searches must find them as well.
        var bare = new List<GameObject>();
        field.World.Build(w =>
        {
            for (int i = 0; i < 120; i++)
                Add(i % 2 == 0 ? Tags.Knight : Tags.Enemy);
            for (int i = 0; i < (seed % 2 == 0 ? 3 : 0); i++)
            {
                var obj = w.CreateObject("post");
                obj.tag = Tags.Enemy;
                obj.transform.position = Somewhere();
                bare.Add(obj);
            }
        });
        var registry = CharacterRegistry.Of(field.World);
        for (int round = 0; round < 80; round++)
        {
            // The field changes between rounds as a battle changes it: soldiers walk, one now and
            // then is hidden or shown, falls, joins, or turns on its own side.
            foreach (var s in soldiers)
                if (!s.gameObject.IsRemoved && rng.Range(0, 3) > 0)
                    s.transform.position += new Vector3(rng.Range(-stride, stride), 0, rng.Range(-stride, stride));
            foreach (var obj in bare)
                obj.transform.position += new Vector3(rng.Range(-stride, stride), 0, rng.Range(-stride, stride));
            var someone = soldiers[rng.Range(0, soldiers.Count)];
            if (!someone.gameObject.IsRemoved)
            {
                switch (rng.Range(0, 6))
                {
                    case 5 when bare.Count > 0:
                        someone.currentTarget = bare[rng.Range(0, bare.Count)].transform;
                        break;
                    case 4:
                        // Turned against the other side (or back).
                        someone.attackTag = someone.attackTag == Tags.Enemy ? Tags.Knight : Tags.Enemy;
                        break;
                    case 0:
                        someone.gameObject.SetActive(!someone.gameObject.activeSelf);
                        break;
                    case 1:
                        field.World.RemoveNow(someone.gameObject);
                        break;
                    default:
                        Add(rng.Range(0, 2) == 0 ? Tags.Knight : Tags.Enemy).currentTarget = someone.transform;
                        break;
                }
            }

            var expected = new Dictionary<Character, Transform?>();
            var hunted = new Dictionary<string, GameObject[]>
            {
                [Tags.Knight] = field.World.FindAllWithTag(Tags.Knight),
                [Tags.Enemy] = field.World.FindAllWithTag(Tags.Enemy),
            };
            foreach (var s in soldiers)
            {
                if (s.gameObject.IsRemoved)
                    continue;
                var held = s.currentTarget.Missing() ? null : s.currentTarget;
                expected[s] = s.gameObject.activeInHierarchy ? OnePass(s, hunted[s.attackTag], held) : s.currentTarget;
            }
            registry.EveryoneSearchesAgain(except: null);
            foreach (var (s, target) in expected)
                Assert.Same(target, s.currentTarget);
        }
    }

    [Fact]
    public void A_round_takes_the_enemy_that_has_just_become_nearest_when_everyone_moved_a_little()
    {
        // The target 3 away and another enemy 3.4 away: small moves of the searcher, its target
        // and the other (0.12 each) bring the other nearer, 3.16 against 3.24.
        var field = new Field();
        Character me = null!, target = null!, other = null!;
        field.World.Build(_ =>
        {
            me = field.Soldier(Tags.Knight, Vector3.Zero);
            target = field.Soldier(Tags.Enemy, new Vector3(-3f, 0, 0));
            other = field.Soldier(Tags.Enemy, new Vector3(3.4f, 0, 0));
        });
        var registry = CharacterRegistry.Of(field.World);
        me.currentTarget = target.transform;
        registry.EveryoneSearchesAgain(except: null);
        Assert.Same(target.transform, me.currentTarget);

        me.transform.position += new Vector3(0.12f, 0, 0);
        target.transform.position -= new Vector3(0.12f, 0, 0);
        other.transform.position -= new Vector3(0.12f, 0, 0);
        registry.EveryoneSearchesAgain(except: null);
        Assert.Same(other.transform, me.currentTarget);
    }

    [Theory]
    [InlineData(1.5f, 1.0f, true)]   // held target within 2.0 is kept though a nearer one exists
    [InlineData(2.0f, 1.0f, true)]   // exactly 2.0 still keeps it
    [InlineData(2.5f, 1.0f, false)]  // farther than 2.0: switch to the nearest
    public void A_held_target_is_kept_only_within_two(float heldDistance, float nearerDistance, bool kept)
    {
        var field = new Field();
        Character me = null!, held = null!, nearer = null!;
        field.World.Build(_ =>
        {
            me = field.Soldier(Tags.Knight, Vector3.Zero);
            held = field.Soldier(Tags.Enemy, new Vector3(heldDistance, 0, 0));
            nearer = field.Soldier(Tags.Enemy, new Vector3(0, 0, nearerDistance));
        });
        me.currentTarget = held.transform;
        me.findCurrentTarget();
        Assert.Same(kept ? held.transform : nearer.transform, me.currentTarget);
    }

    [Fact]
    public void A_soldier_absurdly_far_away_still_finds_the_nearest_enemy()
    {
        var field = new Field();
        Character me = null!, near = null!;
        field.World.Build(_ =>
        {
            me = field.Soldier(Tags.Knight, new Vector3(1e8f, 0, -1e8f));
            field.Soldier(Tags.Enemy, new Vector3(-50, 0, 0));
            near = field.Soldier(Tags.Enemy, new Vector3(50, 0, -50));
        });
        me.findCurrentTarget();
        Assert.Same(near.transform, me.currentTarget);
    }

    [Fact]
    public void Of_two_enemies_at_the_same_distance_the_one_the_scene_lists_first_is_chosen()
    {
        var field = new Field();
        Character me = null!, first = null!;
        field.World.Build(_ =>
        {
            me = field.Soldier(Tags.Knight, Vector3.Zero);
            first = field.Soldier(Tags.Enemy, new Vector3(-5, 0, 0));
            field.Soldier(Tags.Enemy, new Vector3(5, 0, 0));
        });
        me.findCurrentTarget();
        Assert.Same(first.transform, me.currentTarget);
    }

    [Theory]
    [InlineData(1.8f)]
    [InlineData(2.0f)]   // exactly 2.0 is within (inclusive)
    public void Within_one_pass_the_first_enemy_inside_two_stays_the_choice_even_if_a_later_one_is_nearer(float firstDistance)
    {
        var field = new Field();
        Character me = null!, first = null!;
        field.World.Build(_ =>
        {
            me = field.Soldier(Tags.Knight, Vector3.Zero);
            field.Soldier(Tags.Enemy, new Vector3(9, 0, 0));
            first = field.Soldier(Tags.Enemy, new Vector3(firstDistance, 0, 0));
            field.Soldier(Tags.Enemy, new Vector3(0.5f, 0, 0));
        });
        me.findCurrentTarget();
        Assert.Same(first.transform, me.currentTarget);
    }

    [Fact]
    public void A_target_that_died_is_not_taken_for_its_next_life_when_its_copy_is_reused()
    {
        var field = new Field();
        field.Ground();
        var summoned = Field.SoldierTemplate(Tags.Enemy);
        summoned.ReuseCopies = true;
        var knight = field.Soldier(Tags.Knight, Vector3.Zero);
        var first = field.World.Instantiate(summoned, new Vector3(1, 0, 0), Quaternion.Identity);
        field.Step();
        Assert.Same(first.transform, knight.currentTarget);
        first.GetComponent<Character>()!.lives = 0f;
        // It dies, rests, and the knight finds nobody to fight meanwhile.
        field.Step(4);
        Assert.True(first.IsRemoved);

        // In one frame an enemy comes close and the dead one's copy comes back far away.
        var near = field.Soldier(Tags.Enemy, new Vector3(2, 0, 0));
        var again = field.World.Instantiate(summoned, new Vector3(30, 0, 0), Quaternion.Identity);
        Assert.Same(first, again);
        field.Step(2);
        Assert.Same(near.transform, knight.currentTarget);
    }
}
