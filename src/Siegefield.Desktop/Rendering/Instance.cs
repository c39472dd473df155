using System.Numerics;

namespace Siegefield.Desktop.Rendering;

/// <summary>One solid to draw: which, where (a System.Numerics world matrix, row vectors), its colour and shading.</summary>
internal struct Instance
{
    public Matrix4x4 Model;
    public Vector4 Color;
    public Solid Solid;
    public ShadeMode Mode;

    /// <summary>A finishing touch of a figure, left out while the figure is small on screen.</summary>
    public bool Detail;

    public Instance(Solid solid, in Matrix4x4 model, Vector4 color, ShadeMode mode)
    {
        Solid = solid;
        Model = model;
        Color = color;
        Mode = mode;
    }
}

/// <summary>A growing list of instances kept from frame to frame.</summary>
internal sealed class InstanceList
{
    private Instance[] items = new Instance[256];

    public int Count { get; private set; }

    public ReadOnlySpan<Instance> Items => items.AsSpan(0, Count);

    public void Clear() => Count = 0;

    public void AddRange(ReadOnlySpan<Instance> instances)
    {
        if (Count + instances.Length > items.Length)
            Array.Resize(ref items, Math.Max(items.Length * 2, Count + instances.Length));
        instances.CopyTo(items.AsSpan(Count));
        Count += instances.Length;
    }

    public void Add(in Instance instance)
    {
        if (Count == items.Length)
            Array.Resize(ref items, items.Length * 2);
        items[Count++] = instance;
    }
}
