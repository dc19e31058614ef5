/*
 * Calls each of the ready-made logging methods and compares the recorded event with the exact
 * members expected. Calls holds the rows, and one theory runs each row on a fresh launch, with an
 * A/B test and a user property set so that the position of the call's own members is fixed.
 * OwnMembers cuts off the members before them and renders the rest as text. A separate test covers
 * a caller's map that holds a refused key.
 */
using Brimble.Analytics.Tests.Support;

namespace Brimble.Analytics.Tests;

public sealed class CatalogueTests
{
    /// <summary>The members after the default ones, A/B members and user properties, as "key=json".</summary>
    private static string OwnMembers(string eventText, int skip)
    {
        // The raw JSON text is compared, so the number format and the quotes count as well as the
        // values.
        using var doc = System.Text.Json.JsonDocument.Parse(eventText);
        return string.Join(" ", doc.RootElement.EnumerateObject().Skip(skip).Select(p => p.Name + "=" + p.Value.GetRawText()));
    }

    /// <summary>
    /// Each row holds a label, the call, the event type and the members the call adds. The calls
    /// are delegates because they may run only once the test has launched the client. In level
    /// events the map's entries come before level_id and level_duration; in a purchase they come
    /// after the fixed members, and a repeated key such as currency replaces the value in its first
    /// place. An "ab_" key is dropped. Attribution leaves out arguments that are null or empty, so
    /// only the network remains in the first of its two rows.
    /// </summary>
    public static TheoryData<string, Action, string, string> Calls => new()
    {
        { "screen", () => Analytics.LogScreen("Menu"), "screen", "screen_name=\"Menu\"" },
        { "button", () => Analytics.LogButton("demo", "abtestbutton"), "button", "screen_name=\"demo\" button=\"abtestbutton\"" },
        { "banner", () => Analytics.LogAdDisplayed(AdType.BANNER, "Menu"), "ad_displayed", "ad_type=\"BANNER\" ad_source=\"Menu\"" },
        { "rewarded", () => Analytics.LogAdDisplayed(AdType.REWARDED, "Continue", "4"), "ad_displayed", "ad_type=\"REWARDED\" ad_source=\"Continue\" level_id=\"4\"" },
        { "start", () => Analytics.LogLevelStarted("1"), "level_start", "level_id=\"1\"" },
        { "start map", () => Analytics.LogLevelStarted("1", new Dictionary<string, object> { ["try"] = 2 }), "level_start", "try=2 level_id=\"1\"" },
        { "success", () => Analytics.LogLevelSucceeded("3"), "level_success", "level_id=\"3\"" },
        { "success map", () => Analytics.LogLevelSucceeded("3", new Dictionary<string, object> { ["Stars"] = 2 }), "level_success", "Stars=2 level_id=\"3\"" },
        { "success time", () => Analytics.LogLevelSucceeded("7", 42), "level_success", "level_id=\"7\" level_duration=42" },
        { "success time map", () => Analytics.LogLevelSucceeded("7", 42, new Dictionary<string, object> { ["Stars"] = 3 }), "level_success", "Stars=3 level_id=\"7\" level_duration=42" },
        { "failed", () => Analytics.LogLevelFailed("5"), "level_failed", "level_id=\"5\"" },
        { "failed map", () => Analytics.LogLevelFailed("5", new Dictionary<string, object> { ["Stage"] = 2 }), "level_failed", "Stage=2 level_id=\"5\"" },
        { "failed time", () => Analytics.LogLevelFailed("7", 42), "level_failed", "level_id=\"7\" level_duration=42" },
        { "failed time map", () => Analytics.LogLevelFailed("7", 42, new Dictionary<string, object> { ["ab_x"] = 1, ["Stage"] = 1 }), "level_failed", "Stage=1 level_id=\"7\" level_duration=42" },
        { "resumed", () => Analytics.LogLevelResumed("2"), "level_resumed", "level_id=\"2\"" },
        { "resumed map", () => Analytics.LogLevelResumed("2", new Dictionary<string, object> { ["Progress"] = 0.25f }), "level_resumed", "Progress=0.25 level_id=\"2\"" },
        { "purchase", () => Analytics.LogPurchase("gems", 1.99, "EUR", "r-1"), "purchase", "sku=\"gems\" price=1.99 currency=\"EUR\" receipt=\"r-1\"" },
        { "purchase map", () => Analytics.LogPurchase("gems", 1.99, "EUR", "r-1", new Dictionary<string, object> { ["store"] = "play", ["currency"] = "USD" }), "purchase", "sku=\"gems\" price=1.99 currency=\"USD\" receipt=\"r-1\" store=\"play\"" },
        { "attribution", () => Analytics.LogAdjustAttribution("", "net", null, "", null, "", null, ""), "attribution", "network=\"net\"" },
        { "attribution all", () => Analytics.LogAdjustAttribution("a", "n", "g", "c", "cr", "cl", "tn", "tt"), "attribution",
            "adid=\"a\" network=\"n\" adgroup=\"g\" campaign=\"c\" creative=\"cr\" clickLabel=\"cl\" trackerName=\"tn\" trackerToken=\"tt\"" },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void Each_call_records_its_event_with_its_parameters_in_order_after_the_common_members(string what, Action call, string eventName, string members)
    {
        using var dir = new TempDirectory();
        using var launch = AnalyticsLaunch.Start(dir.Path, configure: b => b.SetAbTests([new ABTest(1, "T", 2)]));
        // Set before the call, because the event takes the user properties that exist when it is
        // recorded.
        Analytics.SetUserProperty("tier", "gold");
        call();
        var e = launch.EventLog[^1];
        Assert.Equal(eventName, EventJson.Type(e));
        var keys = EventJson.Keys(e);
        // Seven default members come before udid: type, time, sid, app_id, version, os and
        // os_version. With udid, ab_T and tier that makes ten, which is why the call's own members
        // start at index 10.
        Assert.Equal(["udid", "ab_T", "tier"], keys.Skip(7).Take(3));
        // Assert.True is used for its message, which names the row and shows the members actually
        // written.
        Assert.True(members == OwnMembers(e, skip: 10), what + ": " + OwnMembers(e, skip: 10));
    }

    [Fact]
    public void A_refused_key_in_a_callers_map_is_reported_dropped_and_the_callers_map_left_as_it_was()
    {
        using var dir = new TempDirectory();
        using var launch = AnalyticsLaunch.Start(dir.Path);
        var map = new Dictionary<string, object> { ["ab_cheat"] = 1, ["Stars"] = 3 };
        Analytics.LogLevelSucceeded("7", map);
        // The refused key is taken out of the event only. The caller may use the map again, so it
        // must keep both entries.
        Assert.Equal(2, map.Count);
        Assert.False(EventJson.Has(launch.EventLog[^1], "ab_cheat"));
        Assert.Contains("PROHIBITED ANALYTICS KEY: ab_cheat, RESERVED FOR AB TESTS", launch.ClientMessages(LogType.Error));
    }
}
