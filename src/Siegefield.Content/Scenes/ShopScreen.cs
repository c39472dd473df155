using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.UI;
using Siegefield.Game.Battle;
using Siegefield.Game.Progression;
using Siegefield.Game.Shared;

namespace Siegefield.Content.Scenes;

/// <summary>
/// Gem prices and rewards, for every battle. The knight is free, so the first battle is won with
/// knights alone; its victory pays for the archer, and a second won battle for the wizard.
/// </summary>
public static class ShopTable
{
    /// <summary>Gem price of each unit type, by roster index: knight, archer, wizard, giant.</summary>
    public static readonly int[] GemPrices = [0, 40, 80, 150];

    /// <summary>
    /// Gems a victory pays, by level number (1 to 5): winning levels 1 to 4 pays 300, enough for the
    /// archer after level 1, the wizard after level 2 and the giant after level 4.
    /// </summary>
    public static readonly int[] VictoryGemsOfLevel = [60, 70, 80, 90, 100];

    /// <summary>What a victory pays where the battle is not a level of the map.</summary>
    public const int GemsVictory = 50;

    public static int VictoryGems(int level) => level >= 1 && level <= VictoryGemsOfLevel.Length ? VictoryGemsOfLevel[level - 1] : GemsVictory;

    /// <summary>A defeat pays a gem for every 5 seconds of running battle, at most 20.</summary>
    public const float GemsPerSecondOfDefeat = 0.2f;
    public const int MaxDefeatGems = 20;

    public static readonly Color Unlocked = new(0.42f, 0.72f, 0.45f, 1f);
    public static readonly Color Unlockable = new(0.88f, 0.66f, 0.24f, 1f);
    public static readonly Color Locked = new(0.58f, 0.58f, 0.62f, 1f);
}

/// <summary>What each unit type of the roster is for, in the shop's words, by roster index: knight, archer, wizard, giant.</summary>
public static class UnitRoles
{
    public static readonly string[] All =
    [
        "A sturdy fighter up close: the wall your other soldiers stand behind.",
        "Shoots from behind your knights; weak when the enemy reaches him.",
        "Summons skeletons to fight for you; keep him behind your line.",
        "Slow and huge: breaks castle walls and towers, and shrugs off blows.",
    ];
}

/// <summary>The unit shop over the start panel, and the gem reward line over the end panels.</summary>
public static class ShopScreen
{
    private const float ButtonSize = 92f;

