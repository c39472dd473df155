using Siegefield.Engine.Core;
using Siegefield.Game.Shared;

namespace Siegefield.Content.Units;

/// <summary>Who a soldier is and whom it fights: its tag, its enemies' tags and its colours.</summary>
public sealed record Side(string Tag, string AttackTag, string AttackCastleTag, bool IsPlayer, bool PaysBounty)
{
    public static readonly Side Player = new(Tags.Knight, Tags.Enemy, Tags.EnemyCastle, IsPlayer: true, PaysBounty: false) { RoundMark = true };

    public static readonly Side Opponent = new(Tags.Enemy, Tags.Knight, Tags.PlayerCastle, IsPlayer: false, PaysBounty: true) { RoundMark = false };

    /// <summary>The player's settings of the world this side is built for (none: the standard colours).</summary>
    public PlayerSettings? Settings { get; init; }

    /// <summary>This side as built for <paramref name="world"/>, in the palette its player chose.</summary>
    public Side In(World world) => this with { Settings = PlayerSettings.Of(world) };

    /// <summary>The side's colours in the palette in use: what is built now is built in them, and its <see cref="SideTint"/> follows a change.</summary>
    public SideColours Colours => (Settings?.Palette ?? SidePalette.Standard) is var p && IsPlayer ? p.Player : p.Opponent;

    /// <summary>The figures' and castles' colour.</summary>
    public Color Colour => Colours.Cloth;

    /// <summary>
    /// The side's colour for what must be told apart at a glance, whoever looks: the health bar over a
    /// soldier and the mark on the ground under it. It differs from the other side's in lightness and
    /// hue in every palette, and from the grass.
    /// </summary>
    public Color MarkColour => Colours.Mark;

    /// <summary>The mark's shape, the cue that does not rely on colour: a disc for the player's soldiers, a diamond for the opponent's.</summary>
    public bool RoundMark { get; init; }
}
