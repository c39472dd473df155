/*
 * Drives the pause menu with keys and pointer presses and watches the time scale, which is 0 while
 * the menu is open and must afterwards return to what it was before. That value may be 1, a faster
 * speed, or 0 when the battle has not started yet. The tests also cover how the menu shares Esc
 * with the settings screen, and which scene each way out loads. Key and Press each run two frames,
 * so the state can be checked as soon as they return.
 */
using Siegefield.Content;
using Siegefield.Engine.Core;
using Siegefield.Engine.Input;
using Siegefield.Engine.UI;
using Siegefield.Game.Battle;
using Siegefield.Game.Command;
using Siegefield.Game.Progression;
using Siegefield.Game.Shared;
using static Siegefield.Game.Tests.Content.PointerDriver;

namespace Siegefield.Game.Tests.Content;

/// <summary>The battle's pause menu, driven as a player drives it: keys and presses through the pointer.</summary>
public class PauseMenuTests
{
    private static void Key(World world, KeyCode key)
    {
        // The press and the release get a frame each, so that a following call with the same key
        // counts as a new press.
        world.Input.PressKey(key);
        Step(world);
        world.Input.ReleaseKey(key);
        Step(world);
    }

    private static bool Shown(World world, string name) => world.Find(name) is not null;

    private static PauseMenu Menu(World world) => world.FindObjectOfType<PauseMenu>()!;

    [Fact]
    public void Paused_the_clock_stands_still_the_field_is_dimmed_and_nothing_behind_the_menu_can_be_pressed()
    {
        var world = StartedBattle.Of();
        // Double speed is set first so that resuming can be told apart from a plain reset to 1:
        // each pass of the loop must end at 2.
        Key(world, KeyCode.Alpha2);
        var manager = StartedBattle.ManagerOf(world);
        // Each way of opening runs through the same checks in one world, so every pass must leave
        // the menu closed for the next.
        foreach (var open in new Action[] { () => Key(world, KeyCode.Escape), () => Press(world, "Pause button"), () => Key(world, KeyCode.P) })
        {
            open();
            Assert.Equal(0f, world.Time.timeScale);
            Assert.True(Shown(world, PauseMenu.MenuName));
            Assert.True(Shown(world, "Paused"));
            float time = manager.BattleTime;
            int gold = BattleState.Of(world).gold;
            // Income, waves and the battle's time all wait; the roster's button lies under the dim.
            Step(world, 600);
            Assert.Equal(time, manager.BattleTime);
            Assert.Equal(gold, BattleState.Of(world).gold);
            // The roster button is still found by name, since Press would throw otherwise, but the
            // click at its centre must not reach it. A count of 0 shows that no soldier came out.
            Press(world, "0");
            Assert.Equal(0, world.CountWithTag(Tags.Knight));

            Press(world, "Resume button");
            Assert.False(Shown(world, PauseMenu.MenuName));
            Assert.False(Shown(world, "Paused"));
            Assert.Equal(2f, world.Time.timeScale);
        }
        // Esc and P close it again as well.
        foreach (var key in new[] { KeyCode.Escape, KeyCode.P })
        {
            Key(world, key);
            Assert.True(Menu(world).IsOpen);
            Key(world, key);
            Assert.False(Menu(world).IsOpen);
            Assert.Equal(2f, world.Time.timeScale);
        }
    }

    [Fact]
    public void Settings_open_over_the_paused_battle_and_closing_them_comes_back_to_the_menu()
    {
        var world = StartedBattle.Of();
        var settings = world.FindObjectOfType<Settings>()!;
        // Closed by Esc, then by the screen's own button.
        foreach (var close in new Action[] { () => Key(world, KeyCode.Escape), () => Press(world, "Close settings button") })
        {
            // Each pass starts from the running battle. The settings take the menu's place, and
            // closing them must bring the menu back with the clock still at 0; only Resume sets it
            // going.
            Key(world, KeyCode.Escape);
            Press(world, "Settings button");
            Assert.True(settings.IsOpen);
            Assert.False(Shown(world, PauseMenu.MenuName));
            Assert.Equal(0f, world.Time.timeScale);
            close();
            Assert.False(settings.IsOpen);
            Assert.True(Shown(world, PauseMenu.MenuName));
            Assert.Equal(0f, world.Time.timeScale);
            Press(world, "Resume button");
            Assert.Equal(1f, world.Time.timeScale);
        }
        // The display's own settings button still opens them; Esc closes them and the battle goes on.
        Press(world, "Settings button");
        Assert.True(settings.IsOpen);
        Key(world, KeyCode.Escape);
        Assert.False(settings.IsOpen);
        // The Esc that closes the settings must not open the pause menu as well.
        Assert.False(Menu(world).IsOpen);
        Assert.Equal(1f, world.Time.timeScale);
    }

