/*
 * Lays out the code entry near the bottom of the canvas and wires it to a ChallengeEntry added to
 * post. Build hands that entry the text field, the scene names and the message label, and hooks
 * its play to the button. No code is read or checked here; a click leaves that to the entry.
 */
using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.UI;
using Siegefield.Game.Progression;

namespace Siegefield.Content.Scenes;

/// <summary>
/// The level map's row for a friend's challenge, under the difficulty: "Challenge field" to type the
/// code in, "Challenge button" to start its battle, and under them the line that says why a code was refused.
/// </summary>
internal static class ChallengeRow
{
    public const string FieldName = "Challenge field";
    public const string ButtonName = "Challenge button";
    public const string MessageName = "Challenge message";

    public static void Build(ScreenParts ui, GameObject canvas, GameObject post)
    {
        // Offsets count down from the canvas's bottom edge, so the row spans 132 to 90 units above
        // it. Inside, caption 0-160, field 170-446 and button 462-620 use up the 620 width.
        var row = ui.Node("Challenge", canvas, RectTransform.At(new Vector2(0.5f, 1), new Vector2(0, -132), new Vector2(620, 42), new Vector2(0.5f, 0)));
        ui.Label("Challenge caption", row, RectTransform.At(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(160, 40), new Vector2(0, 0.5f)), "Friend's code", 22f, BattleLook.Light, TextAnchor.MiddleLeft, bold: true);
        var fieldObj = ui.Node(FieldName, row, RectTransform.At(new Vector2(0, 0.5f), new Vector2(170, 0), new Vector2(276, 42), new Vector2(0, 0.5f)));
        fieldObj.Add(new Image { color = new Color(0.02f, 0.03f, 0.05f, 0.95f) });
        fieldObj.Add(new Outline { effectColor = BattleLook.Border, effectDistance = 1.5f });
        var display = ui.Label("Text", fieldObj, RectTransform.Stretch(10, 0, 10, 0), "", 20f, BattleLook.Light, TextAnchor.MiddleLeft);
        var field = fieldObj.Add(new TextField { placeholder = "9 letters and digits", display = display, textColor = BattleLook.Light, maxLength = 20 });
        // Must exist before the button, whose click calls its play. levelScenes keeps the order of
        // Levels.All.
        var entry = post.Add(new ChallengeEntry
        {
            field = field,
            levelScenes = Levels.All.Select(l => l.SceneName).ToArray(),
            refusedColour = new Color(1f, 0.5f, 0.42f, 1f),
            startingColour = BattleLook.Muted,
        });
        ui.TextButton(ButtonName, row, RectTransform.At(new Vector2(0, 0.5f), new Vector2(462, 0), new Vector2(158, 42), new Vector2(0, 0.5f)), "Challenge", BattleLook.GoldButton, 22f)
            .onClick.Add(entry.play);
        // A child of canvas, not of row: its top sits 88 above the bottom edge, 2 under the row,
        // so move both together.
        entry.message = ui.Label(MessageName, canvas, RectTransform.At(new Vector2(0.5f, 1), new Vector2(0, -88), new Vector2(900, 22), new Vector2(0.5f, 0)), "", 17f, BattleLook.Muted, TextAnchor.MiddleCenter);
    }
}
