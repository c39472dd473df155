using Siegefield.Engine.Core;
using Siegefield.Game.Shared;

namespace Siegefield.Content.Units;

/// <summary>Who a soldier is and whom it fights: its tag, its enemies' tags and its colour.</summary>
public sealed record Side(string Tag, string AttackTag, string AttackCastleTag, Color Colour, bool PaysBounty)
{
    public static readonly Side Player = new(Tags.Knight, Tags.Enemy, Tags.EnemyCastle, new Color(0.18f, 0.38f, 0.85f), PaysBounty: false)
    {
        MarkColour = new Color(0.2f, 0.55f, 1f, 1f),
        RoundMark = true,
    };

    public static readonly Side Opponent = new(Tags.Enemy, Tags.Knight, Tags.PlayerCastle, new Color(0.82f, 0.2f, 0.16f), PaysBounty: true)
    {
        MarkColour = new Color(1f, 0.6f, 0.05f, 1f),
        RoundMark = false,
    };

    /// <summary>
    /// The side's colour for what must be told apart at a glance, whoever looks: the health bar over a
    /// soldier and the mark on the ground under it. Blue against orange stays apart for the common kinds
    /// of colour blindness, where the tunics' blue and red, and red and green, do not always.
    /// </summary>
    public Color MarkColour { get; init; }

    /// <summary>The mark's shape, the cue that does not rely on colour: a disc for the player's soldiers, a diamond for the opponent's.</summary>
    public bool RoundMark { get; init; }
}
