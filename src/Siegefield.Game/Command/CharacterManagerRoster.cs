using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.Input;
using Siegefield.Engine.UI;
using Siegefield.Game.Battle;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Command;

/// <summary>The roster of unit buttons: building it, the highlight, the tint, and the touch drag preview.</summary>
public sealed partial class CharacterManager
{
    /// <summary>
    /// A unit type's roster button, for both kinds of battle: a copy of <paramref name="button"/>
    /// under <paramref name="list"/>, named by the type's index, with its picture, its stats text,
    /// the highlight on the first one (when highlighting is on) and its look (name, price, grey
    /// while <paramref name="purse"/>, when given, cannot pay); the troop keeps it as its button.
    /// </summary>
    public static GameObject MakeRosterButton(World world, GameObject button, Transform list, Troop troop, int index, Color highlight, bool highlightSelected, float damage, float lives, Func<float>? purse = null)
    {
        var b = world.Instantiate(button);
        b.transform.SetParent(list, keepWorldPlacement: false);
        var outline = b.GetComponentInChildren<Outline>();
        if (outline is not null)
        {
            outline.effectColor = highlight;
            outline.enabled = index == 0 && highlightSelected;
        }
        var image = b.GetComponent<Image>();
        if (image is not null)
            image.sprite = troop.buttonImage;
        b.name = NumberText.Int(index);
        var label = b.GetComponentInChildren<Text>();
        if (label is not null)
            label.text = StatsText(troop.troopCosts, damage, lives);
        if (b.GetComponent<RosterButtonLook>() is { } look)
        {
            if (purse is not null)
                look.purse = purse;
            look.Show(troop.unitName, troop.troopCosts, troop.buttonImage, troop.greyImage);
        }
        troop.button = b;
        return b;
    }

    /// <summary>One button per available unit type, under "Character buttons", named by the unit type's index.</summary>
    public void addCharacterButtons()
    {
        if (button is null || characterList is null)
            return;
        bool showAll = BattleHud.Of(World).UnitShop is null;
        var store = World.Service<Engine.Storage.PreferenceStore>();
        // A challenge offers the unit types of its code, whatever the shop holds.
        var challenge = BattleState.Of(World).challenge;
        for (int i = 0; i < troops.Count; i++)
        {
            var troop = troops[i];
            bool available = challenge is { } code ? code.Allows(i) : i == 0 || showAll || store?.GetInt(PrefKeys.Unit(i)) == 1;
            if (!available)
                continue;
            var stats = troop.deployableTroops?.GetComponentInChildren<Character>();
            MakeRosterButton(World, button, characterList.transform, troop, i, buttonHighlight, highlightSelectedButton, stats?.damage ?? 0f, stats?.lives ?? 0f);
        }
    }

    /// <summary>The three lines of a roster button's stats panel.</summary>
    public static string StatsText(int price, float damage, float lives)
        => "Price: " + NumberText.Int(price) + "\n Damage: " + NumberText.Float(damage) + "\n Lives: " + NumberText.Float(lives);

    /// <summary>
    /// Switches every outline off before switching one on, so no earlier choice stays lit. The
    /// index isn't checked and must lie within troops; a chosen unit without a button leaves
    /// nothing lit.
    /// </summary>
    private void HighlightButton(int unit)
    {
        foreach (var troop in troops)
        {
            var outline = troop.button.Missing() ? null : troop.button!.GetComponentInChildren<Outline>();
            if (outline is not null)
                outline.enabled = false;
        }
        var chosen = troops[unit].button;
        var chosenOutline = chosen.Missing() ? null : chosen!.GetComponentInChildren<Outline>();
        if (chosenOutline is not null)
            chosenOutline.enabled = true;
    }

    private void TintRoster()
    {
        for (int i = 0; i < troops.Count; i++)
        {
            var troop = troops[i];
            if (troop.button.Missing())
                continue;
            var image = troop.button!.GetComponent<Image>();
            // Gold equal to the price still buys the unit: at a price of 50, 50 gold gives white
            // and 49 gives grey.
            if (image is not null)
                image.color = gold < troop.troopCosts ? Colors.Greyed : Colors.White;
        }
    }

    private void StartDragPreview(int unit)
    {
        var troop = troops[unit];
        if (isPlacingBomb || gold < troop.troopCosts || troop.button.Missing())
            return;
        dragPreview = Instantiate(troop.button!);
        if (BattleState.Of(World).overlay is { } overlay)
            dragPreview.transform.SetParent(overlay.transform, keepWorldPlacement: true);
        var rect = dragPreview.GetComponent<RectTransform>();
        if (rect is not null)
        {
            var size = originalPreviewSize ? troop.button!.GetComponent<RectTransform>()?.sizeDelta ?? rect.sizeDelta : new Vector2(dragPreviewSize, dragPreviewSize);
            rect.sizeDelta = size;
        }
        var stats = dragPreview.GetComponent<buttonStats>();
        if (stats is not null)
            dragPreview.RemoveComponent(stats);
        // The preview hangs under the finger: it must not count as a widget under it itself.
        var pictures = dragPreview.GetComponentsInChildren<Graphic>();
        foreach (var picture in pictures)
            picture.raycastTarget = false;
        canDrag = true;
    }

    private void FollowDragPreview()
    {
        // Release is handled before movement: clearing canDrag here keeps the block below from
        // moving the preview in the frame that removes it.
        if (PrimaryReleased() && mobileDragInput && canDrag)
        {
            canDrag = false;
            if (dragPreview.Present())
                Remove(dragPreview!);
        }
        if (PrimaryHeld() && canDrag && dragPreview.Present())
        {
            var rect = dragPreview!.GetComponent<RectTransform>();
            var p = World.Input.mousePosition;
            if (rect is not null)
            {
                // The preview hangs at the pointer: interface rectangles count from the top-left.
                rect.anchorMin = rect.anchorMax = Vector2.Zero;
                rect.pivot = new Vector2(0.5f, 0.5f);
                var canvas = Canvas.RootOf(dragPreview);
                float scale = canvas?.ScaleFactor(World.Screen.width, World.Screen.height) ?? 1f;
                // Mouse height counts from the bottom, so it is flipped, then divided into canvas
                // units: on a 1080-pixel-high screen at scale 2, a pointer at (300, 200) gives
                // (150, 440).
                rect.anchoredPosition = new Vector2(p.X, World.Screen.height - p.Y) / scale;
            }
            var image = dragPreview.GetComponent<Image>();
            // Only the picture is hidden over a widget, so it can reappear once the finger moves
            // off. Without a touch it stays visible.
            bool overRoster = World.Input.touchCount > 0 && UiEvents.Of(World).IsPointerOverWidget();
            if (image is not null)
                image.enabled = !overRoster;
        }
    }
}
