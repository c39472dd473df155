using System.Numerics;
using Siegefield.Content.Models;
using Siegefield.Engine.Core;
using Siegefield.Engine.Effects;
using Siegefield.Engine.Navigation;
using Siegefield.Engine.Networking;
using Siegefield.Engine.Physics;
using Siegefield.Engine.Rendering;
using Siegefield.Engine.UI;
using Siegefield.Game.Battle;
using Siegefield.Game.Multiplayer;
using Siegefield.Game.Shared;

namespace Siegefield.Content.Units;

/// <summary>
/// The soldier templates of either battle, tuned from <see cref="UnitTable"/>: a model with its
/// body (<see cref="SoldierBody"/>) and its soldier. A single-player side's soldiers carry the
/// side's colours, sound, ground mark and dust; the networked set of a two-player battle is neutral
/// grey, its side shown on the health bar, and carries the network identity and the two-player soldier.
/// </summary>
public sealed class UnitTemplates
{
    private const float FigureRadius = SoldierBody.FigureRadius;
    private const float FigureHeight = SoldierBody.FigureHeight;

    /// <summary>
    /// Soldiers are drawn this much larger than they fight: seen whole, a battlefield makes true-size
    /// figures specks. Their reach, paths and colliders keep their true size.
    /// </summary>
    public const float FigureDrawScale = 2.4f;

    /// <summary>The single-player soldiers of one side.</summary>
    public UnitTemplates(Side side, Sounds sounds)
        : this(side, sounds, side.Colour, network: null)
    {
        Giant.GetComponent<Character>()!.attackAudio = sounds.Smash;
    }

    /// <summary>
    /// The networked soldiers of a two-player battle, in <paramref name="colour"/>: an archer shoots
    /// <paramref name="arrow"/>, a soldier dies in <paramref name="deathBurst"/> (both spawned by the host).
    /// </summary>
    public static UnitTemplates Networked(Color colour, GameObject arrow, GameObject deathBurst)
        => new(side: null, sounds: null, colour, new NetworkedParts(arrow, deathBurst));

    private UnitTemplates(Side? side, Sounds? sounds, Color colour, NetworkedParts? network)
    {
        Side = side;
        Sounds = sounds;
        this.colour = colour;
        this.network = network;
        Skeleton = Soldier(UnitTable.Skeleton, UnitModels.Skeleton(colour), ragdoll: null);
        Knight = Soldier(UnitTable.Knight, UnitModels.Knight(colour), ragdoll: side is null ? null : Body(side));
        Archer = MakeArcher();
        Wizard = MakeWizard();
        Giant = Soldier(UnitTable.Giant, UnitModels.Giant(colour), ragdoll: null, radius: 0.8f, height: 3.2f);
    }

    /// <summary>What the host spawns for the networked soldiers.</summary>
    private sealed record NetworkedParts(GameObject Arrow, GameObject DeathBurst);

    private readonly Color colour;
    private readonly NetworkedParts? network;

    /// <summary>The side of a single-player set; none for the networked set, whose side comes when a soldier is deployed.</summary>
    public Side? Side { get; }

    public Sounds? Sounds { get; }

    public GameObject Knight { get; }

    public GameObject Archer { get; }

    public GameObject Wizard { get; }

    public GameObject Skeleton { get; }

    public GameObject Giant { get; }

    private GameObject MakeArcher()
    {
        var t = Soldier(UnitTable.Archer, UnitModels.Archer(colour), ragdoll: null);
        var spawner = SoldierBody.FindDeep(t, "Arrow spawner");
        var inBow = SoldierBody.FindDeep(t, "Arrow in bow");
        if (network is not null)
        {
            t.Add(new ArcherMultiplayer { arrow = network.Arrow, arrowSpawner = spawner, animationArrow = inBow });
            return t;
        }
        t.GetComponent<Character>()!.attackAudio = null; // an archer's fight is heard in its shots
        t.Add(new archer { arrow = ReusedArrow(), arrowSpawner = spawner?.transform, animationArrow = inBow });
        return t;
    }

