/*
 * Has the world fill one reused pass with boxes, then draws them through raylib in list order, so
 * a later box covers an earlier one. Each box is painted as fill, border, then text.
 */
using Raylib_cs;
using Siegefield.Engine.Core;
using Siegefield.Engine.UI;
using EngineColor = Siegefield.Engine.Core.Color;

namespace Siegefield.Desktop.Rendering;

/// <summary>Paints the immediate-mode boxes behaviours drew this frame (selection rectangles, labels), origin top-left.</summary>
internal sealed class GuiBoxPainter
{
    private const int FontSize = 18;
    private static readonly BoxStyle DefaultStyle = new();

    // One pass kept for the whole run: its box list is refilled every frame.
    private readonly GuiPass pass = new();

    public void Paint(World world)
    {
        world.DrawGui(pass);
        var boxes = pass.Boxes;
        for (int i = 0; i < boxes.Count; i++)
            Paint(boxes[i]);
    }

    private static void Paint(in GuiBox box)
    {
        // A box without a style shares the one default instance.
        var style = box.style ?? DefaultStyle;
        var rect = new Rectangle(box.x, box.y, box.width, box.height);
        if (style.fill.a > 0f)
            Raylib.DrawRectangleRec(rect, ToRaylib(style.fill));
        if (style.borderWidth > 0f && style.border.a > 0f)
            Raylib.DrawRectangleLinesEx(rect, style.borderWidth, ToRaylib(style.border));
        if (!string.IsNullOrEmpty(box.text))
        {
            // Centres the text across the box: 60 pixels of text in a box 100 wide starts 20 in,
            // and wider text spills equally over both sides.
            int width = Raylib.MeasureText(box.text, FontSize);
            int x = (int)(box.x + (box.width - width) * 0.5f);
            int y = (int)(box.y + 4f);
            Raylib.DrawText(box.text, x, y, FontSize, ToRaylib(style.textColor));
        }
    }

    /// <summary>
    /// Clamps first so out-of-range channels cannot wrap in the byte cast; adding 0.5 rounds to
    /// nearest, so 0.5 becomes 128.
    /// </summary>
    internal static Raylib_cs.Color ToRaylib(EngineColor c) => new(
        (byte)(Math.Clamp(c.r, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.g, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.b, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.a, 0f, 1f) * 255f + 0.5f));
}
