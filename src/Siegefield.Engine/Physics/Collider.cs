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

    // Run-time bookkeeping of the physics world; a copy from a template starts unregistered.
    [NonSerialized] internal int physicsId;
    [NonSerialized] internal int listIndex = -1;
    [NonSerialized] internal Rigidbody? stepBody;
    [NonSerialized] internal long bodyStamp = -1;

    internal bool Usable => enabled && !gameObject.IsRemoved && gameObject.activeInHierarchy;

    /// <summary>Nearest hit of the ray within <paramref name="maxDistance"/>, in world space.</summary>
    public abstract bool Raycast(Ray ray, float maxDistance, out RaycastHit hit);

    /// <summary>
    /// Where the shape is this moment, in world space, with its bounds. Worked out from the local
    /// placements up the chain (<see cref="Transform.CanPeek"/> must hold), by the same sums as the
    /// cached world placement, so that many colliders can be filed from several threads at once.
    /// </summary>
    internal abstract void FillShape(ref WorldShape shape);

    internal override void Attached(World world) => world.Physics.Register(this);

    internal override void MakeRoom(World world, int copies) => world.Physics.MakeRoomForColliders(copies, isTrigger);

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

    internal override void FillShape(ref WorldShape shape)
    {
        shape.Kind = ShapeKind.Plane;
        shape.PlaneY = transform.PeekPosition().Y + center.Y;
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

    internal override void FillShape(ref WorldShape shape)
    {
        var rot = transform.PeekRotation();
        shape.SetBox(transform.TransformPoint(center), rot, Vector3.Abs(size * transform.PeekScale()) * 0.5f);
    }
}

/// <summary>A ball of <see cref="radius"/> (scaled by the largest axis of the object's scale).</summary>
public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;

    public float WorldRadius => RadiusAt(transform.lossyScale);

    private float RadiusAt(Vector3 s) => radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));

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

    internal override void FillShape(ref WorldShape shape)
    {
        var c = transform.TransformPoint(center);
        shape.SetSegment(c, c, RadiusAt(transform.PeekScale()));
    }
}

/// <summary>An upright capsule: <see cref="height"/> tall in all, <see cref="radius"/> round.</summary>
public sealed class CapsuleCollider : Collider
{
    public float radius = 0.5f;
    public float height = 2f;

    /// <summary>The two end centres of the capsule's core segment, in world space.</summary>
    public (Vector3 A, Vector3 B, float Radius) WorldSegment() => SegmentAt(transform.lossyScale, transform.rotation);

    private (Vector3 A, Vector3 B, float Radius) SegmentAt(Vector3 s, Quaternion rotation)
    {
        float r = radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
        float h = height * MathF.Abs(s.Y);
        float halfCore = MathF.Max(0f, h * 0.5f - r);
        var c = transform.TransformPoint(center);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        return (c - up * halfCore, c + up * halfCore, r);
    }

    public override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var (a, b, r) = WorldSegment();
        var ab = b - a;
        float abLen2 = ab.LengthSquared();
        var inside = ClosestOnSegment(ray.origin, a, ab, abLen2);
        if (Vector3.DistanceSquared(ray.origin, inside) <= r * r)
        {
            var away = ray.origin - inside;
            hit = new RaycastHit(ray.origin, away.LengthSquared() > 1e-12f ? Vector3.Normalize(away) : -ray.direction, 0f, this);
            return true;
        }

        // The origin is outside, so the nearest entry is the nearest of the two end balls and the round side.
        float best = MathF.Min(EntryIntoBall(ray, a, r), EntryIntoBall(ray, b, r));
        if (abLen2 > 1e-12f)
        {
            var ao = ray.origin - a;
            float abDir = Vector3.Dot(ab, ray.direction);
            float abAo = Vector3.Dot(ab, ao);
            float qa = abLen2 - abDir * abDir;
            float qb = abLen2 * Vector3.Dot(ray.direction, ao) - abAo * abDir;
            float qc = abLen2 * Vector3.Dot(ao, ao) - abAo * abAo - r * r * abLen2;
            float disc = qb * qb - qa * qc;
            if (qa > 1e-12f && disc >= 0f)
            {
                float t = (-qb - MathF.Sqrt(disc)) / qa;
                float along = abAo + t * abDir;
                if (t >= 0f && along > 0f && along < abLen2)
                    best = MathF.Min(best, t);
            }
        }
        if (!float.IsFinite(best) || best > maxDistance)
            return false;
        var p = ray.GetPoint(best);
        var q = ClosestOnSegment(p, a, ab, abLen2);
        var n = p - q;
        hit = new RaycastHit(p, n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : -ray.direction, best, this);
        return true;
    }

    private static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 ab, float abLen2)
        => abLen2 > 1e-12f ? a + ab * Math.Clamp(Vector3.Dot(p - a, ab) / abLen2, 0f, 1f) : a;

    /// <summary>Distance along the ray to where it enters the ball, or infinity; the origin is known to be outside.</summary>
    private static float EntryIntoBall(Ray ray, Vector3 c, float r)
    {
        var oc = ray.origin - c;
        float b = Vector3.Dot(oc, ray.direction);
        float disc = b * b - (Vector3.Dot(oc, oc) - r * r);
        if (disc < 0f)
            return float.PositiveInfinity;
        float t = -b - MathF.Sqrt(disc);
        return t >= 0f ? t : float.PositiveInfinity;
    }

    internal override void FillShape(ref WorldShape shape)
    {
        var (a, b, r) = SegmentAt(transform.PeekScale(), transform.PeekRotation());
        shape.SetSegment(a, b, r);
    }
}
