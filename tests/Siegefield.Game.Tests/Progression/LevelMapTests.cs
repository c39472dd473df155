/*
 * Checks how the stored level decides what the map shows, and how winning, losing and the scenes'
 * buttons change it. Most tests load a real scene over an in-memory store, press a button or set
 * an outcome flag, and step the world before reading the scene name. Tests about saving open a
 * store on a temporary file instead and use the file's existence as the sign that a save took
 * place, because opening a store or setting a value does not create it.
 */
using Siegefield.Content;
using Siegefield.Engine.Core;
using Siegefield.Engine.Storage;
using Siegefield.Engine.UI;
using Siegefield.Game.Battle;
using Siegefield.Game.Command;
using Siegefield.Game.Progression;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Tests.Progression;

/// <summary>The level map against the stored level, stage records, and the buttons that move between the scenes.</summary>
public class LevelMapTests
{
    private const float Frame = 1f / 60f;

    /// <summary>A store that has been through a first run, at the given level.</summary>
    private static PreferenceStore Store(int level)
    {
        var store = PreferenceStore.InMemory();
        store.SetFloat(PrefKeys.CamMoveSpeed, 20f);
        store.SetInt(PrefKeys.Level, level);
        return store;
    }

    /// <summary>
    /// The store must be registered before the scene loads, and the one step lets the scene's
    /// objects start and read it.
    /// </summary>
    private static World Load(string scene, PreferenceStore store)
    {
        var world = new World(SceneCatalog.Create());
        world.AddService(store);
        world.LoadScene(scene);
        world.Step(Frame);
        return world;
    }

    /// <summary>
    /// Gives one flag for each of the five levels in order; an entry counts as shown when the world
    /// finds its button.
    /// </summary>
    private static bool[] EntriesShown(World world)
        => Enumerable.Range(1, 5).Select(n => world.Find("Level " + n + " button") is not null).ToArray();

