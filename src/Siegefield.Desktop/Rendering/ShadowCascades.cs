using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.Quality;

namespace Siegefield.Desktop.Rendering;

/// <summary>What the camera sees, as the shadow cascades need it: the eye, its axes and the opening of its view.</summary>
internal readonly record struct ViewVolume(
    Vector3 Eye, Vector3 Forward, Vector3 Right, Vector3 Up,
    float TanHalfHeight, float Aspect, float Near, float Far, bool Orthographic = false, float OrthographicSize = 0f)
{
    /// <summary>Half the view's width and height at <paramref name="depth"/> in front of the eye.</summary>
    public Vector2 HalfSizeAt(float depth)
    {
        float h = Orthographic ? OrthographicSize : depth * TanHalfHeight;
        return new Vector2(h * Aspect, h);
    }

    /// <summary>The view of <paramref name="camera"/>, as it is now.</summary>
    public static ViewVolume Of(Camera camera)
    {
        var t = camera.transform;
        float tan = MathF.Tan(camera.fieldOfView * 0.5f * Angles.DegToRad);
        return new ViewVolume(t.position, t.forward, t.right, t.up, tan, camera.Aspect,
            MathF.Max(camera.nearClipPlane, 0.01f), camera.farClipPlane, camera.orthographic, camera.orthographicSize);
    }
}

/// <summary>
/// One cascade: a box of the sun's view, in the sun's own axes (u right, v up, w towards the
/// ground), that holds every receiver of its slice of the camera's view and every caster between
/// them and the sun.
/// </summary>
internal struct ShadowCascade
{
    public Vector2 Centre;

    /// <summary>Half the box's width and height across the sun's view, in world units.</summary>
    public Vector2 HalfSize;

    /// <summary>The box's depth along the sunlight: from <see cref="Near"/> (towards the sun) to <see cref="Far"/>.</summary>
    public float Near;

    public float Far;

    /// <summary>The camera depth where this cascade hands over to the next.</summary>
    public float SplitFar;

    /// <summary>Its slice of the view holds no receivers (it looks at the sky): nothing is drawn into it.</summary>
    public bool Empty;
}

/// <summary>
/// Splits the shadowed part of the camera's view into cascades and fits a box of the sun's view
/// to each. Only the layer of the world where things stand (from the ground to the top of the
/// tallest caster) can receive a shadow, so the split starts where the view first meets that
/// layer: a camera high over the field spends no resolution on the air in front of it.
/// Close fit hugs each slice for the sharpest shadows; stable fit takes a ball round the slice,
/// whose size does not change as the camera turns or pans, and moves it in whole texels, so the
/// shadows' edges stand still instead of shimmering as the camera moves.
/// </summary>
internal sealed class ShadowCascades
{
    public const int MaxCascades = 4;

    // Splits between evenly spaced and evenly growing: a little of each keeps the near cascade small without starving the far ones.
    private const float LogarithmicShare = 0.6f;

    // Stable fit moves its split ends in these steps of the shadow distance, and sizes its balls in steps of an eighth of an octave.
    private const float StableDepthSteps = 32f;
    private const float StableSizeSteps = 8f;

    // Texels kept free round each box, so the soft edge's samples never reach a neighbouring cascade's tile.
    private const float MarginTexels = 3f;

    private readonly ShadowCascade[] cascades = new ShadowCascade[MaxCascades];

