using Siegefield.Engine.Core;
using Siegefield.Game.Shared;

namespace Siegefield.Content.Units;

/// <summary>Who a soldier is and whom it fights: its tag, its enemies' tags and its colour.</summary>
public sealed record Side(string Tag, string AttackTag, string AttackCastleTag, Color Colour, bool PaysBounty)
{
    public static readonly Side Player = new(Tags.Knight, Tags.Enemy, Tags.EnemyCastle, new Color(0.18f, 0.38f, 0.85f), PaysBounty: false);
    public static readonly Side Opponent = new(Tags.Enemy, Tags.Knight, Tags.PlayerCastle, new Color(0.82f, 0.2f, 0.16f), PaysBounty: true);
}
