/*
 * Runs whole scenes over a prepared in-memory or file store and reads the campaign from the
 * widgets a player would see. Each test fills a store, loads a scene with it, presses buttons or
 * sets the battle's outcome flags by hand, steps the world so that the scene reacts, and then
 * checks texts, lit stars and stored values. The store outlives the world, so loading another
 * scene over the same store plays the part of coming back later.
 */
using Siegefield.Content;
using Siegefield.Content.Scenes;
using Siegefield.Engine.Core;
using Siegefield.Engine.Storage;
using Siegefield.Engine.UI;
using Siegefield.Game.Battle;
using Siegefield.Game.Command;
using Siegefield.Game.Progression;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Tests.Progression;

/// <summary>The campaign as the player sees it: the map's record of each level, its difficulty buttons, and a battle's stars, difficulty and easy offer.</summary>
public class CampaignScreensTests
{
    /// <summary>
    /// One step of a sixtieth of a second; 60 steps make a second of game time.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The pan speed marks the store as one that has been through a first run. The extra pairs are
    /// written last, so a test may add any whole-number key or replace the level.
    /// </summary>
    private static PreferenceStore Store(int level, params (string Key, int Value)[] keys)
    {
        var store = PreferenceStore.InMemory();
        store.SetFloat(PrefKeys.CamMoveSpeed, 20f);
        store.SetInt(PrefKeys.Level, level);
        foreach (var (key, value) in keys)
            store.SetInt(key, value);
        return store;
    }

    /// <summary>
    /// The store has to be a service before the scene loads, because the scene reads its progress
    /// from it. The single step lets the scene start before a test looks at it, and the fixed seed
    /// makes its random choices repeat.
    /// </summary>
    private static World Load(string scene, PreferenceStore store)
    {
        var world = new World(SceneCatalog.Create(), seed: 1);
        world.AddService(store);
        world.LoadScene(scene);
        world.Step(Frame);
        return world;
    }

    /// <summary>
    /// A widget that is missing or has no button fails the test here with a null reference, before
    /// any later check.
    /// </summary>
    private static void Click(World world, string widget) => world.Find(widget)!.GetComponent<Button>()!.Click();

    private static string[] Texts(GameObject root) => root.GetComponentsInChildren<Text>().Select(t => t.text).ToArray();

    /// <summary>
    /// A star counts only by both its name prefix and the exact lit colour, so unlit stars are left
    /// out. Renaming the star images would make every count 0.
    /// </summary>
    private static int LitStars(GameObject root)
        => root.GetComponentsInChildren<Image>().Count(i => i.gameObject.name.StartsWith("Star", StringComparison.Ordinal) && i.color == StarArt.Lit);

    [Fact]
    public void The_map_shows_each_levels_name_stars_best_time_won_mark_and_why_a_level_is_locked()
    {
        // Level 3 stored means levels 1 and 2 are behind the player. Times are stored in seconds
        // and shown as minutes and two-digit seconds: 92 is 1:32 and 125 is 2:05.
        var world = Load("map", Store(3, (PrefKeys.Stars(1), 3), (PrefKeys.Best(1), 92), (PrefKeys.Stars(2), 1), (PrefKeys.Best(2), 125)));

        var first = world.Find("Level 1 button")!;
        Assert.Contains("The First Siege", Texts(first));
        Assert.Contains("Best time 1:32", Texts(first));
        Assert.Equal(3, LitStars(first));
        Assert.True(first.Child("Won mark")!.activeSelf);

        var second = world.Find("Level 2 button")!;
        Assert.Equal(1, LitStars(second));
        Assert.Contains("Best time 2:05", Texts(second));

        // Open but not won: no stars, no mark.
        var third = world.Find("Level 3 button")!;
        Assert.Equal(0, LitStars(third));
        Assert.Contains(CampaignMap.NotWonText, Texts(third));
        Assert.False(third.Child("Won mark")!.activeSelf);

        // Locked: its entry hidden, its plate saying what opens it.
        Assert.Null(world.Find("Level 4 button"));
        Assert.Contains("Win level 3 to open", Texts(world.Find("Level 4 locked")!));
        Assert.Contains("The Boulder Field", Texts(world.Find("Level 4 locked")!));
        Assert.Null(world.Find(MapScene.CampaignCompleteName));
    }

