/*
 * Sums up a battle in one record: castle strength is added up from the tagged objects of the given
 * world, while gold, kills and the outcome come from game state outside that argument, so both
 * must belong to the same battle.
 */
using Siegefield.Engine.Core;
using Siegefield.Game.Battle;
using Siegefield.Game.Shared;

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
    private static readonly string[] CastleTags = { Tags.PlayerCastle, Tags.EnemyCastle, Tags.Player1Castle, Tags.Player2Castle };

    public static BattleFacts Read(World world)
    {
        var strength = new Dictionary<string, float>();
        foreach (var tag in CastleTags)
        {
            float sum = 0f;
            bool any = false;
            foreach (var obj in world.FindAllWithTag(tag))
            {
                var part = obj.GetComponent<Castle>();
                if (part is null)
                    continue;
                // Set before the check on lives, so a two-player castle whose parts are all at
                // zero still reports 0 instead of being left out.
                any = true;
                // A part below zero must not eat into the others: lives of 40, 25 and -10 give 65,
                // not 55.
                if (part.lives > 0f)
                    sum += part.lives;
            }
            // A single-player side whose castle has fallen reports 0; two-player castles only when present.
            if (any || tag == Tags.PlayerCastle || tag == Tags.EnemyCastle)
                strength[tag] = sum;
        }
        return new BattleFacts(
            strength,
            Game.Command.CharacterManager.gold,
            Manager.enemiesKilled,
            Manager.gameOver,
            Manager.victory);
    }
}
