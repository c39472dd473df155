using System.Numerics;
using Siegefield.Desktop.Rendering;
using Siegefield.Engine.Core;

namespace Siegefield.Desktop.Tests;

/// <summary>What the builder hands the driver for one solid: every face the eye sees, and none it cannot.</summary>
public class MeshBuilderTests
{
    // Solid, turn (degrees about x, y, z) and stretch; a negative stretch mirrors the solid.
    public static TheoryData<int, Vector3, Vector3> Placements()
    {
        var data = new TheoryData<int, Vector3, Vector3>();
        foreach (var solid in new[] { Solid.Box, Solid.Sphere, Solid.Cylinder, Solid.Cone, Solid.Capsule })
        {
            data.Add((int)solid, Vector3.Zero, Vector3.One);
            data.Add((int)solid, new Vector3(35, -70, 20), new Vector3(1.5f, 0.7f, 1.1f));
            data.Add((int)solid, new Vector3(-120, 15, 160), new Vector3(-1f, 1.3f, 0.8f));
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_solid_near_the_eye_sends_exactly_the_triangles_that_face_it(int solidNumber, Vector3 turn, Vector3 stretch)
    {
        var solid = (Solid)solidNumber;
        var (camera, builder) = View();
        var eye = camera.transform.position;
        // Close enough to be drawn at its finest.
        var model = Matrix4x4.CreateScale(stretch) * Matrix4x4.CreateFromQuaternion(Angles.FromEuler(turn))
            * Matrix4x4.CreateTranslation(eye + camera.transform.forward * 4f);

        builder.Add([new Instance(solid, model, Vector4.One, ShadeMode.Lit)]);
        builder.End();

        var sent = builder.Vertices;
        var indices = builder.Indices;
        for (int t = 0; t < indices.Length; t += 3)
            Assert.True(Faces(sent[indices[t]].Position, sent[indices[t + 1]].Position, sent[indices[t + 2]].Position, eye) > 0f, $"{solid}: triangle {t / 3} faces away");

        var g = ShapeGeometry.For(solid, 0);
        int facing = 0;
        for (int t = 0; t < g.Indices.Count; t += 3)
        {
            var a = Vector3.Transform(g.Positions[g.Indices[t]], model);
            var b = Vector3.Transform(g.Positions[g.Indices[t + 1]], model);
            var c = Vector3.Transform(g.Positions[g.Indices[t + 2]], model);
            // A mirrored solid's triangles turn inside out; the builder winds them back.
            float side = Faces(a, b, c, eye) * (stretch.X * stretch.Y * stretch.Z < 0 ? -1f : 1f);
            if (side > 1e-6f)
                facing++;
        }
        Assert.Equal(facing, indices.Length / 3);
    }

    [Fact]
    public void A_thin_post_takes_fewer_sides_than_a_wide_drum_of_the_same_height()
    {
        var (camera, builder) = View();
        var at = camera.transform.position + camera.transform.forward * 12f;
        builder.Add([new Instance(Solid.Cylinder, Matrix4x4.CreateScale(0.05f, 3f, 0.05f) * Matrix4x4.CreateTranslation(at), Vector4.One, ShadeMode.Lit)]);
        builder.End();
        int post = builder.Vertices.Length;

        (camera, builder) = View();
        builder.Add([new Instance(Solid.Cylinder, Matrix4x4.CreateScale(3f, 3f, 3f) * Matrix4x4.CreateTranslation(at), Vector4.One, ShadeMode.Lit)]);
        builder.End();

        Assert.True(post < builder.Vertices.Length, $"post {post} vertices, drum {builder.Vertices.Length}");
    }

    [Theory]
    [InlineData((int)Solid.Cylinder, 1.8f, 0.02f, 1.8f, 1)] // a side's round mark on the ground
    [InlineData((int)Solid.Box, 1.4f, 0.02f, 1.4f, 1)] // a side's square mark
    [InlineData((int)Solid.Box, 0.06f, 0.5f, 0.01f, 2)] // a blade seen from afar
    public void A_solid_thin_on_screen_sends_only_its_broad_faces(int solidNumber, float x, float y, float z, int thinAxis)
    {
        var solid = (Solid)solidNumber;
        var (camera, builder) = View();
        // Far enough for the thin side to be well under half a pixel, near enough for the rest to show.
        var at = camera.transform.position + camera.transform.forward * 40f;
        builder.Add([new Instance(solid, Matrix4x4.CreateScale(x, y, z) * Matrix4x4.CreateTranslation(at), Vector4.One, ShadeMode.Lit)]);
        builder.End();

        var sent = builder.Vertices;
        var indices = builder.Indices;
        Assert.NotEmpty(indices.ToArray());
        for (int t = 0; t < indices.Length; t += 3)
        {
            var a = sent[indices[t]].Position;
            var normal = Vector3.Normalize(Vector3.Cross(sent[indices[t + 1]].Position - a, sent[indices[t + 2]].Position - a));
            Assert.Equal(1f, MathF.Abs(thinAxis switch { 0 => normal.X, 1 => normal.Y, _ => normal.Z }), 3);
        }
    }

    [Theory]
    [InlineData(4f, false, true)] // a belt close by
    [InlineData(60f, false, true)] // a torso far off
    [InlineData(60f, true, false)] // a belt far off
    public void A_finishing_touch_is_left_out_only_while_far_off(float distance, bool detail, bool drawn)
    {
        var (camera, builder) = View();
        var at = camera.transform.position + camera.transform.forward * distance;
        builder.Add([new Instance(Solid.Box, Matrix4x4.CreateScale(0.5f, 0.5f, 0.3f) * Matrix4x4.CreateTranslation(at), Vector4.One, ShadeMode.Lit) { Detail = detail }]);
        builder.End();

        Assert.Equal(drawn, builder.Indices.Length > 0);
    }

    // Box size, turn (degrees about x, y, z) and distance ahead of the eye.
    public static TheoryData<Vector3, Vector3, float> SmallBoxes() => new()
    {
        { new Vector3(0.12f, 0.9f, 0.13f), Vector3.Zero, 100f }, // a far arm: its ends cover a pixel or less
        { new Vector3(0.12f, 0.9f, 0.13f), new Vector3(70, 30, 0), 60f },
        { new Vector3(0.24f, 0.05f, 0.05f), new Vector3(0, 86, 0), 30f }, // a guard, nearly end on
        { new Vector3(0.5f, 0.5f, 0.5f), new Vector3(10, 44, 0), 8f }, // close: every face that faces the eye
    };

    [Theory]
    [MemberData(nameof(SmallBoxes))]
    public void A_box_face_is_left_out_only_when_it_covers_under_about_a_square_pixel(Vector3 size, Vector3 turn, float distance)
    {
        var (camera, builder) = View();
        var eye = camera.transform.position;
        var model = Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(Angles.FromEuler(turn))
            * Matrix4x4.CreateTranslation(eye + camera.transform.forward * distance);
        builder.Add([new Instance(Solid.Box, model, Vector4.One, ShadeMode.Lit)]);
        builder.End();

        var sent = builder.Vertices;
        var indices = builder.Indices;
        var viewProjection = camera.ViewMatrix * camera.ProjectionMatrix;
        for (int face = 0; face < ShapeGeometry.BoxFaces; face++)
        {
            var axis = Vector3.TransformNormal(MeshGroup.Axis(face), model);
            var centre = Vector3.Transform(MeshGroup.Axis(face) * 0.5f, model);
            bool isSent = false;
            for (int t = 0; t < indices.Length && !isSent; t += 3)
            {
                var a = sent[indices[t]].Position;
                isSent = Vector3.Dot(Vector3.Normalize(Vector3.Cross(sent[indices[t + 1]].Position - a, sent[indices[t + 2]].Position - a)), Vector3.Normalize(axis)) > 0.999f;
            }
            if (Vector3.Dot(axis, eye - centre) <= 0f)
            {
                Assert.False(isSent, $"face {face} faces away but was sent");
                continue;
            }
            float pixels = ScreenArea(face, model, viewProjection, camera.ProjectionMatrix);
            // The builder sizes a face from the box's centre; a margin either side of one square pixel allows for that.
            if (pixels > 1.5f)
                Assert.True(isSent, $"face {face} covers {pixels:0.00} square pixels but was left out");
            if (pixels < 0.6f)
                Assert.False(isSent, $"face {face} covers {pixels:0.00} square pixels but was sent");
        }
    }

    /// <summary>The square pixels a box face covers in a 720-pixel-tall picture.</summary>
    private static float ScreenArea(int face, in Matrix4x4 model, in Matrix4x4 viewProjection, in Matrix4x4 projection)
    {
        var normal = MeshGroup.Axis(face);
        var u = face < 2 ? Vector3.UnitY : Vector3.UnitX;
        var v = face < 4 ? Vector3.UnitZ : Vector3.UnitY;
        Span<Vector2> corners = stackalloc Vector2[4];
        for (int i = 0; i < 4; i++)
        {
            var local = normal * 0.5f + u * ((i == 0 || i == 3) ? -0.5f : 0.5f) + v * (i < 2 ? -0.5f : 0.5f);
            var clip = Vector4.Transform(Vector3.Transform(local, model), viewProjection);
            corners[i] = new Vector2(clip.X / clip.W * 360f * projection.M22 / projection.M11, clip.Y / clip.W * 360f);
        }
        float twice = 0f;
        for (int i = 0; i < 4; i++)
            twice += corners[i].X * corners[(i + 1) % 4].Y - corners[(i + 1) % 4].X * corners[i].Y;
        return MathF.Abs(twice) * 0.5f;
    }

    /// <summary>Twice the area of the triangle as the eye sees it: positive when its front faces the eye.</summary>
    private static float Faces(Vector3 a, Vector3 b, Vector3 c, Vector3 eye) => Vector3.Dot(Vector3.Cross(b - a, c - a), eye - a);

    private static (Camera Camera, MeshBuilder Builder) View()
    {
        var (_, camera) = FieldPictureTests.Field();
        var light = new Sunlight();
        light.View(camera.transform.position, Vector3.One, 70f, 400f);
        var builder = new MeshBuilder(new SolidMeshes());
        builder.Begin(camera.ViewMatrix, camera.ProjectionMatrix, 720, camera.transform.position, camera.transform.forward, false, light);
        return (camera, builder);
    }
}
