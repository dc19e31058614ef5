/*
 * Appends encoded values to one array, of which the first Length bytes are in use. Each write
 * calls Room first, which may replace the array, and only then takes a span of it or stores into
 * it. Clear resets Length alone and keeps the grown array for the next use.
 */
namespace Engine.Replay;

/// <summary>An append-only byte buffer with the few encodings a replay uses. Its room is made up
/// front and doubles when it runs out, so that recording a frame allocates nothing.</summary>
public sealed class ByteWriter(int capacity = 4096)
{
    private byte[] bytes = new byte[Math.Max(16, capacity)];

    public int Length { get; private set; }
    /// <summary>
    /// A view of the live array, not a copy: writes made after Clear overwrite what it shows.
    /// </summary>
    public ReadOnlySpan<byte> Written => bytes.AsSpan(0, Length);

    public void Clear() => Length = 0;

    public void Byte(byte value)
    {
        Room(1);
        bytes[Length++] = value;
    }

    public void Bytes(ReadOnlySpan<byte> values)
    {
        Room(values.Length);
        values.CopyTo(bytes.AsSpan(Length));
        Length += values.Length;
    }

    public void VarUInt(ulong value)
    {
        // 64 bits in groups of 7 take at most 10 bytes.
        Room(10);
        while (value >= 0x80)
        {
            // The cast keeps the low seven bits, and the set top bit says more follow: 300 becomes
            // 0xAC 0x02.
            bytes[Length++] = (byte)(value | 0x80);
            value >>= 7;
        }
        bytes[Length++] = (byte)value;
    }

    /// <summary>
    /// Zigzag keeps small negatives short: -2 becomes 3, and 2 becomes 4.
    /// </summary>
    public void VarInt(long value) => VarUInt((ulong)((value << 1) ^ (value >> 63)));

    public void Int16(short value)
    {
        Room(2);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(Length), value);
        Length += 2;
    }

    public void Int32(int value)
    {
        Room(4);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(Length), value);
        Length += 4;
    }

    public void UInt64(ulong value)
    {
        Room(8);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(Length), value);
        Length += 8;
    }

    public void Single(float value) => Int32(BitConverter.SingleToInt32Bits(value));
    public void Double(double value) => UInt64((ulong)BitConverter.DoubleToInt64Bits(value));

    public void Text(string value)
    {
        // The prefix counts UTF-8 bytes, not characters, because the reader slices by bytes.
        var count = System.Text.Encoding.UTF8.GetByteCount(value);
        VarUInt((ulong)count);
        Room(count);
        Length += System.Text.Encoding.UTF8.GetBytes(value, bytes.AsSpan(Length));
    }

    private void Room(int more)
    {
        if (Length + more <= bytes.Length) return;
        Array.Resize(ref bytes, Math.Max(bytes.Length * 2, Length + more));
    }
}
