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
    public void A_solid_thinner_than_half_a_pixel_sends_only_its_broad_faces(int solidNumber, float x, float y, float z, int thinAxis)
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
