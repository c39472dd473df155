/*
 * Decides whether two world-space shapes touch, picking a test by their kinds. Planes compare
 * heights, two segments compare their squared distance with the summed radii, a segment and a box
 * meet in the box's own axes, and two boxes are searched for a separating axis. No state is kept
 * between calls.
 */
using System.Numerics;

namespace Siegefield.Engine.Physics;

/// <summary>Whether two frozen shapes touch. Touching counts as overlapping.</summary>
internal static class ShapeOverlap
{
    private const float Epsilon = 1e-6f;

    public static bool Overlaps(in WorldShape a, in WorldShape b)
    {
        // Planes go first because the later branches know only segments and boxes. Two planes give
        // false, since TouchesPlane rejects a plane as its shape.
        if (a.Kind == ShapeKind.Plane)
            return TouchesPlane(b, a.PlaneY);
        if (b.Kind == ShapeKind.Plane)
            return TouchesPlane(a, b.PlaneY);
        if (a.Kind == ShapeKind.Segment)
        {
            if (b.Kind == ShapeKind.Segment)
            {
                float r = a.Radius + b.Radius;
                return SegmentSegmentDistanceSquared(a.A, a.B, b.A, b.B) <= r * r;
            }
            return SegmentBoxDistanceSquared(a.A, a.B, b) <= a.Radius * a.Radius;
        }
        if (b.Kind == ShapeKind.Segment)
            return SegmentBoxDistanceSquared(b.A, b.B, a) <= b.Radius * b.Radius;
        return BoxesOverlap(a, b);
    }

    /// <summary>
    /// On or below the ground's height. Anything under the ground counts as touching it, so a body
    /// that went through the plane within one step still reports it.
    /// </summary>
    public static bool TouchesPlane(in WorldShape s, float planeY) => s.Kind != ShapeKind.Plane && s.Min.Y <= planeY;

