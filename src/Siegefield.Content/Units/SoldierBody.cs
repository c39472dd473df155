using System.Numerics;
using Siegefield.Content.Models;
using Siegefield.Engine.Core;
using Siegefield.Engine.Navigation;
using Siegefield.Engine.Physics;
using Siegefield.Engine.Rendering;
using Siegefield.Engine.UI;
using Siegefield.Game.Battle;
using Siegefield.Game.Shared;

namespace Siegefield.Content.Units;

/// <summary>
/// What every soldier template has, in either kind of battle: its unit type's name, its figure
/// drawn larger than it fights (<see cref="UnitTemplates.FigureDrawScale"/>), a navigation
/// agent and a collider of its size, the soldier behaviour it is given with its walk animation,
/// the health display ("Health" with its "Healthbar" slider) over its head and the selection ring
/// ("selected object") at its feet.
/// </summary>
public static class SoldierBody
{
    public const float FigureRadius = 0.45f;
    public const float FigureHeight = 1.9f;

    /// <summary>Makes <paramref name="model"/> a soldier with <paramref name="soldier"/> attached; returns the health bar's slider.</summary>
    public static Slider Build(GameObject model, UnitStats stats, Behaviour soldier, float radius = FigureRadius, float height = FigureHeight)
    {
        model.name = stats.Name;
        model.Add(new DrawScale { scale = UnitTemplates.FigureDrawScale });
        model.Add(new NavAgent { speed = stats.Speed, acceleration = 10f, angularSpeed = 540f, stoppingDistance = stats.StoppingDistance, radius = radius });
        model.Add(new CapsuleCollider { radius = radius, height = height, center = new Vector3(0, height / 2f, 0) });
        model.Add(soldier);
        model.Add(new LocomotionAnimation());

        var healthDisplay = GameObject.Template(Names.Health);
        healthDisplay.transform.SetParent(model.transform, keepWorldPlacement: false);
        healthDisplay.transform.LocalPosition = new Vector3(0, height + 0.45f, 0);
        var bar = GameObject.Template(Names.Healthbar);
        bar.transform.SetParent(healthDisplay.transform, keepWorldPlacement: false);
        var slider = bar.Add(new Slider { minValue = 0, maxValue = stats.Lives, initialValue = stats.Lives });

        var ring = EffectModels.SelectionRing();
        ring.name = Names.SelectedObject;
        ring.transform.SetParent(model.transform, keepWorldPlacement: false);
        ring.transform.LocalScale = new Vector3(radius * 2.6f, 1, radius * 2.6f);
        return slider;
    }

    /// <summary>The first object of that name anywhere under <paramref name="root"/>, depth first.</summary>
    public static GameObject? FindDeep(GameObject root, string childName)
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

    /// <summary>A flying arrow: drops under gravity and turns along its flight, a small trigger at its head.</summary>
    public static GameObject Arrow()
    {
        var arrow = EffectModels.Arrow();
        arrow.name = "Arrow";
        arrow.Add(new Rigidbody { mass = UnitTable.ArrowMass, drag = UnitTable.ArrowDrag, useGravity = true, alignToVelocity = true });
        arrow.Add(new SphereCollider { isTrigger = true, radius = 0.18f, center = new Vector3(0, 0, 0.35f) });
        arrow.Add(new Game.Battle.Arrow());
        return arrow;
    }
}
