using System.Numerics;
using Siegefield.Content.Models;
using Siegefield.Content.Units;
using Siegefield.Engine.Core;
using Siegefield.Engine.Effects;
using Siegefield.Engine.Input;
using Siegefield.Engine.Rendering;
using Siegefield.Engine.Storage;
using Siegefield.Engine.UI;
using Siegefield.Game.Battle;
using Siegefield.Game.Command;
using Siegefield.Game.Progression;
using Siegefield.Game.Shared;

namespace Siegefield.Content.Scenes;

/// <summary>The unit types a wave can send; the battle maps each to the opponent's template.</summary>
public enum UnitKind
{
    Knight,
    Archer,
    Wizard,
    Skeleton,
    Giant,
}

/// <summary>The three kinds of castle part.</summary>
public enum CastlePartKind
{
    Gate,
    Wall,
    Tower,
}

/// <summary>
/// One part of a castle, placed relative to the castle's centre: <paramref name="Along"/> runs along the
/// castle's front (world z), <paramref name="Forward"/> towards the field (positive is towards the enemy).
/// </summary>
public readonly record struct CastlePiece(CastlePartKind Kind, float Along, float Forward = 0f);

/// <summary>A rock on the field: soldiers walk round it.</summary>
public readonly record struct RockSpot(float X, float Z, float Size);

/// <summary>A straight stone wall soldiers must walk round, from one ground point to another.</summary>
public readonly record struct StoneWall(float FromX, float FromZ, float ToX, float ToZ);

/// <summary>
/// A river running the whole depth of the field at <paramref name="X"/>, <paramref name="Width"/> across;
/// soldiers cross it only on the bridges, each <paramref name="BridgeWidth"/> wide, centred on the given z.
/// </summary>
public sealed record River(float X, float Width, float BridgeWidth, float[] BridgesAtZ);

/// <summary>The enemy waves of a battle: sizes, waits, where they come out and what they send.</summary>
/// <param name="FirstWave">Soldiers in the first wave.</param>
/// <param name="WaveGrowth">Soldiers added to each wave after the first.</param>
/// <param name="SpawnWait">Seconds between two soldiers of a wave.</param>
/// <param name="WaveWait">Seconds between the end of a wave and the next.</param>
/// <param name="StartWait">Seconds from the start of the battle to the first wave.</param>
/// <param name="Mix">Each soldier is one of these, drawn at random; list a kind twice to send it twice as often.</param>
/// <param name="SpawnPoints">Ground points (x, z) the waves come out of.</param>
/// <param name="RandomSpawnPoints">Every soldier from a freshly drawn point, instead of one point per wave in turn.</param>
/// <param name="Plan">
/// When given, the waves in order, each with its soldiers known before it comes (<see cref="Mix"/> and
/// <see cref="FirstWave"/> are then unused); after the last one the waves repeat it, growing by
/// <see cref="WaveGrowth"/> soldiers a wave.
/// </param>
public sealed record WaveTable(
    int FirstWave,
    int WaveGrowth,
    float SpawnWait,
    int WaveWait,
    int StartWait,
    UnitKind[] Mix,
    Vector2[] SpawnPoints,
    bool RandomSpawnPoints = false,
    Wave[]? Plan = null)
{
    /// <summary>
    /// Waves planned one by one (<paramref name="plan"/>, in order), then the last one again growing by
    /// <paramref name="growth"/> soldiers a wave. The mix lists the kinds the plan sends.
    /// </summary>
    public static WaveTable Planned(Wave[] plan, int growth, float spawnWait, int waveWait, int startWait, Vector2[] spawnPoints, bool randomSpawnPoints = false) =>
        new(plan[0].Size, growth, spawnWait, waveWait, startWait,
            plan.SelectMany(w => w.Soldiers()).Distinct().ToArray(), spawnPoints, randomSpawnPoints, plan);
}