    private GameObject MakeWizard()
    {
        var t = Soldier(UnitTable.Wizard, UnitModels.Wizard(colour), ragdoll: null);
        var effect = Scenes.BattleArt.SummonGlow(t);
        if (t.GetComponent<CharacterMultiplayer>() is { } networked)
        {
            networked.wizard = true;
            (networked.spawnEffect, networked.skeleton) = (effect, Skeleton);
            (networked.skeletonAmount, networked.newSkeletonsWaitTime) = (UnitTable.SkeletonsPerSummon, UnitTable.SummonWaitSeconds);
            return t;
        }
        var c = t.GetComponent<Character>()!;
        c.wizard = true;
        c.spawnEffect = effect;
        c.skeleton = Skeleton;
        c.skeletonAmount = UnitTable.SkeletonsPerSummon;
        c.newSkeletonsWaitTime = UnitTable.SummonWaitSeconds;
        return t;
    }

    /// <summary>
    /// Makes ahead, while a scene is built, the copies an army of this make-up hands out in its
    /// first fights (summoned skeletons, arrows, bodies, death bursts), so that even a battle whose
    /// armies are still growing in belongings makes no garbage while it is fought.
    /// </summary>
    public void KeepReady(World world, int knights, int archers, int wizards)
    {
        // Two summonings a wizard and six arrows an archer (in flight or stuck in the living). A
        // body lies 6 s, and where two big armies meet half of the knights fall within that (4,000
        // a side lose over a thousand bodies' worth in 6 s): a body for every knight, and a burst
        // for every other soldier, so that no death in the thick of it has to make one.
        int skeletons = wizards * UnitTable.SkeletonsPerSummon * 2;
        world.KeepCopies(Skeleton, skeletons);
        world.KeepCopies(Archer.GetComponent<archer>()!.arrow!, archers * 6);
        world.KeepCopies(Knight.GetComponent<Character>()!.ragdoll!, knights);
        foreach (var (soldier, count) in new[] { (Archer, archers), (Wizard, wizards), (Skeleton, skeletons) })
            world.KeepCopies(soldier.GetComponent<Character>()!.dieParticles!, count);
        // The bursts fly under the battle's manager.
        if (world.Find(Names.Manager) is { } manager)
            manager.transform.ReserveChildren(manager.transform.ChildRoom + archers + wizards + skeletons);
        // A sequence at a time for each of them: a shot, a summoning round, a death.
        world.Scheduler.KeepRuns(knights + archers + wizards + skeletons);
    }

    private GameObject Soldier(UnitStats stats, GameObject model, GameObject? ragdoll, float radius = FigureRadius, float height = FigureHeight)
        => Side is null ? NetworkedSoldier(stats, model, network!.DeathBurst, radius, height) : SideSoldier(Side, stats, model, ragdoll, radius, height);

    /// <summary>
    /// A two-player soldier: the fill of its health bar shows its side, its colour set when its
    /// side comes with its tags.
    /// </summary>
    private static GameObject NetworkedSoldier(UnitStats stats, GameObject model, GameObject deathBurst, float radius, float height)
    {
        var t = model;
        t.Add(new NetworkIdentity());
        var fill = GameObject.Template("Health fill");
        fill.Add(new Image { color = Color.white });
        fill.Add(new MeshRenderer { shape = Shape.Box, size = new Vector3(1.2f, 0.15f, 0.15f), color = Color.white, castsShadow = false });
        SoldierBody.Build(t, stats, new CharacterMultiplayer
        {
            lives = stats.Lives,
            damage = stats.Damage,
            minAttackDistance = stats.MinAttackDistance,
            castleStoppingDistance = stats.CastleStoppingDistance,
            dieParticles = deathBurst,
            unitType = stats.Name,
            healthBarFill = fill,
        }, radius, height);
        fill.transform.SetParent(SoldierBody.FindDeep(t, Names.Health)!.transform, keepWorldPlacement: false);
        return t;
    }

