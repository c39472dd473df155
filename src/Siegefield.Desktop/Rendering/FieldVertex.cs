using System.Numerics;
using System.Runtime.InteropServices;

namespace Siegefield.Desktop.Rendering;

/// <summary>One vertex as the field shader reads it: already in world space, with its colour and shading.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct FieldVertex
{
    public Vector3 Position;
    public Vector3 Normal;

    /// <summary>RGBA, one byte each.</summary>
    public uint Color;

    /// <summary>Bytes: the <see cref="ShadeMode"/>, then the radial value (0 centre, 255 rim) of a soft disc.</summary>
    public uint Aux;

    public static readonly int Stride = Marshal.SizeOf<FieldVertex>();

    public const int PositionOffset = 0;
    public const int NormalOffset = 12;
    public const int ColorOffset = 24;
    public const int AuxOffset = 28;
}