    /// <summary>
    /// A stored 0 still shows the first entry. A 9 goes past the five levels and shows all of them,
    /// and the map must leave that 9 in the store rather than cut it down.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { true, false, false, false, false })]
    [InlineData(2, new[] { true, true, false, false, false })]
    [InlineData(3, new[] { true, true, true, false, false })]
    [InlineData(9, new[] { true, true, true, true, true })]
    public void The_map_shows_the_first_entry_and_one_more_for_each_stage_reached(int level, bool[] shown)
    {
        var world = Load("map", Store(level));
        Assert.Equal(shown, EntriesShown(world));
        // The map keeps the value it read.
        Assert.Equal(level, world.Service<PreferenceStore>()!.GetInt(PrefKeys.Level));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_map_holds_its_level_in_the_store_and_saves_only_when_that_changes_the_file(bool levelStored)
    {
        var path = Path.Combine(Path.GetTempPath(), "siegefield-map-" + Guid.NewGuid().ToString("N") + ".txt");
        try
        {
            var store = PreferenceStore.Open(path, _ => { });
            store.SetFloat(PrefKeys.CamMoveSpeed, 20f);
            // This 0 is held in memory only and not saved, so in both rows no file exists when the
            // map loads. With it the map has nothing to change; without it the map adds the key
            // and saves, which creates the file.
            if (levelStored)
                store.SetInt(PrefKeys.Level, 0);
            var world = Load("map", store);
            // A missing level reads 0 like a stored 0; the map writes it down once.
            Assert.Equal(!levelStored, File.Exists(path));
            // With the file gone, any further save would bring it back. Deleting a file that does
            // not exist is harmless, so one line serves both rows.
            File.Delete(path);
            // Half a second of frames shows that the map does not save again on each step.
            for (int i = 0; i < 30; i++)
                world.Step(Frame);
            Assert.False(File.Exists(path));

            // Another window reached further: the map keeps that, and has nothing to save.
            store.SetInt(PrefKeys.Level, 7);
            world.Step(Frame);
            Assert.Equal(7, store.GetInt(PrefKeys.Level));
            Assert.False(File.Exists(path));

            // Something lowers the stored level below the map's: the map raises it back, and saves.
            store.SetInt(PrefKeys.Level, -1);
            world.Step(Frame);
            Assert.Equal(0, store.GetInt(PrefKeys.Level));
            Assert.True(File.Exists(path));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Each_entry_shows_its_battles_mission_and_loads_its_scene()
    {
        var world = Load("map", Store(5));
        var entry = world.Find("Level 4 button")!;
        // The battle's name and its whole mission; the entry breaks its lines where it must.
        static string Words(string text) => string.Join(' ', text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
        // Splitting on any whitespace and joining with single spaces undoes the line breaks, so
        // the expected sentences do not depend on where the entry wraps.
        var texts = entry.GetComponentsInChildren<Text>().Select(t => Words(t.text)).ToArray();
        Assert.Contains("Kill 25 enemies and hold out for 150 seconds.", texts);
        Assert.Contains("The Boulder Field", texts);
        Assert.Equal("level4", entry.GetComponent<mainmenu>()!.estagio);

        world.Find("Level 1 button")!.GetComponent<Button>()!.Click();
        world.Step(Frame);
        Assert.Equal("level1", world.SceneName);
    }

    /// <summary>
    /// Stored 4 with stage 2 stays 4 and is not saved, while stage 5 raises it to 5. Stage 4 over a
    /// stored 4 changes no number but still saves.
    /// </summary>
    [Theory]
    [InlineData(4, 2, 4)]
    [InlineData(4, 5, 5)]
    [InlineData(4, 4, 4)]
    [InlineData(0, 2, 2)]
    public void A_stage_record_raises_the_stored_level_and_saves_it_but_never_lowers_it(int stored, int stage, int after)
    {
        var path = Path.Combine(Path.GetTempPath(), "siegefield-unlock-" + Guid.NewGuid().ToString("N") + ".txt");
        try
        {
            var store = PreferenceStore.Open(path, _ => { });
            store.SetInt(PrefKeys.Level, stored);
            // This world has no scenes, only the record itself, so nothing else can write the
            // level or save the store.
            var world = new World();
            world.AddService(store);
            unlock record = null!;
            // The step gives the component its start before it is called; the variable outside the
            // lambda keeps hold of it.
            world.Build(w => record = w.CreateObject("Stage record").Add(new unlock { stage = stage }));
            world.Step(Frame);
            record.Unlocked();
            Assert.Equal(after, store.GetInt(PrefKeys.Level));
            bool saved = File.Exists(path);
            // The stored level was set without saving, so the file can only come from the record,
            // and it must appear whenever the stage is at least the stored level.
            Assert.Equal(stage >= stored, saved);
            if (saved)
                Assert.Equal(after, PreferenceStore.Open(path, _ => { }).GetInt(PrefKeys.Level));
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// A null scene stands for the button that asks to quit instead of loading anything.
    /// </summary>
    [Theory]
    [InlineData("Next button", "level2")]
    [InlineData("Level map button", "map")]
    [InlineData("Victory restart button", "level1")]
    [InlineData("Victory quit button", null)]
    public void Every_button_of_the_victory_panel_records_the_stage_before_it_acts(string button, string? sceneAfter)
    {
        var store = Store(1);
        var world = Load("level1", store);
        BattleState.Of(world).victory = true;
        world.Step(Frame);
        world.Find(button)!.GetComponent<Button>()!.Click();
        // Read before the next step: the stage must be in the store by the time the click returns,
        // because the step may already replace the scene or end the game.
        Assert.Equal(2, store.GetInt(PrefKeys.Level));
        world.Step(Frame);
        if (sceneAfter is null)
            Assert.True(world.QuitRequested);
        else
            Assert.Equal(sceneAfter, world.SceneName);
    }

    /// <summary>
    /// The same kinds of button as on the victory panel, but the stored level has to stay at 1
    /// whichever is pressed.
    /// </summary>
    [Theory]
    [InlineData("Restart button", "level1")]
    [InlineData("Level map button", "map")]
    [InlineData("Quit button", null)]
    public void The_defeat_panel_records_no_stage_and_its_buttons_lead_on(string button, string? sceneAfter)
    {
        var store = Store(1);
        var world = Load("level1", store);
        BattleState.Of(world).gameOver = true;
        world.Step(Frame);
        world.Find(button)!.GetComponent<Button>()!.Click();
        world.Step(Frame);
        Assert.Equal(1, store.GetInt(PrefKeys.Level));
        if (sceneAfter is null)
            Assert.True(world.QuitRequested);
        else
            Assert.Equal(sceneAfter, world.SceneName);
    }

    [Fact]
    public void The_menu_leads_to_the_map_and_the_map_back_to_the_menu()
    {
        var world = Load("menu", Store(0));
        world.Find("Play button")!.GetComponent<Button>()!.Click();
        world.Step(Frame);
        Assert.Equal("map", world.SceneName);
        // The map gets a step of its own before its Menu button is pressed.
        world.Step(Frame);
        world.Find("Menu button")!.GetComponent<Button>()!.Click();
        world.Step(Frame);
        Assert.Equal("menu", world.SceneName);
        world.Find("Quit button")!.GetComponent<Button>()!.Click();
        // Quitting is requested within the click itself, so no step is needed before the check.
        Assert.True(world.QuitRequested);
    }

    [Fact]
    public void A_scene_this_build_lacks_is_left_alone()
    {
        var world = Load("map", Store(5));
        var link = world.Find("Level 5 button")!.GetComponent<mainmenu>()!;
        // The scene name is replaced by one the catalog lacks. Following the link must then
        // neither throw nor leave the map.
        link.estagio = "no such battle";
        link.MapaUm();
        world.Step(Frame);
        Assert.Equal("map", world.SceneName);
    }
}
