using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.UI;

namespace Siegefield.Content.Scenes;

/// <summary>
/// The end chart's two scales: castle strength on the left (0 to 100 % of the start), soldiers on
/// the right (the chart writes its numbers when it is drawn), with faint lines across the chart at
/// the top, the half and the bottom so a dot can be read against both.
/// </summary>
internal static class ChartScales
{
    private const float LabelWidth = 50f;
    // Clear of the chart's plate, which stands 10 units round the drawing area.
    private const float Gap = 14f;
    private static readonly Color Line = new(1f, 1f, 1f, 0.14f);

    /// <summary>
    /// Adds the scales round <paramref name="area"/> (the chart's drawing area, of <paramref name="size"/>,
    /// whose top-left is <paramref name="topLeft"/> in <paramref name="card"/>'s top-centred units) and
    /// returns the soldiers' labels, top to bottom. Call before the dots are made, so they draw over the lines.
    /// </summary>
    public static Text[] Add(ScreenParts ui, GameObject card, GameObject area, Vector2 topLeft, Vector2 size)
    {
        for (int i = 0; i < 3; i++)
            ui.Picture("Chart grid line", area, RectTransform.At(Vector2.Zero, new Vector2(0, i * size.Y / 2f - 0.5f), new Vector2(size.X, 1f)), null).color = Line;

        var top = new Vector2(0.5f, 0);
        float left = topLeft.X - Gap;
        float right = topLeft.X + size.X + Gap;
        string[] castle = ["100%", "50%", "0%"];
        var army = new Text[3];
        for (int i = 0; i < 3; i++)
        {
            float y = topLeft.Y + i * size.Y / 2f;
            ui.Label("Castle scale", card, RectTransform.At(top, new Vector2(left, y), new Vector2(LabelWidth, 20), new Vector2(1, 0.5f)), castle[i], 14f, BattleLook.Muted, TextAnchor.MiddleRight);
            army[i] = ui.Label("Soldier scale", card, RectTransform.At(top, new Vector2(right, y), new Vector2(LabelWidth, 20), new Vector2(0, 0.5f)), "", 14f, BattleLook.Muted, TextAnchor.MiddleLeft);
        }
        // Each scale's name above the chart's corner on its side.
        float y0 = topLeft.Y - 20;
        ui.Label("Castle scale title", card, RectTransform.At(top, new Vector2(topLeft.X - 10, y0), new Vector2(120, 18), new Vector2(0, 0.5f)), "Castle", 13f, BattleLook.Light, TextAnchor.MiddleLeft, bold: true);
        ui.Label("Soldier scale title", card, RectTransform.At(top, new Vector2(topLeft.X + size.X + 10, y0), new Vector2(120, 18), new Vector2(1, 0.5f)), "Soldiers", 13f, BattleLook.Light, TextAnchor.MiddleRight, bold: true);
        return army;
    }
}
