using System.Numerics;
using System.Runtime.CompilerServices;
using Microsoft.Extensions.Logging;
using Siegefield.Engine.Core;
using Siegefield.Engine.Navigation;
using Siegefield.Engine.Networking;
using Siegefield.Engine.Physics;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Multiplayer;

/// <summary>
/// What the host checks of the other device's requests. A refused request changes nothing and is
/// logged once per kind and session, at warning level: a cheating client that floods the host
/// fills no log.
/// </summary>
public static class HostChecks
{
    private static readonly ConditionalWeakTable<NetworkSession, HashSet<string>> Logged = new();

    /// <summary>How far above the field a point is looked for on the battle ground.</summary>
    private const float ProbeHeight = 200f;

    public static void Refuse(NetworkBehaviour where, string kind)
    {
        var session = where.Network;
        if (session is null)
            return;
        var seen = Logged.GetOrCreateValue(session);
        lock (seen)
        {
            if (!seen.Add(kind))
                return;
        }
        session.Log.LogWarning("Refused a request of the other player: {Kind}", kind);
    }

    /// <summary>A finite point with the battle ground straight under (or at) it.</summary>
    public static bool OnBattleGround(World world, Vector3 point)
    {
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Y) || !float.IsFinite(point.Z) || MathF.Abs(point.Y) > ProbeHeight / 2)
            return false;
        // The ground's plane goes on for ever; the field is as wide as its navigation grid.
        var grid = world.Navigation.Grid;
        if (grid is not null)
        {
            grid.CellOf(point.X, point.Z, out int cx, out int cz);
            if (!grid.InBounds(cx, cz))
                return false;
        }
        var ray = new Ray(new Vector3(point.X, point.Y + ProbeHeight / 2, point.Z), -Vector3.UnitY);
        var hits = world.Physics;
        // The first thing under the point may be a castle part or a soldier; the ground lies below them.
        return hits.Raycast(ray, ProbeHeight, out var hit) && (hit.gameObject.CompareTag(Tags.BattleGround) || GroundBelow(world, point));
    }

    [ThreadStatic] private static List<Collider>? colliderBuffer;
    [ThreadStatic] private static List<GameObject>? groundBuffer;

    private static bool GroundBelow(World world, Vector3 point)
    {
        var colliders = colliderBuffer ??= new List<Collider>();
        var grounds = groundBuffer ??= new List<GameObject>();
        world.FindAllWithTag(Tags.BattleGround, grounds);
        foreach (var g in grounds)
        {
            if (!g.Shown)
                continue;
            var ray = new Ray(new Vector3(point.X, point.Y + ProbeHeight / 2, point.Z), -Vector3.UnitY);
            colliders.Clear();
            g.GetComponents(colliders);
            foreach (var c in colliders)
                if (c.Raycast(ray, ProbeHeight, out _))
                    return true;
        }
        return false;
    }
}
