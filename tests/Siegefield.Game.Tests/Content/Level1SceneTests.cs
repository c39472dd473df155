/*
 * Checks the first battle both as it stands right after loading and as it responds to button
 * presses made through the pointer. Load builds a fresh world for each test, with bought units if
 * asked, and Started carries on past the start panel into the battle. Find gives null for an
 * object that is hidden, which is how the tests tell a shown panel from a hidden one. Press throws
 * when its widget is not shown, so frames are stepped between presses to let panels open. LookedUp
 * is also read by LevelScenesTests, so a name added to it must hold for the other battles too.
 */
using System.Numerics;
using Siegefield.Content;
using Siegefield.Content.Scenes;
using Siegefield.Engine.Core;
using Siegefield.Engine.Input;
using Siegefield.Engine.UI;
using Siegefield.Game.Battle;
using Siegefield.Game.Command;
using Siegefield.Game.Shared;
using static Siegefield.Game.Tests.Content.PointerDriver;

namespace Siegefield.Game.Tests.Content;

/// <summary>The first battle: everything its behaviours look up is there, and the screen works through the pointer.</summary>
public class Level1SceneTests
{
    /// <summary>The battle screen's parts that its behaviours work with or scripts press, by name: all shown when the scene loads.</summary>
    internal static readonly string[] LookedUp =
    {
        Names.Manager, "Minimap camera", "Main Camera", "Bomb range", Names.Target,
        "Start panel", "Start button", "Game panel", "gold text", "added gold text", "gold alert", "maxtroops",
        "Character panel", "Character buttons", "Bomb button", "Loading bar", "Character selection button",
        "Show/hide units", "Show/hide minimap", "Mission button", "Surrender button",
        "Player castle strength text", "Enemy castle strength text", "Player castle strength bar", "Enemy castle strength bar",
        "Amount of units label", "Minimap", "Minimap zoom", "Mission", "Game over panel", "Victory panel",
        "Restart button", "Quit button", "Victory restart button", "Victory quit button",
    };

    /// <summary>
    /// With no units given, no store is added at all. A number is the unit's place in the command
    /// post's price order, so 1 unlocks the Archer and 3 the Giant.
    /// </summary>
    private static World Load(params int[] unlockedUnits)
    {
        var world = new World(SceneCatalog.Create(), seed: 3);
        if (unlockedUnits.Length > 0)
        {
            // A store that has seen a first run (a pan speed is stored), with these unit types bought.
            var store = Engine.Storage.PreferenceStore.InMemory();
            store.SetFloat(Game.Shared.PrefKeys.CamMoveSpeed, 20f);
            foreach (var unit in unlockedUnits)
                store.SetInt(Game.Shared.PrefKeys.Unit(unit), 1);
            // The store goes in before the scene loads, so behaviours that read it while loading
            // already find the purchases.
            world.AddService(store);
        }
        world.LoadScene("level1");
        return world;
    }

    /// <summary>The scene 1.5 s after a press on "Start button": the start panel has faded and the first income is in.</summary>
    private static World Started(params int[] unlockedUnits)
    {
        var world = Load(unlockedUnits);
        // The scene gets a first frame before its button is looked for. The press then takes two
        // frames of its own, one down and one up, and the 90 after it make the 1.5 s.
        Step(world);
        Press(world, "Start button");
        Step(world, 90);
        return world;
    }

    [Fact]
    public void Everything_looked_up_by_name_is_shown_when_the_scene_loads()
    {
        // The names must be looked up before any frame runs: "Game panel" is in the list, yet
        // after a single Step it is hidden and Find gives null for it.
        var world = Load();
        var missing = LookedUp.Where(name => world.Find(name) is null).ToList();
        Assert.True(missing.Count == 0, "not shown after load: " + string.Join(", ", missing));
        Assert.Equal(3, world.FindAllWithTag(Tags.EnemySpawnPosition).Length);
        // Each sign fits the state its button starts from: "-" for the roster panel, which the
        // first press hides, and "+" for the minimap, which the first press shows.
        Assert.Equal("-", world.Find("Show/hide units")!.GetComponentInChildren<Text>()!.text);
        Assert.Equal("+", world.Find("Show/hide minimap")!.GetComponentInChildren<Text>()!.text);
        Assert.NotNull(world.Find("Mission")!.Child("Mission text")?.GetComponent<Text>());
    }

