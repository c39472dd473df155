using System.Numerics;
using Siegefield.Engine.Core;

namespace Siegefield.Game.Battle;

/// <summary>
/// What a turn towards a point was worked out from, and the turn it gave. A turn from the same
/// place towards the same point (under the same parent turn) gives the same rotation, so while
/// nothing moved and nobody else turned the part, turning it again would change nothing.
/// </summary>
internal struct FacingCache
{
    private bool valid;
    private Vector3 from;
    private Quaternion parentTurn;
    private Vector3 point;
    private Quaternion turned;
    private Vector3 placed;

    public readonly bool Holds(Vector3 from, Quaternion parentTurn, Vector3 point, Transform part)
        => valid && from == this.from && parentTurn == this.parentTurn && point == this.point && part.LocalRotation == turned && part.LocalPosition == placed;

    public void Remember(Vector3 from, Quaternion parentTurn, Vector3 point, Transform part)
    {
        valid = true;
        this.from = from;
        this.parentTurn = parentTurn;
        this.point = point;
        turned = part.LocalRotation;
        placed = part.LocalPosition;
    }
}
