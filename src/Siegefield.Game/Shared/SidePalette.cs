using Siegefield.Engine.Core;

namespace Siegefield.Game.Shared;

/// <summary>One side's colours, each for its own kind of thing.</summary>
/// <param name="Cloth">Tunics, robes, shields, castle roofs and banners: the figures and buildings themselves.</param>
/// <param name="Mark">What must be told apart at a glance over the field: the mark on the ground under a soldier, its health bar, its dot on the minimap.</param>
/// <param name="Bar">The castle gauge on the display and the castle's line on the end panel's chart.</param>
/// <param name="Label">Captions in the side's colour on dark plates, and the army's line on the chart.</param>
public readonly record struct SideColours(Color Cloth, Color Mark, Color Bar, Color Label);

/// <summary>
/// The colours that tell the player's side from the opponent's, chosen in the settings: the standard
/// blue against red, or a colour-blind one, blue against orange and light against dark, which stays
/// apart for every common kind of colour blindness, also against the grass. Everything in a side's
/// colour reads it from <see cref="PlayerSettings.Palette"/> when it is made; what was made before a change is
/// recoloured by <see cref="Use"/> through the <see cref="SideTint"/> on it. In a two-player battle
/// <see cref="Player"/> is this device's own side and <see cref="Opponent"/> the other player's.
/// </summary>
public sealed class SidePalette
{
    public static readonly SidePalette Standard = new(0, "Standard",
        player: new SideColours(
            Cloth: new Color(0.18f, 0.38f, 0.85f),
            Mark: new Color(0.2f, 0.55f, 1f),
            Bar: new Color(0.22f, 0.48f, 1f),
            Label: new Color(0.55f, 0.72f, 1f)),
        opponent: new SideColours(
            Cloth: new Color(0.82f, 0.2f, 0.16f),
            Mark: new Color(1f, 0.6f, 0.05f),
            Bar: new Color(0.9f, 0.2f, 0.16f),
            Label: new Color(1f, 0.58f, 0.52f)));

    public static readonly SidePalette ColourBlind = new(1, "Colour-blind",
        player: new SideColours(
            Cloth: new Color(0.15f, 0.3f, 0.85f),
            Mark: new Color(0.35f, 0.75f, 1f),
            Bar: new Color(0.22f, 0.48f, 1f),
            Label: new Color(0.55f, 0.72f, 1f)),
        opponent: new SideColours(
            Cloth: new Color(0.95f, 0.68f, 0.1f),
            Mark: new Color(1f, 0.8f, 0.1f),
            Bar: new Color(1f, 0.62f, 0.1f),
            Label: new Color(1f, 0.8f, 0.45f)));

    /// <summary>Every palette, at its <see cref="Index"/>: the settings list shows them in this order and the store keeps the index.</summary>
    public static readonly SidePalette[] All = [Standard, ColourBlind];

    private SidePalette(int index, string name, SideColours player, SideColours opponent)
    {
        Index = index;
        Name = name;
        Player = player;
        Opponent = opponent;
    }

    public int Index { get; }

    /// <summary>What the settings list calls it.</summary>
    public string Name { get; }

    public SideColours Player { get; }

    public SideColours Opponent { get; }

    /// <summary>The palette stored under <paramref name="index"/>; an index of none (a damaged store) is the standard one.</summary>
    public static SidePalette At(int index) => index >= 0 && index < All.Length ? All[index] : Standard;

    /// <summary>
    /// Makes <paramref name="palette"/> the one in use in <paramref name="world"/> and recolours
    /// everything already made there (shown or hidden) that carries a <see cref="SideTint"/>.
    /// </summary>
    public static void Use(SidePalette palette, World world)
    {
        PlayerSettings.Of(world).Palette = palette;
        foreach (var c in world.AllOfClass<SideTint>())
            if (c is SideTint tint && !tint.gameObject.IsRemoved)
                tint.Recolour(palette);
    }

    /// <summary>
    /// A colour made from <paramref name="from"/>'s colours, in this palette's: a side's colour, a
    /// darker shade of it (each channel times the same factor) or a lighter one (the same way towards
    /// white) becomes the same of this palette's colour in that place. Any other colour stays as it is;
    /// alpha always does.
    /// </summary>
    public Color Recolour(Color c, SidePalette from)
    {
        if (from == this)
            return c;
        return Recolour(c, from.Player, Player, out var done) is var p && done ? p
            : Recolour(c, from.Opponent, Opponent, out done) is var o && done ? o
            : c;
    }

    private static Color Recolour(Color c, SideColours from, SideColours to, out bool done)
    {
        done = true;
        if (Shaded(c, from.Cloth, to.Cloth) is { } cloth)
            return cloth;
        if (Shaded(c, from.Mark, to.Mark) is { } mark)
            return mark;
        if (Shaded(c, from.Bar, to.Bar) is { } bar)
            return bar;
        if (Shaded(c, from.Label, to.Label) is { } label)
            return label;
        done = false;
        return c;
    }

    private const float Tolerance = 1e-4f;

    /// <summary><paramref name="to"/> shaded as <paramref name="c"/> is a shade of <paramref name="from"/>, or nothing when it is none.</summary>
    private static Color? Shaded(Color c, Color from, Color to)
    {
        // Darker: c = from × k, the same k in every channel.
        float k = (c.r * from.r + c.g * from.g + c.b * from.b) / (from.r * from.r + from.g * from.g + from.b * from.b);
        if (k > 0.05f && k <= 1f + Tolerance && Near(c, from.r * k, from.g * k, from.b * k))
            return new Color(to.r * k, to.g * k, to.b * k, c.a);
        // Lighter: c = from + (1 − from) × t, the same t in every channel.
        float gap = MathF.Max(1f - from.r, MathF.Max(1f - from.g, 1f - from.b));
        if (gap < 0.05f)
            return null;
        float t = gap == 1f - from.r ? (c.r - from.r) / gap : gap == 1f - from.g ? (c.g - from.g) / gap : (c.b - from.b) / gap;
        if (t > Tolerance && t < 0.95f && Near(c, from.r + (1f - from.r) * t, from.g + (1f - from.g) * t, from.b + (1f - from.b) * t))
            return new Color(to.r + (1f - to.r) * t, to.g + (1f - to.g) * t, to.b + (1f - to.b) * t, c.a);
        return null;
    }

    private static bool Near(Color c, float r, float g, float b)
        => MathF.Abs(c.r - r) < Tolerance && MathF.Abs(c.g - g) < Tolerance && MathF.Abs(c.b - b) < Tolerance;
}
