using System.Numerics;

namespace Siegefield.Desktop.Rendering;

/// <summary>One solid at one level of detail, ready for copying into a frame's vertices.</summary>
internal sealed class SolidMesh
{
    public SolidMesh(ShapeGeometry g)
    {
        Positions = g.Positions.ToArray();
        Normals = g.Normals.ToArray();
        DiscAt = new ushort[g.VertexCount];
        for (int i = 0; i < DiscAt.Length; i++)
            DiscAt[i] = (ushort)(ToByte(g.DiscAt[i].X) | (ToByte(g.DiscAt[i].Y) << 8));
        Indices = g.Indices.ToArray();
        Groups = g.Groups.ToArray();
        SharesVertices = g.SharesVertices;
        Planes = new Vector4[Indices.Length / 3];
        for (int t = 0; t < Planes.Length; t++)
        {
            var a = Positions[Indices[t * 3]];
            var n = Vector3.Cross(Positions[Indices[t * 3 + 1]] - a, Positions[Indices[t * 3 + 2]] - a);
            Planes[t] = new Vector4(n, -Vector3.Dot(n, a));
        }
    }

    /// <summary>
    /// Each triangle's plane, its normal pointing out: a point <c>p</c> sees the triangle's front
    /// when <c>Dot(plane, (p, 1))</c> is positive. Which side of a plane a point is on survives any
    /// placement, so the eye brought into the solid's own space answers it for the placed solid.
    /// </summary>
    public Vector4[] Planes { get; }

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    /// <summary>Where a ground disc's corner sits on the disc, two bytes (0 and 255 are -1 and 1 across); 0 elsewhere.</summary>
    public ushort[] DiscAt { get; }

    private static int ToByte(float across) => (int)((Math.Clamp(across, -1f, 1f) + 1f) * 127.5f + 0.5f);

    public ushort[] Indices { get; }

    /// <summary>Runs of triangles that can be left out when they face away (see <see cref="MeshGroup"/>).</summary>
    public MeshGroup[] Groups { get; }

    /// <summary>Whether every group's triangles point into the one set of vertices, which then goes out whole.</summary>
    public bool SharesVertices { get; }
}

/// <summary>Every solid at every level of detail, with the radius of a ball that holds it.</summary>
internal sealed class SolidMeshes
{
    public const int SolidCount = (int)Solid.Quad + 1;

    private readonly SolidMesh[][] meshes = new SolidMesh[SolidCount][];
    private readonly float[] bounds = new float[SolidCount];

    public SolidMeshes()
    {
        for (int s = 0; s < SolidCount; s++)
        {
            var solid = (Solid)s;
            int levels = ShapeGeometry.HasDetailLevels(solid) ? ShapeGeometry.DetailLevels : 1;
            meshes[s] = new SolidMesh[levels];
            for (int d = 0; d < levels; d++)
                meshes[s][d] = new SolidMesh(ShapeGeometry.For(solid, d));
            float r = 0f;
            foreach (var p in meshes[s][0].Positions)
                r = MathF.Max(r, p.Length());
            bounds[s] = r;
        }
    }

    /// <summary>The solid at a level of detail (0 finest); solids without levels always give their one mesh.</summary>
    public SolidMesh Mesh(Solid solid, int detail)
    {
        var levels = meshes[(int)solid];
        return levels[Math.Min(detail, levels.Length - 1)];
    }

    public float BoundingRadius(Solid solid) => bounds[(int)solid];
}
