using System.Numerics;
using Siegefield.Engine.Core;

namespace Siegefield.Game.Battle;

/// <summary>
/// The rules of contact every soldier fights by, in a single-player battle and in a two-player one
/// alike: when it goes for its target, when it strikes, when it is at the castle, when it has reached
/// the point it was sent to, when it falls, and which castle part it attacks.
/// </summary>
internal static class SoldierRules
{
    /// <summary>A soldier sent to a point has reached it this much beyond its stopping distance.</summary>
    public const float OrderArrivalSlack = 1.0f;

    /// <summary>A soldier goes for its target only while the target is strictly nearer than its reach.</summary>
    public static bool Engages(float distance, float reach) => distance < reach;

    /// <summary>The soldier's target is there and within its reach.</summary>
    public static bool TargetWithinReach(Vector3 from, Transform? target, float reach)
        => target.Present() && Engages(Vector3.Distance(from, target!.position), reach);

    /// <summary>A soldier strikes its target from its stopping distance, that distance included.</summary>
    public static bool Strikes(float distance, float stoppingDistance) => distance <= stoppingDistance;

    /// <summary>At the castle part: within the soldier's castle contact plus the part's size, both included.</summary>
    public static bool AtCastle(Vector3 from, Vector3 attackPoint, float castleStoppingDistance, Castle part)
        => Vector3.Distance(from, attackPoint) <= castleStoppingDistance + part.size;

    /// <summary>The point of a move order is reached strictly within the stopping distance and the slack.</summary>
    public static bool ReachedOrder(Vector3 from, Vector3 point, float stoppingDistance)
        => Vector3.Distance(from, point) < stoppingDistance + OrderArrivalSlack;

    /// <summary>A soldier falls once less than one life is left.</summary>
    public static bool Falls(float lives) => lives < 1f;

    /// <summary>What a blow takes off over a frame: damage is a rate per second.</summary>
    public static float Blow(float damage, float deltaTime) => deltaTime * damage;

    /// <summary>
    /// The nearest part of the castle with that tag (the earlier on a tie), or none. With
    /// <paramref name="passOverLeaving"/>, a part on its way off the field this frame is not taken.
    /// </summary>
    public static Castle? NearestCastlePart(World world, string castleTag, Vector3 from, List<GameObject> scratch, bool passOverLeaving)
    {
        float best = float.PositiveInfinity;
        Castle? found = null;
        world.FindAllWithTag(castleTag, scratch);
        foreach (var obj in scratch)
        {
            if (passOverLeaving && obj.RemovalPending)
                continue;
            float d = Vector3.Distance(from, obj.transform.position);
            if (d < best)
            {
                var part = obj.GetComponent<Castle>();
                if (part is null)
                    continue;
                found = part;
                best = d;
            }
        }
        scratch.Clear();
        return found;
    }
}
