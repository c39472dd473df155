using Siegefield.Engine.Core;

namespace Siegefield.Content;

/// <summary>What a run's report says about the battle, read from the game's own state.</summary>
public sealed record BattleFacts(
    IReadOnlyDictionary<string, float> CastleStrength,
    int Gold,
    int EnemiesKilled,
    bool GameOver,
    bool Victory);

public static class BattleReport
{
    public static BattleFacts Read(World world) => new(
        new Dictionary<string, float>(),
        Game.Command.CharacterManager.gold,
        Game.Battle.Manager.enemiesKilled,
        Game.Battle.Manager.gameOver,
        Game.Battle.Manager.victory);
}
