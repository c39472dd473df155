using System.Numerics;
using Siegefield.Engine.Core;

namespace Siegefield.Engine.Physics;

/// <summary>The colliders of one world: rays against them.</summary>
public sealed class PhysicsWorld
{
    private readonly List<Collider> colliders = new();

    internal PhysicsWorld(World world) => World = world;

    internal World World { get; }

    internal void Register(Collider c) => colliders.Add(c);

    internal void Unregister(Collider c) => colliders.Remove(c);

    internal void Clear() => colliders.Clear();

    /// <summary>First solid or trigger collider along the ray within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Ray ray, float maxDistance, out RaycastHit hit, bool hitTriggers = false)
    {
        hit = default;
        float best = float.MaxValue;
        var dir = ray.direction.LengthSquared() > 0 ? Vector3.Normalize(ray.direction) : Vector3.UnitZ;
        var r = new Ray(ray.origin, dir);
        foreach (var c in colliders)
        {
            if (!c.Usable || (c.isTrigger && !hitTriggers))
                continue;
            if (c.Raycast(r, MathF.Min(maxDistance, best), out var h) && h.distance < best)
            {
                best = h.distance;
                hit = h;
            }
        }
        return best != float.MaxValue;
    }

    /// <summary>A ray from the main camera through a screen point (pixels, bottom-left origin), unlimited length.</summary>
    public bool RaycastFromScreen(Vector3 screenPoint, out RaycastHit hit)
    {
        hit = default;
        var cam = World.MainCamera;
        if (cam is null)
            return false;
        return Raycast(cam.ScreenPointToRay(screenPoint), float.PositiveInfinity, out hit);
    }

    internal void FixedStep(float dt) { }
}
