using System.Globalization;
using System.Text;
using static System.Net.WebUtility;

namespace Brimble.Collector.Dashboard;

/// <summary>
/// A grouped bar chart drawn as SVG on the server, always <see cref="Width"/> wide: the bars get
/// narrower as categories are added (60 levels still fit), the value axis has a few round ticks
/// written short (120k, 1.5M), values are written on the bars only where they fit, and category
/// labels are thinned out so that they never overlap. Every bar carries its series, category and
/// value as data attributes and a title, so that the page can be read by a program as well.
/// </summary>
public static class SvgBarChart
{
    /// <summary>
    /// Values needs an entry for every category, in the same order, since Render reads it by
    /// category index; a shorter list would throw. Values should not be negative, because an SVG
    /// rectangle cannot have a negative height.
    /// </summary>
    public sealed record Series(string Name, IReadOnlyList<double> Values);

    public const int Width = 900;
    private const int Height = 240;
    private const int Top = 30;
    private const int Bottom = 44;
    private const int Left = 56;
    private const int Right = 8;
    private const double CharWidth = 6.2;
    private const int Ticks = 4;
    private const double MaxBarWidth = 56;

    public static string Render(string id, string label, IReadOnlyList<string> categories, IReadOnlyList<Series> series, string valueFormat = "0.##")
    {
        int plotWidth = Width - Left - Right, plot = Height - Top - Bottom;
        double max = 0;
        foreach (var s in series) foreach (var v in s.Values) if (double.IsFinite(v)) max = Math.Max(max, v);
        double step = NiceStep(max <= 0 ? 1 : max / Ticks);
        double scaleMax = step * Math.Max(1, Math.Ceiling((max <= 0 ? 1 : max) / step));

        var svg = new StringBuilder();
        svg.Append(CultureInfo.InvariantCulture, $"<svg id=\"{Attr(id)}\" class=\"chart\" xmlns=\"http://www.w3.org/2000/svg\" width=\"{Width}\" height=\"{Height}\" viewBox=\"0 0 {Width} {Height}\" role=\"img\" aria-label=\"{Attr(label)}\">");
        svg.Append(CultureInfo.InvariantCulture, $"<text class=\"title\" x=\"{Left}\" y=\"14\">{Text(label)}</text>");
        for (int t = 0; t <= Ticks; t++)
        {
            double value = step * t;
            if (value > scaleMax + 1e-9) break;
            double y = Top + plot - value / scaleMax * plot;
            svg.Append(CultureInfo.InvariantCulture, $"<line class=\"{(t == 0 ? "axis" : "grid")}\" x1=\"{Left}\" y1=\"{y:0.#}\" x2=\"{Width - Right}\" y2=\"{y:0.#}\"/>");
            svg.Append(CultureInfo.InvariantCulture, $"<text class=\"scale\" x=\"{Left - 6}\" y=\"{y + 4:0.#}\" text-anchor=\"end\">{Text(Short(value))}</text>");
        }
        if (categories.Count == 0)
            svg.Append(CultureInfo.InvariantCulture, $"<text class=\"empty\" x=\"{Width / 2}\" y=\"{Top + plot / 2}\" text-anchor=\"middle\">no data</text>");

        double groupWidth = categories.Count == 0 ? plotWidth : plotWidth / (double)categories.Count;
        // Few categories: bars of a readable width, centred in their group, not a wall of colour.
        double barWidth = Math.Clamp(groupWidth * 0.8 / Math.Max(1, series.Count), 1, MaxBarWidth);
        int widestValue = 0;
        foreach (var s in series) foreach (var v in s.Values) widestValue = Math.Max(widestValue, Format(v, valueFormat).Length);
        bool valuesFit = widestValue * CharWidth <= barWidth + 2;
        int widestCategory = categories.Count == 0 ? 1 : categories.Max(c => Math.Min(c.Length, 14));
        int every = Math.Max(1, (int)Math.Ceiling((widestCategory * CharWidth + 6) / groupWidth));

        for (int c = 0; c < categories.Count; c++)
        {
            double groupX = Left + c * groupWidth + (groupWidth - barWidth * series.Count) / 2;
            for (int s = 0; s < series.Count; s++)
            {
                double value = series[s].Values[c];
                if (!double.IsFinite(value)) value = 0;
                double h = Math.Round(Math.Max(0, value) / scaleMax * plot, 1);
                double x = groupX + s * barWidth;
                double y = Top + plot - h;
                var shown = Format(value, valueFormat);
                svg.Append(CultureInfo.InvariantCulture,
                    $"<rect class=\"bar s{s % 4}\" x=\"{x:0.##}\" y=\"{y:0.#}\" width=\"{Math.Max(0.5, barWidth - 1):0.##}\" height=\"{h}\" data-series=\"{Attr(series[s].Name)}\" data-category=\"{Attr(categories[c])}\" data-value=\"{Attr(shown)}\"><title>{Text(categories[c])}, {Text(series[s].Name)}: {Text(shown)}</title></rect>");
                if (valuesFit)
                    svg.Append(CultureInfo.InvariantCulture, $"<text class=\"value\" x=\"{x + barWidth / 2:0.##}\" y=\"{y - 3:0.#}\" text-anchor=\"middle\">{Text(shown)}</text>");
            }
            if (c % every == 0)
            {
                double middle = Left + (c + 0.5) * groupWidth;
                var name = categories[c].Length > 14 ? categories[c][..13] + "…" : categories[c];
                // A label that would run past the right edge ends at it instead.
                bool last = middle + name.Length * CharWidth / 2 > Width - 2;
                svg.Append(CultureInfo.InvariantCulture, $"<text class=\"category\" x=\"{(last ? Width - 2 : middle):0.##}\" y=\"{Top + plot + 15}\" text-anchor=\"{(last ? "end" : "middle")}\">{Text(name)}</text>");
            }
        }

        for (int s = 0; s < series.Count; s++)
        {
            int x = Left + s * 150;
            svg.Append(CultureInfo.InvariantCulture, $"<rect class=\"bar s{s % 4}\" x=\"{x}\" y=\"{Height - 16}\" width=\"10\" height=\"10\"/>");
            svg.Append(CultureInfo.InvariantCulture, $"<text class=\"legend\" x=\"{x + 14}\" y=\"{Height - 7}\">{Text(series[s].Name)}</text>");
        }
        return svg.Append("</svg>").ToString();
    }

