using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.Input;
using Siegefield.Game.Shared;

namespace Siegefield.Game.Command;

/// <summary>
/// Two keys for the battle camera: F looks at the fiercest fighting (the place where most soldiers of
/// both sides are close together), H goes back to the view the battle started with. The camera keeps
/// its turn and tilt; only its place changes, so the ground it looks at moves under the same view.
/// </summary>
public sealed class BattleCameraKeys : Behaviour
{
    /// <summary>Soldiers this close to each other count as one fight.</summary>
    public const float FightRadius = 8f;

    private Vector3 homePosition;
    private Quaternion homeRotation;
    private readonly List<GameObject> players = new();
    private readonly List<GameObject> enemies = new();

    protected override void OnStart()
    {
        homePosition = transform.position;
        homeRotation = transform.rotation;
    }

    protected override void OnUpdate()
    {
        if (World.Input.GetKeyDown(KeyCode.H))
        {
            transform.position = homePosition;
            transform.rotation = homeRotation;
        }
        if (World.Input.GetKeyDown(KeyCode.F) && FiercestFighting() is { } fight)
            LookAt(fight);
    }

    /// <summary>The ground point of the biggest fight, or nothing while no two enemies are near each other.</summary>
    public Vector3? FiercestFighting()
    {
        World.FindAllWithTag(Tags.Knight, players);
        World.FindAllWithTag(Tags.Enemy, enemies);
        float r2 = FightRadius * FightRadius;
        int best = 0;
        Vector3 where = default;
        for (int i = 0; i < enemies.Count; i++)
        {
            var at = enemies[i].transform.position;
            int mine = 0, theirs = 0;
            foreach (var p in players)
                if (Vector3.DistanceSquared(p.transform.position, at) <= r2)
                    mine++;
            if (mine == 0)
                continue;
            foreach (var e in enemies)
                if (Vector3.DistanceSquared(e.transform.position, at) <= r2)
                    theirs++;
            // A fight needs both sides; its size is everyone in it.
            if (mine + theirs > best)
            {
                best = mine + theirs;
                where = at;
            }
        }
        return best > 0 ? new Vector3(where.X, 0, where.Z) : null;
    }

    /// <summary>Moves the camera so the middle of its view falls on <paramref name="ground"/>, as far from it as the start view was from its own.</summary>
    public void LookAt(Vector3 ground)
    {
        var forward = transform.forward;
        float distance = forward.Y < -0.05f ? homePosition.Y / -forward.Y : 60f;
        transform.position = ground - forward * distance;
    }
}
