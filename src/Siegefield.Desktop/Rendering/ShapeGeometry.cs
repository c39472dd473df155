using System.Numerics;

namespace Siegefield.Desktop.Rendering;

/// <summary>The solids the field is drawn with: the engine's six shapes, plus ground discs and camera-facing quads.</summary>
internal enum Solid
{
    Box,
    Sphere,
    Cylinder,
    Cone,
    Capsule,
    Plane,

    /// <summary>A flat disc of radius 0.5 in the x-z plane whose edge the shader fades: shadows, lit spots.</summary>
    Disc,

    /// <summary>A unit square in the x-y plane facing -z: turned like the camera, it faces the viewer (bars, particles).</summary>
    Quad,
}

/// <summary>
/// One solid's triangles: positions, normals and, for a ground disc, where each corner sits on
/// the disc (-1 to 1 across, the rim at distance 1 from its centre), with indices. Every solid is centred on its origin and one unit across, so a
/// MeshRenderer's scale is simply its size; the capsule is one unit across and two tall, like the
/// capsule collider a soldier usually carries. Triangles wind so that the cross product of their
/// first two edges points outwards.
/// </summary>
internal sealed class ShapeGeometry
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> discAt = new();
    private readonly List<ushort> indices = new();
    private readonly List<MeshGroup> groups = new();
    private readonly int segments;
    private readonly int rings;

    private ShapeGeometry(int segments, int rings)
    {
        this.segments = segments;
        this.rings = rings;
    }

    public IReadOnlyList<Vector3> Positions => positions;

    public IReadOnlyList<Vector3> Normals => normals;

    public IReadOnlyList<Vector2> DiscAt => discAt;

    public IReadOnlyList<ushort> Indices => indices;

    /// <summary>
    /// The solid's parts in order (a box's six faces, a cylinder's side and caps), each a run of
    /// indices and, unless <see cref="SharesVertices"/>, of the vertices they point at.
    /// </summary>
    public IReadOnlyList<MeshGroup> Groups => groups;

    /// <summary>Whether the groups' triangles share one set of vertices (the coarsest box) rather than each owning its own.</summary>
    public bool SharesVertices { get; private set; }

    public int VertexCount => positions.Count;

    /// <summary>Round solids come in levels of detail: 0 is the finest, for solids large on screen.</summary>
    public const int DetailLevels = 4;

    // Few segments on purpose: a battle is thousands of solids through a software rasteriser, most a few pixels tall.
    // The third level is for a ball a dozen pixels across (a distant head): three rings instead of four,
    // a third fewer triangles. The coarsest turns a ball into a diamond and a cylinder into a square
    // post: at a few pixels nobody can tell.
    private static readonly (int Segments, int Rings)[] Detail = { (16, 8), (8, 4), (8, 3), (4, 2) };

    /// <summary>An engine shape at its finest.</summary>
    public static ShapeGeometry For(Siegefield.Engine.Rendering.Shape shape) => For((Solid)shape, 0);

    public static ShapeGeometry For(Solid solid, int detail = 0)
    {
        var (segments, rings) = Detail[Math.Clamp(detail, 0, DetailLevels - 1)];
        var g = new ShapeGeometry(segments, rings);
        g.Build(solid, detail);
        g.CloseGroup();
        g.Weld();
        return g;
    }

    private void Build(Solid solid, int detail)
    {
        var g = this;
        switch (solid)
        {
            case Solid.Box when detail >= DetailLevels - 1:
                g.AddRoundedBox();
                break;
            case Solid.Box:
                g.AddBox();
                break;
            case Solid.Sphere:
                g.Band(rings, 0f, MathF.PI, 0f);
                break;
            case Solid.Cylinder:
                g.Side(0.5f, 0.5f, -0.5f, 0.5f);
                g.OpenGroup(TopFace);
                g.Cap(0.5f, Vector3.UnitY);
                g.OpenGroup(BottomFace);
                g.Cap(-0.5f, -Vector3.UnitY);
                break;
            case Solid.Cone:
                g.Side(0.5f, 0f, -0.5f, 0.5f);
                g.OpenGroup(BottomFace);
                g.Cap(-0.5f, -Vector3.UnitY);
                break;
            case Solid.Capsule:
                // Upper half ball, straight side, lower half ball.
                int half = Math.Max(1, (rings + 1) / 2);
                g.Band(half, 0f, MathF.PI / 2, 0.5f);
                g.Side(0.5f, 0.5f, -0.5f, 0.5f);
                g.Band(half, MathF.PI / 2, MathF.PI, -0.5f);
                break;
            case Solid.Plane:
                g.Grid(PlaneCells[Math.Clamp(detail, 0, DetailLevels - 1)]);
                break;
            case Solid.Disc:
                // A square whose round edge the shader draws: two triangles instead of a many-sided fan.
                g.DiscSquare();
                break;
            case Solid.Quad:
                g.Square(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(solid), solid, "no geometry for this solid");
        }
    }

    // Box faces by number, as MeshGroup.Face counts them; caps of round solids use the same numbers.
    private const int TopFace = 2;
    private const int BottomFace = 3;

    /// <summary>Starts a new group facing <paramref name="face"/> (or <see cref="MeshGroup.AnyWay"/>), closing the one before.</summary>
    private void OpenGroup(int face)
    {
        CloseGroup();
        groups.Add(new MeshGroup(positions.Count, 0, indices.Count, 0, face));
    }

    private void CloseGroup()
    {
        if (groups.Count == 0)
        {
            // Triangles made before the first group opened (a round side) form a group of their own.
            if (indices.Count == 0)
                return;
            groups.Add(new MeshGroup(0, positions.Count, 0, indices.Count, MeshGroup.AnyWay));
            return;
        }
        var last = groups[^1];
        groups[^1] = last with { VertexCount = positions.Count - last.VertexStart, IndexCount = indices.Count - last.IndexStart };
    }

    /// <summary>
    /// Merges the vertices of a group that are alike in place, normal and place on a disc: a round
    /// solid's seam and poles repeat them, and each one sent is work for the driver.
    /// </summary>
    private void Weld()
    {
        if (SharesVertices)
            return;
        var remap = new int[positions.Count];
        var keptPositions = new List<Vector3>(positions.Count);
        var keptNormals = new List<Vector3>(positions.Count);
        var keptDiscAt = new List<Vector2>(positions.Count);
        for (int gi = 0; gi < groups.Count; gi++)
        {
            var group = groups[gi];
            int start = keptPositions.Count;
            for (int v = group.VertexStart; v < group.VertexStart + group.VertexCount; v++)
            {
                int same = -1;
                for (int k = start; k < keptPositions.Count && same < 0; k++)
                    if (Vector3.DistanceSquared(keptPositions[k], positions[v]) < 1e-12f && Vector3.DistanceSquared(keptNormals[k], normals[v]) < 1e-10f && keptDiscAt[k] == discAt[v])
                        same = k;
                if (same < 0)
                {
                    same = keptPositions.Count;
                    keptPositions.Add(positions[v]);
                    keptNormals.Add(normals[v]);
                    keptDiscAt.Add(discAt[v]);
                }
                remap[v] = same;
            }
            groups[gi] = group with { VertexStart = start, VertexCount = keptPositions.Count - start };
        }
        for (int i = 0; i < indices.Count; i++)
            indices[i] = (ushort)remap[indices[i]];
        positions.Clear();
        positions.AddRange(keptPositions);
        normals.Clear();
        normals.AddRange(keptNormals);
        discAt.Clear();
        discAt.AddRange(keptDiscAt);
    }

    /// <summary>Whether the solid has coarser versions worth switching to when small on screen.</summary>
    public static bool HasDetailLevels(Solid solid) => solid is not (Solid.Disc or Solid.Quad);

    // Light and haze are worked out at the corners, so a large field needs corners to show them.
    private static readonly int[] PlaneCells = { 40, 8, 4, 1 };

    private void Add(Vector3 p, Vector3 n, Vector2 onDisc = default)
    {
        positions.Add(p);
        normals.Add(n);
        discAt.Add(onDisc);
    }

    /// <summary>A triangle, turned if need be so that it faces along <paramref name="outward"/>.</summary>
    private void Triangle(int a, int b, int c, Vector3 outward)
    {
        var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        if (Vector3.Dot(face, outward) < 0f)
            (b, c) = (c, b);
        indices.Add((ushort)a);
        indices.Add((ushort)b);
        indices.Add((ushort)c);
    }

    /// <summary>Two triangles over four corners in order round the quad; degenerate halves (a ball's poles) are skipped.</summary>
    private void Quad(int a, int b, int c, int d, Vector3 outward)
    {
        if (Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]).LengthSquared() > 1e-12f)
            Triangle(a, b, c, outward);
        if (Vector3.Cross(positions[c] - positions[a], positions[d] - positions[a]).LengthSquared() > 1e-12f)
            Triangle(a, c, d, outward);
    }

    /// <summary>A box's faces come as two triangles each, in this order: +x, -x, +y, -y, +z, -z.</summary>
    public const int BoxFaces = 6;

    private void AddBox()
    {
        for (int face = 0; face < BoxFaces; face++)
        {
            OpenGroup(face);
            var normal = MeshGroup.Axis(face);
            var u = face < 2 ? Vector3.UnitY : Vector3.UnitX;
            var v = face < 4 ? Vector3.UnitZ : Vector3.UnitY;
            Square(normal, u, v, 0.5f);
        }
    }

    /// <summary>
    /// A box of eight shared corners whose normals point out through the corners: a third of the
    /// vertices of a sharp box, and at a few pixels across the softer shading does not show.
    /// </summary>
    private void AddRoundedBox()
    {
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f);
            Add(corner, Vector3.Normalize(corner));
        }
        // Each face: its corners in order round it, and the axis it faces; faces in the same order as the sharp box's.
        SharesVertices = true;
        ReadOnlySpan<int> corners = [1, 3, 7, 5, 0, 2, 6, 4, 2, 3, 7, 6, 0, 1, 5, 4, 4, 5, 7, 6, 0, 1, 3, 2];
        for (int face = 0; face < BoxFaces; face++)
        {
            OpenGroup(face);
            // Groups of a shared-vertex solid own no vertices of their own.
            groups[^1] = groups[^1] with { VertexStart = 0 };
            int c = face * 4;
            Quad(corners[c], corners[c + 1], corners[c + 2], corners[c + 3], MeshGroup.Axis(face));
        }
    }

    /// <summary>A unit square facing <paramref name="normal"/>, spanned by <paramref name="u"/> and <paramref name="v"/>, <paramref name="lift"/> out from the origin.</summary>
    private void Square(Vector3 normal, Vector3 u, Vector3 v, float lift = 0f)
    {
        var c = normal * lift;
        int first = positions.Count;
        Add(c - u * 0.5f - v * 0.5f, normal);
        Add(c + u * 0.5f - v * 0.5f, normal);
        Add(c + u * 0.5f + v * 0.5f, normal);
        Add(c - u * 0.5f + v * 0.5f, normal);
        Quad(first, first + 1, first + 2, first + 3, normal);
    }

    /// <summary>A unit square facing up, cut into cells × cells squares.</summary>
    private void Grid(int cells)
    {
        int first = positions.Count;
        for (int i = 0; i <= cells; i++)
            for (int j = 0; j <= cells; j++)
                Add(new Vector3(j / (float)cells - 0.5f, 0f, i / (float)cells - 0.5f), Vector3.UnitY);
        int stride = cells + 1;
        for (int i = 0; i < cells; i++)
            for (int j = 0; j < cells; j++)
            {
                int a = first + i * stride + j;
                Quad(a, a + 1, a + 1 + stride, a + stride, Vector3.UnitY);
            }
    }

    /// <summary>Rings of a ball of radius 0.5 from polar angle <paramref name="from"/> to <paramref name="to"/>, its centre lifted by <paramref name="centreY"/>.</summary>
    private void Band(int bandRings, float from, float to, float centreY)
    {
        int first = positions.Count;
        // Rings that miss the equator (an odd count) would leave the ball narrower than it is tall:
        // they are widened until the widest is the ball's width again.
        float widest = 0f;
        for (int i = 0; i <= bandRings; i++)
            widest = MathF.Max(widest, MathF.Sin(from + (to - from) * i / bandRings));
        float widen = widest > 0f ? 1f / widest : 1f;
        for (int i = 0; i <= bandRings; i++)
        {
            float polar = from + (to - from) * i / bandRings;
            float y = MathF.Cos(polar), r = MathF.Sin(polar);
            for (int j = 0; j <= segments; j++)
            {
                float a = MathF.Tau * j / segments;
                var n = new Vector3(r * MathF.Cos(a), y, r * MathF.Sin(a));
                Add(new Vector3(n.X * widen, n.Y, n.Z * widen) * 0.5f + new Vector3(0, centreY, 0), n);
            }
        }
        RingQuads(first, bandRings, centreY);
    }

    /// <summary>The round side from radius <paramref name="bottomRadius"/> at <paramref name="bottomY"/> up to <paramref name="topRadius"/> at <paramref name="topY"/>.</summary>
    private void Side(float topY, float topRadius, float bottomY, float bottomRadius)
    {
        int first = positions.Count;
        // The side's normal leans up as much as the side leans in.
        float slope = (bottomRadius - topRadius) / (topY - bottomY);
        for (int i = 0; i <= 1; i++)
        {
            float y = i == 0 ? topY : bottomY, r = i == 0 ? topRadius : bottomRadius;
            for (int j = 0; j <= segments; j++)
            {
                float a = MathF.Tau * j / segments;
                var outward = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                Add(outward * r + new Vector3(0, y, 0), Vector3.Normalize(outward + new Vector3(0, slope, 0)));
            }
        }
        RingQuads(first, 1, (topY + bottomY) * 0.5f);
    }

    /// <summary>A flat round end: a fan over its rim's corners, two fewer triangles than corners.</summary>
    private void Cap(float y, Vector3 normal)
    {
        int first = positions.Count;
        for (int j = 0; j < segments; j++)
        {
            float a = MathF.Tau * j / segments;
            Add(new Vector3(MathF.Cos(a) * 0.5f, y, MathF.Sin(a) * 0.5f), normal);
        }
        for (int j = 1; j + 1 < segments; j++)
            Triangle(first, first + j, first + j + 1, normal);
    }

    /// <summary>The ground disc's square, facing up, each corner knowing where it sits on the disc.</summary>
    private void DiscSquare()
    {
        int first = positions.Count;
        for (int i = 0; i < 4; i++)
        {
            var across = new Vector2((i & 1) == 0 ? -1f : 1f, (i & 2) == 0 ? -1f : 1f);
            Add(new Vector3(across.X * 0.5f, 0f, across.Y * 0.5f), Vector3.UnitY, across);
        }
        Quad(first, first + 1, first + 3, first + 2, Vector3.UnitY);
    }

    private void RingQuads(int first, int bandRings, float centreY)
    {
        int stride = segments + 1;
        for (int i = 0; i < bandRings; i++)
            for (int j = 0; j < segments; j++)
            {
                int a = first + i * stride + j;
                // Outward is away from the axis at the quad's height.
                var mid = (positions[a] + positions[a + 1 + stride]) * 0.5f;
                var outward = mid - new Vector3(0, centreY, 0);
                Quad(a, a + 1, a + 1 + stride, a + stride, outward);
            }
    }
}

/// <summary>
/// A run of a solid's triangles: <see cref="IndexCount"/> indices from <see cref="IndexStart"/>,
/// pointing at <see cref="VertexCount"/> vertices from <see cref="VertexStart"/>. A group with a
/// <see cref="Face"/> is flat and faces one of the solid's six axes (+x, -x, +y, -y, +z, -z by
/// number): seen from behind, it can be left out without drawing it.
/// </summary>
internal readonly record struct MeshGroup(int VertexStart, int VertexCount, int IndexStart, int IndexCount, int Face)
{
    /// <summary>The <see cref="Face"/> of a group that is not flat (a round side): always drawn.</summary>
    public const int AnyWay = -1;

    /// <summary>The outward axis of face number <paramref name="face"/>.</summary>
    public static Vector3 Axis(int face)
    {
        var axis = (face >> 1) switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };
        return (face & 1) == 1 ? -axis : axis;
    }
}
