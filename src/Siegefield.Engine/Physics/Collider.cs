using System.Numerics;
using Siegefield.Engine.Core;

namespace Siegefield.Engine.Physics;

/// <summary>A shape that rays and other colliders can meet. Its centre is in the object's own axes.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger volume reports what enters it and stops nothing.</summary>
    public bool isTrigger;

    public Vector3 center;

    public bool enabled = true;

    internal bool Usable => enabled && gameObject.activeInHierarchy && !gameObject.IsRemoved;

    /// <summary>Nearest hit of the ray within <paramref name="maxDistance"/>, in world space.</summary>
    public abstract bool Raycast(Ray ray, float maxDistance, out RaycastHit hit);

    internal override void Attached(World world) => world.Physics.Register(this);

    internal override void Detached(World world) => world.Physics.Unregister(this);
}

/// <summary>An endless horizontal floor at the object's height; the battlefield's ground.</summary>
public sealed class GroundPlane : Collider
{
    public override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        float y = transform.position.Y + center.Y;
        if (MathF.Abs(ray.direction.Y) < 1e-8f)
            return false;
        float t = (y - ray.origin.Y) / ray.direction.Y;
        if (t < 0f || t > maxDistance)
            return false;
        hit = new RaycastHit(ray.GetPoint(t), Vector3.UnitY, t, this);
        return true;
    }
}

/// <summary>A box of <see cref="size"/> (scaled by the object), turned with the object.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;

    public override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var rot = transform.rotation;
        var inv = Quaternion.Inverse(rot);
        var half = size * transform.lossyScale * 0.5f;
        var worldCenter = transform.TransformPoint(center);
        var o = Vector3.Transform(ray.origin - worldCenter, inv);
        var d = Vector3.Transform(ray.direction, inv);
        float tMin = 0f, tMax = maxDistance;
        int axisHit = -1;
        float sign = 1f;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float ha = axis == 0 ? half.X : axis == 1 ? half.Y : half.Z;
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < -ha || oa > ha)
                    return false;
                continue;
            }
            float t1 = (-ha - oa) / da, t2 = (ha - oa) / da;
            float s = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                s = 1f;
            }
            if (t1 > tMin)
            {
                tMin = t1;
                axisHit = axis;
                sign = s;
            }
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
                return false;
        }
        var localNormal = axisHit switch { 0 => new Vector3(sign, 0, 0), 1 => new Vector3(0, sign, 0), 2 => new Vector3(0, 0, sign), _ => -d };
        hit = new RaycastHit(ray.GetPoint(tMin), Vector3.Normalize(Vector3.Transform(localNormal, rot)), tMin, this);
        return true;
    }
}

/// <summary>A ball of <see cref="radius"/> (scaled by the largest axis of the object's scale).</summary>
public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;

    public float WorldRadius
    {
        get
        {
            var s = transform.lossyScale;
            return radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        }
    }

    public override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var c = transform.TransformPoint(center);
        float r = WorldRadius;
        var oc = ray.origin - c;
        float b = Vector3.Dot(oc, ray.direction);
        float cc = Vector3.Dot(oc, oc) - r * r;
        float disc = b * b - cc;
        if (disc < 0f)
            return false;
        float sq = MathF.Sqrt(disc);
        float t = -b - sq;
        if (t < 0f)
            t = -b + sq;
        if (t < 0f || t > maxDistance)
            return false;
        var p = ray.GetPoint(t);
        hit = new RaycastHit(p, Vector3.Normalize(p - c), t, this);
        return true;
    }
}

/// <summary>An upright capsule: <see cref="height"/> tall in all, <see cref="radius"/> round.</summary>
public sealed class CapsuleCollider : Collider
{
    public float radius = 0.5f;
    public float height = 2f;

    /// <summary>The two end centres of the capsule's core segment, in world space.</summary>
    public (Vector3 A, Vector3 B, float Radius) WorldSegment()
    {
        var s = transform.lossyScale;
        float r = radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
        float h = height * MathF.Abs(s.Y);
        float halfCore = MathF.Max(0f, h * 0.5f - r);
        var c = transform.TransformPoint(center);
        var up = transform.up;
        return (c - up * halfCore, c + up * halfCore, r);
    }

    public override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var (a, b, r) = WorldSegment();
        // March the ray against the distance to the core segment: exact enough for picking.
        float best = float.MaxValue;
        var ab = b - a;
        float abLen2 = MathF.Max(ab.LengthSquared(), 1e-12f);
        float t = 0f;
        for (int i = 0; i < 64 && t <= maxDistance; i++)
        {
            var p = ray.GetPoint(t);
            float u = Math.Clamp(Vector3.Dot(p - a, ab) / abLen2, 0f, 1f);
            var q = a + ab * u;
            float dist = Vector3.Distance(p, q) - r;
            if (dist < 1e-4f)
            {
                best = t;
                hit = new RaycastHit(p, Vector3.Normalize(p - q), t, this);
                break;
            }
            t += dist;
        }
        return best != float.MaxValue;
    }
}
