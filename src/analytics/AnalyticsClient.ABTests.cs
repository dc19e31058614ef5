
namespace Brimble.Analytics;

public sealed partial class AnalyticsClient
{
    /// <summary>The player's group in the first configured test of that name (exact, case-sensitive); -1 when none has it.</summary>
    public int GetGroupForABTest(string abTestName)
    {
        var tests = this.ActiveSettings.ABTests;
        for (int i = 0; i < tests.Count; i++)
            if (tests[i].Name == abTestName) return tests[i].GroupFor(this);
        // Written only at the quieter levels, as earlier builds did.
        if (this.ActiveSettings.LogLevel >= LogLevel.ERROR) UnhandledDebugLogError("AB Test not found: " + abTestName);
        return -1;
    }

    /// <summary>A uniform number in [0, 1], both ends included, from the client's own source (see <see cref="Settings.ABTestSeed"/>).</summary>
    internal float DrawABTestNumber()
    {
        var state = this;
        lock (state.gate)
        {
            var seed = state.ActiveSettings.ABTestSeed;
            var random = state.abTestRandom ??= seed is { } s ? new Random(s) : new Random();
            // NextDouble is [0, 1); scaled by 1 + ulp so that 1 itself can come out.
            var t = random.NextDouble() * (1.0 + 1e-7);
            return (float)Math.Min(t, 1.0);
        }
    }

    /// <summary>One entry per configured test, in list order: "ab_" + name and the group.</summary>
    internal Dictionary<string, object> GetABTestParameters()
    {
        var tests = this.ActiveSettings.ABTests;
        var parameters = new Dictionary<string, object>(tests.Count, StringComparer.Ordinal);
        foreach (var test in tests) parameters[test.EventMemberKey] = test.GroupFor(this); // a repeated name keeps its first place, as in the event text
        return parameters;
    }
}
