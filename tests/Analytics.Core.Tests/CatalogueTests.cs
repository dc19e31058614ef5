/*
 * Pins down the JSON that AnalyticsClient's ready-made calls record: the event type and the call's
 * own members, with their order and exact values. The Calls table feeds one theory, which runs a
 * call on a fresh client and compares what OwnMembers finds behind the common members. A separate
 * fact covers a key the client refuses in a caller's map.
 */
using Brimble.Analytics.Core.Tests.Support;

namespace Brimble.Analytics.Core.Tests;

public sealed class CatalogueTests
{
    /// <summary>The members after the default ones, A/B members and user properties, as "key=json".</summary>
    private static string OwnMembers(string eventText, int skip)
    {
        // Raw text keeps the JSON type visible, so level_id="4" and try=2 cannot pass for each
        // other. Join builds the string before the document is disposed.
        using var doc = System.Text.Json.JsonDocument.Parse(eventText);
        return string.Join(" ", doc.RootElement.EnumerateObject().Skip(skip).Select(p => p.Name + "=" + p.Value.GetRawText()));
    }

    /// <summary>
    /// A row holds a label, the call, the event type and the expected members. In level calls the
    /// map's members come before level_id; in a purchase they follow receipt. A map key that
    /// repeats a parameter replaces its value in place, so currency turns from EUR to USD without
    /// moving. The ab_x key is dropped, and null or empty attribution values are left out.
    /// </summary>
    public static TheoryData<string, Action<AnalyticsClient>, string, string> Calls => new()
    {
        { "screen", c => c.LogScreen("Menu"), "screen", "screen_name=\"Menu\"" },
        { "button", c => c.LogButton("demo", "abtestbutton"), "button", "screen_name=\"demo\" button=\"abtestbutton\"" },
        { "banner", c => c.LogAdDisplayed(AdType.BANNER, "Menu"), "ad_displayed", "ad_type=\"BANNER\" ad_source=\"Menu\"" },
        { "rewarded", c => c.LogAdDisplayed(AdType.REWARDED, "Continue", "4"), "ad_displayed", "ad_type=\"REWARDED\" ad_source=\"Continue\" level_id=\"4\"" },
        { "start", c => c.LogLevelStarted("1"), "level_start", "level_id=\"1\"" },
        { "start map", c => c.LogLevelStarted("1", new Dictionary<string, object> { ["try"] = 2 }), "level_start", "try=2 level_id=\"1\"" },
        { "success", c => c.LogLevelSucceeded("3"), "level_success", "level_id=\"3\"" },
        { "success map", c => c.LogLevelSucceeded("3", new Dictionary<string, object> { ["Stars"] = 2 }), "level_success", "Stars=2 level_id=\"3\"" },
        { "success time", c => c.LogLevelSucceeded("7", 42), "level_success", "level_id=\"7\" level_duration=42" },
        { "success time map", c => c.LogLevelSucceeded("7", 42, new Dictionary<string, object> { ["Stars"] = 3 }), "level_success", "Stars=3 level_id=\"7\" level_duration=42" },
        { "failed", c => c.LogLevelFailed("5"), "level_failed", "level_id=\"5\"" },
        { "failed map", c => c.LogLevelFailed("5", new Dictionary<string, object> { ["Stage"] = 2 }), "level_failed", "Stage=2 level_id=\"5\"" },
        { "failed time", c => c.LogLevelFailed("7", 42), "level_failed", "level_id=\"7\" level_duration=42" },
        { "failed time map", c => c.LogLevelFailed("7", 42, new Dictionary<string, object> { ["ab_x"] = 1, ["Stage"] = 1 }), "level_failed", "Stage=1 level_id=\"7\" level_duration=42" },
        { "resumed", c => c.LogLevelResumed("2"), "level_resumed", "level_id=\"2\"" },
        { "resumed map", c => c.LogLevelResumed("2", new Dictionary<string, object> { ["Progress"] = 0.25f }), "level_resumed", "Progress=0.25 level_id=\"2\"" },
        { "purchase", c => c.LogPurchase("gems", 1.99, "EUR", "r-1"), "purchase", "sku=\"gems\" price=1.99 currency=\"EUR\" receipt=\"r-1\"" },
        { "purchase map", c => c.LogPurchase("gems", 1.99, "EUR", "r-1", new Dictionary<string, object> { ["store"] = "play", ["currency"] = "USD" }), "purchase", "sku=\"gems\" price=1.99 currency=\"USD\" receipt=\"r-1\" store=\"play\"" },
        { "attribution", c => c.LogAdjustAttribution("", "net", null, "", null, "", null, ""), "attribution", "network=\"net\"" },
        { "attribution all", c => c.LogAdjustAttribution("a", "n", "g", "c", "cr", "cl", "tn", "tt"), "attribution",
            "adid=\"a\" network=\"n\" adgroup=\"g\" campaign=\"c\" creative=\"cr\" clickLabel=\"cl\" trackerName=\"tn\" trackerToken=\"tt\"" },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void Each_call_records_its_event_with_its_parameters_in_order_after_the_common_members(string what, Action<AnalyticsClient> call, string eventName, string members)
    {
        using var dir = new TempFolder();
        // One A/B test and one user property are set up so that both kinds of member stand between
        // the common ones and the call's own.
        using var launch = new CoreLaunch(dir.Path, configure: s => s.ABTests = [new ABTest(1, "T", 2)]);
        launch.Client.SetUserProperty("tier", "gold");
        call(launch.Client);
        // The last stored event is the call's; those recorded at launch come before it.
        var e = launch.Stored()[^1];
        Assert.Equal(eventName, Wire.Type(e));
        var keys = Wire.Keys(e);
        // Seven members, then udid, ab_T and tier, make the ten that OwnMembers skips below. A new
        // common member would move both numbers.
        Assert.Equal(["udid", "ab_T", "tier"], keys.Skip(7).Take(3));
        // Assert.True is used for its message, which shows the row's label and the members
        // actually found.
        Assert.True(members == OwnMembers(e, skip: 10), what + ": " + OwnMembers(e, skip: 10));
    }

    [Fact]
    public void A_refused_key_in_a_callers_map_is_reported_dropped_and_the_callers_map_left_as_it_was()
    {
        using var dir = new TempFolder();
        using var launch = new CoreLaunch(dir.Path);
        // One refused key and one ordinary key: the refusal must cost neither the event nor the
        // caller's entry.
        var map = new Dictionary<string, object> { ["ab_cheat"] = 1, ["Stars"] = 3 };
        launch.Client.LogLevelSucceeded("7", map);
        // Still two entries, so the client left ab_cheat out of the event without removing it from
        // this map.
        Assert.Equal(2, map.Count);
        Assert.False(Wire.Has(launch.Stored()[^1], "ab_cheat"));
        Assert.Contains("PROHIBITED ANALYTICS KEY: ab_cheat, RESERVED FOR AB TESTS", launch.Diagnostics.Errors);
    }
}
