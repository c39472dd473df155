/*
 * Builds a single-player test battle without gold, roster or level: two castles, two mirrored
 * opening armies and a spawner for enemy waves. Build makes one set of unit templates per side,
 * and the enemy set serves both the opening army and the waves. It lays out the field and castles
 * first, then has Army place each side's soldiers, and last sets up the spawn points and hands the
 * spawner its tuning from SandboxTable.
 */
using System.Numerics;
using Siegefield.Content.Units;
using Siegefield.Engine.Core;
using Siegefield.Game.Battle;
using Siegefield.Game.Command;
using Siegefield.Game.Progression;
using Siegefield.Game.Shared;

namespace Siegefield.Content.Scenes;

/// <summary>Tuning of the sandbox battlefield.</summary>
public static class SandboxTable
{
    public const float FieldWidth = 130f;
    public const float FieldDepth = 80f;
    public const float PlayerCastleX = -48f;
    /// <summary>
    /// The enemy spawn points are placed relative to this value, while the armies stand at fixed x
    /// = -30 and 30, so moving the castle moves the waves but not the armies.
    /// </summary>
    public const float EnemyCastleX = 48f;

    // Enemy waves: a first wave of 3 after 10 s, then 2 more every wave, 20 s apart.
    public const int FirstWave = 3;
    public const int WaveGrowth = 2;
    public const float SpawnWait = 1.0f;
    public const int WaveWait = 20;
    public const int StartWait = 10;
}

/// <summary>A field to watch the battle rules at work: two castles and small armies of every kind, and the enemy waves.</summary>
public static class SandboxScene
{
    public static void Build(World world)
    {
        var sounds = Sounds.Instance;
        var player = new UnitTemplates(Side.Player.In(world), sounds);
        var enemy = new UnitTemplates(Side.Opponent.In(world), sounds);

        Battlefield.Camera(world, new Vector3(0, 30, -30), new Vector3(45, 0, 0)).AddComponent<CamController>();
        // The settings screen has to exist first, because the pause menu opens it and takes over
        // Esc from it. With no battle display here, the overload without a pause button is used.
        PauseScreen.Build(world, SettingsScreen.Build(world));
        Battlefield.Ground(world, SandboxTable.FieldWidth, SandboxTable.FieldDepth);
        Battlefield.WalkArea(world, new Vector3(0, 0, 0), new Vector3(70, 10, 40));
        world.CreateObject(Names.Manager);

        Battlefield.Castle(world, new CastleTemplates(Side.Player.In(world), Tags.PlayerCastle), SandboxTable.PlayerCastleX, facesPositiveX: true);
        Battlefield.Castle(world, new CastleTemplates(Side.Opponent.In(world), Tags.EnemyCastle), SandboxTable.EnemyCastleX, facesPositiveX: false);

        Battlefield.Rock(world, new Vector3(-6, 0, 6), 3.5f);
        Battlefield.Rock(world, new Vector3(8, 0, -9), 4f);
        Battlefield.Tree(world, new Vector3(2, 0, 16));
        Battlefield.Tree(world, new Vector3(-14, 0, -17));
        Battlefield.Tree(world, new Vector3(18, 0, 19));
        Battlefield.Tree(world, new Vector3(-25, 0, 22));

        Army(world, player, x: -30f, facing: 90f);
        Army(world, enemy, x: 30f, facing: 270f);

        for (int i = 0; i < 3; i++)
        {
            var point = world.CreateObject("Enemy spawn " + i);
            point.tag = Tags.EnemySpawnPosition;
            // The points stand 8 in front of the castle, on the side towards the player: x = 40,
            // with z = -12, 0 and 12.
            point.transform.position = new Vector3(SandboxTable.EnemyCastleX - 8f, 0, -12f + 12f * i);
            point.transform.rotation = Angles.Yaw(270f);
        }
        var spawner = world.CreateObject("Enemy spawner").AddComponent<EnemySpawner>();
        // The waves bring skeletons, which Army doesn't place, and leave out wizards, which stand
        // only in the opening armies.
        spawner.enemies = new[] { enemy.Knight, enemy.Archer, enemy.Skeleton, enemy.Giant };
        spawner.startEnemyCount = SandboxTable.FirstWave;
        spawner.extraEnemiesPerWave = SandboxTable.WaveGrowth;
        spawner.spawnWait = SandboxTable.SpawnWait;
        spawner.waveWait = SandboxTable.WaveWait;
        spawner.startWait = SandboxTable.StartWait;
    }

    private static void Army(World world, UnitTemplates units, float x, float facing)
    {
        var rot = Angles.Yaw(facing);
        for (int i = 0; i < 4; i++)
            world.Instantiate(units.Knight, new Vector3(x, 0, -6 + 4 * i), rot);
        // Adding a multiple of the sign of x moves a soldier away from the middle on either side.
        // For x = -30 the knights stand at -30, the archers behind them at -35 and the wizard at
        // -39; for x = 30 the same places are mirrored.
        world.Instantiate(units.Archer, new Vector3(x + 5 * MathF.Sign(x), 0, -4), rot);
        world.Instantiate(units.Archer, new Vector3(x + 5 * MathF.Sign(x), 0, 4), rot);
        world.Instantiate(units.Wizard, new Vector3(x + 9 * MathF.Sign(x), 0, 0), rot);
        world.Instantiate(units.Giant, new Vector3(x + 2 * MathF.Sign(x), 0, 10), rot);
    }
}
