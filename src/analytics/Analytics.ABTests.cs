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

    /// <summary>One entry per configured test, in list order: "ab_" + name and the group.</summary>
    internal static Dictionary<string, object> GetABTestParameters()
    {
        var tests = State.ActiveSettings.ABTests;
        var parameters = new Dictionary<string, object>(tests.Count, StringComparer.Ordinal);
        foreach (var test in tests) parameters[test.EventMemberKey] = test.GroupID; // a repeated name keeps its first place, as in the event text
        return parameters;
    }
}
