using System.Numerics;
using Siegefield.Engine.Rendering;

namespace Siegefield.Desktop.Rendering;

/// <summary>
/// One solid's triangles: positions and normals, with indices into them. Every solid is centred
/// on its origin and one unit across, so a MeshRenderer's scale is simply its size. The capsule is
/// one unit across and two tall, like the capsule collider a soldier usually carries.
/// </summary>
internal sealed class ShapeGeometry
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<ushort> indices = new();

    public IReadOnlyList<Vector3> Positions => positions;

    public IReadOnlyList<Vector3> Normals => normals;

    public IReadOnlyList<ushort> Indices => indices;

    // Few segments on purpose: a battle shows thousands of these through a software rasteriser.
    private static readonly int RoundSegments = int.Parse(Environment.GetEnvironmentVariable("SEG") ?? "16");
    private static readonly int SphereRings = int.Parse(Environment.GetEnvironmentVariable("RINGS") ?? "10");

    public static ShapeGeometry For(Shape shape) => shape switch
    {
        Shape.Box => Box(),
        Shape.Sphere => Sphere(),
        Shape.Cylinder => Cylinder(),
        Shape.Cone => Cone(),
        Shape.Capsule => Capsule(),
        Shape.Plane => Plane(),
        _ => throw new ArgumentOutOfRangeException(nameof(shape), shape, "no geometry for this shape"),
    };

    public static ShapeGeometry Box()
    {
        var g = new ShapeGeometry();
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in axes)
        {
            // Two axes across the face, chosen so the four corners go round the face in order.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            int first = g.positions.Count;
            g.Add(c - u * 0.5f - v * 0.5f, n);
            g.Add(c + u * 0.5f - v * 0.5f, n);
            g.Add(c + u * 0.5f + v * 0.5f, n);
            g.Add(c - u * 0.5f + v * 0.5f, n);
            g.Quad(first, first + 1, first + 2, first + 3);
        }
        return g;
    }

    public static ShapeGeometry Plane()
    {
        var g = new ShapeGeometry();
        g.Add(new Vector3(-0.5f, 0, -0.5f), Vector3.UnitY);
        g.Add(new Vector3(0.5f, 0, -0.5f), Vector3.UnitY);
        g.Add(new Vector3(0.5f, 0, 0.5f), Vector3.UnitY);
        g.Add(new Vector3(-0.5f, 0, 0.5f), Vector3.UnitY);
        g.Quad(0, 1, 2, 3);
        return g;
    }

    /// <summary>A flat disc of radius 0.5 in the x-z plane, for shadows and lit spots on the ground.</summary>
    public static ShapeGeometry Disc()
    {
        var g = new ShapeGeometry();
        g.Cap(0f, 0.5f, Vector3.UnitY);
        return g;
    }

    public static ShapeGeometry Sphere()
    {
        var g = new ShapeGeometry();
        g.Band(SphereRings, 0f, MathF.PI, 0f, 0.5f);
        return g;
    }

    public static ShapeGeometry Capsule()
    {
        var g = new ShapeGeometry();
        // Upper half ball, straight side, lower half ball: rings laid so normals stay smooth.
        int half = SphereRings / 2;
        g.Band(half, 0f, MathF.PI / 2, 0.5f, 0.5f);
        g.Side(0.5f, 0.5f, -0.5f, 0.5f);
        g.Band(half, MathF.PI / 2, MathF.PI, -0.5f, 0.5f);
        return g;
    }

    public static ShapeGeometry Cylinder()
    {
        var g = new ShapeGeometry();
        g.Side(0.5f, 0.5f, -0.5f, 0.5f);
        g.Cap(0.5f, 0.5f, Vector3.UnitY);
        g.Cap(-0.5f, 0.5f, -Vector3.UnitY);
        return g;
    }

    public static ShapeGeometry Cone()
    {
        var g = new ShapeGeometry();
        g.Side(0.5f, 0f, -0.5f, 0.5f);
        g.Cap(-0.5f, 0.5f, -Vector3.UnitY);
        return g;
    }

    private void Add(Vector3 p, Vector3 n)
    {
        positions.Add(p);
        normals.Add(n);
    }

    private void Quad(int a, int b, int c, int d)
    {
        indices.Add((ushort)a);
        indices.Add((ushort)b);
        indices.Add((ushort)c);
        indices.Add((ushort)a);
        indices.Add((ushort)c);
        indices.Add((ushort)d);
    }

    /// <summary>Rings of a ball of <paramref name="radius"/> from polar angle <paramref name="from"/> to <paramref name="to"/>, its centre lifted by <paramref name="centreY"/>.</summary>
    private void Band(int rings, float from, float to, float centreY, float radius)
    {
        int first = positions.Count;
        for (int i = 0; i <= rings; i++)
        {
            float polar = from + (to - from) * i / rings;
            float y = MathF.Cos(polar), r = MathF.Sin(polar);
            for (int j = 0; j <= RoundSegments; j++)
            {
                float a = MathF.Tau * j / RoundSegments;
                var n = new Vector3(r * MathF.Cos(a), y, r * MathF.Sin(a));
                Add(n * radius + new Vector3(0, centreY, 0), n);
            }
        }
        RingQuads(first, rings);
    }

    /// <summary>The round side from radius <paramref name="bottomRadius"/> at <paramref name="bottomY"/> up to <paramref name="topRadius"/> at <paramref name="topY"/>.</summary>
    private void Side(float topY, float topRadius, float bottomY, float bottomRadius)
    {
        int first = positions.Count;
        float height = topY - bottomY;
        // The side's normal leans up as much as the side leans in.
        float slope = (bottomRadius - topRadius) / height;
        for (int i = 0; i <= 1; i++)
        {
            float y = i == 0 ? topY : bottomY, r = i == 0 ? topRadius : bottomRadius;
            for (int j = 0; j <= RoundSegments; j++)
            {
                float a = MathF.Tau * j / RoundSegments;
                var outward = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                Add(outward * r + new Vector3(0, y, 0), Vector3.Normalize(outward + new Vector3(0, slope, 0)));
            }
        }
        RingQuads(first, 1);
    }

    private void Cap(float y, float radius, Vector3 normal)
    {
        int centre = positions.Count;
        Add(new Vector3(0, y, 0), normal);
        for (int j = 0; j <= RoundSegments; j++)
        {
            float a = MathF.Tau * j / RoundSegments;
            Add(new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius), normal);
        }
        for (int j = 0; j < RoundSegments; j++)
        {
            indices.Add((ushort)centre);
            indices.Add((ushort)(centre + 1 + j));
            indices.Add((ushort)(centre + 2 + j));
        }
    }

    private void RingQuads(int first, int rings)
    {
        int stride = RoundSegments + 1;
        for (int i = 0; i < rings; i++)
            for (int j = 0; j < RoundSegments; j++)
            {
                int a = first + i * stride + j;
                Quad(a, a + 1, a + 1 + stride, a + stride);
            }
    }
}
