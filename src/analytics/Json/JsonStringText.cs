using System.Buffers;

namespace Brimble.Analytics.Json;

/// <summary>
/// The string form of the event text: quotation mark and backslash escaped with a backslash,
/// \b \t \n \f \r for those controls, \u00XX (upper-case hex) for the other characters below
/// 0x20, and every other character unchanged (non-ASCII text stays readable).
/// </summary>
internal static class JsonStringText
{
    private static readonly SearchValues<char> NeedsEscape = SearchValues.Create(
        "\u0000\u0001\u0002\u0003\u0004\u0005\u0006\u0007\u0008\u0009\u000A\u000B\u000C\u000D\u000E\u000F" +
        "\u0010\u0011\u0012\u0013\u0014\u0015\u0016\u0017\u0018\u0019\u001A\u001B\u001C\u001D\u001E\u001F\"\\");

    /// <summary>The most characters one source character can become (\u001F).</summary>
    public const int MaxExpansion = 6;

    /// <summary>The index of the first character that needs an escape, or -1.</summary>
    public static int FirstEscape(ReadOnlySpan<char> text) => text.IndexOfAny(NeedsEscape);

    /// <summary>Writes the escape of one character that needs it; returns the characters written.</summary>
    public static int WriteEscape(char c, Span<char> destination)
    {
        destination[0] = '\\';
        switch (c)
        {
            case '"': destination[1] = '"'; return 2;
            case '\\': destination[1] = '\\'; return 2;
            case '\b': destination[1] = 'b'; return 2;
            case '\t': destination[1] = 't'; return 2;
            case '\n': destination[1] = 'n'; return 2;
            case '\f': destination[1] = 'f'; return 2;
            case '\r': destination[1] = 'r'; return 2;
        }
        destination[1] = 'u';
        destination[2] = '0';
        destination[3] = '0';
        destination[4] = HexDigit(c >> 4);
        destination[5] = HexDigit(c & 0xF);
        return 6;
    }

    private static char HexDigit(int value) => (char)(value < 10 ? '0' + value : 'A' + value - 10);
}
