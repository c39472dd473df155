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
        var ui = new ScreenParts(world);
        var canvas = world.CreateObject("Battle canvas");
        canvas.Add(new Canvas());
        canvas.Add(RectTransform.Stretch());

        StrengthPlate(ui, canvas, left: true);
        StrengthPlate(ui, canvas, left: false);

        var goldPlate = ui.Panel("Gold plate", canvas, RectTransform.At(new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(300, 52)));
        var goldBack = ui.Panel("Gold bar back", goldPlate, RectTransform.At(new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(170, 16)), BattleLook.BarBack);
        ui.Node("Gold bar", goldBack, RectTransform.Stretch()).Add(new Image { color = BattleLook.Gold, raycastTarget = false });
        ui.Label("Gold text", goldPlate, RectTransform.At(new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector2(100, 36)), "0", 24f, BattleLook.Gold, TextAnchor.MiddleRight, bold: true);

        var roster = ui.Node("Character buttons", canvas, RectTransform.At(new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(4 * 104, 96)));
        roster.Add(new HorizontalLayoutGroup { spacing = 8, childWidth = 96, childHeight = 96, childAlignment = RowAlignment.Center });

        var bomb = ui.TextButton("Bomb button", canvas, RectTransform.At(new Vector2(0, 1), new Vector2(16, -40), new Vector2(120, 52)), "Bomb", BattleLook.Danger, 20f);
        var loadBack = ui.Panel("Loading bar back", bomb.gameObject, RectTransform.At(new Vector2(0.5f, 1), new Vector2(0, 14), new Vector2(120, 10)), BattleLook.BarBack);
        ui.Node("Loading bar", loadBack, RectTransform.Stretch()).Add(new Image { color = Color.red, raycastTarget = false });
        ui.TextButton("Character selection button", canvas, RectTransform.At(new Vector2(1, 1), new Vector2(-16, -40), new Vector2(140, 52)), "Select", BattleLook.Plain, 20f);

        Notice(ui, canvas, "gold warning", "Not enough gold");
        Notice(ui, canvas, "Unit deploy warning 1", "Deploy on your own half: right of the middle");
        Notice(ui, canvas, "Unit deploy warning 2", "Deploy on your own half: left of the middle");

        ui.Node("Kills list", canvas, RectTransform.At(new Vector2(1, 0), new Vector2(-16, 96), new Vector2(300, 400)));

        var range = world.CreateObject("Bomb range");
        range.transform.position = new Vector3(0, 75, 0);
        range.transform.eulerAngles = new Vector3(90, 0, 0);
        range.Add(new SpotLight { color = new Color(1f, 0.4f, 0.2f, 1f), intensity = 2f, spotAngle = MultiplayerTable.BombRange, range = 90f });

        Clock(ui, canvas);
        ResultPanel(ui, canvas);
        return canvas;
    }

    /// <summary>The battle's clock under the plates, the overtime line under it, the host's pause, and the banner both screens show while paused.</summary>
    private static void Clock(ScreenParts ui, GameObject canvas)
    {
        var plate = ui.Panel("Battle clock", canvas, RectTransform.At(new Vector2(0.5f, 0), new Vector2(0, 72), new Vector2(150, 40)));
        ui.Label(Game.Multiplayer.MatchClock.ClockTextName, plate, RectTransform.Stretch(), "4:00", 26f, BattleLook.Light, TextAnchor.MiddleCenter, bold: true);
        var overtime = ui.Panel(Game.Multiplayer.MatchClock.OvertimeLineName, canvas, RectTransform.At(new Vector2(0.5f, 0), new Vector2(0, 118), new Vector2(440, 34)), BattleLook.NoticeFill, BattleLook.NoticeBorder);
        ui.Label("Text", overtime, RectTransform.Stretch(), Game.Multiplayer.MatchClock.OvertimeLine, 19f, BattleLook.Light, TextAnchor.MiddleCenter, bold: true);
        ui.TextButton(Game.Multiplayer.MatchClock.PauseButtonName, canvas, RectTransform.At(new Vector2(1, 0), new Vector2(-16, 72), new Vector2(120, 40)), "Pause", BattleLook.Plain, 18f);
        var paused = ui.Panel(Game.Multiplayer.MatchClock.PausedBannerName, canvas, RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(320, 72)), BattleLook.CardFill, BattleLook.CardBorder);
        ui.Label("Text", paused, RectTransform.Stretch(), Game.Multiplayer.MatchClock.PausedText, 40f, BattleLook.Gold, TextAnchor.MiddleCenter, bold: true);
    }

    private static void StrengthPlate(ScreenParts ui, GameObject canvas, bool left)
    {
        string side = left ? "Left" : "Right";
        var anchor = left ? new Vector2(0, 0) : new Vector2(1, 0);
        var plate = ui.Panel(side + " castle strength", canvas, RectTransform.At(anchor, new Vector2(left ? 16 : -16, 14), new Vector2(260, 52)));
        ui.Label(side + " castle caption", plate, RectTransform.At(new Vector2(0, 0), new Vector2(10, 4), new Vector2(150, 20)), left ? "YOUR CASTLE" : "THEIR CASTLE", 14f, BattleLook.Muted, TextAnchor.MiddleLeft, bold: true);
        ui.Label(side + " castle strength text", plate, RectTransform.At(new Vector2(1, 0), new Vector2(-10, 2), new Vector2(100, 24)), "0", 20f, BattleLook.Light, TextAnchor.MiddleRight, bold: true);
        var back = ui.Panel(side + " castle strength bar back", plate, RectTransform.At(new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(240, 14)), BattleLook.BarBack);
        ui.Node(side + " castle strength bar", back, RectTransform.Stretch()).Add(new Image { color = left ? Color.red : Color.blue, raycastTarget = false });
    }

    private static void Notice(ScreenParts ui, GameObject canvas, string name, string text)
    {
        var notice = ui.Panel(name, canvas, RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0, -170), new Vector2(520, 48)), BattleLook.NoticeFill, BattleLook.NoticeBorder);
        ui.Label("Text", notice, RectTransform.Stretch(), text, 22f, BattleLook.Light, TextAnchor.MiddleCenter, bold: true);
    }

    private static void ResultPanel(ScreenParts ui, GameObject canvas)
    {
        var panel = ui.Node("Battle result", canvas, RectTransform.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, 340)));
        panel.Add(new Image { color = BattleLook.PanelFill });
        panel.Add(new Outline { effectColor = BattleLook.Border, effectDistance = 1.5f });
        panel.Add(new PanelOpacity());
        ui.Label("result title", panel, RectTransform.At(new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(480, 60)), "BATTLE OVER", 44f, BattleLook.Light, TextAnchor.MiddleCenter, bold: true);
        Row(ui, panel, 104, "Duration", "duration");
        Row(ui, panel, 148, "Enemies killed", "killed enemies");
        Row(ui, panel, 192, "Allies lost", "killed allies");
        ui.TextButton(BackToMenuButton, panel, RectTransform.At(new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(260, 52)), "back to menu", BattleLook.GoldButton, 20f);
    }

    private static void Row(ScreenParts ui, GameObject panel, float y, string caption, string valueName)
    {
        ui.Label(caption + " caption", panel, RectTransform.At(new Vector2(0, 0), new Vector2(60, y), new Vector2(240, 36)), caption, 22f, BattleLook.Muted, TextAnchor.MiddleLeft);
        ui.Label(valueName, panel, RectTransform.At(new Vector2(1, 0), new Vector2(-60, y), new Vector2(160, 36)), "0", 24f, BattleLook.Light, TextAnchor.MiddleRight, bold: true);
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
}