    private GameObject SideSoldier(Side side, UnitStats stats, GameObject model, GameObject? ragdoll, float radius, float height)
    {
        var t = model;
        t.tag = side.Tag;
        // Soldiers come and go all battle long (waves, deployments, summonings): a fallen one is
        // kept and handed out again as a fresh soldier rather than made anew.
        t.ReuseCopies = true;
        t.Add(new SideTint(side.Settings));
        var bar = SoldierBody.Build(t, stats, new Character
        {
            lives = stats.Lives,
            damage = stats.Damage,
            minAttackDistance = stats.MinAttackDistance,
            castleStoppingDistance = stats.CastleStoppingDistance,
            addGold = side.PaysBounty ? stats.BountyGold : 0,
            attackTag = side.AttackTag,
            attackCastleTag = side.AttackCastleTag,
            dieParticles = DeathBurst(side),
            ragdoll = ragdoll,
            attackAudio = Sounds!.Clash,
            runAudio = Sounds!.Steps,
        }, radius, height);
        bar.fillColor = side.MarkColour;
        t.Add(new AudioSource { loop = true, volume = 0.35f });

        // The side's mark on the ground: a disc or a diamond, in the side's mark colour.
        var mark = GameObject.Template("Side mark");
        mark.transform.SetParent(t.transform, keepWorldPlacement: false);
        mark.transform.LocalPosition = new Vector3(0, 0.03f, 0);
        mark.transform.LocalRotation = side.RoundMark ? Quaternion.Identity : Angles.Yaw(45f);
        var markRenderer = mark.AddComponent<MeshRenderer>();
        markRenderer.shape = side.RoundMark ? Shape.Cylinder : Shape.Box;
        markRenderer.size = side.RoundMark ? new Vector3(radius * 1.7f, 0.02f, radius * 1.7f) : new Vector3(radius * 1.4f, 0.02f, radius * 1.4f);
        markRenderer.color = side.MarkColour;
        markRenderer.castsShadow = false;

        var dust = GameObject.Template(Names.Dust);
        dust.transform.SetParent(t.transform, keepWorldPlacement: false);
        dust.Add(new ParticleEffect
        {
            playOnCreate = false,
            looping = true,
            duration = 1f,
            burst = 0,
            rate = 5,
            lifetime = 0.7f,
            speed = 0.6f,
            spread = 60,
            gravity = 0.3f,
            startSize = 0.22f,
            endSize = 0.45f,
            startColor = new Color(0.55f, 0.47f, 0.35f, 0.45f),
            endColor = new Color(0.55f, 0.47f, 0.35f, 0f),
            maxParticles = 8,
        });
        return t;
    }

    private static GameObject DeathBurst(Side side)
    {
        var burst = GameObject.Template("Death burst");
        AddBurst(burst, side.Colour.WithAlpha(0.95f), new Color(0.9f, 0.85f, 0.7f, 0f), 28, 1.5f);
        burst.Add(new SideTint(side.Settings));
        // One a death: kept and handed out again rather than made anew.
        burst.ReuseCopies = true;
        return burst;
    }

    /// <summary>
    /// Makes <paramref name="burst"/> a burst of <paramref name="count"/> sparks flying out from
    /// <paramref name="start"/> to <paramref name="end"/> colour, gone after <paramref name="lifetime"/> seconds.
    /// </summary>
    public static void AddBurst(GameObject burst, Color start, Color end, int count, float lifetime)
    {
        burst.Add(new ParticleEffect
        {
            playOnCreate = true,
            burst = count,
            lifetime = 1.0f,
            speed = 4.5f,
            spread = 180,
            gravity = -6f,
            startSize = 0.32f,
            endSize = 0.04f,
            startColor = start,
            endColor = end,
            maxParticles = count,
        });
        burst.Add(new DeleteParticles { lifetime = lifetime });
    }

    /// <summary>An archer's arrow: many a second in a big fight, so kept and handed out again rather than made anew.</summary>
    private static GameObject ReusedArrow()
    {
        var arrow = SoldierBody.Arrow();
        arrow.ReuseCopies = true;
        return arrow;
    }

    private GameObject Body(Side side)
    {
        var body = UnitModels.Body(side.Colour);
        body.Add(new DeleteParticles { lifetime = 6f });
        body.Add(new SideTint(side.Settings));
        body.ReuseCopies = true;
        return body;
    }
}
