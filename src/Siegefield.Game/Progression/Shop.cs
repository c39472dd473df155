using Siegefield.Engine.Core;
using Siegefield.Engine.Navigation;
using Siegefield.Engine.Storage;
using Siegefield.Engine.UI;
using Siegefield.Game.Battle;
using Siegefield.Game.Command;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Progression;

/// <summary>
/// The unit shop of a single-player battle. Before the battle the player looks at each unit type
/// and spends gems to unlock it for the roster; at the end of the battle it grants gems once: a
/// fixed amount for a victory, or for a defeat an amount that grows with the time played, up to a cap.
/// </summary>
public sealed class Shop : Behaviour
{
    public const string PanelName = "shop panel";
    public const string UnlockedText = "Unlocked";
    public const string LockedText = "Locked";
    public const string UnlockableText = "Unlock unit";

    public GameObject? shopButton;
    public GameObject? buttonPanel;
    public GameObject? unlockButton;
    public GameObject? unitPrice;
    public Text? gemsLabel;
    public Text? unitNameLabel;
    public Text? damageLabel;
    public Text? healthLabel;
    public Text? rangeLabel;
    public Text? speedLabel;
    public Color unlockedColor;
    public Color unlockableColor;
    public Color lockedColor;
    /// <summary>
    /// Gems earned per second of game time towards the defeat reward; at 0.5, a 90-second battle is
    /// worth 45.
    /// </summary>
    public float gemAmount;
    public int maxDefeatGems;
    public int gemsVictory;
    public GameObject? gemLabel;
    public GameObject? unitsButton;
    /// <summary>
    /// Prices by unit index, in the same order as the manager's troops. A price of 0 or less makes
    /// the unit free.
    /// </summary>
    public List<int> gemCounts = new();

    /// <summary>The selected unit type's gold price in battle, what it is for, and how many gems it still lacks.</summary>
    public Text? goldPriceLabel;
    public Text? roleLabel;
    public Text? gemsNeededLabel;

    /// <summary>What each unit type is for, by the troop list's index.</summary>
    public List<string> unitRoles = new();

    private CharacterManager? manager;
    private int selected;
    private GameObject? selectedButton;
    /// <summary>
    /// The growing defeat reward with its fraction, not the player's balance, which lives in the
    /// store.
    /// </summary>
    private float gems;
    private bool assignedGems;

    [NonSerialized] private PreferenceStore? store;

    public int Selected => selected;

    protected override void OnStart()
    {
        manager = FindObjectOfType<CharacterManager>();
        if (manager is null)
        {
            // Without a manager there is nothing to sell. The store is still unset on this path,
            // so OnUpdate also checks for the manager before doing anything.
            Remove(gameObject);
            return;
        }
        store = World.Service<PreferenceStore>();
        if (store is null)
        {
            // Registered with the world so that other code asking for the service shares this
            // balance.
            store = PreferenceStore.InMemory();
            World.AddService(store);
        }
        // Needs the store set above, because building the list reads and writes unlock keys.
        initializeShop();
        updateGemsLabel();
        closePanel();
        gemLabel?.SetActive(false);
    }

    /// <summary>
    /// Holds a value once OnStart has got past its manager check; the methods that read or write
    /// gems rely on that.
    /// </summary>
    private PreferenceStore Store => store!;

    public void initializeShop()
    {
        if (manager is null || shopButton is null || buttonPanel is null)
            return;
        GameObject? first = null;
        // A price list shorter than the troop list leaves the unpriced unit types out of the shop.
        int count = Math.Min(manager.troops.Count, gemCounts.Count);
        for (int i = 0; i < count; i++)
        {
            var b = Instantiate(shopButton);
            b.transform.SetParent(buttonPanel.transform, keepWorldPlacement: false);
            if (i == 0)
                first = b;
            var image = b.GetComponent<Image>();
            if (image is not null)
                image.sprite = manager.troops[i].buttonImage;
            // Free units are recorded as unlocked in the store, so code that reads only the keys
            // sees them as owned too.
            if (gemCounts[i] <= 0)
                Store.SetInt(PrefKeys.Unit(i), 1);
            // Unit 0 is exempt because it counts as unlocked without a key, the same rule as in
            // IsUnlocked.
            if (i != 0 && Store.GetInt(PrefKeys.Unit(i)) == 0 && image is not null)
                image.color = Colors.Greyed;
            // The name carries the unit index: the click handler parses it back, so renaming a
            // button would break its selection. The parse accepts plain digits only, and any other
            // name makes the click do nothing.
            b.name = NumberText.Int(i);
            var button = b.GetComponent<Button>();
            var self = b;
            button?.onClick.Add(() =>
            {
                if (int.TryParse(self.name, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int unit))
                    changeSelection(unit, self);
            });
        }
        // Done after the loop, so that every button exists when the outlines are reset.
        if (first is not null)
            changeSelection(0, first);
    }

