using System.Numerics;
using Siegefield.Engine.Core;

namespace Siegefield.Content.Scenes;

/// <summary>
/// The fourth battle: kill 25 and last 150 seconds on a field strewn with boulders. The enemy comes out
/// of four points, each soldier from wherever chance puts it, and the boulders break up both armies' lines.
/// </summary>
public static class Level4Scene
{
    /// <summary>Big mixed waves: giants from the second, wizards from the third; past the plan three more soldiers a wave.</summary>
    public static readonly Wave[] Waves =
    [
        new(Knights: 4, Archers: 2),
        new(Knights: 4, Archers: 2, Giants: 1),
        new(Knights: 4, Archers: 3, Wizards: 1, Giants: 1),
        new(Knights: 5, Archers: 3, Wizards: 1, Giants: 2),
    ];

    public static readonly LevelDescription Description = new()
    {
        Mission = Levels.All[3],
        Title = "The Boulder Field",
        HowToPlay =
            "Boulders everywhere: soldiers find their own way round them.\n"
            + "The enemy comes out of four places at random; the mission\n"
            + "needs both the kills and the time.",
        FieldWidth = 130f,
        FieldDepth = 80f,
        PlayerCastle = new(-48f, 0f),
        EnemyCastle = new(48f, 0f),
        // The player's castle pulls its towers forward to cover the gate.
        PlayerCastleLayout =
        [
            new(CastlePartKind.Gate, 0f),
            new(CastlePartKind.Wall, 5.6f),
            new(CastlePartKind.Wall, -5.6f),
            new(CastlePartKind.Tower, 10.4f, 2.5f),
            new(CastlePartKind.Tower, -10.4f, 2.5f),
        ],
        EnemyCastleLayout = BattleLevel.StandardCastle,
        PlayerSpawn = new(-42f, 0f),
        StartGold = 800,
        BombLoadingSpeed = 1f / 14f,
        BombRange = 22f,
        WalkCenter = new(-20f, 0f, 0f),
        WalkSize = new(40, 10, 40),
        //                              grow  each  waves  start
        Waves = WaveTable.Planned(Waves, 3, 0.6f, 20, 10,
            [new(40f, -18f), new(40f, -6f), new(40f, 6f), new(40f, 18f)],
            randomSpawnPoints: true),
        Rocks =
        [
            new(-28, 8, 3f), new(-26, -12, 3.5f), new(-16, 22, 2.5f), new(-14, -2, 3f), new(-10, -24, 3.5f),
            new(-2, 12, 4f), new(2, -14, 3f), new(6, 28, 2.5f), new(12, 2, 3.5f), new(16, -26, 3f),
            new(20, 16, 3f), new(26, -8, 2.5f), new(30, 28, 3f), new(-36, 28, 2.5f), new(-38, -28, 3f),
        ],
        Trees = [new(-6, 34), new(22, -34), new(-24, -34), new(36, 34)],
    };

    public static void Build(World world) => BattleLevel.Build(world, Description);
}
