namespace SkyVolley.Autoplay;

/// <summary>The shortest and the median of a list of times; null for an empty list.</summary>
public static class FlightStatistics
{
    public static double? Min(IReadOnlyList<double> values)
    {
        if (values.Count == 0) return null;
        double min = values[0];
        for (int i = 1; i < values.Count; i++) min = Math.Min(min, values[i]);
        return min;
    }

    /// <summary>The middle value; the mean of the two middle ones for an even count.</summary>
    public static double? Median(IReadOnlyList<double> values)
    {
        if (values.Count == 0) return null;
        var sorted = new double[values.Count];
        for (int i = 0; i < sorted.Length; i++) sorted[i] = values[i];
        Array.Sort(sorted);
        int mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }
}