    public ShadowCascades(Vector3 sunDirection)
    {
        Forward = Vector3.Normalize(sunDirection);
        // The sun is never straight overhead in this game, so the world's up gives the sun's view a steady sideways axis.
        Right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, Forward));
        Up = Vector3.Cross(Forward, Right);
    }

    /// <summary>The sun's axes in the world: u, v across its view and w along its light.</summary>
    public Vector3 Right { get; }

    public Vector3 Up { get; }

    public Vector3 Forward { get; }

    public int Count { get; private set; }

    /// <summary>The camera depth where shadows begin and end.</summary>
    public float Start { get; private set; }

    public float End { get; private set; }

    /// <summary>Texels along each side of a cascade's tile.</summary>
    public int Resolution { get; private set; } = 1024;

    public ref readonly ShadowCascade this[int i] => ref cascades[i];

    /// <summary>The cascade count the platform's setting gives: 0 (one map), 2 or 4.</summary>
    public static int CountFor(int setting) => setting >= 4 ? 4 : setting >= 2 ? 2 : 1;

    /// <summary>How the tiles of <paramref name="count"/> cascades sit in the shadow texture: side by side, four in a square.</summary>
    public static (int Columns, int Rows) Tiles(int count) => count >= 4 ? (2, 2) : (Math.Max(count, 1), 1);

    /// <summary>A point in the sun's axes.</summary>
    public Vector3 ToLight(Vector3 world) => new(Vector3.Dot(world, Right), Vector3.Dot(world, Up), Vector3.Dot(world, Forward));

    /// <summary>
    /// Fits <paramref name="count"/> cascades (1, 2 or 4) to the view up to <paramref name="distance"/>,
    /// for receivers and casters between heights <paramref name="lowY"/> and <paramref name="highY"/>,
    /// on tiles of <paramref name="resolution"/> texels a side. No cascades when nothing can be shadowed.
    /// </summary>
    public void Fit(in ViewVolume view, float distance, int count, ShadowProjection projection, int resolution, float lowY, float highY)
    {
        Count = 0;
        Resolution = resolution;
        count = Math.Clamp(count, 1, MaxCascades);
        float far = MathF.Min(view.Far, distance);
        if (!(far > view.Near) || !(highY > lowY))
            return;
        Span<Vector3> points = stackalloc Vector3[24];
        int n = SlicePoints(view, view.Near, far, lowY, highY, points);
        if (n == 0)
            return;
        float start = float.MaxValue, end = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            float d = Vector3.Dot(points[i] - view.Eye, view.Forward);
            start = MathF.Min(start, d);
            end = MathF.Max(end, d);
        }
        bool stable = projection == ShadowProjection.StableFit;
        if (stable)
        {
            // Whole steps, so a camera that rises or tilts a little keeps the same slices.
            float step = distance / StableDepthSteps;
            start = MathF.Max(view.Near, MathF.Floor(start / step) * step);
            end = MathF.Min(far, MathF.Ceiling(end / step) * step);
        }
        start = Math.Clamp(start, view.Near, far);
        end = Math.Clamp(end, start, far);
        if (!(end > start))
            return;
        Start = start;
        End = end;
        Count = count;

        // The casters that shade the layer's lowest point stand up to this far towards the sun from it.
        float reachTowardsSun = (highY - lowY) / MathF.Max(-Forward.Y, 0.05f);
        float sliceNear = start;
        for (int c = 0; c < count; c++)
        {
            float sliceFar = c == count - 1 ? end : Split(start, end, (c + 1) / (float)count);
            ref var cascade = ref cascades[c];
            cascade.SplitFar = sliceFar;
            n = SlicePoints(view, sliceNear, sliceFar, lowY, highY, points);
            cascade.Empty = n == 0;
            if (n > 0)
            {
                if (stable)
                    FitBall(ref cascade, points[..n], resolution);
                else
                    FitClose(ref cascade, points[..n], resolution);
                cascade.Near -= reachTowardsSun;
            }
            sliceNear = sliceFar;
        }
    }

    private static float Split(float start, float end, float share)
    {
        float even = start + (end - start) * share;
        float growing = start * MathF.Pow(end / start, share);
        return growing + (even - growing) * (1f - LogarithmicShare);
    }

    private void FitClose(ref ShadowCascade cascade, ReadOnlySpan<Vector3> points, int resolution)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in points)
        {
            var l = ToLight(p);
            min = Vector3.Min(min, l);
            max = Vector3.Max(max, l);
        }
        float grow = resolution / (resolution - 2f * MarginTexels);
        cascade.Centre = new Vector2(min.X + max.X, min.Y + max.Y) * 0.5f;
        cascade.HalfSize = Vector2.Max(new Vector2(max.X - min.X, max.Y - min.Y) * 0.5f * grow, new Vector2(0.01f));
        cascade.Near = min.Z;
        cascade.Far = max.Z;
    }

    private void FitBall(ref ShadowCascade cascade, ReadOnlySpan<Vector3> points, int resolution)
    {
        var centre = Vector3.Zero;
        foreach (var p in points)
            centre += p;
        centre /= points.Length;
        float radius = 0.01f;
        foreach (var p in points)
            radius = MathF.Max(radius, Vector3.Distance(p, centre));
        // Sizes come in fixed steps: the same ball whatever the camera's turn, and rarely a new one as it tilts.
        radius = MathF.Pow(2f, MathF.Ceiling(MathF.Log2(radius) * StableSizeSteps) / StableSizeSteps);
        float half = radius * resolution / (resolution - 2f * MarginTexels);
        var l = ToLight(centre);
        // The box moves across the sun's view in whole texels, so each texel keeps covering the same patch of ground.
        float texel = 2f * half / resolution;
        cascade.Centre = new Vector2(MathF.Round(l.X / texel) * texel, MathF.Round(l.Y / texel) * texel);
        cascade.HalfSize = new Vector2(half);
        cascade.Near = l.Z - radius;
        cascade.Far = l.Z + radius;
    }

    /// <summary>
    /// The corners of the view between depths <paramref name="near"/> and <paramref name="far"/>,
    /// cut down to the layer between heights <paramref name="lowY"/> and <paramref name="highY"/>:
    /// each of the slice's twelve edges clipped to the layer. These are the corners of the part of
    /// the slice that can hold receivers. Returns how many (none if the slice misses the layer).
    /// </summary>
    internal static int SlicePoints(in ViewVolume view, float near, float far, float lowY, float highY, Span<Vector3> points)
    {
        Span<Vector3> corners = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            float depth = (i & 4) == 0 ? near : far;
            var half = view.HalfSizeAt(depth);
            float sx = (i & 1) == 0 ? -1f : 1f, sy = (i & 2) == 0 ? -1f : 1f;
            corners[i] = view.Eye + view.Forward * depth + view.Right * (sx * half.X) + view.Up * (sy * half.Y);
        }
        int count = 0;
        for (int a = 0; a < 8; a++)
            for (int bit = 1; bit < 8; bit <<= 1)
            {
                if ((a & bit) != 0)
                    continue;
                var p = corners[a];
                var q = corners[a | bit];
                if (!ClipToLayer(ref p, ref q, lowY, highY))
                    continue;
                points[count++] = p;
                points[count++] = q;
            }
        return count;
    }

    private static bool ClipToLayer(ref Vector3 p, ref Vector3 q, float lowY, float highY)
    {
        float t0 = 0f, t1 = 1f, dy = q.Y - p.Y;
        if (MathF.Abs(dy) < 1e-9f)
            return p.Y >= lowY && p.Y <= highY;
        float ta = (lowY - p.Y) / dy, tb = (highY - p.Y) / dy;
        t0 = MathF.Max(t0, MathF.Min(ta, tb));
        t1 = MathF.Min(t1, MathF.Max(ta, tb));
        if (t0 > t1)
            return false;
        var d = q - p;
        q = p + d * t1;
        p += d * t0;
        return true;
    }

    /// <summary>The sun's view and projection of cascade <paramref name="i"/> (System.Numerics rows), as the depth pass draws it.</summary>
    public Matrix4x4 ViewProjection(int i)
    {
        ref readonly var c = ref cascades[i];
        var view = new Matrix4x4(
            Right.X, Up.X, Forward.X, 0,
            Right.Y, Up.Y, Forward.Y, 0,
            Right.Z, Up.Z, Forward.Z, 0,
            0, 0, 0, 1);
        float depth = MathF.Max(c.Far - c.Near, 1e-3f);
        var projection = new Matrix4x4(
            1f / c.HalfSize.X, 0, 0, 0,
            0, 1f / c.HalfSize.Y, 0, 0,
            0, 0, 2f / depth, 0,
            -c.Centre.X / c.HalfSize.X, -c.Centre.Y / c.HalfSize.Y, -(c.Far + c.Near) / depth, 1);
        return view * projection;
    }

    /// <summary>
    /// What takes a point in the sun's axes to cascade <paramref name="i"/>'s place in the shadow
    /// texture (x, y across the whole texture, z the stored depth): place = light × scale + offset.
    /// </summary>
    public (Vector3 Scale, Vector3 Offset) TextureMapping(int i)
    {
        ref readonly var c = ref cascades[i];
        var (columns, rows) = Tiles(Count);
        float tileW = 1f / columns, tileH = 1f / rows;
        float x0 = i % columns * tileW, y0 = i / columns * tileH;
        float depth = MathF.Max(c.Far - c.Near, 1e-3f);
        var scale = new Vector3(tileW * 0.5f / c.HalfSize.X, tileH * 0.5f / c.HalfSize.Y, 1f / depth);
        var offset = new Vector3(x0 + tileW * (0.5f - c.Centre.X * 0.5f / c.HalfSize.X), y0 + tileH * (0.5f - c.Centre.Y * 0.5f / c.HalfSize.Y), -c.Near / depth);
        return (scale, offset);
    }

    /// <summary>Whether a ball (a caster's bounds, in world space) reaches into cascade <paramref name="i"/>'s box.</summary>
    public bool Reaches(int i, Vector3 centre, float radius)
    {
        ref readonly var c = ref cascades[i];
        var l = ToLight(centre);
        return MathF.Abs(l.X - c.Centre.X) <= c.HalfSize.X + radius
            && MathF.Abs(l.Y - c.Centre.Y) <= c.HalfSize.Y + radius
            && l.Z - radius <= c.Far && l.Z + radius >= c.Near;
    }
}
