using System.Numerics;
using Siegefield.Engine.Core;

namespace Siegefield.Content.Scenes;

/// <summary>
/// The second battle, a hold-out: two long stone walls cross the middle of the field and leave one
/// pass between them, so both armies meet there. Waves come sooner and bring the first giants.
/// </summary>
public static class Level2Scene
{
    /// <summary>Knights and archers first, then the first giants lead the waves into the pass; past the plan two more soldiers a wave.</summary>
    public static readonly Wave[] Waves =
    [
        new(Knights: 4),
        new(Knights: 3, Archers: 2),
        new(Knights: 3, Archers: 2, Giants: 1),
        new(Knights: 4, Archers: 2, Skeletons: 2, Giants: 1),
        new(Knights: 4, Archers: 3, Giants: 2),
    ];

    public static readonly LevelDescription Description = new()
    {
        Mission = Levels.All[1],
        Title = "The Stone Pass",
        HowToPlay =
            "Every enemy must come through the pass between the walls.\n"
            + "Hold it with your knights until the time is up; the bomb\n"
            + "clears a crowd in the gap.",
        FieldWidth = 130f,
        FieldDepth = 80f,
        PlayerCastle = new(-48f, 0f),
        EnemyCastle = new(48f, 0f),
        PlayerCastleLayout = BattleLevel.StandardCastle,
        EnemyCastleLayout = BattleLevel.StandardCastle,
        PlayerSpawn = new(-42f, 0f),
        StartGold = 600,
        BombLoadingSpeed = 1f / 16f,
        BombRange = 20f,
        WalkCenter = new(-20f, 0f, 0f),
        WalkSize = new(40, 10, 40),
        //                              grow  each  waves  start
        Waves = WaveTable.Planned(Waves, 2, 0.8f, 20, 10,
            // Spread along the enemy's side: whichever point a wave leaves from, it turns into the pass.
            [new(38f, -24f), new(38f, 0f), new(38f, 24f)]),
        // The pass is 14 wide at x = 0; the walls run out to the field's edges.
        Walls = [new(2f, 7f, -2f, 40f), new(-2f, -7f, 2f, -40f)],
        Rocks = [new(-22, 14, 3f), new(-26, -16, 3.5f), new(24, 18, 3f), new(20, -20, 2.5f)],
        Trees = [new(-10, 30), new(-34, 28), new(12, 32), new(30, -30), new(-14, -32), new(40, 34)],
    };

    public static void Build(World world) => BattleLevel.Build(world, Description);
}
