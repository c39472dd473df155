/*
 * Runs the battle manager in a small scene built in code and checks the goals, the pause, the end
 * panels, the restart and the minimap. Tests that need a world make their own Battle, so they
 * share no state. They take one step, call startGame to set the clock running, change castle lives
 * or the kill count directly, and step again. Nothing changed that way shows until a frame has let
 * the manager react.
 */
using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.UI;
using Siegefield.Game.Battle;
using Siegefield.Game.Progression;
using Siegefield.Game.Shared;
using Siegefield.Game.Tests.Battle;

namespace Siegefield.Game.Tests.Command;

public class BattleManagerTests
{
    private sealed class Battle
    {
        public readonly World World;
        /// <summary>
        /// Build fills these fields, and it runs again when the scene is reloaded. After a restart
        /// they point at the new objects, so a test that compares old with new must keep its own
        /// reference first.
        /// </summary>
        public Manager Manager = null!;
        public Castle PlayerWall = null!, EnemyWall = null!;

        /// <summary>
        /// A goal left at zero or false is not part of the mission, so a plain Battle() cannot be
        /// won.
        /// </summary>
        public Battle(int kill = 0, int seconds = 0, bool destroy = false)
        {
            var scenes = new SceneRegistry();
            // The scene is registered as a callback holding the goals, so that Manager.restart can
            // load it again with the same mission.
            scenes.Register("test battle", w => Build(w, kill, seconds, destroy));
            World = new World(scenes, seed: 4);
            World.LoadScene("test battle");
        }

        private void Build(World w, int kill, int seconds, bool destroy)
        {
            {
                var canvas = w.CreateObject("Canvas");
                canvas.AddComponent<Canvas>();
                // These names are used again: further down to hand the panels to the hud, and by
                // Shown and TextOf in the tests. Renaming one here means renaming it there too.
                foreach (var n in new[] { "Character panel", "Game over panel", "Victory panel", "Game panel", "Minimap" })
                    w.CreateObject(n, canvas.transform);
                w.CreateObject("Start panel", canvas.transform).Add(new PanelOpacity());
                // The text sits on a child of each button, and TextOf reaches it by searching
                // downwards from the button's name.
                foreach (var n in new[] { "Show/hide units", "Show/hide minimap", "Amount of units label" })
                    w.CreateObject("label", w.CreateObject(n, canvas.transform).transform).Add(new Text());
                var hud = BattleHud.Of(w);
                hud.PlayerCastleStrengthText = w.CreateObject("Player castle strength text", canvas.transform).Add(new Text());
                hud.EnemyCastleStrengthText = w.CreateObject("Enemy castle strength text", canvas.transform).Add(new Text());
                hud.PlayerCastleStrengthBar = w.CreateObject("Player castle strength bar", canvas.transform).Add(new Image());
                hud.EnemyCastleStrengthBar = w.CreateObject("Enemy castle strength bar", canvas.transform).Add(new Image());
                var mission = hud.MissionPanel = w.CreateObject("Mission", canvas.transform);
                w.CreateObject("Mission text", mission.transform).Add(new Text());
                var minimapCamera = w.CreateObject("Minimap camera");
                // The size of 30 is what the zoom slider must read after the first frame, and it
                // lies inside the slider's range of 10 to 90.
                hud.MinimapCamera = minimapCamera.Add(new Camera { isMain = false, orthographic = true, orthographicSize = 30 });
                (hud.CharacterPanel, hud.GameOverPanel, hud.VictoryPanel, hud.GamePanel, hud.StartPanel) =
                    (w.Find("Character panel"), w.Find("Game over panel"), w.Find("Victory panel"), w.Find("Game panel"), w.Find("Start panel"));
                (hud.ShowHideUnitsButton, hud.ShowHideMinimapButton, hud.UnitCounts) = (w.Find("Show/hide units"), w.Find("Show/hide minimap"), w.Find("Amount of units label"));
                var slider = w.CreateObject("zoom", canvas.transform).Add(new Slider { minValue = 10, maxValue = 90 });
                PlayerWall = CastleAt(w, Tags.PlayerCastle, new Vector3(-40, 0, 0), 400.9f);
                EnemyWall = CastleAt(w, Tags.EnemyCastle, new Vector3(40, 0, 0), 300f);
                // With fadespeed 2 the start panel fades in about half a second: it is still there
                // 0.4 s after the start and gone at 0.6 s.
                Manager = w.CreateObject(Names.Manager).Add(new Manager
                {
                    killEnemies = kill,
                    timeSeconds = seconds,
                    destroyCastle = destroy,
                    fadespeed = 2f,
                    Minimap = w.Find("Minimap"),
                    minimapZoomSlider = slider,
                });
            }
        }

        /// <summary>
        /// The lives given here count as full strength for the castle's bar, so the enemy wall with
        /// 300 shows half a bar at 150.
        /// </summary>
        private static Castle CastleAt(World w, string tag, Vector3 at, float lives)
        {
            var o = w.CreateObject("Wall");
            o.tag = tag;
            o.transform.position = at;
            var c = o.AddComponent<Castle>();
            c.lives = lives;
            return c;
        }

