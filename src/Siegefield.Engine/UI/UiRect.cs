using System.Numerics;

namespace Siegefield.Engine.UI;

/// <summary>A rectangle on the screen in pixels, origin at the top-left corner, y growing downwards.</summary>
public readonly record struct UiRect(float x, float y, float width, float height)
{
    public float xMax => x + width;

    public float yMax => y + height;

    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);

    /// <summary>Whether a point (pixels, origin top-left) lies inside; the right and bottom edges are outside.</summary>
    public bool Contains(Vector2 point) => point.X >= x && point.X < x + width && point.Y >= y && point.Y < y + height;
}
