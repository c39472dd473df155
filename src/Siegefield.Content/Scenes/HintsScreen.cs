using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.Input;
using Siegefield.Engine.UI;
using Siegefield.Game.Battle;
using Siegefield.Game.Command;

namespace Siegefield.Content.Scenes;

/// <summary>
/// The first battle's hints on its display: four callouts with an arrow under each, which let the
/// pointer through everywhere but on their small close button ("Close hints button"). Mouse
/// and keyboard only.
/// </summary>
internal static class HintsScreen
{
    private const float Width = 330f;
    private const float Height = 66f;
    private const float ArrowHeight = 22f;

    private static readonly string[] Texts =
    [
        "Press the knight to send one into battle.\nHe marches on the enemy by himself.",
        "Select (or Space), then drag a box\nround your soldiers to choose them.",
        "Right-click the field:\nyour chosen soldiers march there.",
        "The bomb has loaded: press it,\nthen click a crowd of enemies.",
    ];

    public static void Add(World world, BattleScreen screen, CharacterManager command)
    {
        // They speak of the mouse (a right-click) and would sit under the touch overlay's buttons:
        // with touch controls there are none, and the store keeps them for a start with a mouse.
        if (world.Input.TouchMode)
            return;
        var ui = new ScreenParts(world);
        var hints = new GameObject[Texts.Length];
        var arrows = new RectTransform[Texts.Length];
        var behaviour = command.gameObject.Add(new FirstBattleHints());
        for (int i = 0; i < Texts.Length; i++)
        {
            // Placed by the hints above their target; the move hint has none and stays over the field's middle.
            var rect = i == FirstBattleHints.Move
                ? RectTransform.At(new Vector2(0.5f, 0), new Vector2(0, 300), new Vector2(Width, Height), new Vector2(0.5f, 1))
                : RectTransform.At(Vector2.Zero, Vector2.Zero, new Vector2(Width, Height), new Vector2(0.5f, 1));
            var hint = ui.Node("Hint", screen.GamePanel, rect);
            hint.Add(new Image { color = BattleLook.CardFill, raycastTarget = false });
            hint.Add(new Outline { effectColor = BattleLook.CardBorder, effectDistance = 2f });
            ui.Label("Hint text", hint, RectTransform.Stretch(12, 6, 30, 6), Texts[i], 17f, BattleLook.Light, TextAnchor.MiddleLeft);
            var arrow = ui.Label("Hint arrow", hint, RectTransform.At(new Vector2(0.5f, 1), new Vector2(0, -3), new Vector2(30, ArrowHeight), new Vector2(0.5f, 0)), "▼", 22f, BattleLook.Gold, TextAnchor.UpperCenter, bold: true);
            arrow.gameObject.SetActive(i != FirstBattleHints.Move);
            var close = ui.TextButton("Close hints button", hint, RectTransform.At(new Vector2(1, 0), new Vector2(-4, 4), new Vector2(22, 22)), "x", BattleLook.Plain, 15f);
            close.onClick.Add(behaviour.Close);
            hints[i] = hint;
            arrows[i] = arrow.gameObject.GetComponent<RectTransform>()!;
            // Nothing looks them up by name: built hidden.
            hint.SetActive(false);
        }
        behaviour.hints = hints;
        behaviour.arrows = arrows;
        behaviour.gap = ArrowHeight + 4f;
        behaviour.selectButton = screen.SelectButton.gameObject.GetComponent<RectTransform>();
        behaviour.bombButton = screen.BombButton.gameObject.GetComponent<RectTransform>();
        behaviour.rosterRow = world.Find("Character buttons")?.transform;
    }
}
