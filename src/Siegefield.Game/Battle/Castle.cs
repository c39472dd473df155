using Siegefield.Engine.Core;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Battle;

/// <summary>
/// One part of a castle (the gate, a wall piece, a tower) with its own health. Soldiers wear it
/// down; at 0 it leaves its broken version where it stood and disappears.
/// </summary>
public sealed class Castle : Behaviour
{
    public float lives;

    /// <summary>Extra contact radius added to a soldier's castle stopping distance.</summary>
    public float size;

    /// <summary>Broken version left behind, optional.</summary>
    public GameObject? fracture;

    protected override void OnUpdate()
    {
        if (lives > 0f || gameObject.RemovalPending)
            return;
        lives = 0f;
        if (fracture is not null)
        {
            var pos = transform.position;
            // The gate (and the networked castle "1") crumble square to the field; the other parts keep their heading.
            bool squareToField = name == Names.CastleGate || name == "1";
            var rot = squareToField ? System.Numerics.Quaternion.Identity : Angles.Yaw(transform.eulerAngles.Y);
            Instantiate(fracture, pos, rot);
        }
        Remove(gameObject);
    }
}
