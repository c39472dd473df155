/*
 * Builds small worlds, gathers each into a FieldPicture and compares the instance lists it fills
 * with counts, places and sizes worked out by hand or taken from the renderers. A test gets its
 * world and camera from Field, adds objects inside World.Build and then calls Gather; the lists
 * hold the result only after that call. Sizes are read from the rows of the model matrices,
 * because System.Numerics treats vectors as rows: the length of one of the first three rows is the
 * scale along that axis, and Translation is the place.
 */
using System.Numerics;
using Siegefield.Content.Models;
using Siegefield.Desktop.Rendering;
using Siegefield.Engine.Animation;
using Siegefield.Engine.Core;
using Siegefield.Engine.Effects;
using Siegefield.Engine.Rendering;
using Siegefield.Engine.UI;

namespace Siegefield.Desktop.Tests;

/// <summary>What the renderer gathers from a world, checked without a GPU.</summary>
public class FieldPictureTests
{
    /// <summary>
    /// Five parts go in and two may come out: alpha 1 puts the box in Opaque and alpha 0.5 puts the
    /// sphere in Translucent. The other three are each left out for a different reason: an inactive
    /// object, an invisible renderer and a removed object.
    /// </summary>
    [Fact]
    public void Only_shown_visible_solids_are_drawn_and_see_through_ones_are_drawn_apart()
    {
        var (world, camera) = Field();
        world.Build(w =>
        {
            Part(w, "solid", Shape.Box, new Color(1, 0, 0, 1), new Vector3(0, 0.5f, 0));
            Part(w, "glass", Shape.Sphere, new Color(0, 0, 1, 0.5f), new Vector3(2, 0.5f, 0));
            Part(w, "hidden", Shape.Box, Color.white, Vector3.Zero).SetActive(false);
            Part(w, "switched off", Shape.Box, Color.white, Vector3.Zero).GetComponent<MeshRenderer>()!.visible = false;
            var removed = Part(w, "removed", Shape.Box, Color.white, Vector3.Zero);
            w.RemoveNow(removed);
        });

        var picture = new FieldPicture();
        picture.Gather(world, camera);

        var solid = Assert.Single(picture.Opaque.Items.ToArray());
        Assert.Equal((Solid.Box, new Vector4(1, 0, 0, 1)), (solid.Solid, solid.Color));
        var glass = Assert.Single(picture.Translucent.Items.ToArray());
        Assert.Equal(Solid.Sphere, glass.Solid);
    }

