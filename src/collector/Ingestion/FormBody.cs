using System.Text;

namespace Brimble.Collector.Ingestion;

/// <summary>
/// An application/x-www-form-urlencoded body read strictly: the percent-decoded bytes of every
/// name and value must be UTF-8. (The framework's form reader puts U+FFFD in place of bytes that
/// are not, and the event would be stored changed without a word.)
/// </summary>
public static class FormBody
{
    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The values of the one field wanted, or null and the reason the body cannot be read.</summary>
    public static List<string>? Values(ReadOnlySpan<byte> body, string field, out string? error)
    {
        error = null;
        var values = new List<string>();
        var scratch = new byte[body.Length];
        while (body.Length > 0)
        {
            int amp = body.IndexOf((byte)'&');
            var pair = amp < 0 ? body : body[..amp];
            body = amp < 0 ? [] : body[(amp + 1)..];
            if (pair.IsEmpty) continue;
            int eq = pair.IndexOf((byte)'=');
            var rawName = eq < 0 ? pair : pair[..eq];
            var rawValue = eq < 0 ? [] : pair[(eq + 1)..];
            if (Decode(rawName, scratch, out error) is not { } name) return null;
            if (name != field) continue;
            if (Decode(rawValue, scratch, out error) is not { } value) return null;
            values.Add(value);
        }
        return values;
    }

    private static string? Decode(ReadOnlySpan<byte> raw, byte[] scratch, out string? error)
    {
        error = null;
        int n = 0;
        for (int i = 0; i < raw.Length; i++)
        {
            byte b = raw[i];
            if (b == '+') scratch[n++] = (byte)' ';
            else if (b == '%')
            {
                if (i + 2 >= raw.Length || Hex(raw[i + 1]) is not int high || Hex(raw[i + 2]) is not int low)
                {
                    error = $"the body has a broken percent-encoding at byte {i}";
                    return null;
                }
                scratch[n++] = (byte)(high * 16 + low);
                i += 2;
            }
            else scratch[n++] = b;
        }
        try
        {
            return Strict.GetString(scratch, 0, n);
        }
        catch (DecoderFallbackException)
        {
            error = "the body is not UTF-8 text";
            return null;
        }
    }

    private static int? Hex(byte b) => b switch
    {
        >= (byte)'0' and <= (byte)'9' => b - '0',
        >= (byte)'a' and <= (byte)'f' => b - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => b - 'A' + 10,
        _ => null,
    };
}
