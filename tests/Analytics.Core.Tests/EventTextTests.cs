/*
 * Checks the exact JSON text of recorded events. Each test logs through a client on a temporary
 * folder; where the text matters, Stored saves the queue and reads it back, and the last entry is
 * the event just logged. The cases cover how values are formatted, which values and keys are left
 * out with a message, how members are ordered when keys collide, and how the log level silences
 * those messages.
 */
using Brimble.Analytics.Core.Tests.Support;

namespace Brimble.Analytics.Core.Tests;

public sealed class EventTextTests
{
    /// <summary>
    /// Expected texts follow one number form: at most 15 significant digits, fixed notation from
    /// 1e-5 up to but not including 1e15, exponent form outside it. The value decides the form, not
    /// the rounded text: 999999999999999.9 is below 1e15, so it stays fixed although rounding
    /// carries it to 1000000000000000. Integers follow it too, so the 18-digit long loses its last
    /// digits. 16777217f is already 16777216 as a float, and NaN and the infinities become 0.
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
        using var dir = new TempFolder();
        using var launch = new CoreLaunch(dir.Path);
        launch.Client.LogEvent("value", new Dictionary<string, object> { ["v"] = value });
        // The parameter is the event's last member, so the leading comma and closing brace pin the
        // whole value; a longer number ending in the same digits would not match.
        Assert.EndsWith(",\"v\":" + json + "}", launch.Stored()[^1]);
        Assert.Empty(launch.Diagnostics.Errors);
    }

    /// <summary>
    /// The second column is the type name as the message shows it, with generic arguments spelled
    /// out, as in List&lt;Int32&gt;.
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
        using var dir = new TempFolder();
        using var launch = new CoreLaunch(dir.Path);
        launch.Client.LogEvent("value", new Dictionary<string, object> { ["bad"] = value, ["good"] = 1 });
        // With no user properties or tests set, udid comes right before the parameters, so "good"
        // following it directly proves that "bad" left nothing behind.
        Assert.EndsWith("\"udid\":\"" + launch.Settings.DeviceIdentifier + "\",\"good\":1}", launch.Stored()[^1]);
        Assert.Contains("Analytics property : bad has invalid type of: " + typeName, launch.Diagnostics.Errors);
    }

    [Fact]
    public void Members_come_in_order_and_a_later_key_replaces_the_value_in_the_earlier_place()
    {
        using var dir = new TempFolder();
        using var launch = new CoreLaunch(dir.Path, configure: s => s.ABTests = [new ABTest(1, "T", 2)]);
        launch.Client.SetUserProperty("os", "user-os");
        launch.Client.SetUserProperty("tier", "gold");
        // Three collisions in one event: "type" replaces a built-in member, "tier" replaces a user
        // property, and "p" is new and goes to the end. The user property "os" has already
        // replaced the built-in value in its place.
        launch.Client.LogEvent("ordered", new Dictionary<string, object> { ["tier"] = "platinum", ["p"] = 1, ["type"] = "renamed" });
        var e = launch.Stored()[^1];
        Assert.Equal(["type", "time", "sid", "app_id", "version", "os", "os_version", "udid", "ab_T", "tier", "p"], Wire.Keys(e));
        Assert.Equal("renamed", Wire.Member(e, "type").GetString());
        Assert.Equal("user-os", Wire.Member(e, "os").GetString());
        Assert.Equal("platinum", Wire.Member(e, "tier").GetString());
        Assert.StartsWith("{\"type\":\"renamed\",\"time\":", e); // compact: no white space
        Assert.DoesNotContain(" ", e.Replace("\"user-os\"", ""));
    }

    [Fact]
    public void A_parameter_with_the_ab_prefix_is_refused_with_a_message_and_the_event_recorded_without_it()
    {
        using var dir = new TempFolder();
        using var launch = new CoreLaunch(dir.Path);
        var parameters = new Dictionary<string, object> { ["ab_x"] = 1, ["kept"] = 2 };
        launch.Client.LogEvent("filtered", parameters);
        var e = launch.Stored()[^1];
        Assert.False(Wire.Has(e, "ab_x"));
        Assert.Equal(2, Wire.Member(e, "kept").GetInt32());
        Assert.Equal(2, parameters.Count); // the caller's map is not changed
        Assert.Contains("PROHIBITED ANALYTICS KEY: ab_x, RESERVED FOR AB TESTS", launch.Diagnostics.Errors);

        // User properties obey the same rule, and the refused one must not reach the disk either.
        launch.Client.SetUserProperty("ab_y", 1);
        Assert.Contains("PROHIBITED ANALYTICS KEY: ab_y, RESERVED FOR AB TESTS", launch.Diagnostics.Errors);
        Assert.DoesNotContain("ab_y", launch.StoredUserProperties().Keys);
    }

    [Fact]
    public void At_FATAL_the_prohibited_key_and_invalid_type_messages_are_not_written()
    {
        using var dir = new TempFolder();
        // The same two mistakes are reported as errors in the tests above; here even the list of
        // every message has to stay empty.
        using var launch = new CoreLaunch(dir.Path, configure: s => s.LogLevel = LogLevel.FATAL);
        launch.Client.LogEvent("quiet", new Dictionary<string, object> { ["ab_x"] = 1, ["c"] = 'c' });
        Assert.Empty(launch.Diagnostics.All);
    }
}
