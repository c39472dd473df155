using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Game.Battle;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Tests.Battle;

public class WaveTests
{
    private static (Field, EnemySpawner) Spawner(bool random, int points = 3, int first = 3, int growth = 2, float spawnWait = 0.5f, int waveWait = 10, int startWait = 5, int seed = 0)
    {
        var field = new Field(seed);
        EnemySpawner spawner = null!;
        field.World.Build(w =>
        {
            for (int i = 0; i < points; i++)
            {
                var p = w.CreateObject("spawn " + i);
                p.tag = Tags.EnemySpawnPosition;
                p.transform.position = new Vector3(100 * i, 0, 0);
            }
            // Soldiers that stand still and never fight, so only the waves change the count.
            var t = Field.SoldierTemplate(Tags.Enemy, reach: 0f, speed: 0f);
            spawner = w.CreateObject("spawner").AddComponent<EnemySpawner>();
            spawner.enemies = new[] { t };
            spawner.startEnemyCount = first;
            spawner.extraEnemiesPerWave = growth;
            spawner.spawnWait = spawnWait;
            spawner.waveWait = waveWait;
            spawner.startWait = startWait;
            spawner.randomSpawnPositions = random;
        });
        return (field, spawner);
    }

    private static List<GameObject> Spawned(Field f) => f.World.FindAllWithTag(Tags.Enemy).ToList();

    /// <summary>
    /// Dividing by the spacing and rounding absorbs small shifts: a soldier pushed to x = 103 still
    /// gives point 1.
    /// </summary>
    private static int PointOf(GameObject soldier) => (int)MathF.Round(soldier.transform.position.X / 100f);

    [Fact]
    public void Waves_grow_by_the_fixed_number_and_come_out_of_the_points_in_turn()
    {
        var (field, _) = Spawner(random: false);
        var waveSizes = new List<int>();
        var wavePoints = new List<int>();
        int seen = 0;
        // Waves: 5 s wait, then each wave takes size × 0.5 s, then a 10 s pause.
        for (int wave = 0; wave < 4; wave++)
        {
            // Each check lands 2.5 s into the pause after a wave. Wave 0 spawns from 5 s and ends
            // at 6.5 s, checked at 9 s; wave 1 runs from 16.5 s to 19 s, checked at 21.5 s.
            field.StepSeconds(wave == 0 ? 5f + 4f : 10f + (3 + 2 * wave) * 0.5f);
            var all = Spawned(field);
            // Skipping the soldiers already seen works only while new ones are listed last and
            // none disappear.
            var fresh = all.Skip(seen).ToList();
            seen = all.Count;
            waveSizes.Add(fresh.Count);
            // Soldiers that arrive on one spot shuffle apart a little; the spawn point is 100 units apart.
            Assert.All(fresh, s => Assert.Equal(PointOf(fresh[0]), PointOf(s)));
            wavePoints.Add(PointOf(fresh[0]));
            Assert.All(fresh, s => Assert.Equal(Names.Enemies, s.transform.parent?.gameObject.name));
        }
        Assert.Equal(new[] { 3, 5, 7, 9 }, waveSizes);
        Assert.Equal(new[] { 0, 1, 2, 0 }, wavePoints);
    }

    [Fact]
    public void The_first_wait_does_not_run_while_the_clock_is_paused()
    {
        var (field, _) = Spawner(random: false);
        field.World.Time.timeScale = 0f;
        field.StepSeconds(30f);
        Assert.Empty(Spawned(field));
        field.World.Time.timeScale = 1f;
        field.StepSeconds(4.9f);
        Assert.Empty(Spawned(field));
        // Now 5.1 s of running time have passed: the first soldier is due at 5 s, the second not
        // before 5.5 s.
        field.StepSeconds(0.2f);
        Assert.Single(Spawned(field));
    }