        public string TextOf(string name) => World.Find(name)!.GetComponentInChildren<Text>()!.text;

        /// <summary>
        /// Find passes over hidden objects, so null means not on screen. For the same reason TextOf
        /// works only on an object that is showing.
        /// </summary>
        public bool Shown(string name) => World.Find(name) is not null;

        public void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++)
                World.Step(1f / 60f);
        }

        /// <summary>
        /// Rounds to whole frames of 1/60 s, so a float product just under a whole number does not
        /// lose a frame: 0.4 s gives 24 frames.
        /// </summary>
        public void Seconds(float s) => Step((int)MathF.Round(s * 60f));
    }

    /// <summary>
    /// A castle goal silences the other two, so 5 kills and 60 seconds go unmentioned beside it.
    /// Kills and time together make a dashed list, and a goal of zero is left out.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 0, "No mission")]
    [InlineData(true, 5, 60, "Destroy castle of the opponent")]
    [InlineData(false, 5, 60, "- Kill 5 enemies. \n- Battle at least 60 seconds.")]
    [InlineData(false, 12, 0, "Kill 12 enemies.")]
    [InlineData(false, 0, 90, "Battle at least 90 seconds.")]
    public void The_mission_text_names_the_goals(bool destroy, int kill, int seconds, string text)
        => Assert.Equal(text, Manager.MissionText(destroy, kill, seconds));

    [Fact]
    public void The_battle_waits_paused_behind_the_start_panel_then_fades_into_the_game_panel()
    {
        var b = new Battle(kill: 3);
        b.Step();
        Assert.Equal(0f, b.World.Time.timeScale);
        Assert.Equal(0f, b.Manager.BattleTime);   // not even the first frame runs
        Assert.True(b.Shown("Start panel"));
        Assert.False(b.Shown("Game panel") || b.Shown("Mission") || b.Shown("Victory panel") || b.Shown("Game over panel"));
        Assert.Equal(30f, b.Manager.minimapZoomSlider!.value);
        b.Manager.startGame();
        // The clock runs at once, while the start panel is still fading, so the fade already
        // counts as battle time.
        Assert.Equal(1f, b.World.Time.timeScale);
        b.Seconds(0.4f);
        Assert.True(b.Shown("Start panel"));
        b.Seconds(0.2f);
        Assert.False(b.Shown("Start panel"));
        Assert.True(b.Shown("Game panel"));
        b.Manager.openMissionPanel();
        Assert.Equal("Kill 3 enemies.", b.TextOf("Mission"));
    }

    [Fact]
    public void Castle_strengths_show_truncated_and_bars_as_fractions_and_the_units_are_counted()
    {
        var b = new Battle();
        b.Step();
        b.Manager.startGame();
        b.EnemyWall.lives = 150f;
        b.PlayerWall.lives = 0.9f;
        // One enemy and two knights join the running battle. With no speed and no reach they
        // neither move nor fight, so the counts stay as placed.
        b.World.Build(w =>
        {
            w.Instantiate(Field.SoldierTemplate(Tags.Enemy, speed: 0f, reach: 0f), new Vector3(60, 0, 60), Quaternion.Identity);
            w.Instantiate(Field.SoldierTemplate(Tags.Knight, speed: 0f, reach: 0f), new Vector3(-60, 0, 60), Quaternion.Identity);
            w.Instantiate(Field.SoldierTemplate(Tags.Knight, speed: 0f, reach: 0f), new Vector3(-60, 0, 66), Quaternion.Identity);
        });
        b.Step();
        // The label cuts off the fraction, so 0.9 lives read as 0. Defeat must go by the lives
        // themselves and not by the number shown.
        Assert.Equal("0", b.TextOf("Player castle strength text"));
        Assert.Equal("150", b.TextOf("Enemy castle strength text"));
        Assert.Equal(0.5f, b.World.Find("Enemy castle strength bar")!.GetComponent<Image>()!.fillAmount, 3);
        Assert.Equal("Player Units: 2  |  Enemy Units: 1", b.TextOf("Amount of units label"));
        Assert.False(BattleState.Of(b.World).gameOver);   // 0.9 still stands
    }

    [Fact]
    public void Kills_and_time_both_count_victory_comes_in_the_first_frame_past_the_time()
    {
        var b = new Battle(kill: 5, seconds: 60);
        b.Step();
        b.Manager.startGame();
        b.Seconds(30f);
        BattleState.Of(b.World).enemiesKilled = 5;
        // The kills are complete at 30 s, but the time goal is still open. With this frame and the
        // next 29.9 s the battle stands at about 59.92 s, and the last 0.2 s take it to about
        // 60.12 s.
        b.Step();
        Assert.False(BattleState.Of(b.World).victory);
        b.Seconds(29.9f);
        Assert.False(BattleState.Of(b.World).victory);
        b.Seconds(0.2f);
        Assert.True(BattleState.Of(b.World).victory);
        Assert.Equal(0f, b.World.Time.timeScale);
        Assert.True(b.Shown("Victory panel"));
        Assert.False(b.Shown("Game panel"));
    }

    [Theory]
    [InlineData(0)]   // time alone
    [InlineData(3)]   // kills done, waiting for the time
    public void Time_wins_only_once_the_battle_time_is_strictly_past_the_goal(int kill)
    {
        var b = new Battle(kill: kill, seconds: 2);
        b.Step();
        b.Manager.startGame();
        BattleState.Of(b.World).enemiesKilled = kill;
        // Quarter seconds add up exactly: the battle time lands on 2.0 itself.
        for (int i = 0; i < 8; i++)
            b.World.Step(0.25f);
        Assert.Equal(2f, b.Manager.BattleTime);
        Assert.False(BattleState.Of(b.World).victory);
        // The ninth quarter brings the time to 2.25 s, the first frame strictly past the goal of
        // 2.
        b.World.Step(0.25f);
        Assert.True(BattleState.Of(b.World).victory);
    }

    [Fact]
    public void With_a_kill_goal_as_well_time_alone_does_not_win()
    {
        var b = new Battle(kill: 5, seconds: 2);
        b.Step();
        b.Manager.startGame();
        BattleState.Of(b.World).enemiesKilled = 4;
        // Three seconds are well past the time goal, so only the missing fifth kill holds the
        // victory back.
        b.Seconds(3f);
        Assert.False(BattleState.Of(b.World).victory);
        BattleState.Of(b.World).enemiesKilled = 5;
        b.Step();
        Assert.True(BattleState.Of(b.World).victory);
    }

    [Fact]
    public void Two_kills_in_one_frame_that_pass_the_goal_still_win()
    {
        var b = new Battle(kill: 10);
        b.Step();
        b.Manager.startGame();
        BattleState.Of(b.World).enemiesKilled = 9;
        b.Step();
        Assert.False(BattleState.Of(b.World).victory);
        // The count jumps from 9 to 11 and never equals 10, so the goal has to be tested as "at
        // least", not as "exactly".
        BattleState.Of(b.World).enemiesKilled = 11;
        b.Step();
        Assert.True(BattleState.Of(b.World).victory);
    }

    /// <summary>
    /// Neither ending may cut off the other: when both walls reach zero between the same two
    /// frames, defeat and victory are both recorded and both panels open.
    /// </summary>
    [Fact]
    public void Both_castles_falling_in_one_frame_show_both_end_panels()
    {
        var b = new Battle(destroy: true);
        b.Step();
        b.Manager.startGame();
        b.Step();
        b.PlayerWall.lives = 0f;
        b.EnemyWall.lives = 0f;
        b.Step(2);
        Assert.True(BattleState.Of(b.World).gameOver);
        Assert.True(BattleState.Of(b.World).victory);
        Assert.True(b.Shown("Game over panel"));
        Assert.True(b.Shown("Victory panel"));
    }

    [Fact]
    public void Surrender_ends_the_battle_and_restart_loads_the_scene_again()
    {
        var b = new Battle();
        b.Step();
        b.Manager.startGame();
        b.Step();
        b.Manager.surrender();
        b.Step();
        Assert.True(BattleState.Of(b.World).gameOver);
        Assert.True(b.Shown("Game over panel"));
        Assert.Equal(0f, b.World.Time.timeScale);
        // Kept because the reload overwrites b.Manager, which would leave nothing to compare the
        // new manager with.
        var before = b.Manager;
        b.Manager.restart();
        b.Step();
        var after = b.World.Find(Names.Manager)!.GetComponent<Manager>()!;
        Assert.NotSame(before, after);
        b.Step();
        // The defeat belongs to the old scene and must not carry over, or the new battle would be
        // over before it began.
        Assert.False(BattleState.Of(b.World).gameOver);
        Assert.True(b.Shown("Start panel"));
    }

    [Fact]
    public void The_minimap_shows_only_when_wanted_and_nothing_covers_the_field()
    {
        var b = new Battle();
        b.Step();
        // The first press asks for the minimap, and the label turns to "-" at once. The wish is
        // remembered while the start panel covers the field and takes effect once that panel has
        // faded.
        b.Manager.showHideMinimap();
        Assert.Equal("-", b.TextOf("Show/hide minimap"));
        b.Step();
        Assert.False(b.Shown("Minimap"));   // the start panel is up
        b.Manager.startGame();
        b.Seconds(1f);
        Assert.True(b.Shown("Minimap"));
        b.Manager.minimapZoomSlider!.value = 55f;
        // Called by hand because the test sets the slider's value directly; this call copies the
        // value to the minimap camera.
        b.Manager.setMinimapSize();
        Assert.Equal(55f, b.World.Find("Minimap camera")!.GetComponent<Camera>()!.orthographicSize);
        // Unlike the minimap, the units panel starts open, so the first press closes it and the
        // label turns to "+".
        b.Manager.showHideUnits();
        Assert.False(b.Shown("Character panel"));
        Assert.Equal("+", b.TextOf("Show/hide units"));
    }
}
