using Siegefield.Game.Shared;

namespace Siegefield.Content.Scenes;

/// <summary>One single-player battle of the level map: its number, the scene it loads and its mission.</summary>
public readonly record struct LevelInfo(int Number, string SceneName, bool DestroyCastle, int KillEnemies, int TimeSeconds)
{
    /// <summary>The whole mission in plain words, every goal that wins the battle named.</summary>
    public string MissionWords => Levels.MissionWords(DestroyCastle, KillEnemies, TimeSeconds);
}

/// <summary>
/// The five single-player battles in the order the level map unlocks them. The battle scenes take
/// their missions from here, and so does the map, which shows each mission on its entry.
/// </summary>
public static class Levels
{
    public static readonly LevelInfo[] All =
    [
        new(1, "level1", DestroyCastle: false, KillEnemies: 10, TimeSeconds: 0),
        new(2, "level2", DestroyCastle: false, KillEnemies: 0, TimeSeconds: 120),
        new(3, "level3", DestroyCastle: true, KillEnemies: 0, TimeSeconds: 0),
        new(4, "level4", DestroyCastle: false, KillEnemies: 25, TimeSeconds: 150),
        new(5, "level5", DestroyCastle: true, KillEnemies: 75, TimeSeconds: 0),
    ];

    /// <summary>The level with this number, or null.</summary>
    public static LevelInfo? Find(int number)
    {
        foreach (var level in All)
            if (level.Number == number)
                return level;
        return null;
    }

    /// <summary>
    /// A mission as the player reads it. The battle is won when the castle falls, or when the kills
    /// (and, with a time as well, the time) are reached: so castle and kills join with "or", kills
    /// and time with "and".
    /// </summary>
    public static string MissionWords(bool destroyCastle, int killEnemies, int timeSeconds)
    {
        string? goal = killEnemies >= 1 && timeSeconds >= 1
            ? "kill " + Enemies(killEnemies) + " and hold out for " + Seconds(timeSeconds)
            : killEnemies >= 1
                ? "kill " + Enemies(killEnemies)
                : timeSeconds >= 1
                    ? "hold out for " + Seconds(timeSeconds)
                    : null;
        if (destroyCastle)
            return goal is null ? "Destroy the enemy castle." : "Destroy the enemy castle, or " + goal + ".";
        return goal is null ? Game.Battle.Manager.NoMissionText : char.ToUpperInvariant(goal[0]) + goal[1..] + ".";
    }

    private static string Enemies(int n) => NumberText.Int(n) + (n == 1 ? " enemy" : " enemies");

    private static string Seconds(int n) => NumberText.Int(n) + (n == 1 ? " second" : " seconds");
}