    [Fact]
    public void Once_the_last_level_is_won_the_campaign_complete_card_shows_every_levels_stars()
    {
        // The stored level 6 lies one past the last of the five. The stars add up to 3 + 2 + 3 + 1
        // + 2 = 11, out of 5 times 3 = 15.
        var world = Load("map", Store(6, (PrefKeys.Stars(1), 3), (PrefKeys.Stars(2), 2), (PrefKeys.Stars(3), 3), (PrefKeys.Stars(4), 1), (PrefKeys.Stars(5), 2)));
        var card = world.Find(MapScene.CampaignCompleteName);
        Assert.NotNull(card);
        Assert.Equal(11, LitStars(card!));
        Assert.Contains("11 of 15 stars", Texts(card!));
    }

    [Theory]
    [InlineData("Easy button", Difficulty.Easy)]
    [InlineData("Normal button", Difficulty.Normal)]
    [InlineData("Hard button", Difficulty.Hard)]
    public void A_difficulty_button_stores_and_saves_its_choice_and_shows_it_chosen(string button, Difficulty chosen)
    {
        var path = Path.Combine(Path.GetTempPath(), "siegefield-difficulty-" + Guid.NewGuid().ToString("N") + ".txt");
        try
        {
            var store = PreferenceStore.Open(path, _ => { });
            store.SetFloat(PrefKeys.CamMoveSpeed, 20f);
            // The store starts on another difficulty than the one clicked: Easy (0) for the Hard
            // row, Hard (2) for the other two. A button that did nothing would therefore be
            // noticed.
            store.SetInt(PrefKeys.Difficulty, chosen == Difficulty.Hard ? 0 : 2);
            var world = Load("map", store);
            Click(world, button);
            world.Step(Frame);
            // Reading through a second store on the same file proves the save, and the fallback -1
            // matches no difficulty, so a missing key fails.
            Assert.Equal((int)chosen, PreferenceStore.Open(path, _ => { }).GetInt(PrefKeys.Difficulty, -1));
            foreach (var name in new[] { "Easy button", "Normal button", "Hard button" })
            {
                var choice = world.FindObjectOfType<DifficultyChoice>()!;
                // All three buttons are compared, so the one chosen before must also have lost its
                // highlight.
                var fill = world.Find(name)!.GetComponent<Image>()!.color;
                Assert.Equal(name == button ? choice.chosenFill : choice.plainFill, fill);
            }
            Assert.Equal(DifficultyChoice.DescriptionOf(chosen), world.Find("Difficulty description")!.GetComponent<Text>()!.text);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>Level 3 won with the player's castle at the given share: stars on the victory panel, in the store, and the next level open.</summary>
    [Theory]
    [InlineData(1f, 3)]
    [InlineData(0.6f, 2)]
    [InlineData(0.2f, 1)]
    public void A_victory_lights_its_stars_and_records_them_with_its_time_and_the_next_level(float castleLeft, int stars)
    {
        var store = Store(3, (PrefKeys.Difficulty, 2));
        var world = Load("level3", store);
        Assert.Contains("Difficulty: Hard", Texts(world.Find("Start card")!));
        Click(world, "Start button");
        // 120 steps of a sixtieth make about 2 seconds of battle, which is why the best time below
        // may be 1 to 3 whole seconds.
        for (int i = 0; i < 120; i++)
            world.Step(Frame);
        // Every part of the castle is scaled by the same factor, so the whole castle is left with
        // that share: 0.6 lies between half and nine tenths and gives 2 stars, 0.2 gives 1.
        foreach (var part in world.FindAllWithTag(Tags.PlayerCastle))
            part.GetComponent<Castle>()!.lives *= castleLeft;
        // Setting the flag stands for meeting the mission, so the test does not depend on how the
        // fighting goes.
        BattleState.Of(world).victory = true;
        world.Step(Frame);
        world.Step(Frame);

        var panel = world.Find("Victory panel")!;
        Assert.Equal(stars, LitStars(panel));
        Assert.Contains(CampaignBattle.StarsLine(stars, won: true), Texts(panel));
        Assert.Contains("Difficulty: Hard", Texts(panel));
        Assert.Equal(stars, CampaignBattle.Of(world)!.StarsEarned);
        Assert.Equal(stars, store.GetInt(PrefKeys.Stars(3)));
        // The fallback -1 lies outside the range, so a time that was never recorded fails as well.
        Assert.InRange(store.GetInt(PrefKeys.Best(3), -1), 1, 3);
        // Recorded at once, before any button: a window closed here keeps the next level open.
        Assert.Equal(4, store.GetInt(PrefKeys.Level));
    }

    /// <summary>
    /// Level 5 is the last battle, so its Next button has no battle to lead to and goes to the map
    /// instead.
    /// </summary>
    [Theory]
    [InlineData("level1", "level2")]
    [InlineData("level4", "level5")]
    [InlineData("level5", "map")]
    public void Next_leads_on_to_the_next_battle_and_after_the_last_one_to_the_map(string scene, string next)
    {
        var world = Load(scene, Store(5));
        BattleState.Of(world).victory = true;
        world.Step(Frame);
        Click(world, "Next button");
        world.Step(Frame);
        Assert.Equal(next, world.SceneName);
    }

    [Fact]
    public void After_three_defeats_in_a_row_the_start_panel_offers_easy_once_and_its_button_switches_to_it()
    {
        // One store serves every world below and carries the streak from one load to the next.
        var store = Store(2);
        World world = null!;
        for (int defeat = 0; defeat < CampaignRecord.DefeatsBeforeEasyOffer; defeat++)
        {
            // These loads happen after 0, 1 and 2 defeats, so none of them may show the offer yet.
            world = Load("level2", store);
            Assert.Null(world.Find("Easy offer"));
            Click(world, "Start button");
            world.Step(Frame);
            BattleState.Of(world).gameOver = true;
            world.Step(Frame);
            Assert.Equal(0, LitStars(world.Find("Game over panel")!));
            Assert.Contains(CampaignBattle.StarsLine(0, won: false), Texts(world.Find("Game over panel")!));
        }
        Assert.Equal(3, store.GetInt(PrefKeys.Defeats(2)));

        world = Load("level2", store);
        Assert.NotNull(world.Find("Easy offer"));
        Click(world, "Easy offer button");
        world.Step(Frame);
        world.Step(Frame);
        // The scene name is the same before and after the click, so it shows only that the player
        // stays at this level. The stored difficulty and the line on the start card show the
        // switch.
        Assert.Equal("level2", world.SceneName);
        Assert.Equal((int)Difficulty.Easy, store.GetInt(PrefKeys.Difficulty, -1));
        Assert.Contains("Difficulty: Easy", Texts(world.Find("Start card")!));

        // Made once: back on Normal and beaten again, the panel does not ask twice.
        CampaignRecord.ChooseDifficulty(store, Difficulty.Normal);
        CampaignRecord.RecordDefeat(store, 2);
        Assert.Null(Load("level2", store).Find("Easy offer"));
    }

    /// <summary>
    /// A goal of 0 is left out of the sentence. Kills and seconds are joined by "and" since both
    /// are needed, while the castle is joined by "or" since it wins alone. A count of 1 takes the
    /// singular, and with no goal at all the text is "No mission".
    /// </summary>
    [Theory]
    [InlineData(false, 10, 0, "Kill 10 enemies.")]
    [InlineData(false, 0, 120, "Hold out for 120 seconds.")]
    [InlineData(true, 0, 0, "Destroy the enemy castle.")]
    [InlineData(false, 25, 150, "Kill 25 enemies and hold out for 150 seconds.")]
    [InlineData(true, 40, 0, "Destroy the enemy castle, or kill 40 enemies.")]
    [InlineData(true, 1, 1, "Destroy the enemy castle, or kill 1 enemy and hold out for 1 second.")]
    [InlineData(false, 0, 0, "No mission")]
    public void A_mission_is_told_whole_with_every_goal_that_wins_it(bool destroyCastle, int kills, int seconds, string words)
        => Assert.Equal(words, Levels.MissionWords(destroyCastle, kills, seconds));
}
