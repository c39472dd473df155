using System.Numerics;
using System.Runtime.InteropServices;

namespace Siegefield.Desktop.Rendering;

/// <summary>One vertex as the field shader reads it: in world space, already lit and hazed.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct FieldVertex
{
    public Vector3 Position;

    /// <summary>RGBA, one byte each.</summary>
    public uint Color;

    /// <summary>Bytes: the <see cref="ShadeMode"/>, the sun's share of the colour (0..255, what a shadow takes away), then where on a soft disc the vertex sits (x, z: 0 and 255 are -1 and 1).</summary>
    public uint Aux;

    public static readonly int Stride = Marshal.SizeOf<FieldVertex>();

    public const int PositionOffset = 0;
    public const int ColorOffset = 12;
    public const int AuxOffset = 16;
}