    [Fact]
    public void Random_points_reach_every_point_the_last_included_and_the_first_soldier_uses_point_zero()
    {
        var (field, _) = Spawner(random: true, points: 3, first: 40, growth: 0, spawnWait: 0.05f, waveWait: 1, startWait: 0, seed: 9);
        // Forty soldiers at 0.05 s apiece take about 2 s, so the sample is large enough to expect
        // all three points, index 2 included.
        field.StepSeconds(2.5f);
        var spawned = Spawned(field);
        Assert.Equal(0, PointOf(spawned[0]));
        var used = spawned.Select(PointOf).Distinct().OrderBy(i => i).ToArray();
        Assert.Equal(new[] { 0, 1, 2 }, used);
    }

    [Fact]
    public void An_empty_wave_only_waits_and_grows()
    {
        var (field, spawner) = Spawner(random: false, first: 0, growth: 1, waveWait: 2, startWait: 0);
        field.StepSeconds(1f);
        Assert.Empty(Spawned(field));
        // The spawner keeps the current wave size in startEnemyCount itself, and the growth is
        // added before the 2 s pause is over. The next wave, due at 2 s, therefore has one
        // soldier.
        Assert.Equal(1, spawner.startEnemyCount);
        field.StepSeconds(1.5f);
        Assert.Single(Spawned(field));
    }

    /// <summary>A spawner that sends planned waves of soldiers named "A" and "B" out of one point, 1 s apart, 10 s between waves.</summary>
    private static (Field, EnemySpawner) Planned(string[] waves, int growth)
    {
        var field = new Field(0);
        EnemySpawner spawner = null!;
        field.World.Build(w =>
        {
            var p = w.CreateObject("spawn");
            p.tag = Tags.EnemySpawnPosition;
            var a = Field.SoldierTemplate(Tags.Enemy, reach: 0f, speed: 0f);
            a.name = "A";
            var b = Field.SoldierTemplate(Tags.Enemy, reach: 0f, speed: 0f);
            b.name = "B";
            spawner = w.CreateObject("spawner").AddComponent<EnemySpawner>();
            spawner.enemies = new[] { a };
            spawner.plannedWaves = waves.Select(wave => wave.Select(c => c == 'A' ? a : b).ToArray()).ToArray();
            spawner.extraEnemiesPerWave = growth;
            spawner.spawnWait = 1f;
            spawner.waveWait = 10;
            spawner.startWait = 5;
        });
        return (field, spawner);
    }

    /// <summary>
    /// Planned waves send exactly their soldiers in order; past the plan the last wave grows, each kind
    /// keeping its share and place. Before every wave the spawner says what it will be and when it comes.
    /// </summary>
    [Theory]
    [InlineData(new[] { "AAB", "BB" }, 2, new[] { "AAB", "BB", "BBBB", "BBBBBB" })]
    [InlineData(new[] { "AB" }, 2, new[] { "AB", "AABB", "AAABBB" })]
    [InlineData(new[] { "ABB", "AAB" }, 0, new[] { "ABB", "AAB", "AAB" })]
    [InlineData(new[] { "AB" }, -1, new[] { "AB", "A", "" })]
    public void Planned_waves_come_as_told_beforehand(string[] plan, int growth, string[] expected)
    {
        var (field, spawner) = Planned(plan, growth);
        int seen = 0;
        foreach (var wave in expected)
        {
            // Told while the wait before it runs: its soldiers and the seconds until the first.
            field.Step(1);
            var told = string.Concat(Enumerable.Range(0, spawner.NextWaveSize).Select(i => spawner.NextWaveSoldier(i)!.name));
            Assert.Equal(wave, told);
            float due = (float)spawner.SecondsToNextWave;

            field.StepSeconds(due - 0.2f);
            Assert.Equal(seen, Spawned(field).Count);
            // Then, on time, the wave itself (a soldier a second); the next pause has begun.
            field.StepSeconds(0.3f + wave.Length);
            var all = Spawned(field);
            Assert.Equal(wave, string.Concat(all.Skip(seen).Select(s => s.name)));
            seen = all.Count;
        }
    }

    [Fact]
    public void Soldiers_drawn_at_random_are_not_known_before_they_come()
    {
        var (_, spawner) = Spawner(random: false, first: 3, growth: 2);
        Assert.False(spawner.PlansWaves);
        Assert.Equal(3, spawner.NextWaveSize);
        Assert.Null(spawner.NextWaveSoldier(0));
    }
}
