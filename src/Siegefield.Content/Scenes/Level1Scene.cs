using System.Numerics;
using Siegefield.Engine.Core;

namespace Siegefield.Content.Scenes;

/// <summary>Tuning of the first battle; its mission is in <see cref="Levels"/>.</summary>
public static class Level1Table
{
    public const float FieldWidth = 130f;
    public const float FieldDepth = 80f;
    public const float PlayerCastleX = -48f;
    public const float EnemyCastleX = 48f;

    public const int StartGold = 450;

    /// <summary>Start panel fade, opacity per second: two thirds of a second into the battle.</summary>
    public const float FadeSpeed = 1.5f;

    /// <summary>The bomb loads in 20 s and clears a circle 16 across.</summary>
    public const float BombLoadingSpeed = 1f / 20f;
    public const float BombRange = 16f;

    // Enemy waves: the first after 12 s, then one every 30 s, each as planned below, then one more soldier a wave.
    public const int WaveGrowth = 1;
    public const float SpawnWait = 1.5f;
    public const int WaveWait = 30;
    public const int StartWait = 12;

    /// <summary>The gentle first battle: knights alone, then an archer and a few skeletons; past the plan one more soldier a wave.</summary>
    public static readonly Wave[] Waves =
    [
        new(Knights: 3),
        new(Knights: 3, Archers: 1),
        new(Knights: 3, Skeletons: 2),
        new(Knights: 4, Archers: 1, Skeletons: 1),
    ];

    /// <summary>Half the height of the minimap's view: the whole field fits with a little grass round it.</summary>
    public const float MinimapSize = 45f;
}

/// <summary>
/// The first single-player battle: the player's castle on the left, the opponent's on the right, a few
/// rocks and trees between them, waves of the opponent's soldiers, and the full battle screen.
/// </summary>
public static class Level1Scene
{
    public static readonly LevelDescription Description = new()
    {
        Mission = Levels.All[0],
        Title = "The First Siege",
        HowToPlay =
            "Buy soldiers with the buttons along the bottom: they march on their own.\n"
            + "Space or Select: drag a box round your soldiers, right-click to send them.\n"
            + "X lets them go. When the bomb has loaded, press it, then click the field.",
        FieldWidth = Level1Table.FieldWidth,
        FieldDepth = Level1Table.FieldDepth,
        PlayerCastle = new(Level1Table.PlayerCastleX, 0),
        EnemyCastle = new(Level1Table.EnemyCastleX, 0),
        PlayerCastleLayout = BattleLevel.StandardCastle,
        EnemyCastleLayout = BattleLevel.StandardCastle,
        PlayerSpawn = new(Level1Table.PlayerCastleX + 6f, 0),
        StartGold = Level1Table.StartGold,
        BombLoadingSpeed = Level1Table.BombLoadingSpeed,
        BombRange = Level1Table.BombRange,
        FadeSpeed = Level1Table.FadeSpeed,
        MinimapSize = Level1Table.MinimapSize,
        WalkCenter = Vector3.Zero,
        WalkSize = new(70, 10, 40),
        Waves = WaveTable.Planned(
            Level1Table.Waves, Level1Table.WaveGrowth, Level1Table.SpawnWait, Level1Table.WaveWait, Level1Table.StartWait,
            // Three points before the enemy gate, one wave from each in turn.
            [new(Level1Table.EnemyCastleX - 8f, -12f), new(Level1Table.EnemyCastleX - 8f, 0f), new(Level1Table.EnemyCastleX - 8f, 12f)]),
        Rocks = [new(-8, 9, 3.5f), new(10, -11, 4f), new(24, 24, 2.5f), new(-30, -26, 3f)],
        Trees = [new(3, 19), new(-16, -19), new(19, 21), new(-27, 24), new(30, -24), new(-2, -30)],
    };

    public static void Build(World world) => BattleLevel.Build(world, Description);
}
