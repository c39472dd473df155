/*
 * Fixed colours, given as red, green, blue and an optional alpha, that the model builders read
 * directly, so changing one recolours each part that uses it. Shade derives variants of a side's
 * colour: a k of 1.2 blends a fifth of the way to a white that carries the same alpha, so alpha is
 * kept.
 */
using Siegefield.Engine.Core;

namespace Siegefield.Content.Models;

/// <summary>The colours the models share: skin, metal, wood, bone and stone around each side's own colour.</summary>
internal static class Palette
{
    public static readonly Color Skin = new(0.94f, 0.77f, 0.6f);
    public static readonly Color GiantSkin = new(0.7f, 0.62f, 0.44f);
    public static readonly Color Beard = new(0.93f, 0.93f, 0.9f);
    public static readonly Color GiantHair = new(0.42f, 0.27f, 0.14f);
    public static readonly Color Metal = new(0.76f, 0.78f, 0.82f);
    public static readonly Color DarkMetal = new(0.42f, 0.44f, 0.48f);
    public static readonly Color Gold = new(0.93f, 0.76f, 0.3f);
    public static readonly Color Wood = new(0.58f, 0.39f, 0.22f);
    public static readonly Color DarkWood = new(0.38f, 0.25f, 0.14f);
    public static readonly Color Leather = new(0.42f, 0.28f, 0.16f);
    public static readonly Color Trousers = new(0.3f, 0.28f, 0.27f);
    public static readonly Color Bone = new(0.93f, 0.91f, 0.82f);
    public static readonly Color Hollow = new(0.1f, 0.08f, 0.08f);
    public static readonly Color Glow = new(0.55f, 0.85f, 1f);
    public static readonly Color Feather = new(0.96f, 0.95f, 0.92f);
    /// <summary>
    /// Shared by the standing castle parts and their rubble, so a ruin matches what stood there.
    /// </summary>
    public static readonly Color Stone = new(0.64f, 0.62f, 0.58f);
    public static readonly Color LightStone = new(0.72f, 0.7f, 0.66f);
    public static readonly Color DarkStone = new(0.47f, 0.45f, 0.42f);
    /// <summary>
    /// The rubble builders take no side colour, so the fallen tower roof uses this one.
    /// </summary>
    public static readonly Color Slate = new(0.33f, 0.34f, 0.38f);
    public static readonly Color Gateway = new(0.12f, 0.1f, 0.09f);
    /// <summary>
    /// Given an alpha below 1, unlike the colours above, which leave it out.
    /// </summary>
    public static readonly Color Marker = new(1f, 0.85f, 0.25f, 0.9f);
    public static readonly Color Selection = new(0.35f, 1f, 0.45f, 0.85f);

    /// <summary>The side's colour darker (k below 1) or lighter towards white (k above 1).</summary>
    public static Color Shade(Color c, float k)
        => k <= 1f ? c * k : Color.Lerp(c, new Color(1f, 1f, 1f, c.a), k - 1f);
}
