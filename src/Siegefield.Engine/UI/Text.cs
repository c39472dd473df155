using Siegefield.Engine.Core;

namespace Siegefield.Engine.UI;

/// <summary>Where text sits inside its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>
/// A label: gold counts, notices, castle strength. Lines break only at '\n'. The font size is in
/// canvas units, so it grows with the window. Labels let the pointer through unless
/// <see cref="Graphic.raycastTarget"/> is set: a notice over the field must not swallow clicks.
/// </summary>
public sealed class Text : Graphic
{
    public string text = "";
    public float fontSize = 18f;
    public Color color = Color.white;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public bool bold;

    /// <summary>Space between lines, as a multiple of the font size.</summary>
    public float lineSpacing = 1.15f;

    public Text() => raycastTarget = false;

    /// <summary>
    /// The colour of the rim <paramref name="outline"/> draws round these letters: it fades with
    /// them, so a label fading out leaves no dark shadow of itself behind.
    /// </summary>
    public Color RimColour(Outline outline) => outline.effectColor.WithAlpha(outline.effectColor.a * color.a);
}
