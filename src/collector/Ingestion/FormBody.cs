using System.Text;
using System.Text.Unicode;

namespace Brimble.Collector.Ingestion;

/// <summary>
/// An application/x-www-form-urlencoded body read strictly: the percent-decoded bytes of every
/// name and value must be UTF-8. (The framework's form reader puts U+FFFD in place of bytes that
/// are not, and the event would be stored changed without a word.) The body is decoded where it
/// lies, since decoding only ever shortens it: the values come out as slices of it, as UTF-8,
/// which the JSON reader takes as they are.
/// </summary>
public static class FormBody
{
    /// <summary>
    /// The values of the one field wanted, decoded in place (the body's bytes are overwritten), or
    /// null and the reason the body cannot be read.
    /// </summary>
    public static List<ArraySegment<byte>>? Values(ArraySegment<byte> body, string field, out string? error)
    {
        error = null;
        var values = new List<ArraySegment<byte>>();
        var wanted = Encoding.UTF8.GetBytes(field);
        var bytes = body.Array!;
        int at = body.Offset, end = body.Offset + body.Count;
        while (at < end)
        {
            int amp = Array.IndexOf(bytes, (byte)'&', at, end - at);
            int pairEnd = amp < 0 ? end : amp;
            int start = at;
            at = amp < 0 ? end : amp + 1;
            if (pairEnd == start) continue;
            int eq = Array.IndexOf(bytes, (byte)'=', start, pairEnd - start);
            int nameEnd = eq < 0 ? pairEnd : eq;
            if (Decode(bytes, start, nameEnd, out error) is not int nameLength) return null;
            if (!bytes.AsSpan(start, nameLength).SequenceEqual(wanted)) continue;
            int valueStart = eq < 0 ? pairEnd : eq + 1;
            if (Decode(bytes, valueStart, pairEnd, out error) is not int valueLength) return null;
            values.Add(new ArraySegment<byte>(bytes, valueStart, valueLength));
        }
        return values;
    }

    /// <summary>Decodes bytes[from..to) onto its own start; the decoded length, or null when it is not percent-encoded UTF-8.</summary>
    private static int? Decode(byte[] bytes, int from, int to, out string? error)
    {
        error = null;
        int n = from;
        for (int i = from; i < to; i++)
        {
            byte b = bytes[i];
            if (b == '+') bytes[n++] = (byte)' ';
            else if (b == '%')
            {
                if (i + 2 >= to || Hex(bytes[i + 1]) is not int high || Hex(bytes[i + 2]) is not int low)
                {
                    error = $"the body has a broken percent-encoding at byte {i - from}";
                    return null;
                }
                bytes[n++] = (byte)(high * 16 + low);
                i += 2;
            }
            else bytes[n++] = b;
        }
        if (!Utf8.IsValid(bytes.AsSpan(from, n - from)))
        {
            error = "the body is not UTF-8 text";
            return null;
        }
        return n - from;
    }

    private static int? Hex(byte b) => b switch
    {
        >= (byte)'0' and <= (byte)'9' => b - '0',
        >= (byte)'a' and <= (byte)'f' => b - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => b - 'A' + 10,
        _ => null,
    };
}
