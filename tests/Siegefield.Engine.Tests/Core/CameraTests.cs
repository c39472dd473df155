/*
 * Checks the camera's projection from world to screen, the way back as a ray, and the matrices, in
 * perspective and orthographic form. Overlooking builds the camera off the origin and turned about
 * two axes, so a mixed-up axis or sign shows in the results. The tests place points along the
 * camera's own axes or at fixed spots in the world and compare pixels and depths.
 */
using System.Numerics;
using Siegefield.Engine.Core;
using Siegefield.Engine.Physics;

namespace Siegefield.Engine.Tests.Core;

public class CameraTests
{
    /// <summary>A camera in a 1280×720 world, raised, turned and tilted down onto the field.</summary>
    private static Camera Overlooking(bool orthographic)
    {
        var world = new World();
        Camera camera = null!;
        world.Build(w =>
        {
            var obj = w.CreateObject("camera");
            obj.transform.LocalPosition = new Vector3(4, 12, -20);
            obj.transform.LocalRotation = Angles.FromEuler(35, 20, 0);
            camera = obj.Add(new Camera { orthographic = orthographic, orthographicSize = 15f });
        });
        return camera;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_point_straight_ahead_is_the_screen_centre_at_its_depth(bool orthographic)
    {
        var camera = Overlooking(orthographic);
        var ahead = camera.transform.position + 25f * camera.transform.forward;

        var p = camera.WorldToScreenPoint(ahead);

        // Half of 1280 and of 720; Z is the distance along the view direction in world units, not
        // a depth from 0 to 1.
        Assert.Equal(640f, p.X, 2);
        Assert.Equal(360f, p.Y, 2);
        Assert.Equal(25f, p.Z, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_screen_origin_is_bottom_left(bool orthographic)
    {
        var camera = Overlooking(orthographic);
        var ahead = camera.transform.position + 25f * camera.transform.forward;
        var centre = camera.WorldToScreenPoint(ahead);

        var above = camera.WorldToScreenPoint(ahead + camera.transform.up);
        var right = camera.WorldToScreenPoint(ahead + camera.transform.right);

        // A step along the camera's up must raise Y and leave X alone; a step to the right must do
        // the reverse.
        Assert.True(above.Y > centre.Y + 1f, $"above {above}");
        Assert.Equal(centre.X, above.X, 2);
        Assert.True(right.X > centre.X + 1f, $"right {right}");
        Assert.Equal(centre.Y, right.Y, 2);
    }

    [Theory]
    [InlineData(false, 0f, 0f, 0f)]
    [InlineData(false, 10f, 0f, 15f)]
    [InlineData(false, -6f, 3f, 2f)]
    [InlineData(false, 20f, -1f, 30f)]
    [InlineData(true, 0f, 0f, 0f)]
    [InlineData(true, 10f, 0f, 15f)]
    [InlineData(true, -6f, 3f, 2f)]
    public void A_ray_through_a_projected_point_passes_back_through_it(bool orthographic, float x, float y, float z)
    {
        var camera = Overlooking(orthographic);
        var point = new Vector3(x, y, z);

        var screen = camera.WorldToScreenPoint(point);
        var ray = camera.ScreenPointToRay(new Vector3(screen.X, screen.Y, 0));

        Assert.InRange(screen.X, 0f, 1280f);
        Assert.InRange(screen.Y, 0f, 720f);
        // The direction is checked below to have length 1, so this dot product is the distance
        // along the ray to the spot nearest the point.
        var along = Vector3.Dot(point - ray.origin, ray.direction);
        Assert.True(along > 0, "the point lies behind the ray");
        Geometry.Near(point, ray.origin + along * ray.direction, 1e-3f);
        Assert.Equal(1f, ray.direction.Length(), 4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_matrices_map_the_near_and_far_planes_to_opengl_depth(bool orthographic)
    {
        var camera = Overlooking(orthographic);
        // System.Numerics treats vectors as rows, so the view matrix comes first in the product.
        var viewProjection = camera.ViewMatrix * camera.ProjectionMatrix;
        var t = camera.transform;

        var near = Vector4.Transform(new Vector4(t.position + camera.nearClipPlane * t.forward, 1), viewProjection);
        var far = Vector4.Transform(new Vector4(t.position + camera.farClipPlane * t.forward, 1), viewProjection);
        // View space looks along +Z: 7 units ahead comes out as Z 7, not -7.
        var view = Vector3.Transform(t.position + 7f * t.forward, camera.ViewMatrix);

        Assert.Equal(-1f, near.Z / near.W, 3);
        Assert.Equal(1f, far.Z / far.W, 3);
        Geometry.Near(new Vector3(0, 0, 7), view, 1e-3f);
        // In perspective W carries the view depth; an orthographic projection leaves it at 1, so
        // the check applies only to the former.
        if (!orthographic)
            Assert.Equal(camera.farClipPlane, far.W, 1);
    }
}
