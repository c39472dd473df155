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
}
