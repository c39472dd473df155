using System.Numerics;
using Siegefield.Engine.Core;

namespace Siegefield.Content.Scenes;

/// <summary>
/// The third battle: take the enemy's castle across a river. The river runs the whole depth of the field
/// and two bridges cross it, one above and one below the middle; the castles stand off-centre, so the near
/// bridge is the short way for one side and the long way for the other.
/// </summary>
public static class Level3Scene
{
    /// <summary>Archers behind knights from the start, giants from the third wave; past the plan one more soldier a wave.</summary>
    public static readonly Wave[] Waves =
    [
        new(Knights: 3, Archers: 1),
        new(Knights: 3, Archers: 2),
        new(Knights: 3, Archers: 2, Giants: 1),
        new(Knights: 4, Archers: 2, Skeletons: 2, Giants: 1),
    ];

    public static readonly LevelDescription Description = new()
    {
        Mission = Levels.All[2],
        Title = "The River Crossing",
        HowToPlay =
            "Your soldiers cross the river only on the bridges.\n"
            + "Break every part of the enemy castle: gate, walls and towers.\n"
            + "Send a group together; alone a knight does not get far.",
        FieldWidth = 130f,
        FieldDepth = 80f,
        // Farther back than usual, so the player's castle near the bottom edge is in view.
        PlayerCastle = new(-50f, -14f),
        EnemyCastle = new(50f, 14f),
        PlayerCastleLayout = BattleLevel.StandardCastle,
        // A keep: the gate with a tower close on either side, a wall behind each and a third tower at the back.
        EnemyCastleLayout =
        [
            new(CastlePartKind.Gate, 0f),
            new(CastlePartKind.Tower, 5f),
            new(CastlePartKind.Tower, -5f),
            new(CastlePartKind.Wall, 5f, -4.5f),
            new(CastlePartKind.Wall, -5f, -4.5f),
            new(CastlePartKind.Tower, 0f, -9f),
        ],
        PlayerSpawn = new(-44f, -14f),
        StartGold = 700,
        BombLoadingSpeed = 1f / 12f,
        BombRange = 24f,
        WalkCenter = new(-25f, 0f, -10f),
        WalkSize = new(40, 10, 40),
        //                              grow  each  waves  start
        Waves = WaveTable.Planned(Waves, 1, 0.7f, 24, 14,
            [new(41f, 6f), new(41f, 22f)]),
        River = new River(X: 4f, Width: 9f, BridgeWidth: 7f, BridgesAtZ: [-20f, 20f]),
        Rocks = [new(-24, 6, 3f), new(26, -6, 3.5f), new(-14, -30, 2.5f), new(32, 32, 2.5f)],
        Trees = [new(-18, 24), new(-30, 30), new(18, -28), new(28, -16), new(-36, -32), new(14, 34)],
    };

    public static void Build(World world) => BattleLevel.Build(world, Description);
}
