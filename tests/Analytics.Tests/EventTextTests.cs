/*
 * Checks the exact text of recorded events: how each value is written, which values and keys are
 * refused, and in what order the members stand. Each test launches the client in its own folder,
 * logs an event and reads the last entry of the event log, together with the messages the client
 * wrote. The log level decides whether those messages, or the event texts themselves, reach the
 * engine's log.
 */
using Brimble.Analytics.Tests.Support;

namespace Brimble.Analytics.Tests;

public sealed class EventTextTests
{
    /// <summary>
    /// A float is written through its own short text, a double with at most 15 significant digits:
    /// 1.0 / 3 gives fifteen threes. Small numbers stay plain down to the fifth decimal exponent,
    /// so 1E-05 is 0.00001 but 1.5E-06 keeps its exponent. A long of 18 digits is shortened like a
    /// double. 16777217f is already 16777216 as a float. NaN and the infinities have no JSON form
    /// and become 0. An enum value is written as its name, and in strings only quotes, backslashes
    /// and control characters are escaped.
    /// </summary>
    public static TheoryData<object, string> ValuesAndTheirJson => new()
    {
        { 0.5f, "0.5" },
        { 0.5, "0.5" },
        { 0.1f, "0.1" },                       // through its text, not 0.100000001490116
        { 1e-5f, "0.00001" },
        { 1.5e-6f, "1.5E-06" },
        { 1e8f, "100000000" },
        { 1e14f, "100000000000000" },
        { 1e15f, "1E+15" },
        { -3.4028235e38f, "-3.4028235E+38" },
        { 16777217f, "16777216" },
        { float.NaN, "0" },
        { 7, "7" },
        { -7L, "-7" },
        { 1766400000000L, "1766400000000" },   // a millisecond time stamp keeps its 13 digits
        { 1E+15, "1E+15" },
        { 1E-05, "0.00001" },
        { -1.5E-05, "-0.000015" },
        { 1.5E-06, "1.5E-06" },
        { 999999999999999.9, "1000000000000000" },
        { 123456789012345678L, "1.23456789012346E+17" },
        { 1.0 / 3, "0.333333333333333" },
        { 2.50m, "2.5" },
        { 5E-324, "4.94065645841247E-324" },    // below the normal range: 15 digits too
        { 1E-310, "9.99999999999997E-311" },
        { double.NaN, "0" },
        { float.PositiveInfinity, "0" },
        { double.NegativeInfinity, "0" },
        { true, "true" },
        { false, "false" },
        { AdType.BANNER, "\"BANNER\"" },
        { "say \"hi\" \\ \b\t\n\f\r\u0001\u001f café ✓ 😀", "\"say \\\"hi\\\" \\\\ \\b\\t\\n\\f\\r\\u0001\\u001F café ✓ 😀\"" },
    };

    [Theory]
    [MemberData(nameof(ValuesAndTheirJson))]
    public void A_value_is_written_as_its_exact_json(object value, string json)
    {
        using var dir = new TempDirectory();
        using var launch = AnalyticsLaunch.Start(dir.Path);
        Analytics.LogEvent("value", new Dictionary<string, object> { ["v"] = value });
        // The value is the event's last member, so matching from the comma to the closing brace
        // leaves no room for extra characters.
        Assert.EndsWith(",\"v\":" + json + "}", launch.EventLog[^1]);
        // Writing 0 for NaN or an infinity is therefore silent, unlike the refused types below.
        Assert.Empty(launch.ClientMessages(LogType.Error));
    }

    /// <summary>
    /// Being numeric is not enough: short and uint are refused although int and long are written.
    /// The message names a generic type with its argument in angle brackets.
    /// </summary>
    public static TheoryData<object, string> ValuesWithoutJsonForm => new()
    {
        { 'x', "Char" },
        { new List<int> { 1 }, "List<Int32>" },
        { (short)3, "Int16" },
        { 3u, "UInt32" },
    };

    [Theory]
    [MemberData(nameof(ValuesWithoutJsonForm))]
    public void A_value_without_json_form_is_left_out_with_a_message(object value, string typeName)
    {
        using var dir = new TempDirectory();
        using var launch = AnalyticsLaunch.Start(dir.Path);
        Analytics.LogEvent("value", new Dictionary<string, object> { ["bad"] = value, ["good"] = 1 });
        // The text is matched from udid to the end, which shows that nothing of the refused value,
        // not even its key, stands before the next member.
        Assert.EndsWith("\"udid\":\"" + Analytics.State.settings!.DeviceIdentifier + "\",\"good\":1}", launch.EventLog[^1]);
        Assert.Contains("Analytics property : bad has invalid type of: " + typeName, launch.ClientMessages(LogType.Error));
    }

