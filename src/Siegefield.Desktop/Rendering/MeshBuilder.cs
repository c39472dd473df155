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

    // A solid drawn larger than this many pixels gets its finest mesh, above the second its middle one.
    private const float FinePixels = 40f;
    private const float MiddlePixels = 10f;

    // Solids wider than this (in world units) are hazed corner by corner.
    private const float HazeAcross = 3f;

    // Smaller than this on screen, a solid is not drawn at all (a distant soldier's eyes).
    private const float SmallestPixels = 0.75f;

    // A box is six squares, each four vertices and two triangles, in face order.
    private const int BoxFaceVertices = 4;
    private const int BoxFaceIndices = 6;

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
        float depth = Vector4.Dot(depthColumn, centre);
        if (depth > 1e-3f)
        {
            float pixels = radius * 2f * pixelsPerUnitAtDepthOne / depth;
            if (pixels < SmallestPixels)
                return;
            detail = pixels > FinePixels ? 0 : pixels > MiddlePixels ? 1 : 2;
        }
        var mesh = meshes.Mesh(instance.Solid, detail);
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        var radial = mesh.Radial;
        var meshIndices = mesh.Indices;
        if (vertexCount - chunkVertexStart + positions.Length > MaxChunkVertices || indexCount - chunkIndexStart + meshIndices.Length > MaxChunkIndices)
            CloseChunk();
        EnsureRoom(positions.Length, meshIndices.Length);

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
        int baseVertex = vertexCount - chunkVertexStart;
        bool mirrored = Vector3.Dot(Vector3.Cross(row0, row1), row2) < 0f;

        // Which vertices go out: all of them, or for a box only the faces turned towards the eye
        // (boxes are most of a soldier, and a box never shows more than three faces).
        Span<int> rangeStart = stackalloc int[ShapeGeometry.BoxFaces];
        Span<int> rangeFace = stackalloc int[ShapeGeometry.BoxFaces];
        int ranges = 0;
        bool box = instance.Solid == Solid.Box;
        if (box)
        {
            for (int face = 0; face < ShapeGeometry.BoxFaces; face++)
            {
                var axis = (face >> 1) switch { 0 => row0, 1 => row1, _ => row2 };
                if ((face & 1) == 1)
                    axis = -axis;
                float facing = orthographic ? -Vector3.Dot(axis, viewForward) : Vector3.Dot(axis, eye - (origin + axis * 0.5f));
                if (facing > 0f)
                    rangeFace[ranges++] = face;
            }
        }

        // The coarsest box shares its eight corners between faces: it sends them all.
        bool faceVertices = box && positions.Length == ShapeGeometry.BoxFaces * BoxFaceVertices;
        var outVertices = vertices.AsSpan(vertexCount, positions.Length);
        int written = 0;
        for (int r = 0; r < (faceVertices ? ranges : 1); r++)
        {
            int from = faceVertices ? rangeFace[r] * BoxFaceVertices : 0;
            int to = faceVertices ? from + BoxFaceVertices : positions.Length;
            rangeStart[r] = written;
            for (int v = from; v < to; v++)
            {
                var p = positions[v];
                ref var o = ref outVertices[written++];
                var at = row0 * p.X + row1 * p.Y + row2 * p.Z + origin;
                var color = albedo;
                float sunShare = 0f;
                if (lit)
                {
                    var n = normals[v];
                    color = Sunlight.Lit(n0 * n.X + n1 * n.Y + n2 * n.Z, grain ? albedo * Sunlight.Grain(at) : albedo, out sunShare);
                }
                if (hazePerVertex)
                    (hazeColor, haze) = light.Haze(at);
                o.Position = at;
                o.Color = Pack(color + (hazeColor - color) * haze, alpha);
                // The sun's share of what is left after the haze: what a shadow from the sun's shadow maps may take away.
                o.Aux = mode | ((uint)radial[v] << 8) | ((uint)(sunShare * (1f - haze) * 255f + 0.5f) << 16);
            }
        }
        vertexCount += written;

        // A mirrored solid turns its triangles inside out; wind them back so culling keeps the outside.
        if (box)
        {
            // A face's indices point at its own four vertices, which now sit where its range began.
            for (int r = 0; r < ranges; r++)
            {
                int face = rangeFace[r];
                int shift = faceVertices ? rangeStart[r] - face * BoxFaceVertices : 0;
                CopyTriangles(meshIndices, face * BoxFaceIndices, BoxFaceIndices, baseVertex + shift, mirrored);
            }
            return;
        }
        CopyTriangles(meshIndices, 0, meshIndices.Length, baseVertex, mirrored);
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
