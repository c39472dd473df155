using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.UI;

namespace Siegefield.Game.Command;

/// <summary>
/// The selection rectangle of either kind of battle: dragged from where the pointer went down
/// (mouseDownPos) to where it is (mouseLastPos), shown while the drag lasts. Points are the
/// pointer's, in screen pixels with the origin bottom-left.
/// </summary>
public sealed class SelectionDrag
{
    private Vector2 mouseDownPos;
    private Vector2 mouseLastPos;

    /// <summary>The rectangle is drawn and selects.</summary>
    public bool Visible { get; private set; }

    /// <summary>A drag is under way.</summary>
    public bool IsDown { get; private set; }

    public void Begin(Vector2 pointer)
    {
        mouseDownPos = pointer;
        Visible = true;
        IsDown = true;
    }

    /// <summary>Follows the pointer while the drag lasts; its release ends the drag and hides the rectangle.</summary>
    public void Follow(Vector2 pointer, bool released)
    {
        if (!IsDown)
            return;
        mouseLastPos = pointer;
        if (released)
        {
            Visible = false;
            IsDown = false;
        }
    }

    /// <summary>The rectangle being dragged, in interface pixels (origin top-left).</summary>
    public UiRect Rectangle(int screenHeight)
    {
        float left = MathF.Min(mouseDownPos.X, mouseLastPos.X);
        float top = screenHeight - MathF.Max(mouseDownPos.Y, mouseLastPos.Y);
        return new UiRect(left, top, MathF.Abs(mouseDownPos.X - mouseLastPos.X), MathF.Abs(mouseDownPos.Y - mouseLastPos.Y));
    }

    /// <summary>Whether a world point shows inside the rectangle: left and top edges are inside, right and bottom edges are not.</summary>
    public bool Holds(Camera camera, Vector3 worldPoint, int screenHeight) => Holds(Rectangle(screenHeight), camera, worldPoint, screenHeight);

    /// <summary>Whether a world point shows inside rectangle <paramref name="r"/> (interface pixels): left and top edges are inside, right and bottom edges are not.</summary>
    public static bool Holds(UiRect r, Camera camera, Vector3 worldPoint, int screenHeight)
    {
        var p = camera.WorldToScreenPoint(worldPoint);
        float fromTop = screenHeight - p.Y;
        return p.X >= r.x && p.X < r.x + r.width && fromTop >= r.y && fromTop < r.y + r.height;
    }

    /// <summary>Draws the rectangle while it is shown (selecting happens in the frame's step).</summary>
    public void Draw(GuiPass gui, BoxStyle? style)
    {
        if (!Visible)
            return;
        var r = Rectangle(gui.ScreenHeight);
        gui.Box(r.x, r.y, r.width, r.height, "", style);
    }
}