    [Fact]
    public void Members_come_in_order_and_a_later_key_replaces_the_value_in_the_earlier_place()
    {
        using var dir = new TempDirectory();
        using var launch = AnalyticsLaunch.Start(dir.Path, configure: b => b.SetAbTests([new ABTest(1, "T", 2)]));
        Analytics.SetUserProperty("os", "user-os");
        Analytics.SetUserProperty("tier", "gold");
        // Members are added in the order defaults, A/B groups, user properties, parameters. Here
        // "type" replaces a default, "tier" replaces a user property, and only "p" is new and goes
        // last.
        Analytics.LogEvent("ordered", new Dictionary<string, object> { ["tier"] = "platinum", ["p"] = 1, ["type"] = "renamed" });
        var e = launch.EventLog[^1];
        Assert.Equal(["type", "time", "sid", "app_id", "version", "os", "os_version", "udid", "ab_T", "tier", "p"], EventJson.Keys(e));
        Assert.Equal("renamed", EventJson.Member(e, "type").GetString());
        Assert.Equal("user-os", EventJson.Member(e, "os").GetString());
        Assert.Equal("platinum", EventJson.Member(e, "tier").GetString());
        Assert.StartsWith("{\"type\":\"renamed\",\"time\":", e); // compact: no white space
        Assert.DoesNotContain(" ", e.Replace("\"user-os\"", ""));
    }

    [Fact]
    public void A_parameter_with_the_ab_prefix_is_refused_with_a_message_and_the_event_recorded_without_it()
    {
        using var dir = new TempDirectory();
        using var launch = AnalyticsLaunch.Start(dir.Path);
        var parameters = new Dictionary<string, object> { ["ab_x"] = 1, ["kept"] = 2 };
        Analytics.LogEvent("filtered", parameters);
        var e = launch.EventLog[^1];
        Assert.False(EventJson.Has(e, "ab_x"));
        Assert.Equal(2, EventJson.Member(e, "kept").GetInt32());
        Assert.Equal(2, parameters.Count); // the caller's map is not changed
        Assert.Contains("PROHIBITED ANALYTICS KEY: ab_x, RESERVED FOR AB TESTS", launch.ClientMessages(LogType.Error));

        // User properties follow the same rule, but the key is refused when it is set, so it never
        // reaches the stored properties or a later event.
        Analytics.SetUserProperty("ab_y", 1);
        Assert.Contains("PROHIBITED ANALYTICS KEY: ab_y, RESERVED FOR AB TESTS", launch.ClientMessages(LogType.Error));
        Assert.DoesNotContain("ab_y", Analytics.State.userProperties.Keys);
    }

    [Fact]
    public void At_FATAL_the_prohibited_key_and_invalid_type_messages_are_not_written()
    {
        using var dir = new TempDirectory();
        using var launch = AnalyticsLaunch.Start(dir.Path, level: LogLevel.FATAL);
        // One event breaks both rules, a reserved key and a char value, so a single check covers
        // both messages.
        Analytics.LogEvent("quiet", new Dictionary<string, object> { ["ab_x"] = 1, ["c"] = 'c' });
        Assert.Empty(launch.ClientMessages());
    }

    [Fact]
    public void At_WARNING_recording_writes_nothing_to_the_log_and_at_DEBUG_each_text_without_a_log_event()
    {
        using var dir = new TempDirectory();
        // The block ends the first launch before the second starts, as the tests share one engine
        // context per host.
        using (var quiet = AnalyticsLaunch.Start(dir.Path))
        {
            // Starting up may write messages of its own; clearing them leaves only what recording
            // writes.
            quiet.ClearLog();
            Analytics.LogEvent("silent");
            Assert.Empty(quiet.Log);
        }
        using var talkative = AnalyticsLaunch.Start(dir.Path, level: LogLevel.DEBUG);
        talkative.ClearLog();
        Analytics.LogEvent("spoken");
        var text = talkative.EventLog[^1];
        Assert.Equal([text], talkative.ClientMessages(LogType.Log));
        // The client's own message must not be recorded as an application message is. Otherwise
        // each text written at DEBUG would make a "log" event, whose text would be written in
        // turn.
        Assert.DoesNotContain("log", talkative.EventTypes);
    }
}
