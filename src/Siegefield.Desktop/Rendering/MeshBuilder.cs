using System.Numerics;

namespace Siegefield.Desktop.Rendering;

/// <summary>
/// Turns a layer of instances into world-space triangles for one view, in chunks small enough for
/// 16-bit indices. Merging everything into a few large draws is what keeps a software rasteriser
/// fast: it pays dearly per draw and per instance, little per vertex. Solids outside the view are
/// skipped, and round solids small on screen use coarser meshes.
/// </summary>
internal sealed class MeshBuilder
{
    public const int MaxChunkVertices = 65535;
    public const int MaxChunkIndices = MaxChunkVertices * 3;

    // A solid drawn larger than this many pixels gets its finest mesh, above the second its middle one,
    // above the third the one between middle and coarsest.
    private const float FinePixels = 40f;
    private const float MiddlePixels = 20f;
    private const float SmallPixels = 10f;

    // Thinner than this on screen, a solid's narrow sides are left out: seen past its edge it is a sliver
    // the rasteriser hardly fills (a side's mark on the ground, a blade seen edge on, a hat's brim).
    private const float ThinPixels = 0.5f;

    // A flat drum's round side is seen from above at a slant (a side's round mark): under a pixel tall it is a rim nobody sees.
    private const float ThinDrumPixels = 1f;

    // Solids wider than this (in world units) are hazed corner by corner.
    private const float HazeAcross = 3f;

    // Groups of more triangles than this have those facing away left out here.
    private const int FewTriangles = 4;

    // Smaller than this on screen, a solid is not drawn at all (a distant soldier's eyes).
    private const float SmallestPixels = 0.75f;

    // A figure's finishing touches (belts, guards, bosses, hands) are left out while a world
    // unit is fewer pixels than this: a standing soldier (1.8 units) under about 36 pixels tall, where
    // a belt is a line a pixel or two thick.
    private const float DetailPixelsPerUnit = 20f;

    // A box face covering less than this many square pixels is left out: a limb's end seen from the
    // side, a guard's tip. What shows through is a pixel or so the face would hardly have filled.
    private const float SliverSquarePixels = 1f;

    private readonly SolidMeshes meshes;
    private FieldVertex[] vertices = new FieldVertex[MaxChunkVertices];
    private ushort[] indices = new ushort[MaxChunkIndices];
    private Chunk[] chunks = new Chunk[8];
    private int vertexCount;
    private int indexCount;
    private int chunkVertexStart;
    private int chunkIndexStart;

    // The view: frustum planes and what turns a size into pixels.
    private readonly Vector4[] planes = new Vector4[6];
    private Vector4 depthColumn;
    private float pixelsPerUnitAtDepthOne;
    private Vector3 eye;
    private Vector3 viewForward;
    private bool orthographic;
    private Sunlight light = null!;

    public MeshBuilder(SolidMeshes meshes) => this.meshes = meshes;

    public readonly record struct Chunk(int VertexStart, int VertexCount, int IndexStart, int IndexCount);

    public int ChunkCount { get; private set; }

    public ReadOnlySpan<Chunk> Chunks => chunks.AsSpan(0, ChunkCount);

    public ReadOnlySpan<FieldVertex> Vertices => vertices.AsSpan(0, vertexCount);

    public ReadOnlySpan<ushort> Indices => indices.AsSpan(0, indexCount);

    /// <summary>
    /// Starts a new layer for a view: <paramref name="view"/> and <paramref name="projection"/> in
    /// System.Numerics rows, drawn <paramref name="viewportHeight"/> pixels tall, from
    /// <paramref name="eyePosition"/> looking along <paramref name="forward"/>, lit by <paramref name="sunlight"/>.
    /// </summary>
    public void Begin(in Matrix4x4 view, in Matrix4x4 projection, int viewportHeight, Vector3 eyePosition, Vector3 forward, bool isOrthographic, Sunlight sunlight)
    {
        var viewProjection = view * projection;
        light = sunlight;
        eye = eyePosition;
        viewForward = forward;
        orthographic = isOrthographic;
        vertexCount = indexCount = 0;
        chunkVertexStart = chunkIndexStart = 0;
        ChunkCount = 0;
        var m = viewProjection;
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = Normalised(c3 + c0);
        planes[1] = Normalised(c3 - c0);
        planes[2] = Normalised(c3 + c1);
        planes[3] = Normalised(c3 - c1);
        planes[4] = Normalised(c3 + c2);
        planes[5] = Normalised(c3 - c2);
        depthColumn = c3;
        // Clip w is the depth (1 for an orthographic view); the projection's M22 turns a height into half-screens.
        pixelsPerUnitAtDepthOne = MathF.Abs(projection.M22) * viewportHeight * 0.5f;
    }

