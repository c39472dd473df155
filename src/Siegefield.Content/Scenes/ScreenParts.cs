using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.UI;
using Siegefield.Game.Shared;

namespace Siegefield.Content.Scenes;

/// <summary>Widgets in the battle screen's look, for it and the screens beside it (settings, shop, menu, map, touch overlay).</summary>
internal sealed class ScreenParts
{
    private readonly World world;

    public ScreenParts(World world) => this.world = world;

    /// <summary>The side colours the player chose, for what is built in them now.</summary>
    public SidePalette Palette => PlayerSettings.Of(world).Palette;

    public GameObject Node(string name, GameObject? parent, RectTransform rect)
    {
        var obj = world.CreateObject(name, parent?.transform);
        obj.Add(rect);
        return obj;
    }

    /// <summary>A root object drawing over lower sort orders.</summary>
    public GameObject Canvas(string name, int sortOrder)
    {
        var obj = world.CreateObject(name);
        obj.Add(new Canvas { sortOrder = sortOrder });
        return obj;
    }

    /// <summary>A dark translucent plate with a light border.</summary>
    public GameObject Panel(string name, GameObject parent, RectTransform rect, Color? fill = null, Color? border = null)
    {
        var panel = Node(name, parent, rect);
        panel.Add(new Image { color = fill ?? BattleLook.PanelFill });
        panel.Add(new Outline { effectColor = border ?? BattleLook.Border, effectDistance = 1.5f });
        return panel;
    }

    /// <summary>A card in the middle of the screen, over a dimmed field that keeps presses off what lies behind.</summary>
    public GameObject Card(string name, GameObject parent, Vector2 size, out GameObject dim)
    {
        dim = Node(name, parent, RectTransform.Stretch());
        dim.Add(new Image { color = BattleLook.Dim });
        // Opaque: what lies behind (a start card, the menu's title) must not read through it.
        return Panel(name + " card", dim, RectTransform.At(new Vector2(0.5f, 0.5f), Vector2.Zero, size), BattleLook.CardFill.WithAlpha(1f), BattleLook.CardBorder);
    }

    public Text Label(string name, GameObject parent, RectTransform rect, string text, float size, Color colour, TextAnchor alignment, bool bold = false)
        => Node(name, parent, rect).Add(new Text { text = text, fontSize = size, color = colour, alignment = alignment, bold = bold });

    /// <summary>A picture (or, without one, a flat rectangle) that lets the pointer through.</summary>
    public Image Picture(string name, GameObject parent, RectTransform rect, Sprite? sprite)
        => Node(name, parent, rect).Add(new Image { sprite = sprite, preserveAspect = sprite is not null, raycastTarget = false });

    public Button TextButton(string name, GameObject parent, RectTransform rect, string caption, BattleButtonLook look, float size = 22f)
    {
        var obj = Node(name, parent, rect);
        obj.Add(new Image { color = look.Fill });
        var button = obj.Add(BattleLook.Tints(new Button()));
        obj.Add(new Outline { effectColor = look.Border, effectDistance = 1.5f });
        Label("Label", obj, RectTransform.Stretch(), caption, size, look.Text, TextAnchor.MiddleCenter, bold: true);
        return button;
    }

    public Dropdown Dropdown(string name, GameObject parent, RectTransform rect, params string[] options)
    {
        var obj = Node(name, parent, rect);
        obj.Add(new Outline { effectColor = BattleLook.Border, effectDistance = 1.5f });
        return obj.Add(new Dropdown { options = new List<string>(options), fontSize = 18f, textColor = BattleLook.Light });
    }

    public Slider Slider(string name, GameObject parent, RectTransform rect, float min, float max, float start, bool whole = false)
        => Node(name, parent, rect).Add(new Slider
        {
            minValue = min,
            maxValue = max,
            wholeNumbers = whole,
            initialValue = start,
            showHandle = true,
            backgroundColor = BattleLook.BarBack,
            fillColor = BattleLook.Gold,
        });
}
