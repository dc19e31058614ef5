namespace Brimble.Analytics;

/// <summary>
/// Key names reserved for the client itself. Empty on purpose: a caller's parameter may replace a
/// member the client writes ("os", say), so only the "ab_" prefix rule refuses keys for now.
/// </summary>
public static class AnalyticsReservedFields
{
    public static IReadOnlyList<string> Names { get; } = [];
}
