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

    /// <summary>The number of the gate among a two-player castle's parts.</summary>
    public const int GateNumber = 1;

    /// <summary>The two-player side this part belongs to, set when its player comes; none in a single-player battle.</summary>
    public PlayerSide side;

    /// <summary>The part's number in a two-player castle (the gate 1, then 2 and 3 along its line), as the host names it to every device; 0 in a single-player battle.</summary>
    public int number;

    protected override void OnUpdate()
    {
        if (lives > 0f || gameObject.RemovalPending)
            return;
        lives = 0f;
        if (fracture is not null)
        {
            var pos = transform.position;
            // The gate (and the two-player castle's gate) crumble square to the field; the other parts keep their heading.
            bool squareToField = name == Names.CastleGate || number == GateNumber;
            var rot = squareToField ? System.Numerics.Quaternion.Identity : Angles.Yaw(transform.eulerAngles.Y);
            Instantiate(fracture, pos, rot);
        }
        Remove(gameObject);
    }
}
