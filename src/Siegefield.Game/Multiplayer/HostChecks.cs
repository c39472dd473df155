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
/// What the host checks of the other device's requests. A refused request changes nothing, is
/// counted, and is logged once per kind and session, at warning level: a cheating client that
/// floods the host fills no log.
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
        session.CountRefusedRequest();
        var seen = Logged.GetOrCreateValue(session);
        lock (seen)
        {
            if (!seen.Add(kind))
                return;
        }
        session.Log.LogWarning("Refused a request of the other player: {Kind}", kind);
    }

    /// <summary>A point with the battle ground under (or at) it, at any finite height.</summary>
    public static bool OnBattleGround(World world, Vector3 point) => GroundPoint(world, point) is not null;

    /// <summary>
    /// The point of the battle ground straight under or over <paramref name="point"/>, its height
    /// taken from the ground; null off the field or for a point that is not finite. A soldier or
    /// an order put there stands on the field whatever height a request named.
    /// </summary>
    public static Vector3? GroundPoint(World world, Vector3 point)
    {
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Y) || !float.IsFinite(point.Z))
            return null;
        // The ground's plane goes on for ever; the field is as wide as its navigation grid.
        var grid = world.Navigation.Grid;
        if (grid is not null)
        {
            grid.CellOf(point.X, point.Z, out int cx, out int cz);
            if (!grid.InBounds(cx, cz))
                return null;
        }
        // The ground alone: a castle part or a soldier above it is no ground.
        var colliders = colliderBuffer ??= new List<Collider>();
        var grounds = groundBuffer ??= new List<GameObject>();
        world.FindAllWithTag(Tags.BattleGround, grounds);
        var ray = new Ray(new Vector3(point.X, ProbeHeight, point.Z), -Vector3.UnitY);
        float? top = null;
        foreach (var g in grounds)
        {
            if (!g.Shown)
                continue;
            colliders.Clear();
            g.GetComponents(colliders);
            foreach (var c in colliders)
                if (c.Raycast(ray, 2 * ProbeHeight, out var hit) && (top is null || hit.point.Y > top))
                    top = hit.point.Y;
        }
        return top is { } y ? new Vector3(point.X, y, point.Z) : null;
    }

    [ThreadStatic] private static List<Collider>? colliderBuffer;
    [ThreadStatic] private static List<GameObject>? groundBuffer;
}
