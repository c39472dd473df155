using Siegefield.Engine.Core;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Battle;

/// <summary>What a run's report says about the battle, read from the game's own state.</summary>
public sealed record BattleFacts(
    IReadOnlyDictionary<string, float> CastleStrength,
    int Gold,
    int EnemiesKilled,
    bool GameOver,
    bool Victory);

public static class BattleReport
{
    private static readonly string[] CastleTags = { Tags.PlayerCastle, Tags.EnemyCastle, Tags.Player1Castle, Tags.Player2Castle };

    public static BattleFacts Read(World world)
    {
        var strength = new Dictionary<string, float>();
        var scratch = new List<GameObject>();
        foreach (var tag in CastleTags)
        {
            float sum = Manager.CastleStrength(world, tag, scratch, out int parts);
            // A single-player side whose castle has fallen reports 0; two-player castles only when present.
            if (parts > 0 || tag == Tags.PlayerCastle || tag == Tags.EnemyCastle)
                strength[tag] = sum;
        }
        return new BattleFacts(
            strength,
            BattleState.Of(world).gold,
            BattleState.Of(world).enemiesKilled,
            BattleState.Of(world).gameOver,
            BattleState.Of(world).victory);
    }
}
