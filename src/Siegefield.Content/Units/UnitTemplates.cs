using System.Numerics;
using Siegefield.Content.Models;
using Siegefield.Engine.Core;
using Siegefield.Engine.Rendering;
using Siegefield.Engine.Effects;
using Siegefield.Engine.Navigation;
using Siegefield.Engine.Physics;
using Siegefield.Engine.UI;
using Siegefield.Game.Battle;
using Siegefield.Game.Shared;

namespace Siegefield.Content.Units;

/// <summary>
/// The soldier templates of one side: a model with its behaviours, agent, sound, collider, health
/// display, selection marker and dust, tuned from <see cref="UnitTable"/>.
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

    public UnitTemplates(Side side, Sounds sounds)
    {
        Side = side;
        Sounds = sounds;
        Skeleton = Soldier(UnitTable.Skeleton, UnitModels.Skeleton(side.Colour), ragdoll: null);
        Knight = Soldier(UnitTable.Knight, UnitModels.Knight(side.Colour), ragdoll: Body(side));
        Archer = MakeArcher();
        Wizard = MakeWizard();
        Giant = Soldier(UnitTable.Giant, UnitModels.Giant(side.Colour), ragdoll: null, radius: 0.8f, height: 3.2f);
        Giant.GetComponent<Character>()!.attackAudio = sounds.Smash;
    }

    public Side Side { get; }

    public Sounds Sounds { get; }

    public GameObject Knight { get; }

    public GameObject Archer { get; }

    public GameObject Wizard { get; }

    public GameObject Skeleton { get; }

    public GameObject Giant { get; }

    private GameObject MakeArcher()
    {
        var t = Soldier(UnitTable.Archer, UnitModels.Archer(Side.Colour), ragdoll: null);
        t.GetComponent<Character>()!.attackAudio = null; // an archer's fight is heard in its shots
        t.Add(new archer
        {
            arrow = ReusedArrow(),
            arrowSpawner = SoldierBody.FindDeep(t, "Arrow spawner")?.transform,
            animationArrow = SoldierBody.FindDeep(t, "Arrow in bow"),
        });
        return t;
    }

    private GameObject MakeWizard()
    {
        var t = Soldier(UnitTable.Wizard, UnitModels.Wizard(Side.Colour), ragdoll: null);
        var effect = Scenes.BattleArt.SummonGlow(t);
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
    {
        var t = model;
        t.tag = Side.Tag;
        // Soldiers come and go all battle long (waves, deployments, summonings): a fallen one is
        // kept and handed out again as a fresh soldier rather than made anew.
        t.ReuseCopies = true;
        t.Add(new SideTint(Side.Settings));
        var bar = SoldierBody.Build(t, stats, new Character
        {
            lives = stats.Lives,
            damage = stats.Damage,
            minAttackDistance = stats.MinAttackDistance,
            castleStoppingDistance = stats.CastleStoppingDistance,
            addGold = Side.PaysBounty ? stats.BountyGold : 0,
            attackTag = Side.AttackTag,
            attackCastleTag = Side.AttackCastleTag,
            dieParticles = DeathBurst(),
            ragdoll = ragdoll,
            attackAudio = Sounds.Clash,
            runAudio = Sounds.Steps,
        }, radius, height);
        bar.fillColor = Side.MarkColour;
        t.Add(new AudioSource { loop = true, volume = 0.35f });

        // The side's mark on the ground: a disc or a diamond, in the side's mark colour.
        var mark = GameObject.Template("Side mark");
        mark.transform.SetParent(t.transform, keepWorldPlacement: false);
        mark.transform.LocalPosition = new Vector3(0, 0.03f, 0);
        mark.transform.LocalRotation = Side.RoundMark ? Quaternion.Identity : Angles.Yaw(45f);
        var markRenderer = mark.AddComponent<MeshRenderer>();
        markRenderer.shape = Side.RoundMark ? Shape.Cylinder : Shape.Box;
        markRenderer.size = Side.RoundMark ? new Vector3(radius * 1.7f, 0.02f, radius * 1.7f) : new Vector3(radius * 1.4f, 0.02f, radius * 1.4f);
        markRenderer.color = Side.MarkColour;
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

    private GameObject DeathBurst()
    {
        var burst = GameObject.Template("Death burst");
        burst.Add(new ParticleEffect
        {
            playOnCreate = true,
            burst = 28,
            lifetime = 1.0f,
            speed = 4.5f,
            spread = 180,
            gravity = -6f,
            startSize = 0.32f,
            endSize = 0.04f,
            startColor = Side.Colour.WithAlpha(0.95f),
            endColor = new Color(0.9f, 0.85f, 0.7f, 0f),
            maxParticles = 28,
        });
        burst.Add(new DeleteParticles { lifetime = 1.5f });
        burst.Add(new SideTint(Side.Settings));
        // One a death: kept and handed out again rather than made anew.
        burst.ReuseCopies = true;
        return burst;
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
