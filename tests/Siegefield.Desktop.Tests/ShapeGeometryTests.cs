/*
 * Checks the meshes ShapeGeometry builds for each listed solid at each detail level: their
 * extents, centring, triangle winding and normal lengths. A last test guards the cast by number
 * between the engine's Shape and the drawn Solid.
 */
using System.Numerics;
using Siegefield.Desktop.Rendering;
using Siegefield.Engine.Rendering;

namespace Siegefield.Desktop.Tests;

public class ShapeGeometryTests
{
    // Solids by number: the test runner only sees public types.
    public static TheoryData<int, int, float> Solids()
    {
        var data = new TheoryData<int, int, float>();
        // The third value is the expected height: the capsule is twice as tall as it is wide, and
        // the plane and disc are flat.
        foreach (var (solid, height) in new[] { (Solid.Box, 1f), (Solid.Sphere, 1f), (Solid.Cylinder, 1f), (Solid.Cone, 1f), (Solid.Capsule, 2f), (Solid.Plane, 0f), (Solid.Disc, 0f) })
            for (int detail = 0; detail < ShapeGeometry.DetailLevels; detail++)
                data.Add((int)solid, detail, height);
        return data;
    }

    [Theory]
    [MemberData(nameof(Solids))]
    public void Every_solid_is_centred_one_unit_across_and_wound_outwards(int solidNumber, int detail, float height)
    {
        var solid = (Solid)solidNumber;
        var g = ShapeGeometry.For(solid, detail);

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in g.Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        Assert.Equal(1f, max.X - min.X, 3);
        Assert.Equal(1f, max.Z - min.Z, 3);
        Assert.Equal(height, max.Y - min.Y, 3);
        // Half the summed corners is the box's centre; a unit solid standing on the origin, from 0
        // to 1 in Y, would give 0.5 and fail.
        Assert.Equal(0f, (min + max).Length() / 2, 3);

        // Culling keeps a triangle by its winding, so each must turn the way its corners' normals point.
        Assert.Equal(0, g.Indices.Count % 3);
        for (int t = 0; t < g.Indices.Count; t += 3)
        {
            int a = g.Indices[t], b = g.Indices[t + 1], c = g.Indices[t + 2];
            // The cross product's length is twice the triangle's area and its direction follows
            // the corner order: edges along Z then X give a face towards +Y.
            var face = Vector3.Cross(g.Positions[b] - g.Positions[a], g.Positions[c] - g.Positions[a]);
            Assert.True(face.LengthSquared() > 0f, $"{solid}: triangle {t / 3} has no area");
            Assert.True(Vector3.Dot(face, g.Normals[a] + g.Normals[b] + g.Normals[c]) > 0f, $"{solid}: triangle {t / 3} faces inwards");
        }
        foreach (var n in g.Normals)
            Assert.Equal(1f, n.Length(), 3);
    }

    [Fact]
    public void The_engine_shapes_and_the_drawn_solids_are_numbered_alike()
    {
        // A number without a Solid name prints as digits, so it fails too; extra Solid members go
        // unnoticed.
        foreach (var shape in Enum.GetValues<Shape>())
            Assert.Equal(shape.ToString(), ((Solid)shape).ToString());
    }
}
