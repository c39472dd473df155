using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.Effects;
using Siegefield.Engine.UI;

namespace Siegefield.Content.Scenes;

/// <summary>
/// The two-player battle's interface, laid out at 1280×720: both castles' strength (the own on
/// the left), gold with its bar, the roster, the bomb with its loading bar, the selection button,
/// the warnings, the kill list and the result panel. Every part is shown when the scene loads, so
/// the command post and the match flow find them by name.
/// </summary>
internal static class MultiplayerHud
{
    public const string BackToMenuButton = Game.Multiplayer.GameManagerMultiplayer.BackToMenuButtonName;

    /// <summary>Builds the interface; returns its canvas.</summary>
    public static GameObject Build(World world)
    {
        var canvas = world.CreateObject("Battle canvas");
        canvas.Add(new Canvas());
        canvas.Add(RectTransform.Stretch());

        StrengthPlate(world, canvas, left: true);
        StrengthPlate(world, canvas, left: false);

        var goldPlate = Panel(world, "Gold plate", canvas, RectTransform.At(new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(300, 52)));
        var goldBack = Panel(world, "Gold bar back", goldPlate, RectTransform.At(new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(170, 16)), BattleLook.BarBack);
        Node(world, "Gold bar", goldBack, RectTransform.Stretch()).Add(new Image { color = BattleLook.Gold, raycastTarget = false });
        Label(world, "Gold text", goldPlate, RectTransform.At(new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector2(100, 36)), "0", 24f, BattleLook.Gold, TextAnchor.MiddleRight, bold: true);

        var roster = Node(world, "Character buttons", canvas, RectTransform.At(new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(4 * 104, 96)));
        roster.Add(new HorizontalLayoutGroup { spacing = 8, childWidth = 96, childHeight = 96, childAlignment = RowAlignment.Center });

        var bomb = TextButton(world, "Bomb button", canvas, RectTransform.At(new Vector2(0, 1), new Vector2(16, -40), new Vector2(120, 52)), "Bomb", BattleLook.Danger);
        var loadBack = Panel(world, "Loading bar back", bomb.gameObject, RectTransform.At(new Vector2(0.5f, 1), new Vector2(0, 14), new Vector2(120, 10)), BattleLook.BarBack);
        Node(world, "Loading bar", loadBack, RectTransform.Stretch()).Add(new Image { color = Color.red, raycastTarget = false });
        TextButton(world, "Character selection button", canvas, RectTransform.At(new Vector2(1, 1), new Vector2(-16, -40), new Vector2(140, 52)), "Select", BattleLook.Plain);

        Notice(world, canvas, "gold warning", "Not enough gold");
        Notice(world, canvas, "Unit deploy warning 1", "Deploy on your own half: right of the middle");
        Notice(world, canvas, "Unit deploy warning 2", "Deploy on your own half: left of the middle");

        Node(world, "Kills list", canvas, RectTransform.At(new Vector2(1, 0), new Vector2(-16, 96), new Vector2(300, 400)));

        var range = world.CreateObject("Bomb range");
        range.transform.position = new Vector3(0, 75, 0);
        range.transform.eulerAngles = new Vector3(90, 0, 0);
        range.Add(new SpotLight { color = new Color(1f, 0.4f, 0.2f, 1f), intensity = 2f, spotAngle = MultiplayerTable.BombRange, range = 90f });

        ResultPanel(world, canvas);
        return canvas;
    }

    private static void StrengthPlate(World world, GameObject canvas, bool left)
    {
        string side = left ? "Left" : "Right";
        var anchor = left ? new Vector2(0, 0) : new Vector2(1, 0);
        var plate = Panel(world, side + " castle strength", canvas, RectTransform.At(anchor, new Vector2(left ? 16 : -16, 14), new Vector2(260, 52)));
        Label(world, side + " castle caption", plate, RectTransform.At(new Vector2(0, 0), new Vector2(10, 4), new Vector2(150, 20)), left ? "YOUR CASTLE" : "THEIR CASTLE", 14f, BattleLook.Muted, TextAnchor.MiddleLeft, bold: true);
        Label(world, side + " castle strength text", plate, RectTransform.At(new Vector2(1, 0), new Vector2(-10, 2), new Vector2(100, 24)), "0", 20f, BattleLook.Light, TextAnchor.MiddleRight, bold: true);
        var back = Panel(world, side + " castle strength bar back", plate, RectTransform.At(new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(240, 14)), BattleLook.BarBack);
        Node(world, side + " castle strength bar", back, RectTransform.Stretch()).Add(new Image { color = left ? Color.red : Color.blue, raycastTarget = false });
    }

