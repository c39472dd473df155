using Siegefield.Content;
using Siegefield.Content.Scenes;
using Siegefield.Engine.Core;
using Siegefield.Engine.Storage;
using Siegefield.Engine.UI;
using Siegefield.Game.Battle;
using Siegefield.Game.Command;
using Siegefield.Game.Progression;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Tests.Content;

/// <summary>What the stored difficulty does to a battle, and the HUD's forecast of the next wave.</summary>
[Collection(OrderPathTests.Name)]
public class DifficultyAndForecastTests
{
    private const float Frame = 1f / 60f;

    private static World Load(string scene, int? difficulty)
    {
        CharacterManager.selectionMode = false;
        var world = new World(SceneCatalog.Create(), seed: 2);
        var store = PreferenceStore.InMemory();
        store.SetFloat(PrefKeys.CamMoveSpeed, 20f);
        if (difficulty is { } d)
            store.SetInt(PrefKeys.Difficulty, d);
        world.AddService(store);
        world.LoadScene(scene);
        world.Step(Frame);
        return world;
    }

    private static Manager ManagerOf(World world) => world.Find(Names.Manager)!.GetComponent<Manager>()!;

    /// <summary>
    /// Easy sends smaller waves that grow more slowly against a weaker castle, Hard the opposite; a missing
    /// or unknown stored value plays Normal, the level as designed.
    /// </summary>
    [Theory]
    [InlineData(0, Difficulty.Easy)]
    [InlineData(1, Difficulty.Normal)]
    [InlineData(2, Difficulty.Hard)]
    [InlineData(null, Difficulty.Normal)]
    [InlineData(7, Difficulty.Normal)]
    public void The_stored_difficulty_scales_what_the_enemy_brings(int? stored, Difficulty expected)
    {
        var normal = Load("level4", 1);
        var world = Load("level4", stored);
        var manager = ManagerOf(world);
        Assert.Equal(expected, manager.difficulty);

        var normalSpawner = normal.FindObjectOfType<EnemySpawner>()!;
        var spawner = world.FindObjectOfType<EnemySpawner>()!;
        var normalSizes = Enumerable.Range(0, 8).Select(normalSpawner.WaveSize).ToArray();
        var sizes = Enumerable.Range(0, 8).Select(spawner.WaveSize).ToArray();
        float normalCastle = ManagerOf(normal).EnemyCastleStrengthStart;
        int Growth(int[] s) => s[^1] - s[^2];
        switch (expected)
        {
            case Difficulty.Easy:
                Assert.All(sizes.Zip(normalSizes), p => Assert.True(p.First < p.Second, $"Easy waves {string.Join(",", sizes)} against {string.Join(",", normalSizes)}"));
                Assert.True(Growth(sizes) < Growth(normalSizes));
                Assert.True(manager.EnemyCastleStrengthStart < normalCastle);
                break;
            case Difficulty.Hard:
                Assert.All(sizes.Zip(normalSizes), p => Assert.True(p.First > p.Second, $"Hard waves {string.Join(",", sizes)} against {string.Join(",", normalSizes)}"));
                Assert.True(Growth(sizes) > Growth(normalSizes));
                Assert.True(manager.EnemyCastleStrengthStart > normalCastle);
                break;
            default:
                Assert.Equal(normalSizes, sizes);
                Assert.Equal(normalCastle, manager.EnemyCastleStrengthStart);
                break;
        }
        // The player's own castle is the same at every difficulty.
        Assert.Equal(ManagerOf(normal).PlayerCastleStrengthStart, manager.PlayerCastleStrengthStart);
    }

    /// <summary>
    /// The forecast names the next wave's soldiers and the seconds until it, and the wave that then comes out
    /// is that one, on time; at every level of the map.
    /// </summary>
    [Theory]
    [InlineData("level1")]
    [InlineData("level2")]
    [InlineData("level3")]
    [InlineData("level4")]
    [InlineData("level5")]
    public void The_forecast_tells_the_wave_that_then_comes(string scene)
    {
        var world = Load(scene, 1);
        ManagerOf(world).startGame();
        var label = world.FindObjectOfType<WaveForecast>()!.label!;
        var enemies = world.Find(Names.Enemies)!;
        var known = new HashSet<GameObject>();

        for (int wave = 0; wave < 2; wave++)
        {
            for (int i = 0; i < 90; i++)
                world.Step(Frame);
            // "Next wave in 12 s: 5 knights, 2 archers"
            var text = label.text;
            var parts = text.Split(": ", 2);
            Assert.StartsWith("Next wave in ", parts[0]);
            Assert.EndsWith(" s", parts[0]);
            int seconds = int.Parse(parts[0]["Next wave in ".Length..^2]);
            var told = parts[1].Split(", ").Select(Count).OrderBy(c => c.Kind).ToList();

            foreach (var soldier in Children(enemies))
                known.Add(soldier);
            // Nothing new until the time told has nearly passed (the seconds are rounded up)...
            for (int i = 0; i < (int)((seconds - 1) / Frame) - 2; i++)
                world.Step(Frame);
            Assert.All(Children(enemies), s => Assert.Contains(s, known));
            // ...then the wave told, to the last soldier (a wave comes out a soldier every second at most).
            var fresh = new List<GameObject>();
            for (int i = 0; i < (int)((1f + told.Sum(c => c.Number) * 1.5f) / Frame); i++)
            {
                world.Step(Frame);
                foreach (var s in Children(enemies))
                    if (known.Add(s))
                        fresh.Add(s);
            }
            var came = fresh.GroupBy(KindOf).Select(g => (Kind: g.Key, Number: g.Count())).OrderBy(c => c.Kind).ToList();
            Assert.Equal(told, came);
        }
    }

    private static (string Kind, int Number) Count(string words)
    {
        var w = words.Split(' ');
        int n = int.Parse(w[0]);
        // "1 giant", "3 giants": by the kind's name for one.
        return (n == 1 ? w[1] : w[1].TrimEnd('s'), n);
    }

    private static IEnumerable<GameObject> Children(GameObject parent)
    {
        foreach (var child in parent.transform.Children)
            if (child.gameObject.activeSelf && child.gameObject.tag == Tags.Enemy)
                yield return child.gameObject;
    }

    private static string KindOf(GameObject soldier) => soldier.name.ToLowerInvariant() switch
    {
        var n when n.Contains("knight") => "knight",
        var n when n.Contains("archer") => "archer",
        var n when n.Contains("wizard") => "wizard",
        var n when n.Contains("skeleton") => "skeleton",
        var n when n.Contains("giant") => "giant",
        var n => n,
    };
}
