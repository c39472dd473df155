/*
 * Checks how long battle state and player settings live. One test runs two worlds side by side and
 * kills an enemy in one of them; the other changes a battle's state, loads a second scene into the
 * same world and compares what is left. Both read through BattleState.Of, which must give each
 * world, and each scene, its own object.
 */
using System.Numerics;
using Siegefield.Content;
using Siegefield.Engine.Core;
using Siegefield.Engine.Storage;
using Siegefield.Game.Battle;
using Siegefield.Game.Progression;
using Siegefield.Game.Shared;
using Siegefield.Game.Tests.Battle;

namespace Siegefield.Game.Tests.Shared;

/// <summary>A battle's state belongs to its world and its scene; the player's settings to the world.</summary>
public class BattleStateTests
{
    [Fact]
    public void A_kill_pays_and_counts_in_its_own_world_only()
    {
        var here = new Field();
        var there = new Field();
        Character enemy = null!;
        here.World.Build(_ => enemy = here.Soldier(Tags.Enemy, new Vector3(50, 0, 50)));
        // The second world gets the same enemy, so the worlds differ solely in the kill.
        there.World.Build(_ => there.Soldier(Tags.Enemy, new Vector3(50, 0, 50)));
        here.Step();
        there.Step();
        // Running out of lives is the whole trigger: the following frames must turn it into 7 gold
        // and one kill.
        enemy.lives = 0f;
        here.Step(3);
        there.Step(3);
        Assert.Equal((7, 1), (BattleState.Of(here.World).gold, BattleState.Of(here.World).enemiesKilled));
        Assert.Equal((0, 0), (BattleState.Of(there.World).gold, BattleState.Of(there.World).enemiesKilled));
    }

    [Fact]
    public void The_next_scene_starts_with_nothing_of_the_last_battle_but_the_settings_stay()
    {
        var world = new World(SceneCatalog.Create(), seed: 1);
        var store = PreferenceStore.InMemory();
        store.SetFloat(PrefKeys.CamMoveSpeed, 33f);
        world.AddService(store);
        world.LoadScene("level1");
        world.Step(1f / 60f);
        var battle = BattleState.Of(world);
        // Values unlike a fresh battle's, so anything carried over would show.
        battle.victory = true;
        battle.enemiesKilled = 10;
        Assert.Equal(33f, PlayerSettings.Of(world).movespeed);

        // An empty scene has no battle manager to reset anything, nor a settings screen to read the store again.
        world.LoadScene("empty");
        world.Step(1f / 60f);
        var next = BattleState.Of(world);
        // A new object is required, not the old one with its fields cleared.
        Assert.NotSame(battle, next);
        Assert.Equal((false, false, 0, 0), (next.victory, next.gameOver, next.enemiesKilled, next.gold));
        Assert.Null(next.StartMenu);
        Assert.Equal(33f, PlayerSettings.Of(world).movespeed);
    }
}