    [Fact]
    public void The_manager_object_carries_the_battle_and_the_command_post_with_four_units_in_price_order()
    {
        var world = Load();
        var post = world.Find(Names.Manager)!;
        var manager = post.GetComponent<Manager>();
        var command = post.GetComponent<CharacterManager>();
        Assert.NotNull(manager);
        Assert.NotNull(command);
        Assert.Equal(10, manager!.killEnemies);
        Assert.Same(world.Find("Minimap"), manager.Minimap);
        Assert.Same(world.Find("Minimap zoom")!.GetComponent<Slider>(), manager.minimapZoomSlider);

        // The order matters beyond looks, because roster buttons are named by index: pressing "1"
        // spends 200, the Archer's price.
        Assert.Equal(new[] { 150, 200, 300, 500 }, command!.troops.Select(t => t.troopCosts));
        Assert.Equal(new[] { "Knight", "Archer", "Wizard", "Giant" }, command.troops.Select(t => t.deployableTroops!.name));
        // All four unit types share the Knight tag, so counting that tag counts the player's
        // soldiers of any type. The deployment test relies on this when it presses the Archer's
        // button.
        Assert.All(command.troops, t =>
        {
            Assert.Equal(Tags.Knight, t.deployableTroops!.tag);
            Assert.NotNull(t.buttonImage);
        });
        Assert.True(command.spaw!.transform.position.X > -48f, "the spawn point is not in front of the player's castle");
        Assert.NotNull(command.cursorTexture);
        Assert.NotNull(command.cursorTexture1);
        Assert.NotNull(command.bombExplosion!.GetComponent<DeleteParticles>());

        // The army-limit notice is held by reference and starts hidden: nothing else would hide it.
        Assert.Equal("army limit", command.CharLimit!.name);
        Assert.False(command.CharLimit.activeInHierarchy);

        // The stats go into the first label of the button, which must sit in its "Stats" child.
        var button = command.button!;
        // The button is a template that belongs to no world, so its parts are reached from the
        // object itself and not through world.Find.
        Assert.Null(button.World);
        var firstLabel = button.GetComponentInChildren<Text>()!;
        Assert.True(firstLabel.transform.IsChildOf(button.Child("Stats")!.transform), "the first label of the roster button is not in its stats panel");
        Assert.NotNull(button.GetComponent<buttonStats>());
        Assert.NotNull(button.GetComponent<Outline>());
    }

    [Fact]
    public void The_minimap_camera_sees_the_whole_field_from_straight_above_with_left_and_right_as_on_screen()
    {
        var world = Load();
        var camera = world.Find("Minimap camera")!.GetComponent<Camera>()!;
        Assert.False(camera.isMain);
        Assert.True(camera.orthographic && camera.rendersToTexture);
        Assert.Same(camera, world.Find("Minimap")!.GetComponent<CameraView>()!.camera);
        // System.Numerics multiplies row vectors from the left, so the view matrix comes first and
        // the projection second.
        var toClip = camera.ViewMatrix * camera.ProjectionMatrix;
        foreach (var corner in new[] { new Vector3(-65, 0, -40), new Vector3(65, 0, -40), new Vector3(-65, 0, 40), new Vector3(65, 0, 40) })
        {
            // A point is in the picture when each coordinate, divided by W, lies between -1 and 1.
            // The four corners span a field of 130 by 80, and as the field is flat and convex,
            // seeing them means seeing all of it.
            var clip = Vector4.Transform(new Vector4(corner, 1), toClip);
            Assert.InRange(clip.X / clip.W, -1f, 1f);
            Assert.InRange(clip.Y / clip.W, -1f, 1f);
            Assert.InRange(clip.Z / clip.W, -1f, 1f);
        }
        // The player's castle is on the left of the map and the far side of the field at its top.
        var left = Vector4.Transform(new Vector4(-48, 0, 0, 1), toClip);
        var far = Vector4.Transform(new Vector4(0, 0, 40, 1), toClip);
        // The corners lie symmetrically about the centre, so a mirrored picture would pass the
        // range checks; only these signs catch it. W is 1 under an orthographic projection, so no
        // division is needed.
        Assert.True(left.X < 0f && far.Y > 0f);
    }

