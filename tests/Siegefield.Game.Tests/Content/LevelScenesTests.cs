using System.Numerics;
using Siegefield.Content;
using Siegefield.Content.Scenes;
using Siegefield.Engine.Core;
using Siegefield.Engine.Navigation;
using Siegefield.Engine.UI;
using Siegefield.Game.Battle;
using Siegefield.Game.Command;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Tests.Content;

/// <summary>The five battles of the level map: each a whole battle scene with its own mission, and fields whose obstacles the soldiers must walk round.</summary>
[Collection(OrderPathTests.Name)]
public class LevelScenesTests
{
    public static TheoryData<int> LevelNumbers()
    {
        var data = new TheoryData<int>();
        foreach (var level in Levels.All)
            data.Add(level.Number);
        return data;
    }

    private static World Load(string scene)
    {
        CharacterManager.selectionMode = false;
        var world = new World(SceneCatalog.Create(), seed: 1);
        world.LoadScene(scene);
        return world;
    }

    [Theory]
    [MemberData(nameof(LevelNumbers))]
    public void Each_battle_is_a_whole_battle_scene_that_plays_the_mission_the_level_map_lists(int number)
    {
        var info = Levels.All.Single(l => l.Number == number);
        var world = Load(info.SceneName);

        var missing = Level1SceneTests.LookedUp.Where(name => world.Find(name) is null).ToList();
        Assert.True(missing.Count == 0, $"{info.SceneName}: not shown after load: " + string.Join(", ", missing));
        var manager = world.Find(Names.Manager)!.GetComponent<Manager>()!;
        Assert.Equal((info.DestroyCastle, info.KillEnemies, info.TimeSeconds), (manager.destroyCastle, manager.killEnemies, manager.timeSeconds));
        Assert.Equal("LEVEL " + number, world.Find("Level")!.GetComponent<Text>()!.text);
        Assert.Equal(info.MissionWords, world.Find("Start mission text")!.GetComponent<Text>()!.text);
        // The mission panel (hidden until asked for) says the same as the start panel and the map.
        world.Step(1f / 60f);
        Assert.Equal(info.MissionWords, world.Objects.Single(o => o.name == "Mission text").GetComponent<Text>()!.text);
        Assert.NotEmpty(world.FindAllWithTag(Tags.EnemySpawnPosition));
        Assert.NotNull(world.FindObjectOfType<EnemySpawner>());
        Assert.NotNull(world.FindObjectOfType<WalkArea>());

        // The player's soldiers come out on open ground in front of his castle, not inside a wall or the water.
        var spawn = world.Find(Names.Manager)!.GetComponent<CharacterManager>()!.spaw!.transform.position;
        Assert.True(world.Navigation.IsWalkable(spawn), $"{info.SceneName}: the player's spawn point {spawn} is not open ground");
        foreach (var point in world.FindAllWithTag(Tags.EnemySpawnPosition))
            Assert.True(world.Navigation.IsWalkable(point.transform.position), $"{info.SceneName}: enemy spawn point {point.transform.position} is not open ground");
    }

    /// <summary>
    /// Walls and water stand between the two points, and the only way through is by <c>via</c> (the pass,
    /// a bridge): the route exists and is at least as long as going by it.
    /// </summary>
    [Theory]
    [InlineData("level2", -30f, 30f, 30f, 30f, 0f, 7f)]      // over the upper wall: down to the pass and back
    [InlineData("level2", -30f, -30f, 30f, -30f, 0f, -7f)]   // the same below
    [InlineData("level3", -20f, 0f, 30f, 0f, 4f, 20f)]       // across the river: by the nearer of the two bridges
    [InlineData("level5", -20f, 30f, 30f, 30f, 6f, 0f)]      // across the river at the top: by the one bridge in the middle
    [InlineData("level5", -20f, -38f, 30f, -38f, 6f, 0f)]    // and at the bottom
    public void Soldiers_must_go_round_by_the_pass_or_a_bridge(string scene, float fromX, float fromZ, float toX, float toZ, float viaX, float viaZ)
    {
        var world = Load(scene);
        world.Step(1f / 60f);
        var from = new Vector3(fromX, 0, fromZ);
        var to = new Vector3(toX, 0, toZ);
        var via = new Vector3(viaX, 0, viaZ);

        var corners = new List<Vector3>();
        Assert.True(world.Navigation.FindPath(from, to, corners), $"{scene}: no way from {from} to {to}");
        float length = 0f;
        var at = from;
        foreach (var corner in corners)
        {
            length += Vector3.Distance(at, corner);
            at = corner;
        }
        float byTheWayThrough = Vector3.Distance(from, via) + Vector3.Distance(via, to);
        Assert.True(length >= byTheWayThrough * 0.95f, $"{scene}: the route from {from} to {to} is {length:0.#} long, shorter than going by {via} ({byTheWayThrough:0.#}): it cuts through");
    }
}
