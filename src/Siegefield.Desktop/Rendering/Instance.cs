using System.Numerics;
using System.Runtime.InteropServices;

namespace Siegefield.Desktop.Rendering;

/// <summary>
/// One drawn solid as the GPU reads it. The world matrix is stored as System.Numerics lays it out
/// (row vectors); read four floats at a time, those rows are exactly the columns OpenGL expects.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct Instance
{
    public Matrix4x4 Model;
    public Vector4 Color;

    /// <summary>x: the <see cref="ShadeMode"/>.</summary>
    public Vector4 Params;

    public static readonly int Stride = Marshal.SizeOf<Instance>();

    public Instance(in Matrix4x4 model, Vector4 color, ShadeMode mode)
    {
        Model = model;
        Color = color;
        Params = new Vector4((float)mode, 0, 0, 0);
    }
}

/// <summary>A growing list of instances for one solid, kept from frame to frame.</summary>
internal sealed class InstanceList
{
    private Instance[] items = new Instance[256];

    public int Count { get; private set; }

    public ReadOnlySpan<Instance> Items => items.AsSpan(0, Count);

    public void Clear() => Count = 0;

    public void Add(in Instance instance)
    {
        if (Count == items.Length)
            Array.Resize(ref items, items.Length * 2);
        items[Count++] = instance;
    }
}
