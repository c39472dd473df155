/*
 * Checks how ShadowCascades splits a camera's view into depth slices and fits a box in the sun's
 * space to each. View builds the camera, and Fitted runs a new fit for each call, so nothing
 * carries over between fits. The tests then read back the slice ends, the box sizes and centres,
 * and the mappings used for lookup and for the depth pass.
 */
using System.Numerics;
using Siegefield.Desktop.Rendering;
using Siegefield.Engine.Core;
using Siegefield.Engine.Quality;

namespace Siegefield.Desktop.Tests;

/// <summary>How the sun's shadow maps are split along the camera's view and fitted to it.</summary>
public class ShadowCascadesTests
{
    /// <summary>
    /// Goes into the fit and again into the texel size worked out below; the whole-texel check
    /// holds only while both use the same number.
    /// </summary>
    private const int Resolution = 1024;
    /// <summary>
    /// Floor and top of the layer given to both Fit and SlicePoints, so the points tested come from
    /// the layer the boxes were fitted to.
    /// </summary>
    private const float LowY = -0.1f;
    private const float HighY = 12f;

    // Rounding of single-precision maths.
    private const float Slack = 1e-4f;

    /// <summary>A battle camera: above the field, looking down at <paramref name="pitch"/> degrees, turned by <paramref name="yaw"/>.</summary>
    private static ViewVolume View(float pitch, float yaw, Vector3 eye)
    {
        var rotation = Angles.FromEuler(pitch, yaw, 0f);
        return new ViewVolume(eye, Vector3.Transform(Vector3.UnitZ, rotation), Vector3.Transform(Vector3.UnitX, rotation),
            Vector3.Transform(Vector3.UnitY, rotation), MathF.Tan(25f * Angles.DegToRad), 16f / 9f, 0.3f, 600f);
    }

    private static ShadowCascades Fitted(in ViewVolume view, int count, ShadowProjection projection, float distance = 70f)
    {
        var cascades = new ShadowCascades(Sunlight.Direction);
        cascades.Fit(view, distance, count, projection, Resolution, LowY, HighY);
        return cascades;
    }

    [Theory]
    [InlineData(1, ShadowProjection.CloseFit, 40f, 0f)]
    [InlineData(2, ShadowProjection.CloseFit, 40f, 0f)]
    [InlineData(4, ShadowProjection.CloseFit, 40f, 0f)]
    [InlineData(1, ShadowProjection.StableFit, 40f, 0f)]
    [InlineData(2, ShadowProjection.StableFit, 40f, 0f)]
    [InlineData(4, ShadowProjection.StableFit, 40f, 0f)]
    [InlineData(4, ShadowProjection.CloseFit, 15f, 130f)]
    [InlineData(4, ShadowProjection.StableFit, 70f, 250f)]
    public void Each_cascade_holds_all_of_its_slice_of_the_view_that_can_be_shadowed(int count, ShadowProjection projection, float pitch, float yaw)
    {
        // The 70 degree pitch is the tightest row for the start check: the view's lower edge drops
        // about 1.1 units per unit of depth, so it meets height 12, 18 below the eye, at a depth
        // near 16.4.
        var view = View(pitch, yaw, new Vector3(5, 30, -36));
        var cascades = Fitted(view, count, projection);

        Assert.Equal(count, cascades.Count);
        // The camera is 30 above the field, the tallest caster 12: the first fifteen units of its view are air.
        Assert.True(cascades.Start > 15f, $"shadows start {cascades.Start} in front of a camera 30 above the field");
        Assert.InRange(cascades.End, cascades.Start, 70f);
        Span<Vector3> points = stackalloc Vector3[24];
        // Slices are chained: each begins at the depth where the one before ended, and the last
        // must finish exactly at End, so no gap can open between cascades.
        float sliceNear = cascades.Start;
        for (int i = 0; i < count; i++)
        {
            ref readonly var c = ref cascades[i];
            Assert.True(c.SplitFar > sliceNear, $"cascade {i} ends at {c.SplitFar}, before it starts at {sliceNear}");
            // Only the first n entries belong to this slice; the buffer is reused, so later ones
            // may be left from the slice before.
            int n = ShadowCascades.SlicePoints(view, sliceNear, c.SplitFar, LowY, HighY, points);
            Assert.True(n > 0);
            var (scale, offset) = cascades.TextureMapping(i);
            var (columns, rows) = ShadowCascades.Tiles(count);
            // Tiles fill the texture row by row: the remainder picks the column, the whole
            // quotient the row. With 2 columns and 2 rows, cascade 3 runs from (0.5, 0.5) to (1,
            // 1).
            var tileMin = new Vector2(i % columns / (float)columns, i / columns / (float)rows);
            var tileMax = tileMin + new Vector2(1f / columns, 1f / rows);
            foreach (var p in points[..n])
            {
                var at = cascades.ToLight(p) * scale + offset;
                Assert.InRange(at.X, tileMin.X - Slack, tileMax.X + Slack);
                Assert.InRange(at.Y, tileMin.Y - Slack, tileMax.Y + Slack);
                Assert.InRange(at.Z, -Slack, 1f + Slack);
                // The depth pass draws it where the shader looks for it.
                var clip = Vector4.Transform(new Vector4(p, 1f), cascades.ViewProjection(i));
                // Clip X and Y run from -1 to 1 and are squeezed into the tile: 0 becomes 0.5,
                // then 0.25 in the first of two columns. W is not divided out, so this relies on
                // it being 1.
                var drawn = tileMin + (new Vector2(clip.X, clip.Y) * 0.5f + new Vector2(0.5f)) / new Vector2(columns, rows);
                Assert.Equal(at.X, drawn.X, 3);
                Assert.Equal(at.Y, drawn.Y, 3);
                Assert.Equal(at.Z, clip.Z * 0.5f + 0.5f, 3);
                // A caster up at the layer's top, straight towards the sun from the point, still falls inside the box's depth.
                float back = (HighY - p.Y) / -Sunlight.Direction.Y;
                // Going back along the sun's downward direction lifts the point to HighY: from
                // height 2, a direction Y of -0.5 would give a back of 20 and a climb of 10.
                Assert.InRange((cascades.ToLight(p - Sunlight.Direction * back) * scale + offset).Z, -Slack, 1f + Slack);
            }
            sliceNear = c.SplitFar;
        }
        Assert.Equal(cascades.End, sliceNear);
    }

