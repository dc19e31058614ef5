using System.Globalization;

namespace Brimble.Analytics.Json;

/// <summary>
/// The number form of the event text: at most 15 significant digits, "." as separator, no
/// exponent for magnitudes from 1E-05 up to below 1E+15 (so a millisecond time stamp keeps all
/// its 13 digits), the exponent form (1E+15) outside. A non-finite number is written as 0: NaN
/// and Infinity are not JSON, and the server would refuse the whole batch.
/// </summary>
internal static class JsonNumberText
{
    /// <summary>Room for the longest text: sign, 15 digits, "0." and up to 4 leading zeros, or an exponent.</summary>
    public const int MaxLength = 32;

    private const double FixedFrom = 1e-5;
    private const double FixedBelow = 1e15;
    private const long LargestFixedInteger = 999_999_999_999_999;
    private const int MaxDigits = 15;
    private const double SmallestNormal = 2.2250738585072014E-308;

    /// <summary>Writes an integer; those below 1E+15 come out as their digits, larger ones as a double would.</summary>
    public static int Write(long value, Span<char> destination)
    {
        if (value is >= -LargestFixedInteger and <= LargestFixedInteger)
        {
            value.TryFormat(destination, out int written, default, CultureInfo.InvariantCulture);
            return written;
        }
        return Write((double)value, destination);
    }

    public static int Write(double value, Span<char> destination)
    {
        if (!double.IsFinite(value) || value == 0)
        {
            destination[0] = '0';
            return 1;
        }
        // The shortest text is cheaper to make than 15 digits, and is the same text whenever it has
        // 15 digits or fewer, except below the normal range: a subnormal has fewer digits of its
        // own than 15, so its shortest text ("5E-324") is not its 15-digit one.
        Span<char> text = stackalloc char[MaxLength];
        int length;
        double magnitude = Math.Abs(value);
        if (magnitude >= SmallestNormal)
        {
            value.TryFormat(text, out length, default, CultureInfo.InvariantCulture);
            if (SignificantDigits(text[..length]) <= MaxDigits) return WriteInNumberForm(text[..length], destination);
        }

        value.TryFormat(text, out length, "G15", CultureInfo.InvariantCulture);
        var general = text[..length];
        if (magnitude < FixedFrom || magnitude >= FixedBelow || general.IndexOf('E') < 0)
        {
            general.CopyTo(destination);
            return length;
        }
        return ExpandExponent(general, destination);
    }

    /// <summary>
    /// A float goes through its own text (the shortest that reads back as the same float, at most
    /// 9 digits), so 0.1f is written 0.1. Read back as a double and written with 15 digits that
    /// text keeps its digits, so they are written directly, in the same number form.
    /// </summary>
    public static int Write(float value, Span<char> destination)
    {
        if (!float.IsFinite(value) || value == 0)
        {
            destination[0] = '0';
            return 1;
        }
        Span<char> shortest = stackalloc char[MaxLength];
        value.TryFormat(shortest, out int length, default, CultureInfo.InvariantCulture);
        return WriteInNumberForm(shortest[..length], destination);
    }

    /// <summary>
    /// Writes a number text of at most 15 digits in the number form: the exponent expanded when the
    /// text's value lies in the fixed range (1e-5f itself is a little below 1E-05, its text is not).
    /// </summary>
    private static int WriteInNumberForm(ReadOnlySpan<char> text, Span<char> destination)
    {
        int e = text.IndexOf('E');
        if (e < 0 || !IsFixedExponent(int.Parse(text[(e + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture)))
        {
            text.CopyTo(destination);
            return text.Length;
        }
        return ExpandExponent(text, destination);
    }

    /// <summary>The digits of the mantissa after its leading zeros.</summary>
    private static int SignificantDigits(ReadOnlySpan<char> text)
    {
        int count = 0;
        bool leading = true;
        foreach (char c in text)
        {
            if (c == 'E') break;
            if (!char.IsAsciiDigit(c)) continue;
            if (leading && c == '0') continue;
            leading = false;
            count++;
        }
        return count;
    }

    public static double FromText(decimal value)
    {
        Span<char> text = stackalloc char[MaxLength + 2];
        value.TryFormat(text, out int length, default, CultureInfo.InvariantCulture);
        return ParseOrZero(text[..length]);
    }

    /// <summary>Whether a number of this decimal exponent lies from 1E-05 up to below 1E+15.</summary>
    private static bool IsFixedExponent(int exponent) => exponent is >= -5 and <= 14;

    private static double ParseOrZero(ReadOnlySpan<char> text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) ? d : 0;

    /// <summary>Turns "-1.5E-05" into "-0.000015" (and "1E+15", a rounding of a smaller number, into its digits).</summary>
    private static int ExpandExponent(ReadOnlySpan<char> general, Span<char> destination)
    {
        int e = general.IndexOf('E');
        int exponent = int.Parse(general[(e + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        var mantissa = general[..e];
        int n = 0;
        if (mantissa[0] == '-')
        {
            destination[n++] = '-';
            mantissa = mantissa[1..];
        }
        Span<char> digits = stackalloc char[16];
        int digitCount = 0;
        foreach (char c in mantissa)
            if (c != '.') digits[digitCount++] = c;
        if (exponent < 0)
        {
            destination[n++] = '0';
            destination[n++] = '.';
            for (int i = 1; i < -exponent; i++) destination[n++] = '0';
            for (int i = 0; i < digitCount; i++) destination[n++] = digits[i];
            return n;
        }
        int integerDigits = exponent + 1;
        for (int i = 0; i < Math.Max(integerDigits, digitCount); i++)
        {
            if (i == integerDigits) destination[n++] = '.';
            destination[n++] = i < digitCount ? digits[i] : '0';
        }
        return n;
    }
}
