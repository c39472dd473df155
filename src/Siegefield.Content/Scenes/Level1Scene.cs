using System.Numerics;
using Siegefield.Content.Models;
using Siegefield.Content.Units;
using Siegefield.Engine.Core;
using Siegefield.Engine.Effects;
using Siegefield.Engine.Input;
using Siegefield.Engine.Rendering;
using Siegefield.Engine.UI;
using Siegefield.Game.Battle;
using Siegefield.Game.Command;
using Siegefield.Game.Progression;
using Siegefield.Game.Shared;

namespace Siegefield.Content.Scenes;

/// <summary>Tuning of the first battle.</summary>
public static class Level1Table
{
    public const float FieldWidth = 130f;
    public const float FieldDepth = 80f;
    public const float PlayerCastleX = -48f;
    public const float EnemyCastleX = 48f;

    public const int KillEnemies = 10;
    public const int StartGold = 450;

    /// <summary>Start panel fade, opacity per second: two thirds of a second into the battle.</summary>
    public const float FadeSpeed = 1.5f;

    /// <summary>The bomb loads in 20 s and clears a circle 16 across.</summary>
    public const float BombLoadingSpeed = 1f / 20f;
    public const float BombRange = 16f;

    // Enemy waves: a first wave of 3 after 12 s, then one more each wave, 30 s apart.
    public const int FirstWave = 3;
    public const int WaveGrowth = 1;
    public const float SpawnWait = 1.5f;
    public const int WaveWait = 30;
    public const int StartWait = 12;

    /// <summary>Half the height of the minimap's view: the whole field fits with a little grass round it.</summary>
    public const float MinimapSize = 45f;
}

/// <summary>
/// The first single-player battle: the player's castle on the left, the opponent's on the right, waves
/// of the opponent's soldiers, and the full battle screen. The mission is to kill ten enemies.
/// </summary>
public static class Level1Scene
{
    private const string HowToPlay =
        "Buy soldiers with the buttons along the bottom: they march on their own.\n"
        + "Space or Select: drag a box round your soldiers, right-click to send them.\n"
        + "X lets them go. When the bomb has loaded, press it, then click the field.";

    public static void Build(World world)
    {
        var sounds = Sounds.Instance;
        var player = new UnitTemplates(Side.Player, sounds);
        var enemy = new UnitTemplates(Side.Opponent, sounds);

        Battlefield.Camera(world, new Vector3(0, 40, -44), new Vector3(45, 0, 0)).AddComponent<CamController>();
        Battlefield.Ground(world, Level1Table.FieldWidth, Level1Table.FieldDepth);
        Battlefield.WalkArea(world, Vector3.Zero, new Vector3(70, 10, 40));
        Battlefield.Marker(world);
        Battlefield.Castle(world, new CastleTemplates(Side.Player, Tags.PlayerCastle), Level1Table.PlayerCastleX, facesPositiveX: true);
        Battlefield.Castle(world, new CastleTemplates(Side.Opponent, Tags.EnemyCastle), Level1Table.EnemyCastleX, facesPositiveX: false);
        Scenery(world);

        var spawn = world.CreateObject("Player spawn point");
        spawn.transform.position = new Vector3(Level1Table.PlayerCastleX + 6f, 0, 0);
        spawn.transform.rotation = Angles.Yaw(90f);
        EnemyWaves(world, enemy);

        var minimapCamera = MinimapCamera(world);
        BombRange(world);
        var screen = BattleScreen.Build(world, new BattleScreenText(
            "LEVEL 1",
            "The First Siege",
            Manager.MissionText(false, Level1Table.KillEnemies, 0),
            HowToPlay), minimapCamera);

        var post = world.CreateObject(Names.Manager);
        var manager = post.Add(new Manager
        {
            killEnemies = Level1Table.KillEnemies,
            timeSeconds = 0,
            destroyCastle = false,
            fadespeed = Level1Table.FadeSpeed,
        });
        var command = post.Add(new CharacterManager
        {
            startGold = Level1Table.StartGold,
            spaw = spawn,
            troops = new List<Troop>
            {
                Troop(player.Knight, UnitTable.Knight),
                Troop(player.Archer, UnitTable.Archer),
                Troop(player.Wizard, UnitTable.Wizard),
                Troop(player.Giant, UnitTable.Giant),
            },
            highlightSelectedButton = true,
            buttonHighlight = new Color(1f, 0.8f, 0.25f, 1f),
            bombLoadingSpeed = Level1Table.BombLoadingSpeed,
            BombRange = Level1Table.BombRange,
            bombExplosion = BattleArt.Explosion(),
            deselectKey = KeyCode.X,
            rectangleStyle = new BoxStyle
            {
                fill = new Color(0.65f, 0.9f, 1f, 0.16f),
                border = new Color(0.75f, 0.95f, 1f, 0.95f),
                borderWidth = 2f,
            },
            cursorTexture = BattleArt.PointerCursor(),
            cursorTexture1 = BattleArt.SelectionCursor(),
        });
        screen.Bind(manager, command, level: 1);
    }

