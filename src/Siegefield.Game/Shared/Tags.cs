/*
 * Keeps the tag strings as compile-time constants, so code that sets a tag and code that looks for
 * it share one spelling. Similar tags differ in case, as "Player Castle" and "Player 1 castle" do,
 * so retyped literals easily miss.
 */
namespace Siegefield.Game.Shared;

/// <summary>The tags scene objects carry; every side and role is told apart by these.</summary>
public static class Tags
{
    public const string Knight = "Knight";
    public const string Enemy = "Enemy";
    public const string PlayerCastle = "Player Castle";
    public const string EnemyCastle = "Enemy Castle";
    public const string Player1Unit = "Player 1 unit";
    public const string Player2Unit = "Player 2 unit";
    public const string Player1Castle = "Player 1 castle";
    public const string Player2Castle = "Player 2 castle";
    public const string BattleGround = "Battle ground";
    public const string EnemySpawnPosition = "Enemy spawn position";
    public const string Flag = "Flag";
    public const string MobileUnitsButton = "Mobile units button";
    public const string Untagged = "Untagged";
}
