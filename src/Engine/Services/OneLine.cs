using System.Text;

namespace Engine.Services;

/// <summary>
/// Text from outside (a file name, a value from a file, an option) put into a one-line message: control
/// characters are escaped so the message stays one line and shows what is really there, and a value
/// longer than <see cref="MaxValueChars"/> is cut, with its length given.
/// </summary>
public static class OneLine
{
    public const int MaxValueChars = 200;

    /// <summary>The value escaped and cut, between single quotes.</summary>
    public static string Quote(string? value) => "'" + Value(value) + "'";

    /// <summary>The value escaped and, beyond <see cref="MaxValueChars"/>, cut with its length given.</summary>
    public static string Value(string? value)
    {
        if (value is null) return "";
        if (value.Length <= MaxValueChars) return Escape(value);
        return Escape(value[..MaxValueChars]) + $"... ({value.Length} characters)";
    }

    /// <summary>A whole message kept to one line: every control character (line breaks included) escaped.</summary>
    public static string Escape(string text)
    {
        int i = 0;
        while (i < text.Length && !NeedsEscape(text[i])) i++;
        if (i == text.Length) return text;
        var b = new StringBuilder(text.Length + 16);
        b.Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            char c = text[i];
            if (!NeedsEscape(c)) { b.Append(c); continue; }
            b.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                '\0' => "\\0",
                '\u001b' => "\\e",
                _ => $"\\u{(int)c:x4}",
            });
        }
        return b.ToString();
    }

    // C0 and C1 controls, DEL, and the Unicode line and paragraph separators.
    private static bool NeedsEscape(char c) => c < 0x20 || (c >= 0x7f && c <= 0x9f) || c == '\u2028' || c == '\u2029';
}
