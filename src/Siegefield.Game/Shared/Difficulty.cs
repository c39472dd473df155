namespace Siegefield.Game.Shared;

/// <summary>
/// How much the enemy brings to a campaign battle, chosen on the level map and kept under
/// <see cref="PrefKeys.Difficulty"/> by its number. Normal is the game as designed.
/// </summary>
public enum Difficulty
{
    Easy = 0,
    Normal = 1,
    Hard = 2,
}
