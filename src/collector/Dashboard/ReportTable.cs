using System.Globalization;
using System.Text;

namespace Brimble.Collector.Dashboard;

/// <summary>
/// One table of the dashboard: what the page shows, what /api/{id} answers as JSON and
/// /api/{id}.csv as CSV. Every text in it went through <see cref="Safe"/>, so that whatever a
/// client managed to store can be written as HTML, JSON and CSV.
/// </summary>
public sealed record ReportTable(string Id, string Title, IReadOnlyList<ReportTable.Column> Columns, IReadOnlyList<object?[]> Rows)
{
    public sealed record Column(string Key, string Label);

    public int IndexOf(string key)
    {
        for (int i = 0; i < Columns.Count; i++) if (Columns[i].Key == key) return i;
        return -1;
    }

    public IEnumerable<object?> Values(string key)
    {
        int i = IndexOf(key);
        return Rows.Select(r => i < 0 ? null : r[i]);
    }

    /// <summary>The rows as objects keyed by column, for the JSON answer.</summary>
    public object ToJson() => new
    {
        id = Id,
        title = Title,
        rows = Rows.Select(r =>
        {
            var row = new Dictionary<string, object?>(Columns.Count);
            for (int i = 0; i < Columns.Count; i++) row[Columns[i].Key] = r[i];
            return row;
        }).ToList(),
    };

    public string ToCsv()
    {
        var csv = new StringBuilder();
        csv.AppendJoin(',', Columns.Select(c => Field(c.Key))).Append("\r\n");
        foreach (var row in Rows) csv.AppendJoin(',', row.Select(v => Field(Text(v)))).Append("\r\n");
        return csv.ToString();
    }

    public static string Text(object? value) => value switch
    {
        null => "",
        double d => d.ToString("0.####", CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    /// <summary>RFC 4180 quoting; a leading =, +, - or @ is quoted with an apostrophe so that a spreadsheet does not run it as a formula.</summary>
    private static string Field(string text)
    {
        if (text.Length > 0 && "=+-@\t\r".Contains(text[0]) && !double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out _)) text = "'" + text;
        return text.IndexOfAny([',', '"', '\r', '\n']) >= 0 ? "\"" + text.Replace("\"", "\"\"") + "\"" : text;
    }

    /// <summary>Text that every writer can write: lone surrogates become U+FFFD, and very long text is cut.</summary>
    public static string Safe(string? text, int most = 2000)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (text.Length > most) text = text[..most] + "…";
        StringBuilder? b = null;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            bool pair = char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]);
            if (pair)
            {
                b?.Append(c).Append(text[i + 1]);
                i++;
                continue;
            }
            bool bad = char.IsSurrogate(c) || c == '\0';
            if (bad && b is null) b = new StringBuilder(text, 0, i, text.Length);
            b?.Append(bad ? '\uFFFD' : c);
        }
        return b?.ToString() ?? text;
    }

    /// <summary>A day number as a date; a day no calendar of ours holds is shown as its number.</summary>
    public static string Day(long day)
    {
        long min = DateOnly.MinValue.DayNumber - Epoch.DayNumber, max = DateOnly.MaxValue.DayNumber - Epoch.DayNumber;
        return day >= min && day <= max ? Epoch.AddDays((int)day).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) : "day " + day.ToString(CultureInfo.InvariantCulture);
    }

    public static string Time(long? milliseconds)
    {
        if (milliseconds is not long t) return "";
        const long min = -62135596800000, max = 253402300799999;
        return t < min || t > max ? t.ToString(CultureInfo.InvariantCulture) : DateTimeOffset.FromUnixTimeMilliseconds(t).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
    }

    private static readonly DateOnly Epoch = new(1970, 1, 1);
}
