using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.UI;
using Siegefield.Game.Battle;
using Siegefield.Game.Progression;

namespace Siegefield.Content.Scenes;

/// <summary>
/// The pause menu of a single-player battle on its own canvas, over the battle and the touch
/// overlay and under the settings screen: the dimmed field, and the card headed "Paused"
/// with Resume, Restart, Settings, Level map and Quit to menu. Also the display's speed mark
/// ("2x", "3x") beside the pause button. The pause button, P and Esc open the menu; the settings
/// screen then no longer answers Esc itself.
/// </summary>
public static class PauseScreen
{
    public const int SortOrder = 10;

    private static readonly Color PausedDim = new(0.01f, 0.02f, 0.04f, 0.6f);

    /// <summary>A battle's pause menu, with the display's pause button and speed mark.</summary>
    public static PauseMenu Build(World world, BattleScreen screen, BattleSpeed speed, Settings settings)
    {
        var pause = Build(world, settings);
        screen.PauseButton.onClick.Add(pause.Toggle);
        AddSpeedMark(new ScreenParts(world), screen, speed);
        return pause;
    }

    /// <summary>The pause menu alone, for a field without a battle display (the sandbox): Esc and P open it.</summary>
    public static PauseMenu Build(World world, Settings settings)
    {
        var ui = new ScreenParts(world);
        var root = ui.Canvas("Pause", SortOrder);
        var pause = root.Add(new PauseMenu { settings = settings });
        settings.escapeToggles = false;

        // The dim catches presses, so nothing on the field or the display is pressed while paused.
        var view = ui.Node("Paused view", root, RectTransform.Stretch());
        view.Add(new Image { color = PausedDim });
        pause.pausedView = view;

        var menu = ui.Panel(PauseMenu.MenuName, root, RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(380, 500)), BattleLook.CardFill.WithAlpha(1f), BattleLook.CardBorder);
        pause.menu = menu;
        var word = ui.Label("Paused", menu, RectTransform.At(new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(340, 80)), "Paused", 60f, BattleLook.Gold, TextAnchor.MiddleCenter, bold: true);
        word.gameObject.Add(new Outline { effectColor = new Color(0f, 0f, 0f, 0.8f), effectDistance = 3f });
        // Nothing looks these up by name: they are built hidden.
        view.SetActive(false);
        menu.SetActive(false);
        var buttons = new (string Name, string Caption, BattleButtonLook Look, Action Press)[]
        {
            ("Resume button", "Resume", BattleLook.GoldButton, pause.Resume),
            ("Restart button", "Restart", BattleLook.Plain, pause.Restart),
            ("Settings button", "Settings", BattleLook.Plain, pause.OpenSettings),
            ("Level map button", "Level map", BattleLook.Plain, pause.LevelMap),
            ("Quit to menu button", "Quit to menu", BattleLook.Plain, pause.QuitToMenu),
        };
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = buttons[i];
            var rect = RectTransform.At(new Vector2(0.5f, 0), new Vector2(0, 112 + i * 74), new Vector2(300, 58), new Vector2(0.5f, 0));
            ui.TextButton(b.Name, menu, rect, b.Caption, b.Look, 24f).onClick.Add(b.Press);
        }

        return pause;
    }

    /// <summary>"2x" or "3x" in gold left of the pause button, shown only while the battle runs faster.</summary>
    private static void AddSpeedMark(ScreenParts ui, BattleScreen screen, BattleSpeed speed)
    {
        var pauseRect = screen.PauseButton.gameObject.GetComponent<RectTransform>()!;
        var at = pauseRect.anchoredPosition - new Vector2(pauseRect.sizeDelta.X + 8f, 0f);
        var mark = ui.Panel("Speed mark", screen.GamePanel, RectTransform.At(new Vector2(1, 0), at, new Vector2(62, 38)), BattleLook.PanelFill, BattleLook.CardBorder);
        mark.GetComponent<Image>()!.raycastTarget = false;
        var label = ui.Label("Speed label", mark, RectTransform.Stretch(), "1x", 24f, BattleLook.Gold, TextAnchor.MiddleCenter, bold: true);
        speed.speedMark = mark;
        speed.speedLabel = label;
        mark.SetActive(false);
    }
}