    private static Troop Troop(GameObject template, UnitStats stats) => new()
    {
        deployableTroops = template,
        troopCosts = stats.Price,
        buttonImage = BattleArt.Portrait(stats.Name, Side.Player.Colour),
    };

    private static void Scenery(World world)
    {
        // Open country round the battlefield, a shade darker, so the view never runs off the edge of the world.
        var meadow = world.CreateObject("Meadow");
        meadow.transform.position = new Vector3(0, -0.05f, 0);
        var grass = meadow.AddComponent<MeshRenderer>();
        grass.shape = Shape.Plane;
        grass.size = new Vector3(600, 1, 600);
        grass.color = Palette.Shade(Battlefield.Grass, 0.82f);
        grass.castsShadow = false;

        Battlefield.Rock(world, new Vector3(-8, 0, 9), 3.5f);
        Battlefield.Rock(world, new Vector3(10, 0, -11), 4f);
        Battlefield.Rock(world, new Vector3(24, 0, 24), 2.5f);
        Battlefield.Rock(world, new Vector3(-30, 0, -26), 3f);
        Battlefield.Tree(world, new Vector3(3, 0, 19));
        Battlefield.Tree(world, new Vector3(-16, 0, -19));
        Battlefield.Tree(world, new Vector3(19, 0, 21));
        Battlefield.Tree(world, new Vector3(-27, 0, 24));
        Battlefield.Tree(world, new Vector3(30, 0, -24));
        Battlefield.Tree(world, new Vector3(-2, 0, -30));
    }

    /// <summary>Three spawn points before the enemy gate and the spawner that sends the waves from them.</summary>
    private static void EnemyWaves(World world, UnitTemplates enemy)
    {
        for (int i = 0; i < 3; i++)
        {
            var point = world.CreateObject("Enemy spawn position");
            point.tag = Tags.EnemySpawnPosition;
            point.transform.position = new Vector3(Level1Table.EnemyCastleX - 8f, 0, -12f + 12f * i);
            point.transform.rotation = Angles.Yaw(270f);
        }
        var spawner = world.CreateObject("Enemy spawner").AddComponent<EnemySpawner>();
        // Knights come most often and a giant only now and then.
        spawner.enemies = new[] { enemy.Knight, enemy.Knight, enemy.Archer, enemy.Skeleton, enemy.Skeleton, enemy.Knight, enemy.Archer, enemy.Giant };
        spawner.startEnemyCount = Level1Table.FirstWave;
        spawner.extraEnemiesPerWave = Level1Table.WaveGrowth;
        spawner.spawnWait = Level1Table.SpawnWait;
        spawner.waveWait = Level1Table.WaveWait;
        spawner.startWait = Level1Table.StartWait;
    }

    /// <summary>
    /// A camera over the field looking straight down, drawing into the minimap. Its view is orthographic,
    /// so its height changes nothing on the map; it stays low enough that the distance haze leaves the map clear.
    /// </summary>
    private static Camera MinimapCamera(World world)
    {
        var obj = world.CreateObject("Minimap camera");
        obj.transform.position = new Vector3(0, 50, 0);
        obj.transform.eulerAngles = new Vector3(90, 0, 0);
        var camera = obj.AddComponent<Camera>();
        camera.isMain = false;
        camera.orthographic = true;
        camera.orthographicSize = Level1Table.MinimapSize;
        camera.rendersToTexture = true;
        camera.textureAspect = BattleScreen.MinimapAspect;
        camera.farClipPlane = 300f;
        camera.backgroundColor = new Color(0.12f, 0.2f, 0.12f, 1f);
        return camera;
    }

    /// <summary>The red disc that shows where an armed bomb would fall; the command post moves it and sizes its cone.</summary>
    private static void BombRange(World world)
    {
        var obj = world.CreateObject("Bomb range");
        obj.transform.position = new Vector3(0, 75, 0);
        obj.Add(new SpotLight
        {
            color = new Color(1f, 0.25f, 0.18f, 1f),
            intensity = 2.5f,
            spotAngle = Level1Table.BombRange,
            range = 100f,
        });
    }
}
