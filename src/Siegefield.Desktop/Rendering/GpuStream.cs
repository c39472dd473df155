using Raylib_cs;

namespace Siegefield.Desktop.Rendering;

/// <summary>
/// Sends a frame's triangles to the GPU. Each chunk of a frame gets a buffer set of its own, so
/// filling one never waits for the driver to finish drawing another; the sets are reused next frame.
/// </summary>
internal sealed class GpuStream : IDisposable
{
    private const int UnsignedByte = 0x1401;

    private readonly List<BufferSet> sets = new();
    private int used;

    private readonly record struct BufferSet(uint VertexArray, uint Vertices, uint Indices);

    /// <summary>Starts a frame: every buffer set is free again.</summary>
    public void BeginFrame() => used = 0;

    /// <summary>Draws every chunk of the builder with the shader already current.</summary>
    public unsafe void Draw(MeshBuilder builder)
    {
        var vertices = builder.Vertices;
        var indices = builder.Indices;
        foreach (var chunk in builder.Chunks)
        {
            var set = NextSet();
            Rlgl.EnableVertexArray(set.VertexArray);
            fixed (FieldVertex* v = &vertices[chunk.VertexStart])
                Rlgl.UpdateVertexBuffer(set.Vertices, v, chunk.VertexCount * FieldVertex.Stride, 0);
            fixed (ushort* i = &indices[chunk.IndexStart])
                Rlgl.UpdateVertexBufferElements(set.Indices, i, chunk.IndexCount * sizeof(ushort), 0);
            Rlgl.DrawVertexArrayElements(0, chunk.IndexCount, null);
            Rlgl.DisableVertexArray();
        }
    }

    private BufferSet NextSet()
    {
        if (used == sets.Count)
            sets.Add(CreateSet());
        return sets[used++];
    }

    private static unsafe BufferSet CreateSet()
    {
        uint vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        uint vbo = Rlgl.LoadVertexBuffer(null, MeshBuilder.MaxChunkVertices * FieldVertex.Stride, true);
        int stride = FieldVertex.Stride;
        Attribute(FieldShader.PositionLocation, 3, Rlgl.FLOAT, false, stride, FieldVertex.PositionOffset);
        Attribute(FieldShader.ColorLocation, 4, UnsignedByte, true, stride, FieldVertex.ColorOffset);
        Attribute(FieldShader.AuxLocation, 4, UnsignedByte, false, stride, FieldVertex.AuxOffset);
        uint ebo = Rlgl.LoadVertexBufferElement(null, MeshBuilder.MaxChunkIndices * sizeof(ushort), true);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        return new BufferSet(vao, vbo, ebo);
    }

    private static void Attribute(int location, int size, int type, bool normalised, int stride, int offset)
    {
        Rlgl.SetVertexAttribute((uint)location, size, type, normalised, stride, offset);
        Rlgl.EnableVertexAttribute((uint)location);
    }

    public void Dispose()
    {
        foreach (var set in sets)
        {
            Rlgl.UnloadVertexArray(set.VertexArray);
            Rlgl.UnloadVertexBuffer(set.Vertices);
            Rlgl.UnloadVertexBuffer(set.Indices);
        }
        sets.Clear();
    }
}
