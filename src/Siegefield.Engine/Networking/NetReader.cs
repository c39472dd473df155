using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Siegefield.Engine.Core;

namespace Siegefield.Engine.Networking;

/// <summary>
/// Reads one message from a peer, which is outside input: every read is bounds-checked and a read
/// that cannot be satisfied (too few bytes, a compact integer of more than five bytes, a
/// non-finite float, a boolean other than 0 or 1, a string over the cap or not UTF-8) marks the
/// reader failed and returns a default. Nothing here throws, and nothing allocates in proportion
/// to a length the peer claims. A receiving step reads its arguments, then calls
/// <see cref="End"/>, and acts only when it answers true.
/// </summary>
public ref struct NetReader
{
    /// <summary>The longest string a message may carry, in UTF-8 bytes (tags, unit names, reasons).</summary>
    public const int MaxStringBytes = 256;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly ReadOnlySpan<byte> data;
    private readonly NetworkSession? session;
    private int position;

    public NetReader(ReadOnlySpan<byte> data, NetworkSession? session = null)
    {
        this.data = data;
        this.session = session;
        position = 0;
        Failed = false;
        Ended = false;
    }

    /// <summary>A read ran past the end or met a value no writer makes.</summary>
    public bool Failed { get; private set; }

    /// <summary><see cref="End"/> found the message whole: every byte read and nothing wrong.</summary>
    public bool Ended { get; private set; }

    public readonly int Position => position;

    public readonly int Remaining => data.Length - position;

    /// <summary>True when every read succeeded and no byte is left over; only then may the step act.</summary>
    public bool End()
    {
        if (!Failed && position == data.Length)
            Ended = true;
        else
            Failed = true;
        return Ended;
    }

    /// <summary>Marks the message bad (a value that decodes but makes no sense, say).</summary>
    public void Fail() => Failed = true;

    public byte ReadByte()
    {
        if (Failed || position >= data.Length)
            return Fail<byte>();
        return data[position++];
    }

    public ushort ReadUInt16()
    {
        if (!Take(2, out var s))
            return 0;
        return BinaryPrimitives.ReadUInt16LittleEndian(s);
    }

    public short ReadInt16()
    {
        if (!Take(2, out var s))
            return 0;
        return BinaryPrimitives.ReadInt16LittleEndian(s);
    }

    public uint ReadCompactUInt32()
    {
        uint value = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = ReadByte();
            if (Failed)
                return 0;
            // The fifth byte holds the top four bits only; more would overflow 32 bits.
            if (shift == 28 && b > 0x0F)
                return Fail<uint>();
            value |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
                return value;
        }
        return Fail<uint>();
    }

    public int ReadInt32() => unchecked((int)ReadCompactUInt32());

    public float ReadFloat()
    {
        if (!Take(4, out var s))
            return 0f;
        float value = BinaryPrimitives.ReadSingleLittleEndian(s);
        return float.IsFinite(value) ? value : Fail<float>();
    }

    public Vector3 ReadVector3()
    {
        float x = ReadFloat(), y = ReadFloat(), z = ReadFloat();
        return Failed ? default : new Vector3(x, y, z);
    }

    public Quaternion ReadRotation()
    {
        float x = ReadFloat(), y = ReadFloat(), z = ReadFloat(), w = ReadFloat();
        return Failed ? default : new Quaternion(x, y, z, w);
    }

    public Color ReadColor()
    {
        float r = ReadFloat(), g = ReadFloat(), b = ReadFloat(), a = ReadFloat();
        return Failed ? default : new Color(r, g, b, a);
    }

    public bool ReadBool()
    {
        byte b = ReadByte();
        if (b > 1)
            return Fail<bool>();
        return b == 1;
    }

    public string ReadString()
    {
        uint count = ReadCompactUInt32();
        if (Failed)
            return "";
        // The cap is checked before anything is taken, so a claimed length costs nothing.
        if (count > MaxStringBytes || !Take((int)count, out var bytes))
            return Fail<string>() ?? "";
        if (count == 0)
            return "";
        var cached = StringCache.Find(bytes);
        if (cached is not null)
            return cached;
        string text;
        try
        {
            text = StrictUtf8.GetString(bytes);
        }
        catch (ArgumentException)
        {
            return Fail<string>() ?? "";
        }
        StringCache.Keep(bytes, text);
        return text;
    }

    public uint ReadNetId() => ReadCompactUInt32();

    /// <summary>
    /// An object reference: the object this device holds under the id, or null for 0, for an id it
    /// does not hold, and when read without a session. A missing reference is not a fault.
    /// </summary>
    public GameObject? ReadObject()
    {
        uint id = ReadNetId();
        if (Failed || id == 0 || session is null)
            return null;
        return session.FindObject(id);
    }

    /// <summary>The rest of the message, unread (a layer message carrying its own parts).</summary>
    internal ReadOnlySpan<byte> ReadRest()
    {
        var rest = data[position..];
        position = data.Length;
        return rest;
    }

    private bool Take(int count, out ReadOnlySpan<byte> span)
    {
        if (Failed || count < 0 || count > data.Length - position)
        {
            Failed = true;
            span = default;
            return false;
        }
        span = data.Slice(position, count);
        position += count;
        return true;
    }

    private T Fail<T>()
    {
        Failed = true;
        return default!;
    }
}

/// <summary>
/// The strings a battle sends over and over (tags, unit names) decoded once: a small table by the
/// bytes' hash keeps the last string seen for each slot, so steady play decodes them without garbage.
/// One table per thread, so sessions on different threads never share one.
/// </summary>
internal static class StringCache
{
    private const int Slots = 64;

    [ThreadStatic] private static byte[]?[]? keys;
    [ThreadStatic] private static string?[]? values;

    public static string? Find(ReadOnlySpan<byte> bytes)
    {
        if (keys is null)
            return null;
        int slot = SlotOf(bytes);
        var key = keys[slot];
        return key is not null && bytes.SequenceEqual(key) ? values![slot] : null;
    }

    public static void Keep(ReadOnlySpan<byte> bytes, string text)
    {
        keys ??= new byte[Slots][];
        values ??= new string[Slots];
        int slot = SlotOf(bytes);
        keys[slot] = bytes.ToArray();
        values[slot] = text;
    }

    private static int SlotOf(ReadOnlySpan<byte> bytes)
    {
        uint h = 2166136261;
        foreach (var b in bytes)
            h = (h ^ b) * 16777619;
        return (int)(h % Slots);
    }
}
