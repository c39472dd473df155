using Siegefield.Engine.Core;

namespace Siegefield.Engine.UI;

/// <summary>
/// A picture or a flat colour filling the widget's rectangle. <see cref="fillAmount"/> shows only the
/// left part of it (loading bars, strength bars); <see cref="preserveAspect"/> fits the picture inside
/// the rectangle without stretching it.
/// </summary>
public sealed class Image : Graphic
{
    /// <summary>The picture; null draws a flat rectangle of <see cref="color"/>.</summary>
    public Sprite? sprite;

    /// <summary>Tints the picture (or is the flat colour); its alpha is multiplied by the panel opacity above.</summary>
    public Color color = Color.white;

    public bool preserveAspect;

    private float fill = 1f;

    /// <summary>How much of the picture shows, from the left edge: 0..1.</summary>
    public float fillAmount
    {
        get => fill;
        set => fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// The part of <paramref name="rect"/> the picture is drawn into: fitted to the picture's shape when
    /// <see cref="preserveAspect"/> is set, before the fill cuts it.
    /// </summary>
    public UiRect PictureRect(in UiRect rect)
    {
        if (!preserveAspect || sprite is null || sprite.width <= 0 || sprite.height <= 0 || rect.width <= 0 || rect.height <= 0)
            return rect;
        float aspect = (float)sprite.width / sprite.height;
        if (rect.width / rect.height > aspect)
        {
            float w = rect.height * aspect;
            return new UiRect(rect.x + (rect.width - w) * 0.5f, rect.y, w, rect.height);
        }
        float h = rect.width / aspect;
        return new UiRect(rect.x, rect.y + (rect.height - h) * 0.5f, rect.width, h);
    }
}
