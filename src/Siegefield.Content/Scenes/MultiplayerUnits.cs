using Siegefield.Content.Units;
using Siegefield.Engine.Core;
using Siegefield.Engine.Effects;
using Siegefield.Engine.Networking;
using Siegefield.Game.Battle;

namespace Siegefield.Content.Scenes;

/// <summary>
/// What a two-player battle spawns: the networked soldiers, one template per unit type (the
/// unit templates' networked set), and beside them the arrows, death bursts, the explosion and
/// the deploy puff. The figures are neutral grey: a soldier's side shows on its health bar, red
/// for player 1 and blue for player 2.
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
        Soldiers = UnitTemplates.Networked(Neutral, Arrow, DeathBurst);
    }

    /// <summary>The networked soldiers.</summary>
    public UnitTemplates Soldiers { get; }
    public GameObject Arrow { get; }
    public GameObject DeathBurst { get; }
    public GameObject NewUnitEffect { get; }
    public GameObject Explosion { get; }

    /// <summary>Every template the host may spawn, in the order both devices register them.</summary>
    public IEnumerable<GameObject> Spawnable => new[] { Soldiers.Knight, Soldiers.Archer, Soldiers.Wizard, Soldiers.Giant, Soldiers.Skeleton, Arrow, DeathBurst, NewUnitEffect, Explosion };

    /// <summary>The roster, in button order, with the prices of the unit table.</summary>
    public IEnumerable<(GameObject Template, int Price, string Unit)> Roster => new[]
    {
        (Soldiers.Knight, UnitTable.Knight.Price, "Knight"),
        (Soldiers.Archer, UnitTable.Archer.Price, "Archer"),
        (Soldiers.Wizard, UnitTable.Wizard.Price, "Wizard"),
        (Soldiers.Giant, UnitTable.Giant.Price, "Giant"),
    };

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
        UnitTemplates.AddBurst(burst, colour, colour.WithAlpha(0f), count, life);
        return burst;
    }
}