    private static Vector4 Normalised(Vector4 plane)
    {
        float length = new Vector3(plane.X, plane.Y, plane.Z).Length();
        return length > 1e-12f ? plane / length : plane;
    }

    public void Add(ReadOnlySpan<Instance> instances)
    {
        for (int i = 0; i < instances.Length; i++)
            Add(in instances[i]);
    }

    /// <summary>Closes the last chunk; call once the layer's instances are all added.</summary>
    public void End() => CloseChunk();

    private void Add(in Instance instance)
    {
        ref readonly var m = ref instance.Model;
        var row0 = new Vector3(m.M11, m.M12, m.M13);
        var row1 = new Vector3(m.M21, m.M22, m.M23);
        var row2 = new Vector3(m.M31, m.M32, m.M33);
        var origin = new Vector3(m.M41, m.M42, m.M43);
        float l0 = row0.LengthSquared(), l1 = row1.LengthSquared(), l2 = row2.LengthSquared();
        float radius = meshes.BoundingRadius(instance.Solid) * MathF.Sqrt(MathF.Max(l0, MathF.Max(l1, l2)));
        var centre = new Vector4(origin, 1f);
        for (int p = 0; p < planes.Length; p++)
            if (Vector4.Dot(planes[p], centre) < -radius)
                return;

        int detail = 0;
        // A box face whose facing (below) divided by its axis's squared length is under this covers under a pixel.
        float sliverFacing = 0f;
        // The axis along which the solid is too thin to show its sides, if any (-1 for none).
        int thinAxis = -1;
        float depth = Vector4.Dot(depthColumn, centre);
        if (depth > 1e-3f)
        {
            float perUnit = pixelsPerUnitAtDepthOne / depth;
            float pixels = radius * 2f * perUnit;
            if (pixels < SmallestPixels || (instance.Detail && perUnit < DetailPixelsPerUnit))
                return;
            // A round solid's facets show across its roundness: a long thin post needs few, whatever its
            // length. Sized by its round axes alone, a post is as thin as it looks and a disc as wide.
            if (instance.Solid is Solid.Cylinder or Solid.Cone or Solid.Capsule)
                pixels = meshes.BoundingRadius(instance.Solid) * 2f * MathF.Sqrt(MathF.Max(l0, l2)) * perUnit;
            detail = pixels > FinePixels ? 0 : pixels > MiddlePixels ? 1 : pixels > SmallPixels ? 2 : 3;
            thinAxis = ThinAxis(instance.Solid, l0, l1, l2, 1f / perUnit);
            if (instance.Solid == Solid.Box)
                // A face's area in square pixels is its area times its slant towards the eye, times perUnit squared;
                // with facing = Dot(axis, toward eye) below, that is volume × facing / (axis² × distance) × perUnit².
                sliverFacing = SliverSquarePixels / (perUnit * perUnit) / MathF.Sqrt(l0 * l1 * l2) * (orthographic ? 1f : Vector3.Distance(eye, origin));
        }
        var mesh = meshes.Mesh(instance.Solid, detail);
        var groups = mesh.Groups;

        // Which groups go out: the round ones, and the flat ones turned towards the eye (a box
        // never shows more than three of its faces, a cylinder seen from above not its bottom).
        uint shown = 0;
        int sendVertices = 0, sendIndices = 0;
        for (int g = 0; g < groups.Length; g++)
        {
            ref readonly var group = ref groups[g];
            // A thin solid shows only its broad faces: a flat drum its ends, not its round side.
            if (thinAxis >= 0 && (group.Face == MeshGroup.AnyWay || group.Face >> 1 != thinAxis))
                continue;
            if (group.Face != MeshGroup.AnyWay)
            {
                var axis = (group.Face >> 1) switch { 0 => row0, 1 => row1, _ => row2 };
                if ((group.Face & 1) == 1)
                    axis = -axis;
                float facing = orthographic ? -Vector3.Dot(axis, viewForward) : Vector3.Dot(axis, eye - (origin + axis * 0.5f));
                if (facing <= 0f)
                    continue;
                if (facing < sliverFacing * axis.LengthSquared())
                    continue;
            }
            shown |= 1u << g;
            sendVertices += group.VertexCount;
            sendIndices += group.IndexCount;
        }
        if (shown == 0)
            return;
        var positions = mesh.Positions;
        if (mesh.SharesVertices)
            sendVertices = positions.Length;
        if (vertexCount - chunkVertexStart + sendVertices > MaxChunkVertices || indexCount - chunkIndexStart + sendIndices > MaxChunkIndices)
            CloseChunk();
        EnsureRoom(sendVertices, sendIndices);

        var normals = mesh.Normals;
        var discAt = mesh.DiscAt;
        // Normals go through the inverse-transpose; for a scaled rotation that is each axis divided by its squared length.
        var n0 = l0 > 1e-20f ? row0 / l0 : Vector3.Zero;
        var n1 = l1 > 1e-20f ? row1 / l1 : Vector3.Zero;
        var n2 = l2 > 1e-20f ? row2 / l2 : Vector3.Zero;
        var albedo = new Vector3(instance.Color.X, instance.Color.Y, instance.Color.Z);
        float alpha = instance.Color.W;
        bool lit = instance.Mode is ShadeMode.Lit or ShadeMode.Ground;
        bool grain = instance.Solid == Solid.Plane;
        uint mode = (uint)instance.Mode;
        // Haze changes slowly with distance: a small solid takes its centre's, a large one each corner's.
        bool hazePerVertex = radius > HazeAcross;
        var (hazeColor, haze) = light.Haze(origin);
        // Where nothing but the normal changes the colour, vertices that share a normal (a flat face's corners) share it.
        bool colourByNormal = !hazePerVertex && !grain;
        var lastNormal = new Vector3(float.NaN);
        uint packed = Pack(albedo + (hazeColor - albedo) * haze, alpha);
        uint share = 0;
        int baseVertex = vertexCount - chunkVertexStart;
        bool mirrored = Vector3.Dot(Vector3.Cross(row0, row1), row2) < 0f;

        var outVertices = vertices.AsSpan(vertexCount, sendVertices);
        int written = 0;
        Vector4? eyeInSolid = null;
        for (int g = 0; g < groups.Length; g++)
        {
            if ((shown & (1u << g)) == 0)
                continue;
            ref readonly var group = ref groups[g];
            int shift = 0;
            if (!mesh.SharesVertices || written == 0)
            {
                int from = mesh.SharesVertices ? 0 : group.VertexStart;
                int to = mesh.SharesVertices ? positions.Length : from + group.VertexCount;
                shift = written - from;
                for (int v = from; v < to; v++)
                {
                    var p = positions[v];
                    ref var o = ref outVertices[written++];
                    var at = row0 * p.X + row1 * p.Y + row2 * p.Z + origin;
                    if (lit)
                    {
                        var n = normals[v];
                        if (!colourByNormal || n != lastNormal)
                        {
                            lastNormal = n;
                            var color = Sunlight.Lit(n0 * n.X + n1 * n.Y + n2 * n.Z, grain ? albedo * Sunlight.Grain(at) : albedo, out float sunShare);
                            if (hazePerVertex)
                                (hazeColor, haze) = light.Haze(at);
                            packed = Pack(color + (hazeColor - color) * haze, alpha);
                            // The sun's share of what is left after the haze: what a shadow from the sun's shadow maps may take away.
                            share = (uint)(sunShare * (1f - haze) * 255f + 0.5f) << 8;
                        }
                    }
                    else if (hazePerVertex)
                    {
                        (hazeColor, haze) = light.Haze(at);
                        packed = Pack(albedo + (hazeColor - albedo) * haze, alpha);
                    }
                    o.Position = at;
                    o.Color = packed;
                    o.Aux = mode | share | ((uint)discAt[v] << 16);
                }
            }
            // A round side shows about half its triangles; the driver would set up every one before
            // finding that out, so those facing away stay here.
            if (group.Face == MeshGroup.AnyWay && group.IndexCount > FewTriangles * 3)
            {
                if (!eyeInSolid.HasValue)
                    eyeInSolid = Matrix4x4.Invert(instance.Model, out var toSolid)
                        ? Vector4.Transform(orthographic ? new Vector4(-viewForward, 0f) : new Vector4(eye, 1f), toSolid)
                        : Vector4.Zero;
                CopyFacingTriangles(mesh, group, baseVertex + shift, mirrored, eyeInSolid.Value);
                continue;
            }
            CopyTriangles(mesh.Indices, group.IndexStart, group.IndexCount, baseVertex + shift, mirrored);
        }
        vertexCount += written;
    }