    public static Shop Build(World world, GameObject canvas, GameObject unitsButton)
    {
        var ui = new ScreenParts(world);
        // The shop's own object carries the name that limits the roster to unlocked unit types.
        var root = BattleHud.Of(world).UnitShop = ui.Node(Names.UnitShop, canvas, RectTransform.Stretch());
        var card = ui.Card(Shop.PanelName, root, new Vector2(720, 530), out _);
        var top = new Vector2(0.5f, 0);
        ui.Label("Shop title", card, RectTransform.At(top, new Vector2(0, 18), new Vector2(660, 48)), "Unit shop", 38f, BattleLook.Gold, TextAnchor.UpperCenter, bold: true);
        ui.Label("Gems caption", card, RectTransform.At(new Vector2(1, 0), new Vector2(-110, 26), new Vector2(90, 30), new Vector2(1, 0)), "Gems", 20f, BattleLook.Muted, TextAnchor.MiddleRight);
        var gems = ui.Label("Gems balance", card, RectTransform.At(new Vector2(1, 0), new Vector2(-24, 26), new Vector2(80, 30), new Vector2(1, 0)), "0", 24f, BattleLook.Gold, TextAnchor.MiddleRight, bold: true);

        var row = ui.Node("Shop buttons", card, RectTransform.At(top, new Vector2(0, 82), new Vector2(660, ButtonSize + 16)));
        row.Add(new HorizontalLayoutGroup
        {
            spacing = 16f,
            padding = new Padding(8, 8, 8, 8),
            childAlignment = RowAlignment.Center,
            childWidth = ButtonSize,
            childHeight = ButtonSize,
        });

        var shop = root.Add(new Shop
        {
            shopButton = ButtonTemplate(),
            buttonPanel = row,
            gemsLabel = gems,
            gemCounts = new List<int>(ShopTable.GemPrices),
            unlockedColor = ShopTable.Unlocked,
            unlockableColor = ShopTable.Unlockable,
            lockedColor = ShopTable.Locked,
            gemAmount = ShopTable.GemsPerSecondOfDefeat,
            maxDefeatGems = ShopTable.MaxDefeatGems,
            gemsVictory = ShopTable.GemsVictory,
            unitsButton = unitsButton,
            unitRoles = new List<string>(UnitRoles.All),
        });
        shop.unitNameLabel = ui.Label("Unit name", card, RectTransform.At(top, new Vector2(0, 200), new Vector2(660, 40)), "", 30f, BattleLook.Light, TextAnchor.UpperCenter, bold: true);
        shop.roleLabel = ui.Label("Unit role", card, RectTransform.At(top, new Vector2(0, 240), new Vector2(660, 26)), "", 18f, BattleLook.Muted, TextAnchor.UpperCenter);
        // "Lives", as the roster's stats say it.
        shop.goldPriceLabel = Stat(ui, card, 0, "Gold price");
        shop.damageLabel = Stat(ui, card, 1, "Damage");
        shop.healthLabel = Stat(ui, card, 2, "Lives");
        shop.rangeLabel = Stat(ui, card, 3, "Range");
        shop.speedLabel = Stat(ui, card, 4, "Speed");
        shop.gemsNeededLabel = ui.Label("Gems needed", card, RectTransform.At(top, new Vector2(0, 360), new Vector2(660, 28)), "", 20f, BattleLook.Gold, TextAnchor.MiddleCenter, bold: true);

        var price = ui.Node("Unit price", card, RectTransform.At(new Vector2(0.5f, 1), new Vector2(-150, -28), new Vector2(150, 50), new Vector2(0.5f, 1)));
        ui.Label("Price text", price, RectTransform.At(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(70, 40), new Vector2(0, 0.5f)), "", 28f, BattleLook.Gold, TextAnchor.MiddleRight, bold: true);
        ui.Label("Price caption", price, RectTransform.At(new Vector2(0, 0.5f), new Vector2(78, 0), new Vector2(72, 40), new Vector2(0, 0.5f)), "gems", 20f, BattleLook.Muted, TextAnchor.MiddleLeft);
        shop.unitPrice = price;

        var unlock = ui.TextButton("Unlock button", card, RectTransform.At(new Vector2(0.5f, 1), new Vector2(40, -28), new Vector2(200, 50), new Vector2(0.5f, 1)), Shop.UnlockableText, BattleLook.GoldButton, 22f);
        unlock.onClick.Add(shop.unlock);
        // Its colour tells the state; greying it out when it cannot be pressed would hide that.
        unlock.disabledColor = Color.white;
        shop.unlockButton = unlock.gameObject;
        var close = ui.TextButton("Close shop button", card, RectTransform.At(new Vector2(1, 1), new Vector2(-24, -28), new Vector2(130, 50), new Vector2(1, 1)), "Close", BattleLook.Plain, 22f);
        close.onClick.Add(shop.closePanel);
        unitsButton.GetComponent<Button>()?.onClick.Add(shop.openPanel);
        return shop;
    }

    /// <summary>The gems line on the end panels' cards: drawn over whichever panel shows. The shop shows it when it pays out.</summary>
    public static GameObject RewardLabel(World world, GameObject canvas, Shop shop)
    {
        var ui = new ScreenParts(world);
        var label = ui.Node("Gem reward", canvas, RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0, 190), new Vector2(320, 40)));
        // The amount is the first text: the shop writes into it.
        ui.Label("Gem reward amount", label, RectTransform.At(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(120, 40), new Vector2(0, 0.5f)), "0", 30f, BattleLook.Gold, TextAnchor.MiddleRight, bold: true);
        ui.Label("Gem reward caption", label, RectTransform.At(new Vector2(0, 0.5f), new Vector2(132, 0), new Vector2(188, 40), new Vector2(0, 0.5f)), "gems earned", 22f, BattleLook.Light, TextAnchor.MiddleLeft);
        shop.gemLabel = label;
        return label;
    }

    private static Text Stat(ScreenParts ui, GameObject card, int column, string caption)
    {
        float x = -264 + 132 * column;
        ui.Label(caption + " caption", card, RectTransform.At(new Vector2(0.5f, 0), new Vector2(x, 282), new Vector2(128, 26)), caption, 18f, BattleLook.Muted, TextAnchor.MiddleCenter);
        return ui.Label(caption + " value", card, RectTransform.At(new Vector2(0.5f, 0), new Vector2(x, 310), new Vector2(128, 34)), "", 26f, BattleLook.Light, TextAnchor.MiddleCenter, bold: true);
    }

    private static GameObject ButtonTemplate()
    {
        var button = GameObject.Template("Shop button");
        button.Add(RectTransform.At(Vector2.Zero, Vector2.Zero, new Vector2(ButtonSize, ButtonSize)));
        button.Add(new Image { preserveAspect = true });
        button.Add(BattleLook.Tints(new Button()));
        button.Add(new Outline { effectColor = BattleLook.Highlight, effectDistance = 3f, enabled = false });
        return button;
    }
}
