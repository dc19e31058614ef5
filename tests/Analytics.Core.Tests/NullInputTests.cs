/*
 * Passes null to the client's public calls and checks that the cost is one error message and no
 * lost data. Calls holds a label, the event type still expected and the message start, and Call
 * turns the label into the real call. The test compares the stored events before and after, then
 * checks that a user property set earlier survives on disk and in the next event.
 */
using Brimble.Analytics.Core.Tests.Support;

namespace Brimble.Analytics.Core.Tests;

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
    /// Labels stand in for delegates, so a failing case shows readable text. A new row in Calls
    /// needs a case with the same label here, or the default branch throws and the test fails.
    /// </summary>
    private static void Call(AnalyticsClient analytics, string call)
    {
        switch (call)
        {
            case "LogEvent(null)": analytics.LogEvent(null!); break;
            case "LogEvent(null, map)": analytics.LogEvent(null!, new Dictionary<string, object> { ["a"] = 1 }); break;
            case "LogEvent(name, null)": analytics.LogEvent("named", null!); break;
            case "LogEvent(name, null value)": analytics.LogEvent("named", new Dictionary<string, object> { ["v"] = null!, ["w"] = 1 }); break;
            case "LogLevelFailed(id, null)": analytics.LogLevelFailed("3", null!); break;
            case "LogLevelSucceeded(id, 5, null)": analytics.LogLevelSucceeded("3", 5, null!); break;
            case "LogLevelStarted(null)": analytics.LogLevelStarted(null!); break;
            case "LogPurchase(..., null)": analytics.LogPurchase("sku", 1.5, "EUR", "r", null!); break;
            case "LogScreen(null)": analytics.LogScreen(null!); break;
            case "SetUserProperty(null, value)": analytics.SetUserProperty<object>(null!, 1); break;
            case "SetUserProperty(key, null)": analytics.SetUserProperty<string?>("k", null); break;
            case "SetUserID(null)": analytics.SetUserID(null!); break;
            default: throw new ArgumentException(call);
        }
    }

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_null_input_is_reported_once_and_nothing_else_is_lost(string call, string? recorded, string message)
    {
        using var dir = new TempFolder();
        using var launch = new CoreLaunch(dir.Path);
        // Uses the key "k" on purpose: the row that sets "k" to null must leave this earlier value
        // in place, not clear it.
        launch.Client.SetUserProperty("k", "kept");
        // Snapshot taken after the client's start, so events it records by itself are not mistaken
        // for results of the call.
        var before = launch.Stored();
        int errorsBefore = launch.Diagnostics.Errors.Count;

        Call(launch.Client, call);

        // The error list grows over the whole launch, so the earlier messages are skipped; Single
        // then fails on none as well as on two.
        var error = Assert.Single(launch.Diagnostics.Errors.Skip(errorsBefore));
        Assert.StartsWith(message, error);
        var after = launch.Stored();
        // The earlier events must be the same texts in the same order.
        Assert.Equal(before, after.Take(before.Count));
        // Without an expected type the count must stay equal. Otherwise exactly one event has been
        // added: "LogEvent(name, null value)" still records "named".
        if (recorded is null) Assert.Equal(before.Count, after.Count);
        else Assert.Equal(recorded, Wire.Type(Assert.Single(after.Skip(before.Count))));
        Assert.Equal("kept", launch.StoredUserProperties()["k"]);
        // The client goes on as before.
        launch.Client.LogEvent("after");
        // User properties are written into each event's members, so finding "kept" here shows that
        // the client's memory, and not just its file, is intact.
        Assert.Equal("kept", Wire.Member(launch.Stored()[^1], "k").GetString());
    }
}