    /// <summary>
    /// The axis (0 x, 1 y, 2 z) along which a solid is too thin on screen to show its sides
    /// (squared axis lengths <paramref name="l0"/> to <paramref name="l2"/>, a pixel
    /// <paramref name="pixel"/> world units across), whose broad faces then stand for it alone; -1 if
    /// it is not, or has no broad faces across that axis: a box's thinnest axis counts, a drum's or a
    /// cone's only if it is their round axis (y).
    /// </summary>
    private static int ThinAxis(Solid solid, float l0, float l1, float l2, float pixel)
    {
        switch (solid)
        {
            case Solid.Box:
                float limit = ThinPixels * ThinPixels * pixel * pixel;
                int axis = l0 <= l1 && l0 <= l2 ? 0 : l1 <= l2 ? 1 : 2;
                return (axis == 0 ? l0 : axis == 1 ? l1 : l2) < limit ? axis : -1;
            case Solid.Cylinder or Solid.Cone:
                return l1 < ThinDrumPixels * ThinDrumPixels * pixel * pixel ? 1 : -1;
            default:
                return -1;
        }
    }

    /// <summary>
    /// Copies the triangles of <paramref name="group"/> whose front <paramref name="eyeInSolid"/>
    /// (the eye in the solid's own space; a direction with w 0 for a view from afar) can see; all
    /// of them if the solid cannot be brought back to its own space (a flattened one gives 0).
    /// </summary>
    private void CopyFacingTriangles(SolidMesh mesh, in MeshGroup group, int baseVertex, bool mirrored, Vector4 eyeInSolid)
    {
        var meshIndices = mesh.Indices;
        var planes = mesh.Planes;
        bool all = eyeInSolid == Vector4.Zero;
        var outIndices = indices.AsSpan(indexCount, group.IndexCount);
        int count = 0;
        for (int t = group.IndexStart; t < group.IndexStart + group.IndexCount; t += 3)
        {
            if (!all && Vector4.Dot(planes[t / 3], eyeInSolid) <= 0f)
                continue;
            outIndices[count] = (ushort)(baseVertex + meshIndices[t]);
            outIndices[count + 1] = (ushort)(baseVertex + meshIndices[mirrored ? t + 2 : t + 1]);
            outIndices[count + 2] = (ushort)(baseVertex + meshIndices[mirrored ? t + 1 : t + 2]);
            count += 3;
        }
        indexCount += count;
    }

