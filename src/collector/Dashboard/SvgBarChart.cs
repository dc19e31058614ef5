using System.Globalization;
using System.Text;
using static System.Net.WebUtility;

namespace Brimble.Collector.Dashboard;

/// <summary>
/// A grouped bar chart drawn as SVG on the server: one group of bars per category, one bar per
/// series, each bar labelled with its value. Every bar carries its series, category and value as
/// data attributes, so that the page can be read by a program as well as by a person.
/// </summary>
public static class SvgBarChart
{
    public sealed record Series(string Name, IReadOnlyList<double> Values);

    private const int Height = 220;
    private const int Top = 24;
    private const int Bottom = 40;
    private const int Left = 44;
    private const int BarWidth = 18;
    private const int GroupGap = 22;
    private const int MinWidth = 320;

    public static string Render(string id, string label, IReadOnlyList<string> categories, IReadOnlyList<Series> series, string valueFormat = "0.##")
    {
        int groupWidth = series.Count * BarWidth + GroupGap;
        int width = Math.Max(MinWidth, Left + categories.Count * groupWidth + GroupGap);
        double max = 0;
        foreach (var s in series) foreach (var v in s.Values) max = Math.Max(max, v);
        double scaleMax = max <= 0 ? 1 : max;
        int plot = Height - Top - Bottom;

        var svg = new StringBuilder();
        svg.Append(CultureInfo.InvariantCulture, $"<svg id=\"{Attr(id)}\" class=\"chart\" xmlns=\"http://www.w3.org/2000/svg\" width=\"{width}\" height=\"{Height}\" viewBox=\"0 0 {width} {Height}\" role=\"img\" aria-label=\"{Attr(label)}\">");
        svg.Append(CultureInfo.InvariantCulture, $"<line class=\"axis\" x1=\"{Left}\" y1=\"{Top + plot}\" x2=\"{width - 8}\" y2=\"{Top + plot}\"/>");
        if (max > 0)
            svg.Append(CultureInfo.InvariantCulture, $"<text class=\"scale\" x=\"{Left - 6}\" y=\"{Top + 4}\" text-anchor=\"end\">{Text(Format(max, valueFormat))}</text>");
        svg.Append(CultureInfo.InvariantCulture, $"<text class=\"scale\" x=\"{Left - 6}\" y=\"{Top + plot}\" text-anchor=\"end\">0</text>");
        if (categories.Count == 0)
            svg.Append(CultureInfo.InvariantCulture, $"<text class=\"empty\" x=\"{width / 2}\" y=\"{Top + plot / 2}\" text-anchor=\"middle\">no data</text>");

        for (int c = 0; c < categories.Count; c++)
        {
            int groupX = Left + GroupGap + c * groupWidth;
            for (int s = 0; s < series.Count; s++)
            {
                double value = series[s].Values[c];
                double h = Math.Round(value / scaleMax * plot, 1);
                int x = groupX + s * BarWidth;
                double y = Top + plot - h;
                var shown = Format(value, valueFormat);
                svg.Append(CultureInfo.InvariantCulture,
                    $"<rect class=\"bar s{s}\" x=\"{x}\" y=\"{y}\" width=\"{BarWidth - 2}\" height=\"{h}\" data-series=\"{Attr(series[s].Name)}\" data-category=\"{Attr(categories[c])}\" data-value=\"{Attr(shown)}\"><title>{Text(categories[c])}, {Text(series[s].Name)}: {Text(shown)}</title></rect>");
                svg.Append(CultureInfo.InvariantCulture, $"<text class=\"value\" x=\"{x + (BarWidth - 2) / 2.0}\" y=\"{y - 3}\" text-anchor=\"middle\">{Text(shown)}</text>");
            }
            double middle = groupX + series.Count * BarWidth / 2.0;
            svg.Append(CultureInfo.InvariantCulture, $"<text class=\"category\" x=\"{middle}\" y=\"{Top + plot + 16}\" text-anchor=\"middle\">{Text(categories[c])}</text>");
        }

        for (int s = 0; s < series.Count; s++)
        {
            int x = Left + s * 110;
            svg.Append(CultureInfo.InvariantCulture, $"<rect class=\"bar s{s}\" x=\"{x}\" y=\"{Height - 14}\" width=\"10\" height=\"10\"/>");
            svg.Append(CultureInfo.InvariantCulture, $"<text class=\"legend\" x=\"{x + 14}\" y=\"{Height - 5}\">{Text(series[s].Name)}</text>");
        }
        return svg.Append("</svg>").ToString();
    }

    private static string Format(double value, string format) => value.ToString(format, CultureInfo.InvariantCulture);

    private static string Text(string s) => HtmlEncode(s);

    private static string Attr(string s) => HtmlEncode(s);
}
