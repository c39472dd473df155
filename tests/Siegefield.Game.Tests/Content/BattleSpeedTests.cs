/*
 * Presses the speed and pause keys in a started battle and reads the resulting time scale after
 * each. The player's choice has to survive the settings screen, which holds the clock at 0 while
 * open, and a won battle has to keep it at 0 whatever is pressed. Steps always pass 1/60 s, so
 * only the time scale changes how fast battle time runs.
 */
using Siegefield.Content;
using Siegefield.Engine.Core;
using Siegefield.Engine.Input;
using Siegefield.Game.Battle;
using Siegefield.Game.Command;
using Siegefield.Game.Progression;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Tests.Content;

/// <summary>Pause and speed run through the game clock and give way to the manager's and the settings screen's hold on it.</summary>
public class BattleSpeedTests
{
    /// <summary>
    /// Steps once with the key down and once after its release, so the same key can be pressed
    /// twice running, as with P.
    /// </summary>
    private static void Key(World world, KeyCode key)
    {
        world.Input.PressKey(key);
        world.Step(1f / 60f);
        world.Input.ReleaseKey(key);
        world.Step(1f / 60f);
    }

    [Fact]
    public void Keys_set_the_speed_and_pause_and_the_settings_screen_gives_the_choice_back()
    {
        var world = StartedBattle.Of();
        Assert.Equal(1f, world.Time.timeScale);

        // The order matters: the second P must return to 2, the speed before the pause, and the
        // last key leaves 3 for the checks below.
        foreach (var (key, scale) in new[] { (KeyCode.Alpha3, 3f), (KeyCode.Alpha2, 2f), (KeyCode.P, 0f), (KeyCode.P, 2f), (KeyCode.Alpha1, 1f), (KeyCode.Alpha3, 3f) })
        {
            Key(world, key);
            Assert.Equal(scale, world.Time.timeScale);
        }

        // Game time runs three times as fast as the frames.
        var manager = world.Find(Names.Manager)!.GetComponent<Manager>()!;
        float before = manager.BattleTime;
        for (int i = 0; i < 60; i++)
            world.Step(1f / 60f);
        // Sixty frames of 1/60 s at scale 3 make 3 s, give or take float error.
        Assert.InRange(manager.BattleTime - before, 2.99f, 3.01f);

        var settings = world.FindObjectOfType<Settings>()!;
        settings.openSettingsMenu();
        world.Step(1f / 60f);
        Assert.Equal(0f, world.Time.timeScale);
        settings.closeSettingsMenu();
        world.Step(1f / 60f);
        Assert.Equal(3f, world.Time.timeScale);

        // Paused, the settings screen's closing does not set the battle running.
        Key(world, KeyCode.P);
        settings.openSettingsMenu();
        world.Step(1f / 60f);
        settings.closeSettingsMenu();
        world.Step(1f / 60f);
        Assert.Equal(0f, world.Time.timeScale);
    }

    [Fact]
    public void The_end_of_the_battle_stops_the_clock_whatever_the_speed()
    {
        var world = StartedBattle.Of();
        // A speed other than the default, so the end has to override a choice the player made.
        Key(world, KeyCode.Alpha3);
        BattleState.Of(world).enemiesKilled = 10;
        world.Step(1f / 60f);
        Assert.True(BattleState.Of(world).victory);
        for (int i = 0; i < 10; i++)
        {
            Key(world, KeyCode.Alpha2);
            Assert.Equal(0f, world.Time.timeScale);
        }
        // The second press would normally resume, and must not here.
        Key(world, KeyCode.P);
        Key(world, KeyCode.P);
        Assert.Equal(0f, world.Time.timeScale);
    }
}
