/*
 * Uploads a solid's positions, normals and 16-bit indices once, and records in a vertex array how
 * the shader reads them together with per-instance data. The instance buffer comes from
 * CreateInstanceBuffer, so it has to exist before the constructor runs. Draw overwrites that
 * buffer from its start for each batch, so its contents last only until the next batch of
 * whichever solid uses it.
 */
using Raylib_cs;

namespace Siegefield.Desktop.Rendering;

/// <summary>
/// One solid on the GPU, drawn many times in one call: its triangles stay put and each draw streams
/// the instances (world matrix, colour, shading) through a buffer the solids share.
/// </summary>
internal sealed class GpuShape : IDisposable
{
    /// <summary>Instances sent in one draw call; larger lists go in several.</summary>
    public const int InstancesPerDraw = 4096;

    private readonly uint vertexArray;
    private readonly uint positionBuffer;
    private readonly uint normalBuffer;
    private readonly uint indexBuffer;
    private readonly int indexCount;
    private readonly uint instanceBuffer;

    public unsafe GpuShape(ShapeGeometry geometry, uint sharedInstanceBuffer)
    {
        instanceBuffer = sharedInstanceBuffer;
        var positions = new float[geometry.Positions.Count * 3];
        var normals = new float[geometry.Normals.Count * 3];
        // Normals are read at the position's index, so the geometry needs at least one normal per
        // position.
        for (int i = 0; i < geometry.Positions.Count; i++)
        {
            var p = geometry.Positions[i];
            var n = geometry.Normals[i];
            positions[i * 3] = p.X;
            positions[i * 3 + 1] = p.Y;
            positions[i * 3 + 2] = p.Z;
            normals[i * 3] = n.X;
            normals[i * 3 + 1] = n.Y;
            normals[i * 3 + 2] = n.Z;
        }
        var indices = new ushort[geometry.Indices.Count];
        for (int i = 0; i < indices.Length; i++)
            indices[i] = geometry.Indices[i];
        indexCount = indices.Length;

        vertexArray = Rlgl.LoadVertexArray();
        // While this array is bound it records the attribute layouts and the index buffer, which
        // is why Draw only has to bind the array again.
        Rlgl.EnableVertexArray(vertexArray);
        fixed (float* p = positions)
            positionBuffer = Rlgl.LoadVertexBuffer(p, positions.Length * sizeof(float), false);
        Rlgl.SetVertexAttribute(FieldShader.PositionLocation, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(FieldShader.PositionLocation);
        fixed (float* n = normals)
            normalBuffer = Rlgl.LoadVertexBuffer(n, normals.Length * sizeof(float), false);
        Rlgl.SetVertexAttribute(FieldShader.NormalLocation, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(FieldShader.NormalLocation);
        fixed (ushort* ix = indices)
            indexBuffer = Rlgl.LoadVertexBufferElement(ix, indices.Length * sizeof(ushort), false);

        // An attribute takes its data from the buffer bound when it is set, so the instance buffer
        // must replace the normals here first.
        Rlgl.EnableVertexBuffer(instanceBuffer);
        int stride = Instance.Stride;
        // An attribute holds at most four floats, so the matrix takes four consecutive locations,
        // at byte offsets 0, 16, 32 and 48.
        for (int column = 0; column < 4; column++)
            InstanceAttribute((uint)(FieldShader.ModelLocation + column), stride, column * 16);
        InstanceAttribute(FieldShader.ColorLocation, stride, 64);
        InstanceAttribute(FieldShader.ParamsLocation, stride, 80);
        // The vertex array is released first; unbinding the index buffer while it was still bound
        // would erase it from the recorded state.
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
    }

    /// <summary>The buffer every solid reads its instances from, big enough for one draw.</summary>
    public static unsafe uint CreateInstanceBuffer()
        => Rlgl.LoadVertexBuffer(null, InstancesPerDraw * Instance.Stride, true);

    private static void InstanceAttribute(uint location, int stride, int offset)
    {
        Rlgl.SetVertexAttribute(location, 4, Rlgl.FLOAT, false, stride, offset);
        Rlgl.EnableVertexAttribute(location);
        // A divisor of 1 moves the attribute on once per instance instead of once per vertex.
        Rlgl.SetVertexAttributeDivisor(location, 1);
    }

    /// <summary>Draws every instance of the list with the shader already current.</summary>
    public unsafe void Draw(ReadOnlySpan<Instance> instances)
    {
        if (instances.IsEmpty)
            return;
        Rlgl.EnableVertexArray(vertexArray);
        // Splits the list to fit the buffer: 10000 instances go out as 4096, 4096 and 1808.
        for (int start = 0; start < instances.Length; start += InstancesPerDraw)
        {
            int n = Math.Min(InstancesPerDraw, instances.Length - start);
            fixed (Instance* p = &instances[start])
                Rlgl.UpdateVertexBuffer(instanceBuffer, p, n * Instance.Stride, 0);
            Rlgl.DrawVertexArrayElementsInstanced(0, indexCount, null, n);
        }
        Rlgl.DisableVertexArray();
    }

    public void Dispose()
    {
        // Frees only what the constructor created; the instance buffer stays, since other solids
        // may still read from it.
        Rlgl.UnloadVertexArray(vertexArray);
        Rlgl.UnloadVertexBuffer(positionBuffer);
        Rlgl.UnloadVertexBuffer(normalBuffer);
        Rlgl.UnloadVertexBuffer(indexBuffer);
    }
}
