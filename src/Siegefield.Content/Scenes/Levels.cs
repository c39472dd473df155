namespace Siegefield.Content.Scenes;

/// <summary>One single-player battle of the level map: its number, the scene it loads and its mission.</summary>
public readonly record struct LevelInfo(int Number, string SceneName, bool DestroyCastle, int KillEnemies, int TimeSeconds);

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
}
