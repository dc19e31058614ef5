using System.Globalization;

namespace SkyVolley.Autoplay;

/// <summary>Level numbers written as a list of numbers and ranges: "1-30", "4", "1-5,9,12-14".</summary>
public static class LevelRange
{
    /// <summary>More levels than any run needs; a guard against "1-999999999".</summary>
    public const int MaxLevels = 10_000;

    /// <exception cref="FormatException">The text is not a list of level numbers (1 or more) and ranges; the message quotes it.</exception>
    public static List<int> Parse(string text)
    {
        var levels = new List<int>();
        foreach (var raw in text.Split(',', StringSplitOptions.TrimEntries))
        {
            if (raw.Length == 0) throw new FormatException($"{OneLine.Quote(text)} has an empty entry; write levels as 1-30 or 1,4,7.");
            int dash = raw.IndexOf('-', 1);
            int first = Number(dash < 0 ? raw : raw[..dash], text);
            int last = dash < 0 ? first : Number(raw[(dash + 1)..], text);
            if (last < first) throw new FormatException($"{OneLine.Quote(raw)} in {OneLine.Quote(text)} runs backwards; write the lower level first.");
            if (levels.Count + (long)(last - first + 1) > MaxLevels) throw new FormatException($"{OneLine.Quote(text)} names more than {MaxLevels} levels.");
            // Counted in long: a range ending at the largest int would wrap and never end.
            for (long level = first; level <= last; level++) levels.Add((int)level);
        }
        return levels;
    }

    private static int Number(string part, string text)
    {
        if (!int.TryParse(part.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int level) || level < 1)
            throw new FormatException($"{OneLine.Quote(part)} in {OneLine.Quote(text)} is not a level number (1 or more).");
        return level;
    }
}