/// <summary>
/// Everything that makes one single-player battle itself: its mission (from <see cref="Levels"/>), its
/// start panel's words, its field and scenery, both castles, the player's spawn point, the purse and
/// bomb, and the enemy waves. <see cref="BattleLevel.Build"/> turns it into a scene.
/// </summary>
public sealed record LevelDescription
{
    public required LevelInfo Mission { get; init; }

    public required string Title { get; init; }

    public required string HowToPlay { get; init; }

    public required float FieldWidth { get; init; }

    public required float FieldDepth { get; init; }

    /// <summary>Centre (x, z) of the player's castle; it faces +x.</summary>
    public required Vector2 PlayerCastle { get; init; }

    /// <summary>Centre (x, z) of the opponent's castle; it faces -x.</summary>
    public required Vector2 EnemyCastle { get; init; }

    public required CastlePiece[] PlayerCastleLayout { get; init; }

    public required CastlePiece[] EnemyCastleLayout { get; init; }

    /// <summary>Where deployed soldiers appear (x, z), facing +x.</summary>
    public required Vector2 PlayerSpawn { get; init; }

    public required int StartGold { get; init; }

    /// <summary>Bomb load gained per second (a full load is 1) and the bomb's size (its kill circle's diameter).</summary>
    public required float BombLoadingSpeed { get; init; }

    public required float BombRange { get; init; }

    public required WaveTable Waves { get; init; }

    /// <summary>Centre and size of the box idle soldiers wander in.</summary>
    public required Vector3 WalkCenter { get; init; }

    public required Vector3 WalkSize { get; init; }

    /// <summary>Half the height of the minimap's view.</summary>
    public float MinimapSize { get; init; } = 45f;

    /// <summary>Start panel fade, opacity per second.</summary>
    public float FadeSpeed { get; init; } = 1.5f;

    public RockSpot[] Rocks { get; init; } = [];

    public Vector2[] Trees { get; init; } = [];

    public StoneWall[] Walls { get; init; } = [];

    public River? River { get; init; }
}

/// <summary>
/// Builds a single-player battle scene from its description: camera, settings, field and scenery,
/// castles, spawn points and waves, minimap, bomb preview, the battle screen, and the "Manager" object
/// with the battle manager and the player's command post, all bound together.
/// </summary>
public static class BattleLevel
{
    /// <summary>The castle most battles use: a gate between two walls, a tower at each end.</summary>
    public static readonly CastlePiece[] StandardCastle =
    [
        new(CastlePartKind.Gate, 0f),
        new(CastlePartKind.Wall, 5.6f),
        new(CastlePartKind.Wall, -5.6f),
        new(CastlePartKind.Tower, 10.4f),
        new(CastlePartKind.Tower, -10.4f),
    ];

