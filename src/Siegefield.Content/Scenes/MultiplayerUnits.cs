using System.Numerics;
using Siegefield.Content.Models;
using Siegefield.Content.Units;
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

namespace Siegefield.Content.Scenes;

/// <summary>
/// The networked soldiers of a two-player battle, one template per unit type, plus what the host
/// spawns beside them (arrows, death bursts, the explosion, the deploy puff). The figures are
/// neutral grey: a soldier's side shows on its health bar, red for player 1 and blue for player 2.
/// </summary>
public sealed class MultiplayerUnits
{
    private static readonly Color Neutral = new(0.78f, 0.78f, 0.8f);
    private const float FigureRadius = 0.45f;
    private const float FigureHeight = 1.9f;

    public MultiplayerUnits()
    {
        Arrow = MakeArrow();
        DeathBurst = MakeBurst("Death burst", new Color(0.9f, 0.85f, 0.7f, 0.95f), 28, 1.5f);
        NewUnitEffect = MakeBurst("New unit effect", new Color(1f, 0.95f, 0.6f, 0.9f), 16, 1.0f);
        Explosion = BattleArt.Explosion();
        Explosion.name = "Explosion";
        Explosion.Add(new NetworkIdentity());
        if (Explosion.GetComponent<DeleteParticles>() is null)
            Explosion.Add(new DeleteParticles { lifetime = 3f });
        Skeleton = Soldier(UnitTable.Skeleton, UnitModels.Skeleton(Neutral));
        Knight = Soldier(UnitTable.Knight, UnitModels.Knight(Neutral));
        Archer = MakeArcher();
        Wizard = MakeWizard();
        Giant = Soldier(UnitTable.Giant, UnitModels.Giant(Neutral), radius: 0.8f, height: 3.2f);
    }

    public GameObject Knight { get; }
    public GameObject Archer { get; }
    public GameObject Wizard { get; }
    public GameObject Giant { get; }
    public GameObject Skeleton { get; }
    public GameObject Arrow { get; }
    public GameObject DeathBurst { get; }
    public GameObject NewUnitEffect { get; }
    public GameObject Explosion { get; }

    /// <summary>Every template the host may spawn, in the order both devices register them.</summary>
    public IEnumerable<GameObject> Spawnable => new[] { Knight, Archer, Wizard, Giant, Skeleton, Arrow, DeathBurst, NewUnitEffect, Explosion };

    /// <summary>The roster, in button order, with the prices of the unit table.</summary>
    public IEnumerable<(GameObject Template, int Price, string Unit)> Roster => new[]
    {
        (Knight, UnitTable.Knight.Price, "Knight"),
        (Archer, UnitTable.Archer.Price, "Archer"),
        (Wizard, UnitTable.Wizard.Price, "Wizard"),
        (Giant, UnitTable.Giant.Price, "Giant"),
    };

    private GameObject MakeArcher()
    {
        var t = Soldier(UnitTable.Archer, UnitModels.Archer(Neutral));
        t.Add(new ArcherMultiplayer
        {
            arrow = Arrow,
            arrowSpawner = FindDeep(t, "Arrow spawner"),
            animationArrow = FindDeep(t, "Arrow in bow"),
        });
        return t;
    }

    private GameObject MakeWizard()
    {
        var t = Soldier(UnitTable.Wizard, UnitModels.Wizard(Neutral));
        var effect = BattleArt.SummonGlow(t);
        var c = t.GetComponent<CharacterMultiplayer>()!;
        c.wizard = true;
        c.spawnEffect = effect;
        c.skeleton = Skeleton;
        c.skeletonAmount = UnitTable.SkeletonsPerSummon;
        c.newSkeletonsWaitTime = UnitTable.SummonWaitSeconds;
        return t;
    }

    private GameObject Soldier(UnitStats stats, GameObject model, float radius = FigureRadius, float height = FigureHeight)
    {
        var t = model;
        t.name = stats.Name;
        t.Add(new NetworkIdentity());
        t.Add(new NavAgent { speed = stats.Speed, acceleration = 10f, angularSpeed = 540f, stoppingDistance = stats.StoppingDistance, radius = radius });
        t.Add(new CapsuleCollider { radius = radius, height = height, center = new Vector3(0, height / 2f, 0) });

        var healthDisplay = GameObject.Template(Names.Health);
        healthDisplay.transform.SetParent(t.transform, keepWorldPlacement: false);
        healthDisplay.transform.LocalPosition = new Vector3(0, height + 0.45f, 0);
        var bar = GameObject.Template(Names.Healthbar);
        bar.transform.SetParent(healthDisplay.transform, keepWorldPlacement: false);
        bar.Add(new Slider { minValue = 0, maxValue = stats.Lives, initialValue = stats.Lives });
        var fill = GameObject.Template("Health fill");
        fill.transform.SetParent(healthDisplay.transform, keepWorldPlacement: false);
        fill.Add(new Image { color = Color.white });
        fill.Add(new MeshRenderer { shape = Shape.Box, size = new Vector3(1.2f, 0.15f, 0.15f), color = Color.white, castsShadow = false });

        var ring = EffectModels.SelectionRing();
        ring.name = Names.SelectedObject;
        ring.transform.SetParent(t.transform, keepWorldPlacement: false);
        ring.transform.LocalScale = new Vector3(radius * 2.6f, 1, radius * 2.6f);

        t.Add(new CharacterMultiplayer
        {
            lives = stats.Lives,
            damage = stats.Damage,
            minAttackDistance = stats.MinAttackDistance,
            castleStoppingDistance = stats.CastleStoppingDistance,
            dieParticles = DeathBurst,
            unitType = stats.Name,
            healthBarFill = fill,
        });
        t.Add(new LocomotionAnimation());
        return t;
    }

    private static GameObject MakeArrow()
    {
        var arrow = EffectModels.Arrow();
        arrow.name = "Arrow";
        arrow.Add(new NetworkIdentity());
        arrow.Add(new Rigidbody { mass = UnitTable.ArrowMass, drag = UnitTable.ArrowDrag, useGravity = true, alignToVelocity = true });
        arrow.Add(new SphereCollider { isTrigger = true, radius = 0.18f, center = new Vector3(0, 0, 0.35f) });
        // The single-player arrow: it knows no two-player side, so it passes through soldiers and ends on the ground.
        arrow.Add(new Arrow());
        return arrow;
    }

    private static GameObject MakeBurst(string name, Color colour, int count, float life)
    {
        var burst = GameObject.Template(name);
        burst.Add(new NetworkIdentity());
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
            startColor = colour,
            endColor = colour.WithAlpha(0f),
            maxParticles = count,
        });
        burst.Add(new DeleteParticles { lifetime = life });
        return burst;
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