    [Fact]
    public void A_stable_cascade_keeps_its_size_as_the_camera_turns_and_pans_and_moves_in_whole_texels()
    {
        var first = Fitted(View(40f, 0f, new Vector3(0, 30, -36)), 4, ShadowProjection.StableFit);
        var moves = new[] { (0f, new Vector3(0, 30, -36)), (23f, new Vector3(0, 30, -36)), (90f, new Vector3(0, 30, -36)),
            (211.5f, new Vector3(13.37f, 30, 4.2f)), (0f, new Vector3(-0.77f, 30, -36.31f)) };
        foreach (var (yaw, eye) in moves)
        {
            var moved = Fitted(View(40f, yaw, eye), 4, ShadowProjection.StableFit);
            for (int i = 0; i < 4; i++)
            {
                ref readonly var c = ref moved[i];
                Assert.Equal(first[i].HalfSize.X, c.HalfSize.X, 3);
                Assert.Equal(c.HalfSize.X, c.HalfSize.Y);
                // The box's full width is shared by Resolution texels, so a half size of 51.2
                // would make a texel 0.1 units. A centre off that grid would let shadow edges
                // shimmer as the camera moves.
                float texel = 2f * c.HalfSize.X / Resolution;
                Assert.Equal(MathF.Round(c.Centre.X / texel), c.Centre.X / texel, 2);
                Assert.Equal(MathF.Round(c.Centre.Y / texel), c.Centre.Y / texel, 2);
            }
        }
    }

    [Fact]
    public void A_close_fit_is_tighter_than_a_stable_one()
    {
        var view = View(40f, 30f, new Vector3(0, 30, -36));
        var close = Fitted(view, 2, ShadowProjection.CloseFit);
        var stable = Fitted(view, 2, ShadowProjection.StableFit);
        for (int i = 0; i < 2; i++)
            Assert.True(close[i].HalfSize.X * close[i].HalfSize.Y < stable[i].HalfSize.X * stable[i].HalfSize.Y,
                $"cascade {i}: close {close[i].HalfSize} against stable {stable[i].HalfSize}");
    }

    /// <summary>
    /// Pitched up by 30 degrees, the view's lower edge still points 5 degrees above the horizon, so
    /// from height 30 it cannot come down to the layer.
    /// </summary>
    [Theory]
    [InlineData(-30f, 70f)]
    [InlineData(40f, 0f)]
    public void Nothing_is_fitted_when_the_view_meets_no_ground_within_the_distance(float pitch, float distance)
    {
        // Looking up at the sky, or with the shadows' distance at nothing.
        var cascades = Fitted(View(pitch, 0f, new Vector3(0, 30, -36)), 2, ShadowProjection.CloseFit, distance);
        Assert.Equal(0, cascades.Count);
    }
}