    public static void Build(World world, LevelDescription level)
    {
        // The battle's random numbers start from its own seed, and a challenge brings its difficulty.
        var seeds = BattleSeeds.Of(world);
        var challenge = seeds.BeginBattle(world, level.Mission.Number);
        // The difficulty is read once, as the battle is made: a change on the map counts from the next battle.
        var difficulty = challenge?.Difficulty ?? DifficultyScale.Stored(world.Service<PreferenceStore>()?.GetInt(PrefKeys.Difficulty, (int)Difficulty.Normal) ?? (int)Difficulty.Normal);
        var scale = DifficultyScale.Of(difficulty);
        var sounds = Sounds.Instance;
        var player = new UnitTemplates(Side.Player.In(world), sounds);
        var enemy = new UnitTemplates(Side.Opponent.In(world), sounds);

        var camera = Battlefield.Camera(world, StartView.Position(level.PlayerCastle, level.PlayerCastleLayout, level.EnemyCastle, level.EnemyCastleLayout, world.Screen), StartView.Angles);
        camera.AddComponent<CamController>();
        camera.AddComponent<BattleCameraKeys>();
        Battlefield.Ground(world, level.FieldWidth, level.FieldDepth);
        Battlefield.WalkArea(world, level.WalkCenter, level.WalkSize);
        var hud = BattleHud.Of(world);
        hud.Marker = Battlefield.Marker(world);
        Castle(world, new CastleTemplates(Side.Player.In(world), Tags.PlayerCastle), level.PlayerCastle, level.PlayerCastleLayout, facesPositiveX: true);
        Castle(world, new CastleTemplates(Side.Opponent.In(world), Tags.EnemyCastle), level.EnemyCastle, level.EnemyCastleLayout, facesPositiveX: false, scale.EnemyCastle);
        Scenery(world, level);

        var spawn = world.CreateObject("Player spawn point");
        spawn.transform.position = new Vector3(level.PlayerSpawn.X, 0, level.PlayerSpawn.Y);
        spawn.transform.rotation = Angles.Yaw(90f);
        var spawner = EnemyWaves(world, enemy, scale.Apply(level.Waves));

        var minimapCamera = MinimapCamera(world, level.MinimapSize);
        hud.BombRange = BombRange(world, level.BombRange);
        var mission = level.Mission;
        var screen = BattleScreen.Build(world, new BattleScreenText(
            "LEVEL " + NumberText.Int(mission.Number),
            level.Title,
            mission.MissionWords,
            level.HowToPlay), minimapCamera);

        var post = world.CreateObject(Names.Manager);
        var manager = post.Add(new Manager
        {
            destroyCastle = mission.DestroyCastle,
            killEnemies = mission.KillEnemies,
            timeSeconds = mission.TimeSeconds,
            missionWords = mission.MissionWords,
            fadespeed = level.FadeSpeed,
            difficulty = difficulty,
        });
        post.Add(new BattleChallenge { level = mission.Number, difficulty = difficulty, seed = seeds.CurrentSeed, playing = challenge });
        // The player's set is a single-player one: it has its side.
        var side = player.Side ?? throw new InvalidOperationException("the player's unit set has no side");
        var command = post.Add(new CharacterManager
        {
            startGold = level.StartGold,
            spaw = spawn,
            troops = new List<Troop>
            {
                Troop(player.Knight, UnitTable.Knight, side),
                Troop(player.Archer, UnitTable.Archer, side),
                Troop(player.Wizard, UnitTable.Wizard, side),
                Troop(player.Giant, UnitTable.Giant, side),
            },
            highlightSelectedButton = true,
            buttonHighlight = new Color(1f, 0.8f, 0.25f, 1f),
            bombLoadingSpeed = level.BombLoadingSpeed,
            BombRange = level.BombRange,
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
        screen.Bind(manager, command, level.Mission.Number);
        WaveForecastScreen.Add(world, screen, post, spawner, ForecastNames(enemy));
    }

    /// <summary>The enemy's kinds as the wave forecast names them.</summary>
    private static ForecastName[] ForecastNames(UnitTemplates enemy) =>
    [
        new(enemy.Knight, "knight", "knights"),
        new(enemy.Archer, "archer", "archers"),
        new(enemy.Wizard, "wizard", "wizards"),
        new(enemy.Skeleton, "skeleton", "skeletons"),
        new(enemy.Giant, "giant", "giants"),
    ];

    private static Troop Troop(GameObject template, UnitStats stats, Side side) => new()
    {
        deployableTroops = template,
        troopCosts = stats.Price,
        buttonImage = BattleArt.Portrait(stats.Name, side.Colour),
        greyImage = BattleArt.GreyPortrait(stats.Name, side.Colour),
        unitName = stats.Name,
    };

    /// <summary>A castle's parts round its centre, turned to face the field.</summary>
    private static void Castle(World world, CastleTemplates parts, Vector2 centre, CastlePiece[] layout, bool facesPositiveX, float strength = 1f)
    {
        var rot = Angles.Yaw(facesPositiveX ? 90f : 270f);
        float towardsField = facesPositiveX ? 1f : -1f;
        foreach (var piece in layout)
        {
            var template = piece.Kind switch
            {
                CastlePartKind.Gate => parts.Gate,
                CastlePartKind.Wall => parts.Wall,
                _ => parts.Tower,
            };
            var part = world.Instantiate(template, new Vector3(centre.X + towardsField * piece.Forward, 0, centre.Y + piece.Along), rot);
            if (strength != 1f && part.GetComponent<Castle>() is { } castle)
                castle.lives *= strength;
        }
    }

    private static void Scenery(World world, LevelDescription level)
    {
        Battlefield.Meadow(world);

        foreach (var rock in level.Rocks)
            Battlefield.Rock(world, new Vector3(rock.X, 0, rock.Z), rock.Size);
        foreach (var tree in level.Trees)
            Battlefield.Tree(world, new Vector3(tree.X, 0, tree.Y));
        foreach (var wall in level.Walls)
            Battlefield.StoneWall(world, new Vector2(wall.FromX, wall.FromZ), new Vector2(wall.ToX, wall.ToZ));
        if (level.River is { } river)
            Battlefield.River(world, river, level.FieldDepth);
    }

    /// <summary>The spawn points of the waves and the spawner that sends them.</summary>
    private static EnemySpawner EnemyWaves(World world, UnitTemplates enemy, WaveTable waves)
    {
        foreach (var at in waves.SpawnPoints)
        {
            var point = world.CreateObject("Enemy spawn position");
            point.tag = Tags.EnemySpawnPosition;
            point.transform.position = new Vector3(at.X, 0, at.Y);
            point.transform.rotation = Angles.Yaw(270f);
        }
        var spawner = world.CreateObject("Enemy spawner").AddComponent<EnemySpawner>();
        GameObject Template(UnitKind kind) => kind switch
        {
            UnitKind.Knight => enemy.Knight,
            UnitKind.Archer => enemy.Archer,
            UnitKind.Wizard => enemy.Wizard,
            UnitKind.Skeleton => enemy.Skeleton,
            _ => enemy.Giant,
        };
        spawner.enemies = waves.Mix.Select(Template).ToArray();
        spawner.plannedWaves = waves.Plan?.Select(w => w.Soldiers().Select(Template).ToArray()).ToArray();
        spawner.startEnemyCount = waves.FirstWave;
        spawner.extraEnemiesPerWave = waves.WaveGrowth;
        spawner.spawnWait = waves.SpawnWait;
        spawner.waveWait = waves.WaveWait;
        spawner.startWait = waves.StartWait;
        spawner.randomSpawnPositions = waves.RandomSpawnPoints;
        return spawner;
    }

    /// <summary>
    /// A camera over the field looking straight down, drawing into the minimap. Its view is orthographic,
    /// so its height changes nothing on the map; it stays low enough that the distance haze leaves the map clear.
    /// </summary>
    private static Camera MinimapCamera(World world, float size)
    {
        var obj = world.CreateObject("Minimap camera");
        obj.transform.position = new Vector3(0, 50, 0);
        obj.transform.eulerAngles = new Vector3(90, 0, 0);
        var camera = obj.AddComponent<Camera>();
        camera.isMain = false;
        camera.orthographic = true;
        camera.orthographicSize = size;
        camera.rendersToTexture = true;
        camera.textureAspect = BattleScreen.MinimapAspect;
        camera.farClipPlane = 300f;
        camera.backgroundColor = new Color(0.12f, 0.2f, 0.12f, 1f);
        return camera;
    }

    /// <summary>The red disc that shows where an armed bomb would fall; the command post moves it and sizes its cone.</summary>
    private static GameObject BombRange(World world, float bombRange)
    {
        var obj = world.CreateObject("Bomb range");
        obj.transform.position = new Vector3(0, 75, 0);
        obj.Add(new SpotLight
        {
            color = new Color(1f, 0.25f, 0.18f, 1f),
            intensity = 2.5f,
            spotAngle = bombRange,
            range = 100f,
        });
        return obj;
    }
}
