namespace SkyVolley.Replay;

/// <summary>The CRC-32 of zip and PNG (polynomial 0xEDB88320), over each section of a replay file.</summary>
internal static class Crc32
{
    private static readonly uint[] table = Build();

    public static uint Of(byte tag, ReadOnlySpan<byte> bytes)
    {
        uint crc = Step(0xFFFFFFFFu, tag);
        foreach (var b in bytes) crc = Step(crc, b);
        return ~crc;
    }

    private static uint Step(uint crc, byte b) => table[(crc ^ b) & 0xFF] ^ (crc >> 8);

    private static uint[] Build()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
