using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.Effects;
using Siegefield.Engine.UI;
using Siegefield.Game.Multiplayer;
using Siegefield.Game.Shared;

namespace Siegefield.Content.Scenes;

/// <summary>
/// The two-player battle's interface, in the single-player battle's look and built with its parts,
/// laid out at 1280×720: the purse with its bar top-left, both castles' gauges top-centre (the own
/// on the left) with the clock between them, pause and the kill list top-right, the roster along
/// the bottom, the bomb and the selection bottom-left, the warnings over the roster, and the result
/// card with its figures and chart. The parts the game works with are handed to it in
/// <see cref="TwoPlayerHud"/>; every part keeps its name, by which input scripts press it, and is
/// shown when the scene loads.
/// </summary>
internal static class MultiplayerHud
{
    public const string BackToMenuButton = Game.Multiplayer.GameManagerMultiplayer.BackToMenuButtonName;
    public const string PlayAgainButton = "Play again button";

    private const float Margin = 16f;

    /// <summary>Builds the interface; returns its canvas.</summary>
    public static GameObject Build(World world)
    {
        var ui = new ScreenParts(world);
        var hud = TwoPlayerHud.Of(world);
        var canvas = world.CreateObject("Battle canvas");
        canvas.Add(new Canvas());
        canvas.Add(RectTransform.Stretch());

        hud.GoldText = BattleScreen.Purse(ui, canvas, "Gold text");
        var goldBack = ui.Panel("Gold bar back", canvas, RectTransform.At(Vector2.Zero, new Vector2(Margin, Margin + 54 + 6), new Vector2(196, 12)), BattleLook.BarBack);
        hud.GoldBarBack = goldBack.GetComponent<Image>();
        hud.GoldBar = ui.Node("Gold bar", goldBack, RectTransform.Stretch(2, 2, 2, 2)).Add(new Image { color = BattleLook.Gold, raycastTarget = false });

        var strengths = BattleScreen.CastleStrengths(ui, canvas,
            // The bars take each side's colour from the match flow; the captions stay neutral.
            ("Left", "Your castle", BattleLook.Light, Color.red),
            ("Right", "Their castle", BattleLook.Light, Color.blue), out var left, out var right);
        (hud.LeftCastleCaption, hud.LeftCastleStrengthText, hud.LeftCastleStrengthBar) = left;
        (hud.RightCastleCaption, hud.RightCastleStrengthText, hud.RightCastleStrengthBar) = right;
        Clock(ui, canvas, strengths, hud);

        BattleScreen.RosterPanel(ui, canvas, out var rosterPanel, out var rosterRow);
        (hud.CharacterPanel, hud.CharacterButtons) = (rosterPanel, rosterRow);
        (hud.BombButton, hud.LoadingBar, hud.SelectButton) = BattleScreen.BombAndSelection(ui, canvas);
        hud.LoadingBarPlate = hud.LoadingBar.transform.parent!.gameObject;
        hud.GoldWarning = BattleScreen.Notice(ui, canvas, "gold warning", -156f, "Not enough gold");
        hud.DeployWarning1 = BattleScreen.Notice(ui, canvas, "Unit deploy warning 1", -206f, "Deploy on your own half: right of the middle");
        hud.DeployWarning2 = BattleScreen.Notice(ui, canvas, "Unit deploy warning 2", -206f, "Deploy on your own half: left of the middle");

        // Under the pause button, clear of everything below: it keeps its last few lines.
        hud.KillsList = ui.Node("Kills list", canvas, RectTransform.At(new Vector2(1, 0), new Vector2(-Margin, 72), new Vector2(300, Game.Multiplayer.CharacterManagerMultiplayer.KillLines * 28)));

        var range = world.CreateObject("Bomb range");
        range.transform.position = new Vector3(0, 75, 0);
        range.transform.eulerAngles = new Vector3(90, 0, 0);
        range.Add(new SpotLight { color = new Color(1f, 0.4f, 0.2f, 1f), intensity = 2f, spotAngle = MultiplayerTable.BombRange, range = 90f });
        hud.BombRange = range;

        ResultCard(ui, canvas, hud);
        return canvas;
    }