    [Theory]
    [InlineData(new int[0], new[] { "0" })]
    [InlineData(new[] { 3 }, new[] { "0", "3" })]
    [InlineData(new[] { 1, 2, 3 }, new[] { "0", "1", "2", "3" })]
    public void A_press_on_start_runs_the_clock_fades_into_battle_and_fills_the_roster_with_the_unlocked_units(int[] unlocked, string[] roster)
    {
        var world = Load(unlocked);
        var gold = world.Find("gold text")!.GetComponent<Text>()!;
        Step(world);
        // Frames still run while the start panel is up, but the time scale of 0 keeps the battle
        // from advancing.
        Assert.Equal(0f, world.Time.timeScale);
        Assert.Null(world.Find("Game panel"));
        Assert.Equal(Level1Table.StartGold.ToString(System.Globalization.CultureInfo.InvariantCulture), gold.text);

        Press(world, "Start button");
        Assert.Equal(1f, world.Time.timeScale);
        double before = world.Time.time;
        Step(world, 60);
        Assert.True(world.Time.time > before);
        Assert.Null(world.Find("Start panel"));
        Assert.NotNull(world.Find("Game panel"));
        var buttons = world.Find("Character buttons")!.transform;
        // The comparison includes the order of the children. Unit 0 is in the roster in every case
        // although no case unlocks it, and buying only unit 3 gives "0", "3" with no places kept
        // for 1 and 2.
        Assert.Equal(roster, buttons.Children.Select(c => c.gameObject.name));
    }

    [Fact]
    public void A_press_on_a_roster_button_deploys_that_unit_at_the_spawn_point()
    {
        var world = Started(1);
        int before = world.CountWithTag(Tags.Knight);
        Press(world, "1");
        Assert.Equal(before + 1, world.CountWithTag(Tags.Knight));
        // The 100 is the first income, which came in during Started, and the 200 is the Archer's
        // price. Stepping long enough for another income would break this sum.
        Assert.Equal(Level1Table.StartGold + 100 - 200, BattleState.Of(world).gold);
    }

    [Theory]
    [InlineData("Mission button", "Mission", true)]
    [InlineData("Show/hide units", "Character panel", false)]
    [InlineData("Show/hide minimap", "Minimap", true)]
    [InlineData("Surrender button", "Surrender panel", true)]
    public void Battle_buttons_reach_their_panels(string button, string panel, bool shownAfter)
    {
        var world = Started();
        // The panel must start in the opposite state, so that the check after the press proves a
        // change. For "Show/hide units" the panel is shown first and hidden afterwards.
        Assert.Equal(!shownAfter, world.Find(panel) is not null);
        Press(world, button);
        Step(world);
        Assert.Equal(shownAfter, world.Find(panel) is not null);
    }

    [Fact]
    public void Restart_after_defeat_loads_the_battle_anew()
    {
        var world = Started();
        Press(world, "Surrender button");
        // The confirm button sits on a panel that the first press opens, and the restart button on
        // one that the confirmation opens, so each gets a frame to appear.
        Step(world);
        Press(world, "Surrender confirm button");
        Step(world);
        Press(world, "Restart button");
        Step(world);
        Assert.NotNull(world.Find("Start panel"));
        Assert.Null(world.Find("Game over panel"));
        // The state is fetched again from the world after the reload, so this reads the new battle
        // and not the lost one.
        Assert.False(BattleState.Of(world).gameOver);
    }

    [Theory]
    [InlineData("Keep fighting button", false)]
    [InlineData("Surrender confirm button", true)]
    public void Surrender_asks_first_and_only_the_confirmation_gives_up(string answer, bool givenUp)
    {
        var world = Started();
        Press(world, "Surrender button");
        Step(world);
        Assert.False(BattleState.Of(world).gameOver);
        Assert.Null(world.Find("Game over panel"));
        Press(world, answer);
        Step(world);
        // Either answer closes the question; only the two checks below depend on which one was
        // given.
        Assert.Null(world.Find("Surrender panel"));
        Assert.Equal(givenUp, BattleState.Of(world).gameOver);
        Assert.Equal(givenUp, world.Find("Game over panel") is not null);
    }
}