    /// <summary>
    /// Heights 0.5 and 2 must give a shadow and 6 must not, so the height at which shadows end lies
    /// somewhere between 2 and 6.
    /// </summary>
    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(2.0f, true)]
    [InlineData(6.0f, false)]
    public void A_figure_near_the_ground_casts_one_blob_shadow_below_it(float height, bool shadowed)
    {
        var (world, camera) = Field();
        world.Build(w =>
        {
            var figure = Part(w, "figure", Shape.Capsule, Color.white, new Vector3(3, height, -2));
            // The arm hangs under the figure and has a renderer of its own, so a shadow made per
            // part instead of per figure would give two decals and fail the count.
            var arm = Part(w, "arm", Shape.Box, Color.white, new Vector3(3.4f, height, -2));
            arm.transform.SetParent(figure.transform);
        });

        var picture = new FieldPicture();
        picture.Gather(world, camera);

        Assert.Equal(shadowed ? 1 : 0, picture.Decals.Count);
        if (shadowed)
        {
            // On the ground, leaning away from the sun no further than the part is high.
            var at = picture.Decals.Items[0].Model.Translation;
            Assert.InRange(at.Y, 0f, 0.1f);
            // The distance is measured along the ground from the point below the figure, so at
            // height 2 the shadow's centre may lie up to 2 units from (3, -2).
            Assert.InRange(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(3, -2)), 0f, height);
        }
    }

    /// <summary>
    /// The plane must land in the Ground list and not in Opaque. It lies at height 0, where a
    /// figure would get a blob, so the empty Decals list shows that ground is left out of the
    /// shadows.
    /// </summary>
    [Fact]
    public void The_ground_itself_casts_no_shadow()
    {
        var (world, camera) = Field();
        world.Build(w => Part(w, "ground", Shape.Plane, Color.green, Vector3.Zero).transform.LocalScale = new Vector3(60, 1, 60));

        var picture = new FieldPicture();
        picture.Gather(world, camera);

        Assert.Equal(Solid.Plane, Assert.Single(picture.Ground.Items.ToArray()).Solid);
        Assert.Equal(0, picture.Opaque.Count);
        Assert.Equal(0, picture.Decals.Count);
    }

    [Theory]
    [InlineData(1.0f)]
    [InlineData(0.25f)]
    public void A_health_bar_fills_as_far_as_its_value_and_faces_the_camera(float health)
    {
        var (world, camera) = Field();
        world.Build(w =>
        {
            var bar = w.CreateObject("Healthbar");
            bar.transform.position = new Vector3(0, 2.5f, 0);
            // The value is set against a maximum of 40, not 1, so the fill has to come from the
            // value's share of the range: health 0.25 gives 10 of 40.
            bar.Add(new Slider { minValue = 0, maxValue = 40, initialValue = 40 * health });
        });

        var picture = new FieldPicture();
        picture.Gather(world, camera);

        // A bar makes two instances in a fixed order, the back first and the fill second, and the
        // indices below depend on that order.
        Assert.Equal(2, picture.Bars.Count);
        var back = picture.Bars.Items[0].Model;
        var fill = picture.Bars.Items[1].Model;
        float backWidth = new Vector3(back.M11, back.M12, back.M13).Length();
        float fillWidth = new Vector3(fill.M11, fill.M12, fill.M13).Length();
        // The back is 0.06 wider than a full fill, so that border is taken off before dividing.
        // With health 0.25 the fill is a quarter of the remaining width.
        Assert.Equal(health, fillWidth / (backWidth - 0.06f), 3);
        // The bar's width runs along the camera's right, so it is seen face on.
        var right = Vector3.Normalize(new Vector3(fill.M11, fill.M12, fill.M13));
        // Both vectors have length 1, so a dot product of 1 means they point the same way.
        Assert.Equal(1f, Vector3.Dot(right, camera.transform.right), 3);
    }

    /// <summary>
    /// The radius is height × tan(angle / 2): 4 × tan 45° = 4 and 3 × tan 30° = 1.732. In the last
    /// row the lamp hangs at 12 with a range of 10, so its light does not reach the ground and no
    /// disc is expected.
    /// </summary>
    [Theory]
    [InlineData(4f, 90f, 10f, 4f)]
    [InlineData(3f, 60f, 10f, 1.7320508f)]
    [InlineData(12f, 60f, 10f, 0f)]
    public void A_spot_light_lights_a_disc_where_its_cone_meets_the_ground(float height, float angle, float range, float radius)
    {
        var (world, camera) = Field();
        world.Build(w =>
        {
            var lamp = w.CreateObject("Bomb preview");
            lamp.transform.position = new Vector3(5, height, 1);
            lamp.Add(new SpotLight { spotAngle = angle, range = range, color = Color.yellow });
        });

        var picture = new FieldPicture();
        picture.Gather(world, camera);

        if (radius == 0f)
        {
            Assert.Equal(0, picture.Spots.Count);
            return;
        }
        // The disc's fading rim straddles the reach.
        var disc = Assert.Single(picture.Spots.Items.ToArray()).Model;
        // M11 is the disc's width, so it is compared with twice the radius, with up to a tenth
        // more for the rim: a radius of 4 allows 8 to 8.8.
        Assert.InRange(disc.M11, radius * 2f, radius * 2.2f);
        // The disc lies straight below the lamp, raised 0.04 above the ground's height of 0.
        Assert.Equal(new Vector3(5, 0.04f, 1), disc.Translation);
    }

    [Fact]
    public void Live_particles_are_drawn_in_their_effect_colours()
    {
        var (world, camera) = Field();
        // The burst equals the maximum, so the count must be exactly 12, and the equal start and
        // end colours keep a particle's age from changing the colour that is checked.
        world.Build(w => w.CreateObject("Burst").Add(new ParticleEffect { burst = 12, maxParticles = 12, startColor = Color.red, endColor = Color.red }));
        // The world has to step once before gathering, so that the effect has run and has live
        // particles to show.
        world.Step(0.02f);

        var picture = new FieldPicture();
        picture.Gather(world, camera);

        Assert.Equal(12, picture.Particles.Count);
        Assert.Equal(new Vector4(1, 0, 0, 1), picture.Particles.Items[0].Color);
    }

    /// <summary>
    /// At 100 both figures keep their shadows, at 40 only the near one does, and a distance of 0
    /// turns blob shadows off altogether.
    /// </summary>
    [Theory]
    [InlineData(100f, 2)]
    [InlineData(40f, 1)]
    [InlineData(0f, 0)]
    public void Blob_shadows_stop_at_the_shadow_distance(float distance, int shadows)
    {
        // The camera stands over (0, 0, -25): one figure 25 units away along the ground, one 65.
        var (world, camera) = Field();
        world.Build(w =>
        {
            Part(w, "near", Shape.Capsule, Color.white, new Vector3(0, 0.5f, 0));
            Part(w, "far", Shape.Capsule, Color.white, new Vector3(0, 0.5f, 40));
        });

        var picture = new FieldPicture { ShadowDistance = distance };
        picture.Gather(world, camera);

        Assert.Equal(shadows, picture.Decals.Count);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void A_part_is_drawn_where_its_renderer_places_it_grown_about_its_figure(float drawScale)
    {
        // A turned, stretched figure with a part that is offset, sized and turned again below a bone.
        var (world, camera) = Field();
        MeshRenderer part = null!;
        GameObject figure = null!;
        world.Build(w =>
        {
            figure = w.CreateObject("figure");
            figure.transform.position = new Vector3(3, 0.2f, -1);
            figure.transform.eulerAngles = new Vector3(0, 35, 0);
            figure.transform.LocalScale = new Vector3(1.2f, 0.9f, 1.1f);
            figure.Add(new DrawScale { scale = drawScale });
            var bone = w.CreateObject("bone", figure.transform);
            bone.transform.LocalPosition = new Vector3(0.1f, 0.8f, 0);
            bone.transform.localEulerAngles = new Vector3(20, 0, -15);
            var arm = Part(w, "arm", Shape.Box, Color.white, Vector3.Zero);
            // Without keeping its world placement the arm takes on the turn and stretch of the
            // bone and figure above it, which is the chain of transforms this test is after.
            arm.transform.SetParent(bone.transform, keepWorldPlacement: false);
            arm.transform.LocalPosition = new Vector3(0, -0.3f, 0.05f);
            part = arm.GetComponent<MeshRenderer>()!;
            part.size = new Vector3(0.2f, 0.6f, 0.25f);
            part.offset = new Vector3(0, -0.1f, 0.02f);
        });

        var picture = new FieldPicture();
        picture.Gather(world, camera);

        var pivot = figure.transform.position;
        // Read from left to right: place the part, move the figure's pivot to the origin, scale,
        // and move back. With the pivot at x = 3 and a scale of 2, a point at x = 4 lands at 5.
        // With a scale of 1 this is just the renderer's own matrix.
        var expected = part.WorldMatrix * Matrix4x4.CreateTranslation(-pivot) * Matrix4x4.CreateScale(drawScale) * Matrix4x4.CreateTranslation(pivot);
        var drawn = Assert.Single(picture.Opaque.Items.ToArray()).Model;
        for (int row = 0; row < 4; row++)
            for (int column = 0; column < 4; column++)
                Assert.Equal(expected[row, column], drawn[row, column], 4);
    }

    [Fact]
    public void A_crowd_gathered_in_shares_at_once_is_the_picture_gathered_in_one_and_each_part_sits_where_its_renderer_places_it()
    {
        // Three hundred walking knights (some five thousand parts), the second half in an army's bare
        // group object, with loose parts between them.
        var (world, camera) = Field();
        world.Build(w =>
        {
            var knight = UnitModels.Knight(Color.blue);
            var army = w.CreateObject("Characters");
            for (int i = 0; i < 300; i++)
            {
                // Soldiers stand 1.6 apart in rows of 20; i / 20 is a whole-number division that
                // gives the row, 0 to 14. The turn of i × 0.7 radians gives neighbours different
                // headings.
                var soldier = w.Instantiate(knight, new Vector3(i % 20 * 1.6f - 16, 0, i / 20 * 1.6f - 8), Quaternion.CreateFromYawPitchRoll(i * 0.7f, 0, 0), i < 150 ? null : army.transform);
                // Every third soldier gets speed 3 and the others 0, so the crowd does not share
                // one pose.
                soldier.GetComponent<Animator>()!.SetFloat(UnitAnimation.Speed, i % 3 == 0 ? 3f : 0f);
                if (i % 50 == 0)
                    Part(w, "stone", Shape.Sphere, Color.grey, new Vector3(i * 0.1f, 0.2f, 12));
            }
        });
        // Stepping lets the animators move the bones, so the parts are compared in animated poses
        // and not only as the template was built.
        for (int frame = 0; frame < 10; frame++)
            world.Step(1 / 60f);

        using var shared = new FieldPicture(slices: 4);
        shared.Gather(world, camera);
        using var single = new FieldPicture(slices: 1);
        single.Gather(world, camera);

        // These comparisons are exact and in order, so the shares must be joined in the same
        // sequence that a single pass produces.
        Assert.Equal(Models(single.Opaque), Models(shared.Opaque));
        Assert.Equal(Models(single.Decals), Models(shared.Decals));
        var expected = new List<Matrix4x4>();
        // Collects the opaque renderers in the world's own order, with the alpha limit set just
        // under 1. The loop further down pairs entry i with instance i, so it checks the order of
        // the instances as well as their places.
        foreach (var c in world.AllOfClass<MeshRenderer>())
            if (c is MeshRenderer r && r.visible && r.gameObject.Shown && r.color.a >= 0.999f)
                expected.Add(r.WorldMatrix);
        Assert.Equal(expected.Count, shared.Opaque.Count);
        for (int i = 0; i < expected.Count; i++)
            for (int row = 0; row < 4; row++)
                for (int column = 0; column < 4; column++)
                    Assert.Equal(expected[i][row, column], shared.Opaque.Items[i].Model[row, column], 1e-4f);
    }

    /// <summary>
    /// The two rows cover both kinds of projection and two screen shapes, 16:9 and 4:3, because the
    /// projection depends on the screen's size as well as on the camera's settings.
    /// </summary>
    [Theory]
    [InlineData(false, 1280, 720)]
    [InlineData(true, 1024, 768)]
    public void The_picture_keeps_a_copy_of_its_camera_that_sees_the_same_and_stays_put_when_the_camera_moves(bool orthographic, int width, int height)
    {
        var (world, camera) = Field();
        world.Screen.width = width;
        world.Screen.height = height;
        camera.orthographic = orthographic;
        camera.orthographicSize = 9f;
        camera.fieldOfView = 48f;
        camera.nearClipPlane = 0.5f;
        camera.farClipPlane = 300f;
        camera.backgroundColor = new Color(0.2f, 0.3f, 0.4f, 1f);

        var picture = new FieldPicture();
        picture.Gather(world, camera);
        // The matrices are structs, so these are values fixed before the camera moves. Read after
        // the move, they would describe the new view and the comparison would mean nothing.
        var (view, projection) = (camera.ViewMatrix, camera.ProjectionMatrix);
        camera.transform.position += new Vector3(5, 0, 5);
        // Together with the move this changes what the live camera sees, so a picture that only
        // kept a reference to it would fail below.
        camera.fieldOfView = 70f;

        var copy = picture.View;
        for (int row = 0; row < 4; row++)
            for (int column = 0; column < 4; column++)
            {
                Assert.Equal(view[row, column], copy.ViewMatrix[row, column], 1e-4f);
                Assert.Equal(projection[row, column], copy.ProjectionMatrix[row, column], 1e-4f);
            }
        Assert.Equal((orthographic, 300f, new Color(0.2f, 0.3f, 0.4f, 1f)), (copy.orthographic, copy.farClipPlane, copy.backgroundColor));
    }

    /// <summary>
    /// Pulls the matrices into an array so that Assert.Equal compares them one by one; colours and
    /// solids are not part of that comparison.
    /// </summary>
    private static Matrix4x4[] Models(InstanceList list)
    {
        var models = new Matrix4x4[list.Count];
        for (int i = 0; i < models.Length; i++)
            models[i] = list.Items[i].Model;
        return models;
    }

    /// <summary>An empty world with a camera over (0, 0, -25), looking down and across the field.</summary>
    internal static (World World, Camera Camera) Field()
    {
        var world = new World();
        // Filled in by the callback, which Build must run before it returns, since the camera is
        // handed out straight afterwards.
        Camera camera = null!;
        world.Build(w =>
        {
            var eye = w.CreateObject("Main Camera");
            eye.transform.position = new Vector3(0, 20, -25);
            eye.transform.eulerAngles = new Vector3(40, 30, 0);
            camera = eye.AddComponent<Camera>();
        });
        return (world, camera);
    }

    /// <summary>
    /// Makes an object with one coloured solid and leaves the renderer's size and offset at their
    /// defaults. The tests call it inside World.Build and use the returned object to hide, parent,
    /// scale or remove the part.
    /// </summary>
    private static GameObject Part(World world, string name, Shape shape, Color color, Vector3 at)
    {
        var obj = world.CreateObject(name);
        obj.transform.position = at;
        var r = obj.AddComponent<MeshRenderer>();
        r.shape = shape;
        r.color = color;
        return obj;
    }
}
