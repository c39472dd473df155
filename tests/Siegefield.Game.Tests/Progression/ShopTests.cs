/*
 * Runs the real unit shop in small worlds and checks what it writes to the preference store and
 * shows on screen. Most tests go through Open, which seeds the gems, builds a canvas, a command
 * post and the shop, and plays one frame; they then click buttons or set battle flags, step the
 * world and read the results. The store is the shared record: gems and unlocked units are read
 * back from it after each action. The last test instead loads the campaign's levels and compares
 * running totals with saved files.
 */
using Siegefield.Content.Scenes;
using Siegefield.Content.Units;
using Siegefield.Engine.Core;
using Siegefield.Engine.Storage;
using Siegefield.Engine.UI;
using Siegefield.Game.Battle;
using Siegefield.Game.Command;
using Siegefield.Game.Progression;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Tests.Progression;

/// <summary>The unit shop: locked, unlockable and unlocked unit types, buying, and the reward at the end of a battle.</summary>
public class ShopTests
{
    /// <summary>
    /// Sixty of these steps make one second of world time at a time scale of 1.
    /// </summary>
    private const float Frame = 1f / 60f;

    private sealed class Fixture
    {
        /// <summary>
        /// The null! values hold until Open fills them, partly inside its Build callback, so a
        /// Fixture made any other way fails on first use.
        /// </summary>
        public World World = null!;
        public Shop Shop = null!;
        public PreferenceStore Store = null!;
        public GameObject StartPanel = null!;
        public GameObject UnitsButton = null!;

        /// <summary>
        /// Finds the button by its object name, which is the unit's index as text, so ShopButton(1)
        /// looks for a button named "1" and throws if there is none.
        /// </summary>
        public Button ShopButton(int unit) => World.Find(Names.UnitShop)!.GetComponentsInChildren<Button>().First(b => b.gameObject.name == NumberText.Int(unit));

        /// <summary>
        /// One button serves all unit types, so its state and caption describe whichever unit is
        /// selected.
        /// </summary>
        public Button Unlock => Shop.unlockButton!.GetComponent<Button>()!;

        public string UnlockText => Shop.unlockButton!.GetComponentInChildren<Text>()!.text;

