/*
 * Decodes replay bytes in order through one cursor, Position, which moves only forward. Each read
 * comes down to Byte or Bytes, and both call Need before they touch the span, so short data ends
 * in ReplayFormatException and not in an index error. The bytes carry no type marks: calls must
 * follow the order and types in which the values were written.
 */
namespace Engine.Replay;

/// <summary>Reads what <see cref="ByteWriter"/> wrote; running past the end or meeting a value out of
/// range throws <see cref="ReplayFormatException"/> naming what was being read.</summary>
public ref struct ByteReader(ReadOnlySpan<byte> bytes)
{
    private readonly ReadOnlySpan<byte> bytes = bytes;

    /// <summary>
    /// Part of the struct's own value, so a reader passed by value would advance only its copy;
    /// FrameCodec takes it by ref.
    /// </summary>
    public int Position { get; private set; }
    public readonly bool AtEnd => Position >= bytes.Length;
    public readonly int Remaining => bytes.Length - Position;

    public byte Byte(string what)
    {
        Need(1, what);
        return bytes[Position++];
    }

    public ReadOnlySpan<byte> Bytes(int count, string what)
    {
        Need(count, what);
        var s = bytes.Slice(Position, count);
        Position += count;
        return s;
    }

    public ulong VarUInt(string what)
    {
        ulong value = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            byte b = Byte(what);
            // Low groups come first: 0xAC 0x02 gives 0x2C + (2 << 7) = 300.
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return value;
        }
        throw new ReplayFormatException($"{what}: a number longer than 64 bits");
    }

    public long VarInt(string what)
    {
        ulong v = VarUInt(what);
        // Undoes the zigzag: 3 gives 1 ^ -1 = -2, and 4 gives 2.
        return (long)(v >> 1) ^ -(long)(v & 1);
    }

    /// <summary>A count or size from 0 to <paramref name="max"/>.</summary>
    public int Count(string what, int max)
    {
        ulong v = VarUInt(what);
        // Compared unsigned, before the cast, so a huge value cannot wrap into a small or negative
        // count.
        if (v > (ulong)max) throw new ReplayFormatException($"{what}: {v} is more than {max}");
        return (int)v;
    }

    public short Int16(string what) => System.Buffers.Binary.BinaryPrimitives.ReadInt16LittleEndian(Bytes(2, what));
    public int Int32(string what) => System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(Bytes(4, what));
    public ulong UInt64(string what) => System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(Bytes(8, what));
    public float Single(string what) => BitConverter.Int32BitsToSingle(Int32(what));
    public double Double(string what) => BitConverter.Int64BitsToDouble((long)UInt64(what));

    public string Text(string what, int maxBytes = 4096)
    {
        int count = Count(what, maxBytes);
        return System.Text.Encoding.UTF8.GetString(Bytes(count, what));
    }

    private readonly void Need(int count, string what)
    {
        if (count < 0 || Position + count > bytes.Length) throw new ReplayFormatException($"{what}: the data ends early");
    }
}