    private void CopyTriangles(ushort[] meshIndices, int start, int count, int baseVertex, bool mirrored)
    {
        var outIndices = indices.AsSpan(indexCount, count);
        for (int t = 0; t < count; t += 3)
        {
            int a = start + t;
            outIndices[t] = (ushort)(baseVertex + meshIndices[a]);
            outIndices[t + 1] = (ushort)(baseVertex + meshIndices[mirrored ? a + 2 : a + 1]);
            outIndices[t + 2] = (ushort)(baseVertex + meshIndices[mirrored ? a + 1 : a + 2]);
        }
        indexCount += count;
    }

    private void EnsureRoom(int moreVertices, int moreIndices)
    {
        if (vertexCount + moreVertices > vertices.Length)
            Array.Resize(ref vertices, Math.Max(vertices.Length * 2, vertexCount + moreVertices));
        if (indexCount + moreIndices > indices.Length)
            Array.Resize(ref indices, Math.Max(indices.Length * 2, indexCount + moreIndices));
    }

    private void CloseChunk()
    {
        int v = vertexCount - chunkVertexStart, i = indexCount - chunkIndexStart;
        if (i == 0)
            return;
        if (ChunkCount == chunks.Length)
            Array.Resize(ref chunks, chunks.Length * 2);
        chunks[ChunkCount++] = new Chunk(chunkVertexStart, v, chunkIndexStart, i);
        chunkVertexStart = vertexCount;
        chunkIndexStart = indexCount;
    }

    private static uint Pack(Vector3 c, float alpha)
    {
        static uint Byte(float v) => (uint)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
        return Byte(c.X) | (Byte(c.Y) << 8) | (Byte(c.Z) << 16) | (Byte(alpha) << 24);
    }
}
