/*
 * An immutable colour value whose operations return new colours; nothing here holds channels to
 * their range, Lerp limiting only its factor.
 */
namespace Siegefield.Engine.Core;

/// <summary>An RGBA colour, each channel 0..1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color red = new(1, 0, 0, 1);
    public static readonly Color green = new(0, 1, 0, 1);
    public static readonly Color blue = new(0, 0, 1, 1);
    public static readonly Color white = new(1, 1, 1, 1);
    public static readonly Color clear = new(0, 0, 0, 0);
    public static readonly Color cyan = new(0, 1, 1, 1);
    public static readonly Color yellow = new(1, 0.92f, 0.016f, 1);
    public static readonly Color grey = new(0.5f, 0.5f, 0.5f, 1);

    public static Color Lerp(Color a, Color b, float t)
    {
        // A factor of 1.5 counts as 1, so the blend stops at b instead of running past it.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
    }

    public Color WithAlpha(float alpha) => this with { a = alpha };

    /// <summary>
    /// Alpha is left out so that dimming keeps opacity; 0.5 scaled by 3 gives 1.5, unclamped.
    /// </summary>
    public static Color operator *(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a);
}
