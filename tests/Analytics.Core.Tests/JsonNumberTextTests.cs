/*
 * Tests JsonNumberText.Write for floats and doubles, mostly by comparing it with slower routes to
 * the same text over many pseudo-random values. Floats are compared with the double parsed from
 * their own text, doubles with Reference and with the properties of the form. The seeds are fixed,
 * so a failing value comes up again on the next run.
 */
using System.Globalization;
using Brimble.Analytics.Json;

namespace Brimble.Analytics.Core.Tests;

public sealed class JsonNumberTextTests
{
    /// <summary>
    /// Write fills the caller's buffer and returns the number of chars used, so the rest of the
    /// buffer has to be cut off.
    /// </summary>
    private static string Text(float value)
    {
        Span<char> buffer = stackalloc char[JsonNumberText.MaxLength];
        return new string(buffer[..JsonNumberText.Write(value, buffer)]);
    }

    private static string Text(double value)
    {
        Span<char> buffer = stackalloc char[JsonNumberText.MaxLength];
        return new string(buffer[..JsonNumberText.Write(value, buffer)]);
    }

    [Fact]
    public void A_float_is_written_as_its_own_text_read_back_as_a_double_would_be()
    {
        var random = new Random(5);
        Span<byte> bits = stackalloc byte[4];
        for (int i = 0; i < 200_000; i++)
        {
            random.NextBytes(bits);
            float f = BitConverter.ToSingle(bits);
            if (!float.IsFinite(f)) continue;
            // Going through the text gives the double 0.1 for 0.1f, where a plain cast would give
            // 0.100000001490116.
            double viaText = double.Parse(f.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
            Assert.True(Text(viaText) == Text(f), $"{f:R}: {Text(f)} vs {Text(viaText)}");
        }
    }

    [Fact]
    public void Doubles_keep_15_significant_digits_and_switch_to_the_exponent_only_outside_the_fixed_range()
    {
        var random = new Random(7);
        for (int i = 0; i < 100_000; i++)
        {
            // Scales from 1e-8 to 1e17 put values on both sides of the limits 1e-5 and 1e15.
            double d = (random.NextDouble() - 0.5) * Math.Pow(10, random.Next(-8, 18));
            var text = Text(d);
            double back = double.Parse(text, CultureInfo.InvariantCulture);
            // Rounding to 15 digits moves a value by at most 5e-15 of its size, so 1e-14 leaves
            // room for the parse.
            Assert.True(Math.Abs(back - d) <= Math.Abs(d) * 1e-14, $"{d:R} -> {text}");
            bool inRange = Math.Abs(d) >= 1e-5 && Math.Abs(d) < 1e15;
            Assert.True(inRange != text.Contains('E'), $"{d:R} -> {text}");
            Assert.True(SignificantDigits(text) <= 15, $"{d:R} -> {text}");
        }
    }

    /// <summary>The number form by its definition: 15 significant digits, the exponent form only outside the fixed range.</summary>
    private static string Reference(double d)
    {
        // G15 turns to the exponent at other points than the wanted form: it gives "1E-05" for
        // 0.00001 and "1E+15" for 999999999999999.9. Both values lie in the fixed range, so
        // decimal spells them out.
        var g = d.ToString("G15", CultureInfo.InvariantCulture);
        bool inRange = Math.Abs(d) >= 1e-5 && Math.Abs(d) < 1e15;
        return inRange && g.Contains('E') ? decimal.Parse(g, NumberStyles.Float, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture) : g;
    }

    [Fact]
    public void Doubles_with_few_digits_and_with_many_are_written_as_their_definition_says()
    {
        var random = new Random(11);
        Span<byte> bits = stackalloc byte[8];
        for (int i = 0; i < 200_000; i++)
        {
            double d;
            if (i % 2 == 0)
            {
                // A value typed by a person: a few digits at some scale.
                d = Math.Round(random.NextDouble() * 1000, random.Next(0, 6)) * Math.Pow(10, random.Next(-12, 16));
            }
            else
            {
                random.NextBytes(bits);
                d = BitConverter.ToDouble(bits);
            }
            if (!double.IsFinite(d) || d == 0) continue;
            Assert.True(Reference(d) == Text(d), $"{d:R}: {Text(d)} vs {Reference(d)}");
        }
        // Below the normal range the shortest text has fewer digits than the 15-digit one.
        for (int i = 0; i < 20_000; i++)
        {
            // Bit patterns from 1 to 2^52 - 1 have a zero exponent field, which makes them exactly
            // the positive subnormal doubles; the factor adds the negative ones.
            double d = BitConverter.Int64BitsToDouble(random.NextInt64(1, 1L << 52)) * (i % 2 == 0 ? 1 : -1);
            Assert.True(Reference(d) == Text(d), $"{d:R}: {Text(d)} vs {Reference(d)}");
        }
        Assert.Equal("4.94065645841247E-324", Text(5E-324));
        Assert.Equal("9.99999999999997E-311", Text(1E-310));
        Assert.Equal("0.3", Text(0.1 + 0.2));
        Assert.Equal("0.00001", Text(1e-5));
        // Just below 1e-5, so the exponent stays, while 1e-5 itself is fixed.
        Assert.Equal("9.99999999999999E-06", Text(9.99999999999999e-6));
    }

    /// <summary>
    /// Leading zeros do not count. Trailing zeros of a plain integer are taken as place holders, so
    /// "1000000000000000" has one digit and "0.00012" has two.
    /// </summary>
    private static int SignificantDigits(string text)
    {
        int e = text.IndexOf('E');
        var mantissa = (e < 0 ? text : text[..e]).Replace("-", "").Replace(".", "").TrimStart('0');
        return text.Contains('.') || e >= 0 ? mantissa.Length : mantissa.TrimEnd('0').Length;
    }
}
