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
    private const float FigureRadius = 0.45f;
    private const float FigureHeight = 1.9f;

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
            arrow = ArrowTemplate(),
            arrowSpawner = FindDeep(t, "Arrow spawner")?.transform,
            animationArrow = FindDeep(t, "Arrow in bow"),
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

    private GameObject Soldier(UnitStats stats, GameObject model, GameObject? ragdoll, float radius = FigureRadius, float height = FigureHeight)
    {
        var t = model;
        t.name = stats.Name;
        t.tag = Side.Tag;
        t.Add(new DrawScale { scale = FigureDrawScale });
        t.Add(new SideTint());
        t.Add(new NavAgent { speed = stats.Speed, acceleration = 10f, angularSpeed = 540f, stoppingDistance = stats.StoppingDistance, radius = radius });
        t.Add(new AudioSource { loop = true, volume = 0.35f });
        t.Add(new CapsuleCollider { radius = radius, height = height, center = new Vector3(0, height / 2f, 0) });
        t.Add(new Character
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
        });
        t.Add(new LocomotionAnimation());

        var healthDisplay = GameObject.Template(Names.Health);
        healthDisplay.transform.SetParent(t.transform, keepWorldPlacement: false);
        healthDisplay.transform.LocalPosition = new Vector3(0, height + 0.45f, 0);
        var bar = GameObject.Template(Names.Healthbar);
        bar.transform.SetParent(healthDisplay.transform, keepWorldPlacement: false);
        bar.Add(new Slider { minValue = 0, maxValue = stats.Lives, initialValue = stats.Lives, fillColor = Side.MarkColour });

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

        var ring = EffectModels.SelectionRing();
        ring.name = Names.SelectedObject;
        ring.transform.SetParent(t.transform, keepWorldPlacement: false);
        ring.transform.LocalScale = new Vector3(radius * 2.6f, 1, radius * 2.6f);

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
        burst.Add(new SideTint());
        return burst;
    }

    private GameObject Body(Side side)
    {
        var body = UnitModels.Body(side.Colour);
        body.Add(new DeleteParticles { lifetime = 6f });
        body.Add(new SideTint());
        return body;
    }

    private static GameObject ArrowTemplate()
    {
        var arrow = EffectModels.Arrow();
        arrow.name = "Arrow";
        arrow.Add(new Rigidbody { mass = UnitTable.ArrowMass, drag = UnitTable.ArrowDrag, useGravity = true, alignToVelocity = true });
        arrow.Add(new SphereCollider { isTrigger = true, radius = 0.18f, center = new Vector3(0, 0, 0.35f) });
        arrow.Add(new Arrow());
        return arrow;
    }

    private static GameObject? FindDeep(GameObject root, string childName)
    {
        foreach (var child in root.transform.Children)
        {
            if (child.gameObject.name == childName)
                return child.gameObject;
            var found = FindDeep(child.gameObject, childName);
            if (found is not null)
                return found;
        }
        return null;
    }
}
