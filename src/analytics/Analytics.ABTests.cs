
namespace Brimble.Analytics;

public static partial class Analytics
{
    /// <summary>The player's group in the first configured test of that name (exact, case-sensitive); -1 when none has it.</summary>
    public static int GetGroupForABTest(string abTestName)
    {
        var tests = State.ActiveSettings.ABTests;
        for (int i = 0; i < tests.Count; i++)
            if (tests[i].Name == abTestName) return tests[i].GroupID;
        // Written only at the quieter levels, as earlier builds did.
        if (State.ActiveSettings.LogLevel >= LogLevel.ERROR) UnhandledDebugLogError("AB Test not found: " + abTestName);
        return -1;
    }

    /// <summary>A uniform number in [0, 1], both ends included, from the client's own source (see <see cref="Settings.ABTestSeed"/>).</summary>
    internal static float DrawABTestNumber()
    {
        var state = State;
        lock (state.gate)
        {
            state.abTestRandom ??= new RandomSource(state.ActiveSettings.ABTestSeed);
            return state.abTestRandom.Range(0f, 1f);
        }
    }

    /// <summary>One entry per configured test, in list order: "ab_" + name and the group.</summary>
    internal static Dictionary<string, object> GetABTestParameters()
    {
        var tests = State.ActiveSettings.ABTests;
        var parameters = new Dictionary<string, object>(tests.Count, StringComparer.Ordinal);
        foreach (var test in tests) parameters[test.EventMemberKey] = test.GroupID; // a repeated name keeps its first place, as in the event text
        return parameters;
    }
}