    public void changeSelection(int unit, GameObject button)
    {
        if (manager is null || unit < 0 || unit >= manager.troops.Count || unit >= gemCounts.Count)
            return;
        selectedButton = button;
        selected = unit;

        foreach (var outline in gameObject.GetComponentsInChildren<Outline>())
            if (outline.gameObject.activeInHierarchy)
                outline.enabled = false;
        var chosen = button.GetComponent<Outline>();
        if (chosen is not null)
            chosen.enabled = true;

        var template = manager.troops[unit].deployableTroops;
        var character = template?.GetComponent<Character>();
        if (character is null && template is not null && template.transform.childCount > 0)
            character = template.transform.GetChild(0).gameObject.GetComponent<Character>();
        if (template is not null && unitNameLabel is not null)
            unitNameLabel.text = template.name;
        if (character is not null)
        {
            SetText(damageLabel, NumberText.Float(character.damage));
            SetText(healthLabel, NumberText.Float(character.lives));
            SetText(rangeLabel, NumberText.Float(character.minAttackDistance));
            var agent = character.gameObject.GetComponent<NavAgent>();
            if (agent is not null)
                SetText(speedLabel, NumberText.Float(agent.speed));
        }

        SetText(goldPriceLabel, NumberText.Int(manager.troops[unit].troopCosts));
        SetText(roleLabel, unit < unitRoles.Count ? unitRoles[unit] : "");

        int price = gemCounts[unit];
        int balance = Store.GetInt(PrefKeys.Gems);
        if (IsUnlocked(unit))
            ShowState(UnlockedText, unlockedColor, interactable: false, price: null);
        else if (balance < price)
            ShowState(LockedText, lockedColor, interactable: false, price);
        else
            ShowState(UnlockableText, unlockableColor, interactable: true, price);
        ShowGemsNeeded(IsUnlocked(unit) ? 0 : price - balance);
    }

    /// <summary>What the player lacks for a unit type the gems do not cover yet: "30 more gems needed".</summary>
    public static string GemsNeededText(int missing) => NumberText.Int(missing) + (missing == 1 ? " more gem needed" : " more gems needed");

    private void ShowGemsNeeded(int missing)
    {
        if (gemsNeededLabel is null)
            return;
        gemsNeededLabel.gameObject.SetActive(missing > 0);
        if (missing > 0)
            gemsNeededLabel.text = GemsNeededText(missing);
    }

    private bool IsUnlocked(int unit) => unit == 0 || Store.GetInt(PrefKeys.Unit(unit)) != 0;

    /// <summary>
    /// A null price hides the price tag; otherwise the tag is shown with the number.
    /// </summary>
    private void ShowState(string caption, Color colour, bool interactable, int? price)
    {
        if (unlockButton is not null)
        {
            var button = unlockButton.GetComponent<Button>();
            if (button is not null)
                button.interactable = interactable;
            var image = unlockButton.GetComponent<Image>();
            if (image is not null)
                image.color = colour;
            SetText(unlockButton.GetComponentInChildren<Text>(), caption);
        }
        if (unitPrice is null)
            return;
        unitPrice.SetActive(price is not null);
        if (price is { } p)
            SetText(unitPrice.GetComponentInChildren<Text>(), NumberText.Int(p));
    }

    /// <summary>Buys the selected unit type. Reachable only while the unlock button is enabled, that is while the gems cover the price.</summary>
    public void unlock()
    {
        if (selected < 0 || selected >= gemCounts.Count)
            return;
        // Taken from what is on disk at the save, never below nothing: gems earned in another
        // window meanwhile are kept, and two windows spending the same gems leave no debt.
        Store.AddInt(PrefKeys.Gems, -gemCounts[selected], atLeast: 0);
        SetText(gemsLabel, NumberText.Int(Store.GetInt(PrefKeys.Gems)));
        Store.SetInt(PrefKeys.Unit(selected), 1);
        unitPrice?.SetActive(false);
        ShowGemsNeeded(0);
        if (unlockButton is not null)
        {
            var button = unlockButton.GetComponent<Button>();
            if (button is not null)
                button.interactable = false;
            var image = unlockButton.GetComponent<Image>();
            if (image is not null)
                image.color = unlockedColor;
            SetText(unlockButton.GetComponentInChildren<Text>(), UnlockedText);
        }
        var picture = selectedButton.Missing() ? null : selectedButton!.GetComponent<Image>();
        if (picture is not null)
            picture.color = Colors.White;
    }

    protected override void OnUpdate()
    {
        // A shop without a command post is on its way out.
        if (manager is null)
            return;
        if (Time.timeScale > 0f)
            gems += Time.deltaTime * gemAmount;

        if (!assignedGems)
        {
            if (BattleState.Of(World).victory)
            {
                addGems(gemsVictory);
                assignedGems = true;
            }
            else if (BattleState.Of(World).gameOver)
            {
                int n = (int)MathF.Truncate(gems);
                addGems(n < maxDefeatGems ? n : maxDefeatGems);
                assignedGems = true;
            }
        }

        if (BattleState.Of(World).StartMenu.Present() && !BattleState.Of(World).StartMenu!.activeSelf && unitsButton is not null && unitsButton.activeSelf)
            unitsButton.SetActive(false);
    }

    public void addGems(int gemCount)
    {
        BattleState.Of(World).gemsGranted = gemCount;
        if (gemLabel is not null)
        {
            gemLabel.SetActive(true);
            SetText(gemLabel.GetComponentInChildren<Text>(), NumberText.Int(gemCount));
        }
        // Added to what is on disk at the save: a reward won in another window meanwhile is kept too.
        Store.AddInt(PrefKeys.Gems, gemCount);
        gems = 0f;
    }

    public void updateGemsLabel() => SetText(gemsLabel, NumberText.Int(Store.GetInt(PrefKeys.Gems)));

    public void openPanel() => gameObject.Child(PanelName)?.SetActive(true);

    /// <summary>
    /// Switches the child panel, not the shop object itself, so the reward count in OnUpdate does
    /// not depend on the panel being open.
    /// </summary>
    public void closePanel() => gameObject.Child(PanelName)?.SetActive(false);

    private static void SetText(Text? label, string text)
    {
        if (label is not null)
            label.text = text;
    }
}
