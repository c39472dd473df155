using Siegefield.Engine.Core;

namespace Siegefield.Engine.UI;

/// <summary>How an immediate-mode box looks.</summary>
public sealed class BoxStyle
{
    public Color fill = new(0.2f, 0.6f, 1f, 0.25f);
    public Color border = new(0.2f, 0.6f, 1f, 0.9f);
    public float borderWidth = 1f;
    public Color textColor = Color.white;
}

/// <summary>One box drawn in an immediate-mode pass, in interface pixels (origin top-left).</summary>
public readonly record struct GuiBox(float x, float y, float width, float height, string text, BoxStyle? style);

/// <summary>
/// One immediate-mode drawing pass. Behaviours draw into it from their drawing step; the platform
/// paints what was drawn over the frame. Screen height is given so code can flip pointer positions.
/// </summary>
public sealed class GuiPass
{
    private readonly List<GuiBox> boxes = new();

    // The drawers of the pass being run, kept to be reused by the next.
    internal readonly List<IGuiDrawer> drawers = new();

    public int ScreenWidth { get; internal set; }

    public int ScreenHeight { get; internal set; }

    public IReadOnlyList<GuiBox> Boxes => boxes;

    public void Box(float x, float y, float width, float height, string text, BoxStyle? style)
        => boxes.Add(new GuiBox(x, y, width, height, text, style));

    internal void Begin(int screenWidth, int screenHeight)
    {
        boxes.Clear();
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
    }
}