        public void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++)
                World.Step(Frame);
        }
    }

    /// <summary>The real shop over a command post with the four player unit types, before any battle.</summary>
    private static Fixture Open(int gems = 0, int[]? prices = null, float gemAmount = 2f, int maxDefeatGems = 10, int gemsVictory = 50)
    {
        var f = new Fixture { World = new World(), Store = PreferenceStore.InMemory() };
        // Goes in before the shop is built, so the shop meets this balance from its first frame.
        f.Store.SetInt(PrefKeys.Gems, gems);
        f.World.AddService(f.Store);
        var units = new UnitTemplates(Side.Player, Sounds.Instance);
        f.World.Build(w =>
        {
            var canvas = w.CreateObject("Canvas");
            canvas.Add(new Canvas());
            f.StartPanel = w.CreateObject("Start panel", canvas.transform);
            f.StartPanel.Add(RectTransform.Stretch());
            f.UnitsButton = w.CreateObject("Units button", f.StartPanel.transform);
            f.UnitsButton.Add(RectTransform.Stretch());
            f.UnitsButton.Add(new Button());
            w.CreateObject(Names.Manager).Add(new CharacterManager
            {
                troops = new[] { units.Knight, units.Archer, units.Wizard, units.Giant }.Select(t => new Troop { deployableTroops = t }).ToList(),
            });
            f.Shop = ShopScreen.Build(w, canvas, f.UnitsButton);
            ShopScreen.RewardLabel(w, canvas, f.Shop);
            // These values replace what ShopScreen.Build set, and must be in place before the
            // first Step. By default units 0 and 2 are free, while 1 costs 50 and 3 costs 120.
            f.Shop.gemCounts = new List<int>(prices ?? new[] { 0, 50, 0, 120 });
            f.Shop.gemAmount = gemAmount;
            f.Shop.maxDefeatGems = maxDefeatGems;
            f.Shop.gemsVictory = gemsVictory;
        });
        // The shop's units button depends on this panel, so it is registered before the first
        // frame runs.
        BattleState.Of(f.World).StartMenu = f.StartPanel;
        f.Step();
        return f;
    }

    [Fact]
    public void On_a_fresh_store_free_unit_types_are_unlocked_the_others_greyed_and_the_knight_selected()
    {
        var f = Open();
        Assert.Equal(1, f.Store.GetInt(PrefKeys.Unit(0)));
        Assert.Equal(1, f.Store.GetInt(PrefKeys.Unit(2)));
        // A locked unit has no key at all, rather than a stored 0.
        Assert.False(f.Store.HasKey(PrefKeys.Unit(1)));
        Assert.Equal(new[] { Colors.White, Colors.Greyed, Colors.White, Colors.Greyed },
            Enumerable.Range(0, 4).Select(i => f.ShopButton(i).GetComponent<Image>()!.color));
        Assert.Equal(0, f.Shop.Selected);
        Assert.Equal(Shop.UnlockedText, f.UnlockText);
        Assert.False(f.Unlock.interactable);
        Assert.False(f.Shop.unitPrice!.activeSelf);
        Assert.Equal(UnitTable.Knight.Name, f.Shop.unitNameLabel!.text);
        Assert.Equal("25", f.Shop.damageLabel!.text);
        Assert.Equal("300", f.Shop.healthLabel!.text);
        Assert.Equal("12", f.Shop.rangeLabel!.text);
        Assert.Equal("3.5", f.Shop.speedLabel!.text);
        // The panel starts closed and the reward line hidden.
        Assert.False(f.World.Find(Names.UnitShop)!.Child(Shop.PanelName)!.activeSelf);
        Assert.Null(f.World.Find("Gem reward"));
    }

    /// <summary>
    /// The rows straddle the price of 50: 49 gems fall one short, which also checks the singular
    /// "gem", and exactly 50 is enough.
    /// </summary>
    [Theory]
    [InlineData(10, Shop.LockedText, false, "40 more gems needed")]
    [InlineData(49, Shop.LockedText, false, "1 more gem needed")]
    [InlineData(50, Shop.UnlockableText, true, null)]
    [InlineData(200, Shop.UnlockableText, true, null)]
    public void A_locked_unit_type_can_be_bought_exactly_when_the_gems_cover_its_price(int gems, string caption, bool enabled, string? needed)
    {
        var f = Open(gems);
        f.Shop.openPanel();
        f.ShopButton(1).Click();
        Assert.Equal(1, f.Shop.Selected);
        Assert.Equal(caption, f.UnlockText);
        Assert.Equal(enabled, f.Unlock.interactable);
        Assert.True(f.Shop.unitPrice!.activeSelf);
        Assert.Equal("50", f.Shop.unitPrice.GetComponentInChildren<Text>()!.text);
        Assert.True(f.ShopButton(1).GetComponent<Outline>()!.enabled);
        Assert.False(f.ShopButton(0).GetComponent<Outline>()!.enabled);
        // The shop says how far the gems fall short, and only while they do.
        Assert.Equal(needed is not null, f.Shop.gemsNeededLabel!.gameObject.activeSelf);
        if (needed is not null)
            Assert.Equal(needed, f.Shop.gemsNeededLabel.text);

        // Clicked in the refused cases too: a disabled button must leave gems and unit untouched.
        // With 200 gems the purchase leaves 150; with 49 they stay 49.
        f.Unlock.Click();
        Assert.Equal(enabled ? gems - 50 : gems, f.Store.GetInt(PrefKeys.Gems));
        Assert.Equal(enabled ? 1 : 0, f.Store.GetInt(PrefKeys.Unit(1)));
        if (enabled)
        {
            Assert.Equal(Shop.UnlockedText, f.UnlockText);
            Assert.False(f.Unlock.interactable);
            Assert.Equal(Colors.White, f.ShopButton(1).GetComponent<Image>()!.color);
            Assert.Equal(NumberText.Int(gems - 50), f.Shop.gemsLabel!.text);
        }
        // Back on the free knight: nothing is lacking.
        f.ShopButton(0).Click();
        Assert.False(f.Shop.gemsNeededLabel.gameObject.activeSelf);
    }

    /// <summary>
    /// Starting from 5 gems, the victory's 50 must give 55. A defeat paid as well would add about 2
    /// for the second played, and a reward repeated on each of the three frames would reach 155.
    /// </summary>
    [Fact]
    public void Victory_pays_once_and_wins_over_a_defeat_in_the_same_frame()
    {
        var f = Open(gems: 5);
        f.World.Time.timeScale = 1f;
        f.Step(60);
        BattleState.Of(f.World).victory = true;
        BattleState.Of(f.World).gameOver = true;
        f.Step(3);
        Assert.Equal(55, f.Store.GetInt(PrefKeys.Gems));
        var reward = f.World.Find("Gem reward")!;
        Assert.Equal("50", reward.GetComponentInChildren<Text>()!.text);
    }

    /// <summary>
    /// At 2 gems per second, 7.9 seconds earn 15.8, cut down to 15; 30 seconds would earn 60 but
    /// stop at the cap of 10; no running time earns nothing.
    /// </summary>
    [Theory]
    [InlineData(7.9f, 20, 15)]
    [InlineData(30f, 10, 10)]
    [InlineData(0f, 10, 0)]
    public void A_defeat_pays_for_the_running_time_up_to_the_cap(float seconds, int cap, int reward)
    {
        var f = Open(maxDefeatGems: cap);
        // Time on the start panel, paused, counts for nothing.
        f.World.Time.timeScale = 0f;
        // Two seconds of frames, which would add 4 gems if paused time counted.
        f.Step(120);
        f.World.Time.timeScale = 1f;
        // Rounding keeps the step count exact: 7.9 times 10 may land just under 79 as a float, and
        // a bare cast would then drop a step.
        for (int i = 0; i < (int)MathF.Round(seconds * 10f); i++)
            f.World.Step(0.1f);
        BattleState.Of(f.World).gameOver = true;
        // Pausing first keeps the paying frame from adding running time, and shows that the reward
        // is paid while time stands still.
        f.World.Time.timeScale = 0f;
        f.Step();
        Assert.Equal(reward, f.Store.GetInt(PrefKeys.Gems));
        Assert.Equal(NumberText.Int(reward), f.World.Find("Gem reward")!.GetComponentInChildren<Text>()!.text);
    }

    [Fact]
    public void The_units_button_goes_once_the_start_panel_has_gone()
    {
        var f = Open();
        // A further frame with the panel still showing proves that the button does not vanish
        // merely because time passes.
        f.Step();
        Assert.True(f.UnitsButton.activeSelf);
        f.StartPanel.SetActive(false);
        f.Step();
        Assert.False(f.UnitsButton.activeSelf);
    }

    [Fact]
    public void A_shop_without_a_command_post_removes_itself()
    {
        // Built by hand because Open always adds a CharacterManager, the very thing that must be
        // absent here.
        var world = new World();
        world.AddService(PreferenceStore.InMemory());
        world.Build(w =>
        {
            var canvas = w.CreateObject("Canvas");
            canvas.Add(new Canvas());
            var units = w.CreateObject("Units button", canvas.transform);
            units.Add(new Button());
            ShopScreen.Build(w, canvas, units);
        });
        world.Step(Frame);
        world.Step(Frame);
        Assert.Null(world.Find(Names.UnitShop));
    }

    /// <summary>
    /// A player who wins levels 1 to 4 and buys each unit type as soon as the gems allow owns the archer,
    /// the wizard and the giant before level 5; and the store beside each battle's winning script
    /// (scripts/win-levelN.prefs) holds just the gems and units such a player has on reaching it.
    /// </summary>
    [Fact]
    public void The_campaigns_victories_buy_the_whole_roster_before_the_last_battle()
    {
        int gems = 0;
        var owned = new SortedSet<int>();
        var prices = ShopTable.GemPrices;
        for (int level = 1; level <= 5; level++)
        {
            // Checked before the level's own reward is added, so level 1 expects 0 gems and no
            // units. Comparing one string covers gems and units together and names the level on
            // failure.
            Assert.Equal($"level {level}: {gems} gems, units {string.Join(",", owned)}", StoredProgress(level));
            // Level 5's stored progress is checked, but its victory must not help to pay for the
            // roster.
            if (level == 5)
                break;
            var world = new World(Siegefield.Content.SceneCatalog.Create(), seed: 1);
            world.LoadScene(Levels.All[level - 1].SceneName);
            world.Step(1f / 60f);
            // No battle is fought: the level's reward is read from its shop after one frame.
            gems += world.FindObjectOfType<Shop>()!.gemsVictory;
            // Unit 0 is left out of the count. Lower indexes buy first, and each purchase reduces
            // what the next can spend.
            for (int unit = 1; unit < prices.Length; unit++)
                if (!owned.Contains(unit) && gems >= prices[unit])
                {
                    gems -= prices[unit];
                    owned.Add(unit);
                }
        }
        Assert.Equal(Enumerable.Range(1, prices.Length - 1), owned);
    }

    /// <summary>
    /// Formats a saved file exactly as the campaign test formats its own totals, so any change of
    /// wording must be made in both.
    /// </summary>
    private static string StoredProgress(int level)
    {
        // Skips the first line, then splits on tabs; the key is in the second column and the value
        // in the third.
        var lines = File.ReadAllLines(Path.Combine(Checkout.Root(), "scripts", $"win-level{level}.prefs")).Skip(1).Select(l => l.Split('\t')).ToList();
        // A missing gems line counts as 0, while two such lines throw.
        int gems = lines.Where(l => l[1] == PrefKeys.Gems).Select(l => int.Parse(l[2])).SingleOrDefault();
        // A "unit2" line with value 1 yields 2. Units valued 0 and unit 0 are dropped, and the
        // numeric sort matches the order of the SortedSet.
        var units = lines.Where(l => l[1].StartsWith("unit") && l[2] != "0").Select(l => int.Parse(l[1]["unit".Length..])).Where(u => u > 0).OrderBy(u => u).ToArray();
        return $"level {level}: {gems} gems, units {string.Join(",", units)}";
    }
}