    private static void Notice(World world, GameObject canvas, string name, string text)
    {
        var notice = Panel(world, name, canvas, RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0, -170), new Vector2(520, 48)), BattleLook.NoticeFill, BattleLook.NoticeBorder);
        Label(world, "Text", notice, RectTransform.Stretch(), text, 22f, BattleLook.Light, TextAnchor.MiddleCenter, bold: true);
    }

    private static void ResultPanel(World world, GameObject canvas)
    {
        var panel = Node(world, "Battle result", canvas, RectTransform.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, 340)));
        panel.Add(new Image { color = BattleLook.PanelFill });
        panel.Add(new Outline { effectColor = BattleLook.Border, effectDistance = 1.5f });
        panel.Add(new PanelOpacity());
        Label(world, "result title", panel, RectTransform.At(new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(480, 60)), "BATTLE OVER", 44f, BattleLook.Light, TextAnchor.MiddleCenter, bold: true);
        Row(world, panel, 104, "Duration", "duration");
        Row(world, panel, 148, "Enemies killed", "killed enemies");
        Row(world, panel, 192, "Allies lost", "killed allies");
        TextButton(world, BackToMenuButton, panel, RectTransform.At(new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(260, 52)), "back to menu", BattleLook.GoldButton);
    }

    private static void Row(World world, GameObject panel, float y, string caption, string valueName)
    {
        Label(world, caption + " caption", panel, RectTransform.At(new Vector2(0, 0), new Vector2(60, y), new Vector2(240, 36)), caption, 22f, BattleLook.Muted, TextAnchor.MiddleLeft);
        Label(world, valueName, panel, RectTransform.At(new Vector2(1, 0), new Vector2(-60, y), new Vector2(160, 36)), "0", 24f, BattleLook.Light, TextAnchor.MiddleRight, bold: true);
    }

    /// <summary>One roster button: the unit's picture, its outline, and the price, damage and lives.</summary>
    public static GameObject RosterButtonTemplate()
    {
        var button = GameObject.Template("Roster button");
        button.Add(RectTransform.At(Vector2.Zero, Vector2.Zero, new Vector2(96, 96)));
        button.Add(new Image());
        button.Add(BattleLook.Tints(new Button()));
        button.Add(new Outline { effectColor = BattleLook.Highlight, effectDistance = 3f });
        // The stats show while the pointer rests on the button; the press itself chooses the unit type.
        button.Add(new Game.Command.buttonStats { selectUnitOnClick = false });
        var stats = GameObject.Template("Stats");
        stats.transform.SetParent(button.transform, keepWorldPlacement: false);
        stats.Add(RectTransform.At(new Vector2(0.5f, 0), new Vector2(0, -6), new Vector2(150, 70), new Vector2(0.5f, 1)));
        stats.Add(new Image { color = BattleLook.CardFill, raycastTarget = false });
        var label = GameObject.Template("Stats text");
        label.transform.SetParent(stats.transform, keepWorldPlacement: false);
        label.Add(RectTransform.Stretch(6, 4, 6, 4));
        label.Add(new Text { fontSize = 14f, color = BattleLook.Light, alignment = TextAnchor.MiddleCenter });
        return button;
    }

    /// <summary>One line of the kill list.</summary>
    public static GameObject KillLabelTemplate()
    {
        var line = GameObject.Template("Kill label");
        line.Add(RectTransform.At(new Vector2(1, 0), Vector2.Zero, new Vector2(300, 26)));
        line.Add(new Image { color = BattleLook.PanelFill, raycastTarget = false });
        var text = GameObject.Template("Text");
        text.transform.SetParent(line.transform, keepWorldPlacement: false);
        text.Add(RectTransform.Stretch(8, 0, 8, 0));
        text.Add(new Text { fontSize = 16f, color = BattleLook.EnemyLabel, alignment = TextAnchor.MiddleRight, bold = true });
        return line;
    }

    private static GameObject Node(World world, string name, GameObject parent, RectTransform rect)
    {
        var obj = world.CreateObject(name, parent.transform);
        obj.Add(rect);
        return obj;
    }

    private static GameObject Panel(World world, string name, GameObject parent, RectTransform rect, Color? fill = null, Color? border = null)
    {
        var panel = Node(world, name, parent, rect);
        panel.Add(new Image { color = fill ?? BattleLook.PanelFill });
        panel.Add(new Outline { effectColor = border ?? BattleLook.Border, effectDistance = 1.5f });
        return panel;
    }

    private static Text Label(World world, string name, GameObject parent, RectTransform rect, string text, float size, Color colour, TextAnchor alignment, bool bold = false)
        => Node(world, name, parent, rect).Add(new Text { text = text, fontSize = size, color = colour, alignment = alignment, bold = bold });

    private static Button TextButton(World world, string name, GameObject parent, RectTransform rect, string caption, BattleButtonLook look)
    {
        var obj = Node(world, name, parent, rect);
        obj.Add(new Image { color = look.Fill });
        var button = obj.Add(BattleLook.Tints(new Button()));
        obj.Add(new Outline { effectColor = look.Border, effectDistance = 1.5f });
        Label(world, "Label", obj, RectTransform.Stretch(), caption, 20f, look.Text, TextAnchor.MiddleCenter, bold: true);
        return button;
    }
}
