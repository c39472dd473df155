using System.Numerics;
using Siegefield.Desktop.Rendering;
using Siegefield.Engine.Rendering;

namespace Siegefield.Desktop.Tests;

public class ShapeGeometryTests
{
    [Theory]
    [InlineData(Shape.Box, 1f)]
    [InlineData(Shape.Sphere, 1f)]
    [InlineData(Shape.Cylinder, 1f)]
    [InlineData(Shape.Cone, 1f)]
    [InlineData(Shape.Capsule, 2f)]
    [InlineData(Shape.Plane, 0f)]
    public void Every_solid_is_centred_one_unit_across_with_outward_normals(Shape shape, float height)
    {
        var g = ShapeGeometry.For(shape);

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
        Assert.Equal(0f, (min + max).Length() / 2, 3);

        for (int i = 0; i < g.Positions.Count; i++)
        {
            Assert.Equal(1f, g.Normals[i].Length(), 3);
            Assert.True(Vector3.Dot(g.Normals[i], g.Positions[i]) >= -1e-4f, $"{shape}: normal {i} points inwards");
        }
        Assert.Equal(0, g.Indices.Count % 3);
        foreach (var index in g.Indices)
            Assert.InRange(index, 0, g.Positions.Count - 1);
    }
}
