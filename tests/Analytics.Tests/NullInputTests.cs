/*
 * Gives null names, keys, values and maps to the client's public calls, and checks that each is
 * reported by exactly one error while earlier events and properties stay as they were. Each row of
 * Calls holds a label, which Call turns into the actual call, together with the event still
 * expected and the start of the message. The theory runs one launch per row.
 */
using Brimble.Analytics.Tests.Support;

namespace Brimble.Analytics.Tests;

public sealed class NullInputTests
{
    /// <summary>Each call, the event it still records (null: none) and the start of its one message.</summary>
    public static TheoryData<string, string?, string> Calls => new()
    {
        { "LogEvent(null)", null, "LogEvent: the event name is null" },
        { "LogEvent(null, map)", null, "LogEvent: the event name is null" },
        { "LogEvent(name, null)", "named", "LogEvent: the parameters of \"named\" are null" },
        { "LogEvent(name, null value)", "named", "Analytics property : v is null" },
        { "LogLevelFailed(id, null)", "level_failed", "LogLevelFailed: the parameters of \"level_failed\" are null" },
        { "LogLevelSucceeded(id, 5, null)", "level_success", "LogLevelSucceeded: the parameters of \"level_success\" are null" },
        { "LogLevelStarted(null)", "level_start", "Analytics property : level_id is null" },
        { "LogPurchase(..., null)", "purchase", "LogPurchase: the parameters of \"purchase\" are null" },
        { "LogScreen(null)", "screen", "Analytics property : screen_name is null" },
        { "SetUserProperty(null, value)", null, "SetUserProperty: the key is null" },
        { "SetUserProperty(key, null)", null, "SetUserProperty: the value of 'k' is null" },
        { "SetUserID(null)", null, "SetUserID: the user id is null" },
    };

    /// <summary>
    /// The labels must match those in Calls exactly. A row without a branch here ends in the
    /// exception and fails its test, so it cannot pass without calling anything.
    /// </summary>
    private static void Call(string call)
    {
        switch (call)
        {
            case "LogEvent(null)": Analytics.LogEvent(null!); break;
            case "LogEvent(null, map)": Analytics.LogEvent(null!, new Dictionary<string, object> { ["a"] = 1 }); break;
            case "LogEvent(name, null)": Analytics.LogEvent("named", null!); break;
            // Only one of the two values is null; the event is still expected.
            case "LogEvent(name, null value)": Analytics.LogEvent("named", new Dictionary<string, object> { ["v"] = null!, ["w"] = 1 }); break;
            case "LogLevelFailed(id, null)": Analytics.LogLevelFailed("3", null!); break;
            case "LogLevelSucceeded(id, 5, null)": Analytics.LogLevelSucceeded("3", 5, null!); break;
            case "LogLevelStarted(null)": Analytics.LogLevelStarted(null!); break;
            case "LogPurchase(..., null)": Analytics.LogPurchase("sku", 1.5, "EUR", "r", null!); break;
            case "LogScreen(null)": Analytics.LogScreen(null!); break;
            case "SetUserProperty(null, value)": Analytics.SetUserProperty<object>(null!, 1); break;
            // The type argument is written out because a bare null gives the compiler nothing to
            // infer it from.
            case "SetUserProperty(key, null)": Analytics.SetUserProperty<string?>("k", null); break;
            case "SetUserID(null)": Analytics.SetUserID(null!); break;
            default: throw new ArgumentException(call);
        }
    }

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_null_input_is_reported_once_and_nothing_else_is_lost(string call, string? recorded, string message)
    {
        using var dir = new TempDirectory();
        using var launch = AnalyticsLaunch.Start(dir.Path);
        // Uses the same key as the row that sets 'k' to null, so a call that erased or overwrote
        // the value would be noticed below.
        Analytics.SetUserProperty("k", "kept");
        // A copy, so that later events do not change what is compared.
        var before = launch.EventLog.ToArray();
        // Drops the messages of the launch itself, so that the single error can only come from the
        // call.
        launch.ClearLog();

        Call(call);

        var error = Assert.Single(launch.ClientMessages(LogType.Error));
        Assert.StartsWith(message, error);
        Assert.Equal(before, launch.EventLog.Take(before.Length));
        // With no expected event the count must stay the same; otherwise exactly one event of the
        // given type may follow the earlier ones.
        if (recorded is null) Assert.Equal(before.Length, launch.EventLog.Count);
        else Assert.Equal(recorded, EventJson.Type(Assert.Single(launch.EventLog.Skip(before.Length))));
        Assert.Equal("kept", StoredFiles.UserProperties(dir)["k"]);
        // The client goes on as before.
        Analytics.LogEvent("after");
        // An ordinary event still carries the property, so the one in memory survived as well as
        // the one on disk.
        Assert.Equal("kept", EventJson.Member(launch.EventLog[^1], "k").GetString());
    }
}