    [Theory]
    [InlineData("Restart button", "level1")]
    [InlineData("Level map button", "map")]
    [InlineData("Quit to menu button", "menu")]
    public void The_menus_ways_out_load_their_scene(string button, string scene)
    {
        var world = StartedBattle.Of();
        Step(world, 120);
        Key(world, KeyCode.Escape);
        Press(world, button);
        // The load gets two more frames to take effect before the scene name is read.
        Step(world, 2);
        Assert.Equal(scene, world.SceneName);
        if (scene == "level1")
        {
            // A fresh battle: the start panel is up and the clock held, the menu gone.
            Assert.True(Shown(world, "Start panel"));
            Assert.False(Menu(world).IsOpen);
            Assert.Equal(0f, world.Time.timeScale);
        }
    }

    [Fact]
    public void On_the_start_panel_the_menu_leaves_the_clock_stopped_and_after_the_end_esc_opens_the_settings()
    {
        var world = new World(SceneCatalog.Create(), seed: 1);
        world.LoadScene("level1");
        Step(world);
        Key(world, KeyCode.Escape);
        Assert.True(Menu(world).IsOpen);
        Press(world, "Resume button");
        // The clock was already at 0 when the menu opened, so Resume goes back to 0 and the start
        // button is still needed to begin.
        Assert.Equal(0f, world.Time.timeScale);
        Assert.True(Shown(world, "Start panel"));
        Press(world, "Start button");
        Assert.Equal(1f, world.Time.timeScale);

        // Ten kills are the whole mission of level1, so setting the count wins the battle within
        // the next frames.
        BattleState.Of(world).enemiesKilled = 10;
        Step(world, 2);
        Assert.True(BattleState.Of(world).victory);
        Key(world, KeyCode.Escape);
        Assert.False(Menu(world).IsOpen);
        Assert.True(world.FindObjectOfType<Settings>()!.IsOpen);
        Key(world, KeyCode.Escape);
        Assert.False(world.FindObjectOfType<Settings>()!.IsOpen);
        // The clock stays at 0 after a victory, even once the settings have been closed.
        Assert.Equal(0f, world.Time.timeScale);
    }

    [Fact]
    public void The_sandbox_pauses_too_and_its_restart_loads_it_again()
    {
        var world = new World(SceneCatalog.Create(), seed: 1);
        world.LoadScene("sandbox");
        Step(world, 30);
        Key(world, KeyCode.Escape);
        Assert.True(Menu(world).IsOpen);
        Assert.Equal(0f, world.Time.timeScale);
        Press(world, "Resume button");
        // The sandbox runs without a press on a start button, so resuming gives 1 here.
        Assert.Equal(1f, world.Time.timeScale);
        Key(world, KeyCode.Escape);
        Press(world, "Restart button");
        Step(world, 2);
        Assert.Equal("sandbox", world.SceneName);
        // The scene name is "sandbox" before and after, so the closed menu is the sign that the
        // restart went through.
        Assert.False(Menu(world).IsOpen);
    }

    [Fact]
    public void The_display_shows_a_faster_speed_in_words()
    {
        var world = StartedBattle.Of();
        foreach (var (key, label) in new[] { (KeyCode.Alpha2, "2x"), (KeyCode.Alpha3, "3x"), (KeyCode.Alpha1, null) })
        {
            Key(world, key);
            var mark = world.Find("Speed label");
            // At normal speed the label is not shown: Find gives null, and the ?. passes that null
            // on to match the null expected for Alpha1.
            Assert.Equal(label, mark?.GetComponent<Text>()!.text);
        }
    }
}
