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
            arrowSpawner = SoldierBody.FindDeep(t, "Arrow spawner"),
            animationArrow = SoldierBody.FindDeep(t, "Arrow in bow"),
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

    private GameObject Soldier(UnitStats stats, GameObject model, float radius = SoldierBody.FigureRadius, float height = SoldierBody.FigureHeight)
    {
        var t = model;
        t.Add(new NetworkIdentity());
        // The fill of the health bar shows the side: its colour comes with the soldier's tags.
        var fill = GameObject.Template("Health fill");
        fill.Add(new Image { color = Color.white });
        fill.Add(new MeshRenderer { shape = Shape.Box, size = new Vector3(1.2f, 0.15f, 0.15f), color = Color.white, castsShadow = false });
        SoldierBody.Build(t, stats, new CharacterMultiplayer
        {
            lives = stats.Lives,
            damage = stats.Damage,
            minAttackDistance = stats.MinAttackDistance,
            castleStoppingDistance = stats.CastleStoppingDistance,
            dieParticles = DeathBurst,
            unitType = stats.Name,
            healthBarFill = fill,
        }, radius, height);
        fill.transform.SetParent(SoldierBody.FindDeep(t, Names.Health)!.transform, keepWorldPlacement: false);
        return t;
    }

    private static GameObject MakeArrow()
    {
        // The single-player arrow: it knows no two-player side, so it passes through soldiers and ends on the ground.
        var arrow = SoldierBody.Arrow();
        arrow.Add(new NetworkIdentity());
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
}