    /// <summary>
    /// Finds the closest points as p1 + d1·s and p2 + d2·t, with s and t held in 0..1. Solves s on
    /// the endless lines, derives t from it, and solves s again only if t left its range.
    /// </summary>
    public static float SegmentSegmentDistanceSquared(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = Vector3.Dot(d1, d1);
        float e = Vector3.Dot(d2, d2);
        float f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Epsilon && e <= Epsilon)
            return Vector3.Dot(r, r);
        if (a <= Epsilon)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Epsilon)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // denom is a·e times the squared sine of the angle between the segments, so this
                // cut-off does not depend on their lengths. Nearly parallel segments start from s
                // = 0 and let the t step settle the rest.
                s = denom > Epsilon * a * e ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    // With t pinned to an end the old s is stale, so that end (p2 here, q2 below)
                    // is projected onto the first segment.
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        return Vector3.DistanceSquared(p1 + d1 * s, p2 + d2 * t);
    }

    /// <summary>Squared distance between a segment and a turned box (0 when they cross).</summary>
    public static float SegmentBoxDistanceSquared(Vector3 p, Vector3 q, in WorldShape box)
    {
        var lp = ToBox(p, box);
        var lq = ToBox(q, box);
        var h = box.Half;
        if (Vector3.DistanceSquared(lp, lq) <= Epsilon)
            return PointBoxDistanceSquared(lp, h);
        // A crossing must give an exact 0 for a segment of zero radius to pass in Overlaps; the
        // search could stop just above it.
        if (SegmentCrossesBox(lp, lq, h))
            return 0f;

        // The distance to a convex box is convex along the segment: a golden-section search finds its low point.
        const float Golden = 0.618034f;
        float lo = 0f, hi = 1f;
        float m1 = hi - Golden * (hi - lo), m2 = lo + Golden * (hi - lo);
        float f1 = PointBoxDistanceSquared(Vector3.Lerp(lp, lq, m1), h);
        float f2 = PointBoxDistanceSquared(Vector3.Lerp(lp, lq, m2), h);
        // Each pass keeps the side with the lower probe and reuses that probe, so it measures one
        // new distance. Thirty passes shrink the range to about 5e-7 of the segment.
        for (int i = 0; i < 30; i++)
        {
            if (f1 <= f2)
            {
                hi = m2;
                m2 = m1;
                f2 = f1;
                m1 = hi - Golden * (hi - lo);
                f1 = PointBoxDistanceSquared(Vector3.Lerp(lp, lq, m1), h);
            }
            else
            {
                lo = m1;
                m1 = m2;
                f1 = f2;
                m2 = lo + Golden * (hi - lo);
                f2 = PointBoxDistanceSquared(Vector3.Lerp(lp, lq, m2), h);
            }
        }
        float ends = MathF.Min(PointBoxDistanceSquared(lp, h), PointBoxDistanceSquared(lq, h));
        return MathF.Min(ends, MathF.Min(f1, f2));
    }

    /// <summary>
    /// Projects the offset from the box's centre onto its axes. Distances carry over only while
    /// these are unit length and perpendicular.
    /// </summary>
    private static Vector3 ToBox(Vector3 p, in WorldShape box)
    {
        var d = p - box.A;
        return new Vector3(Vector3.Dot(d, box.AxisX), Vector3.Dot(d, box.AxisY), Vector3.Dot(d, box.AxisZ));
    }

    /// <summary>
    /// Only the part beyond the faces counts: local (3, 0.5, 0) with half (1, 1, 1) leaves (2, 0,
    /// 0), giving 4. Inside gives 0.
    /// </summary>
    private static float PointBoxDistanceSquared(Vector3 local, Vector3 half)
    {
        var outside = Vector3.Max(Vector3.Abs(local) - half, Vector3.Zero);
        return outside.LengthSquared();
    }

    /// <summary>
    /// Trims the range 0..1 to the part between each pair of faces; the segment crosses if
    /// something is left. Going from x = -3 to 3 with half 1, the x faces leave 1/3 to 2/3.
    /// </summary>
    private static bool SegmentCrossesBox(Vector3 p, Vector3 q, Vector3 half)
    {
        var d = q - p;
        float tMin = 0f, tMax = 1f;
        for (int axis = 0; axis < 3; axis++)
        {
            float pa = p[axis], da = d[axis], ha = half[axis];
            if (MathF.Abs(da) < 1e-9f)
            {
                if (pa < -ha || pa > ha)
                    return false;
                continue;
            }
            float t1 = (-ha - pa) / da, t2 = (ha - pa) / da;
            if (t1 > t2)
                (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
                return false;
        }
        return true;
    }

    /// <summary>Separating-axis test of two turned boxes: the 3 + 3 face axes and the 9 edge crossings.</summary>
    public static bool BoxesOverlap(in WorldShape a, in WorldShape b)
    {
        Span<float> r = stackalloc float[9];
        Span<float> absR = stackalloc float[9];
        Span<float> ea = stackalloc float[3];
        Span<float> eb = stackalloc float[3];
        ea[0] = a.Half.X; ea[1] = a.Half.Y; ea[2] = a.Half.Z;
        eb[0] = b.Half.X; eb[1] = b.Half.Y; eb[2] = b.Half.Z;
        for (int i = 0; i < 3; i++)
        {
            var ai = Axis(a, i);
            for (int j = 0; j < 3; j++)
            {
                float v = Vector3.Dot(ai, Axis(b, j));
                // Row i, column j is the cosine between a's axis i and b's axis j; the tests below
                // read rows for a's faces and columns for b's.
                r[i * 3 + j] = v;
                // The small extra keeps nearly parallel edges from making a zero axis look separating.
                absR[i * 3 + j] = MathF.Abs(v) + Epsilon;
            }
        }
        var d = b.A - a.A;
        Span<float> t = stackalloc float[3];
        t[0] = Vector3.Dot(d, a.AxisX); t[1] = Vector3.Dot(d, a.AxisY); t[2] = Vector3.Dot(d, a.AxisZ);

        for (int i = 0; i < 3; i++)
        {
            // How far b reaches along a's axis i; a centre gap beyond both reaches separates the
            // boxes.
            float rb = eb[0] * absR[i * 3] + eb[1] * absR[i * 3 + 1] + eb[2] * absR[i * 3 + 2];
            if (MathF.Abs(t[i]) > ea[i] + rb)
                return false;
        }
        for (int j = 0; j < 3; j++)
        {
            float ra = ea[0] * absR[j] + ea[1] * absR[3 + j] + ea[2] * absR[6 + j];
            float tj = t[0] * r[j] + t[1] * r[3 + j] + t[2] * r[6 + j];
            if (MathF.Abs(tj) > ra + eb[j])
                return false;
        }
        for (int i = 0; i < 3; i++)
        {
            // The axis tested is the cross product of a's axis i and b's axis j, so those two add
            // nothing to the reach and only the other two of each box count. It is not normalised,
            // but both sides of the comparison scale alike.
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                float ra = ea[i1] * absR[i2 * 3 + j] + ea[i2] * absR[i1 * 3 + j];
                float rb = eb[j1] * absR[i * 3 + j2] + eb[j2] * absR[i * 3 + j1];
                float dist = t[i2] * r[i1 * 3 + j] - t[i1] * r[i2 * 3 + j];
                if (MathF.Abs(dist) > ra + rb)
                    return false;
            }
        }
        // For convex boxes these 15 axes are enough, so finding no gap means contact, to within
        // the Epsilon slack.
        return true;
    }

    private static Vector3 Axis(in WorldShape box, int i) => i == 0 ? box.AxisX : i == 1 ? box.AxisY : box.AxisZ;
}
