using System.Numerics;
using Siegefield.Engine.Core;

namespace Siegefield.Content.Scenes;

/// <summary>
/// The last battle: a wide field cut by a river with one bridge in the middle, walls that funnel the
/// approach to it, and the enemy's great castle with two forward towers. The strongest waves of all
/// come out of three points in turn.
/// </summary>
public static class Level5Scene
{
    /// <summary>The strongest waves: giants in every one, wizards from the second; past the plan two more soldiers a wave.</summary>
    public static readonly Wave[] Waves =
    [
        new(Knights: 4, Archers: 3, Giants: 1),
        new(Knights: 4, Archers: 3, Wizards: 1, Giants: 2),
        new(Knights: 5, Archers: 4, Wizards: 1, Giants: 2),
        new(Knights: 6, Archers: 4, Wizards: 2, Giants: 3),
    ];

    public static readonly LevelDescription Description = new()
    {
        Mission = Levels.All[4],
        Title = "The Last Bridge",
        HowToPlay =
            "One bridge crosses the river: every soldier of both sides must use it.\n"
            + "Break the whole enemy castle, or cut down 75 of its soldiers.\n"
            + "The waves are the strongest yet; save the bomb for the bridge.",
        FieldWidth = 150f,
        FieldDepth = 90f,
        MinimapSize = 52f,
        PlayerCastle = new(-58f, 0f),
        EnemyCastle = new(58f, 0f),
        PlayerCastleLayout = BattleLevel.StandardCastle,
        EnemyCastleLayout =
        [
            new(CastlePartKind.Gate, 0f),
            new(CastlePartKind.Wall, 5.6f),
            new(CastlePartKind.Wall, -5.6f),
            new(CastlePartKind.Tower, 10.4f),
            new(CastlePartKind.Tower, -10.4f),
            new(CastlePartKind.Tower, 5.6f, 6f),
            new(CastlePartKind.Tower, -5.6f, 6f),
        ],
        PlayerSpawn = new(-52f, 0f),
        StartGold = 1000,
        BombLoadingSpeed = 1f / 12f,
        BombRange = 24f,
        WalkCenter = new(-30f, 0f, 0f),
        WalkSize = new(40, 10, 50),
        //                              grow  each  waves  start
        Waves = WaveTable.Planned(Waves, 2, 0.6f, 30, 12,
            [new(44f, -20f), new(44f, 0f), new(44f, 20f)]),
        River = new River(X: 6f, Width: 10f, BridgeWidth: 8f, BridgesAtZ: [0f]),
        // Walls on the player's bank lead to the bridge.
        Walls = [new(-14f, 10f, -4f, 6f), new(-14f, -10f, -4f, -6f), new(16f, 6f, 26f, 14f), new(16f, -6f, 26f, -14f)],
        Rocks = [new(-30, 20, 3.5f), new(-34, -22, 3f), new(34, 26, 3f), new(30, -28, 3.5f), new(-20, 34, 2.5f)],
        Trees = [new(-40, 36), new(-22, -36), new(20, 38), new(40, -38), new(-48, 30), new(46, 32)],
    };

    public static void Build(World world) => BattleLevel.Build(world, Description);
}
