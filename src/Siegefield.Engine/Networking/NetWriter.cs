using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Siegefield.Engine.Core;

namespace Siegefield.Engine.Networking;

/// <summary>
/// Writes messages in the two-player wire format, little-endian throughout. The buffer grows and
/// is kept, so a writer used again allocates nothing once it has seen the largest message.
/// </summary>
public sealed class NetWriter
{
    private byte[] buffer;

    public NetWriter(int capacity = 256) => buffer = new byte[Math.Max(16, capacity)];

    public int Length { get; private set; }

    public ReadOnlySpan<byte> Written => buffer.AsSpan(0, Length);

    /// <summary>Where object references are looked up (their network object ids); none means every reference is written as 0.</summary>
    internal NetworkSession? Session { get; set; }

    public void Clear() => Length = 0;

    public void WriteByte(byte value) => Reserve(1)[0] = value;

    public void WriteUInt16(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Reserve(2), value);

    public void WriteInt16(short value) => BinaryPrimitives.WriteInt16LittleEndian(Reserve(2), value);

    /// <summary>Seven bits a byte, lowest first, the top bit saying another byte follows: 1 to 5 bytes.</summary>
    public void WriteCompactUInt32(uint value)
    {
        while (value >= 0x80)
        {
            WriteByte((byte)(value | 0x80));
            value >>= 7;
        }
        WriteByte((byte)value);
    }

    /// <summary>A 32-bit integer travels as the compact form of its unsigned bit pattern.</summary>
    public void WriteInt32(int value) => WriteCompactUInt32(unchecked((uint)value));

    public void WriteFloat(float value) => BinaryPrimitives.WriteSingleLittleEndian(Reserve(4), value);

    public void WriteVector3(Vector3 value)
    {
        WriteFloat(value.X);
        WriteFloat(value.Y);
        WriteFloat(value.Z);
    }

    public void WriteRotation(Quaternion value)
    {
        WriteFloat(value.X);
        WriteFloat(value.Y);
        WriteFloat(value.Z);
        WriteFloat(value.W);
    }

    public void WriteColor(Color value)
    {
        WriteFloat(value.r);
        WriteFloat(value.g);
        WriteFloat(value.b);
        WriteFloat(value.a);
    }

    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    /// <summary>The byte count as a compact integer, then the UTF-8 bytes; null travels as "".</summary>
    public void WriteString(string? value)
    {
        value ??= "";
        int count = Encoding.UTF8.GetByteCount(value);
        if (count > NetReader.MaxStringBytes)
            throw new ArgumentException($"a string on the wire holds at most {NetReader.MaxStringBytes} bytes (got {count})", nameof(value));
        WriteCompactUInt32((uint)count);
        Encoding.UTF8.GetBytes(value, Reserve(count));
    }

    public void WriteNetId(uint netId) => WriteCompactUInt32(netId);

    /// <summary>The network object id of the object, or 0 when it is missing or not spawned by the session (a template).</summary>
    public void WriteObject(GameObject? obj)
    {
        uint id = 0;
        if (obj.Present() && obj!.GetComponent<NetworkIdentity>() is { } identity && identity.IsSpawned && Session is not null && Session.FindIdentity(identity.netId) == identity)
            id = identity.netId;
        WriteNetId(id);
    }

    public void WriteBytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Reserve(bytes.Length));

    /// <summary>Overwrites two bytes already written (a message's length, filled in on sending).</summary>
    internal void PatchUInt16(int offset, ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(buffer.AsSpan(offset, 2), value);

    private Span<byte> Reserve(int count)
    {
        if (Length + count > buffer.Length)
            Array.Resize(ref buffer, Math.Max(buffer.Length * 2, Length + count));
        var span = buffer.AsSpan(Length, count);
        Length += count;
        return span;
    }
}
