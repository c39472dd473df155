using System.Numerics;

namespace Siegefield.Engine.Physics;

internal enum ShapeKind : byte
{
    /// <summary>A ball swept along a segment: balls (A = B), capsules and balls that moved this step.</summary>
    Segment,
    Box,
    Plane,
}

/// <summary>
/// A collider's shape frozen in world space for one physics step, so that every pair test reads
/// plain numbers instead of walking the transform hierarchy again.
/// </summary>
internal struct WorldShape
{
    public ShapeKind Kind;

    /// <summary>Segment start, or the box centre.</summary>
    public Vector3 A;

    /// <summary>Segment end.</summary>
    public Vector3 B;

    public float Radius;

    /// <summary>The box's own axes in world space (unit length) and its half sizes along them.</summary>
    public Vector3 AxisX, AxisY, AxisZ;

    public Vector3 Half;

    public float PlaneY;

    /// <summary>World-aligned bounds (not kept for planes, which have none).</summary>
    public Vector3 Min, Max;

    public void SetSegment(Vector3 a, Vector3 b, float radius)
    {
        Kind = ShapeKind.Segment;
        A = a;
        B = b;
        Radius = radius;
        var r = new Vector3(radius);
        Min = Vector3.Min(a, b) - r;
        Max = Vector3.Max(a, b) + r;
    }

    public void SetBox(Vector3 center, Quaternion rotation, Vector3 half)
    {
        Kind = ShapeKind.Box;
        A = center;
        B = center;
        AxisX = Vector3.Transform(Vector3.UnitX, rotation);
        AxisY = Vector3.Transform(Vector3.UnitY, rotation);
        AxisZ = Vector3.Transform(Vector3.UnitZ, rotation);
        Half = half;
        var extent = Vector3.Abs(AxisX) * half.X + Vector3.Abs(AxisY) * half.Y + Vector3.Abs(AxisZ) * half.Z;
        Min = center - extent;
        Max = center + extent;
    }

    /// <summary>The segment moved back to start at <paramref name="from"/>: a ball that travelled this step covers its whole path.</summary>
    public void SweepFrom(Vector3 from) => SetSegment(from, B, Radius);

    public readonly bool BoundsOverlap(in WorldShape other)
        => Min.X <= other.Max.X && Max.X >= other.Min.X
        && Min.Y <= other.Max.Y && Max.Y >= other.Min.Y
        && Min.Z <= other.Max.Z && Max.Z >= other.Min.Z;
}
