using Siegefield.Engine.Core;

namespace Siegefield.Engine.UI;

/// <summary>
/// A border around the widget's picture, or a rim around its letters on a label: the roster marks
/// the chosen unit with it, and notices stay readable over a bright field.
/// </summary>
public sealed class Outline : Widget
{
    public Color effectColor = new(0f, 0f, 0f, 0.5f);

    /// <summary>Border thickness in canvas units.</summary>
    public float effectDistance = 2f;
}