    /// <summary>1, 2 or 5 times a power of ten, at least <paramref name="rough"/>.</summary>
    private static double NiceStep(double rough)
    {
        double power = Math.Pow(10, Math.Floor(Math.Log10(rough)));
        foreach (var m in (double[])[1, 2, 5, 10])
            if (m * power >= rough - 1e-12) return m * power;
        return 10 * power;
    }

    /// <summary>A tick value in at most four characters or so: 950, 12k, 1.5M.</summary>
    public static string Short(double v)
    {
        double a = Math.Abs(v);
        if (a >= 1e9) return (v / 1e9).ToString("0.#", CultureInfo.InvariantCulture) + "G";
        if (a >= 1e6) return (v / 1e6).ToString("0.#", CultureInfo.InvariantCulture) + "M";
        if (a >= 1e4) return (v / 1e3).ToString("0.#", CultureInfo.InvariantCulture) + "k";
        return v.ToString("0.##", CultureInfo.InvariantCulture);
    }

    private static string Format(double value, string format) => value.ToString(format, CultureInfo.InvariantCulture);

    private static string Text(string s) => HtmlEncode(s);

    /// <summary>
    /// HtmlEncode also escapes quotes, so the result can stand inside the double-quoted attributes
    /// written above.
    /// </summary>
    private static string Attr(string s) => HtmlEncode(s);
}
