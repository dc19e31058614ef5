namespace Brimble.Collector.Ingestion;

/// <summary>
/// What an event may hold, checked before anything is stored, so that whatever was stored can be
/// shown: every page and answer of the dashboard can show any event these rules let in.
/// </summary>
public static class EventRules
{
    /// <summary>Times before this, or further in the future than <see cref="MaxAhead"/>, are refused.</summary>
    public static readonly DateTimeOffset Earliest = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
    public static readonly TimeSpan MaxAhead = TimeSpan.FromDays(2);

    public const int MaxEventChars = 64 * 1024;
    public const int MaxMembers = 100;
    public const int MaxNameChars = 64;
    /// <summary>type, sid, udid, app_id, version, os and level_id: short, printable, one line.</summary>
    public const int MaxFieldChars = 128;
    /// <summary>Any other text (a log message, a stack trace).</summary>
    public const int MaxTextChars = 16 * 1024;
    /// <summary>How deep a member's value may nest (an array of objects is 2).</summary>
    public const int MaxValueDepth = 4;

    /// <summary>Null when the text may be stored and shown; else why not.</summary>
    public static string? CheckField(string text)
    {
        if (text.Length > MaxFieldChars) return $"is longer than {MaxFieldChars} characters";
        foreach (char c in text)
            if (char.IsControl(c)) return "holds a control character";
        return null;
    }

    /// <summary>Free text: any character but NUL, which PostgreSQL cannot store.</summary>
    public static string? CheckText(string text)
    {
        if (text.Length > MaxTextChars) return $"is longer than {MaxTextChars} characters";
        return text.Contains('\0') ? "holds a NUL character" : null;
    }

    public static string? CheckTime(long milliseconds, DateTimeOffset received)
    {
        long earliest = Earliest.ToUnixTimeMilliseconds();
        long latest = (received + MaxAhead).ToUnixTimeMilliseconds();
        if (milliseconds >= earliest && milliseconds <= latest) return null;
        return $"\"time\" {milliseconds} is outside {Earliest:yyyy-MM-dd} to {MaxAhead.TotalDays:0} days after now (milliseconds since 1970)";
    }
}