    /// <summary>The clock between the gauges, the overtime line under the plate, the host's pause, and the banner both screens show while paused.</summary>
    private static void Clock(ScreenParts ui, GameObject canvas, GameObject strengths, TwoPlayerHud hud)
    {
        ui.Label("Clock caption", strengths, RectTransform.At(new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(88, 20)), "TIME", 14f, BattleLook.Muted, TextAnchor.MiddleCenter, bold: true);
        var clock = ui.Label(Game.Multiplayer.MatchClock.ClockTextName, strengths, RectTransform.At(new Vector2(0.5f, 0), new Vector2(0, 34), new Vector2(88, 36)), "4:00", 22f, BattleLook.Light, TextAnchor.MiddleCenter, bold: true);
        BattleScreen.Rim(clock.gameObject);
        hud.ClockText = clock;
        var overtime = hud.OvertimeLine = ui.Panel(Game.Multiplayer.MatchClock.OvertimeLineName, canvas, RectTransform.At(new Vector2(0.5f, 0), new Vector2(0, 96), new Vector2(440, 34)), BattleLook.NoticeFill, BattleLook.NoticeBorder);
        ui.Label("Text", overtime, RectTransform.Stretch(), Game.Multiplayer.MatchClock.OvertimeLine, 19f, BattleLook.Light, TextAnchor.MiddleCenter, bold: true);
        hud.PauseButton = ui.TextButton(Game.Multiplayer.MatchClock.PauseButtonName, canvas, RectTransform.At(new Vector2(1, 0), new Vector2(-Margin, Margin), new Vector2(120, 44)), "Pause", BattleLook.Plain, 20f);
        // Left of it, shown only to a host playing the computer: 1x, 2x, 3x.
        for (int speed = 1; speed <= Game.Multiplayer.MatchClock.MaxSpeed; speed++)
        {
            float x = -Margin - 120 - 8 - (Game.Multiplayer.MatchClock.MaxSpeed - speed) * 48;
            hud.SpeedButtons[speed - 1] = ui.TextButton(Game.Multiplayer.MatchClock.SpeedButtonName(speed), canvas, RectTransform.At(new Vector2(1, 0), new Vector2(x, Margin), new Vector2(44, 44)), Game.Shared.NumberText.Int(speed) + "x", BattleLook.Plain, 18f);
        }
        var paused = hud.PausedBanner = ui.Panel(Game.Multiplayer.MatchClock.PausedBannerName, canvas, RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(360, 110)), BattleLook.CardFill, BattleLook.CardBorder);
        ui.Label("Text", paused, RectTransform.At(new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(340, 52)), Game.Multiplayer.MatchClock.PausedText, 44f, BattleLook.Gold, TextAnchor.MiddleCenter, bold: true);
        hud.PausedWho = ui.Label(Game.Multiplayer.MatchClock.PausedWhoName, paused, RectTransform.At(new Vector2(0.5f, 0), new Vector2(0, 66), new Vector2(340, 30)), "The host has paused the battle", 18f, BattleLook.Muted, TextAnchor.MiddleCenter);
    }

    /// <summary>
    /// The result card of the single-player battle: the title the match flow writes, the castles'
    /// figures, the duration and both kill counts, the chart, "Play again" and "back to menu".
    /// </summary>
    private static void ResultCard(ScreenParts ui, GameObject canvas, TwoPlayerHud hud)
    {
        // As the single-player end panels: the card over a dimmed field that keeps presses off it.
        var panel = hud.ResultPanel = ui.Node("Battle result", canvas, RectTransform.Stretch());
        panel.Add(new PanelOpacity());
        ui.Node("Battle result dim", panel, RectTransform.Stretch()).Add(new Image { color = BattleLook.Dim });
        var card = BattleScreen.EndCard(ui, panel, Game.Multiplayer.GameManagerMultiplayer.ResultCardName, new Vector2(700, 560), "result title", "BATTLE OVER", BattleLook.Light, "result line", "", out var chart, out var title);
        hud.ResultTitle = title;
        (_, hud.ResultDuration) = Figure(ui, card, -220, "Battle time", "duration");
        (hud.KilledEnemiesCaption, hud.ResultKilledEnemies) = Figure(ui, card, 0, "Enemies killed", "killed enemies");
        (hud.AlliesLostCaption, hud.ResultKilledAllies) = Figure(ui, card, 220, "Allies lost", "killed allies");
        (var again, hud.BackToMenuButton) = BattleScreen.EndButtons(ui, card, PlayAgainButton, "Play again", BackToMenuButton, "back to menu");
        var keys = card.GetComponentsInChildren<Image>().Where(i => i.gameObject.name == "Legend key").ToArray();
        canvas.Add(new Game.Multiplayer.MatchRecord { chart = chart, line = card.transform.Find("result line")?.gameObject.GetComponent<Text>(), legendKeys = keys });
        canvas.Add(new Game.Multiplayer.Rematch { playAgainButton = again });
    }

    /// <summary>One of the card's three figures: its caption over its value.</summary>
    private static (Text Caption, Text Value) Figure(ScreenParts ui, GameObject card, float x, string caption, string valueName)
    {
        var label = ui.Label(caption + " caption", card, RectTransform.At(new Vector2(0.5f, 0), new Vector2(x, 140), new Vector2(200, 24)), caption, 18f, BattleLook.Muted, TextAnchor.MiddleCenter);
        var value = ui.Label(valueName, card, RectTransform.At(new Vector2(0.5f, 0), new Vector2(x, 164), new Vector2(200, 34)), "0", 26f, BattleLook.Light, TextAnchor.MiddleCenter, bold: true);
        return (label, value);
    }

    /// <summary>One line of the kill list.</summary>
    public static GameObject KillLabelTemplate(SidePalette palette)
    {
        var line = GameObject.Template("Kill label");
        line.Add(RectTransform.At(new Vector2(1, 0), Vector2.Zero, new Vector2(300, 26)));
        line.Add(new Image { color = BattleLook.PanelFill, raycastTarget = false });
        var text = GameObject.Template("Text");
        text.transform.SetParent(line.transform, keepWorldPlacement: false);
        text.Add(RectTransform.Stretch(8, 0, 8, 0));
        text.Add(new Text { fontSize = 16f, color = palette.Opponent.Label, alignment = TextAnchor.MiddleRight, bold = true });
        return line;
    }
}
