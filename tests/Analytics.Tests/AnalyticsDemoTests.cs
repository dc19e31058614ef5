/*
 * Runs the demo screen in a headless host and checks what it does at start and when its buttons
 * are clicked. StartDemo prepares the store and the log listener, the scene creates the screen,
 * and the tests then run frames and click buttons by name. Results are read from the log, the
 * store and the client's event log.
 */
using Brimble.Analytics.Demo;
using Brimble.Analytics.Tests.Support;

namespace Brimble.Analytics.Tests;

public sealed class AnalyticsDemoTests
{
    /// <summary>
    /// The left-over key and the listener have to be in place before the scene runs. Otherwise the
    /// clearing of the store would prove nothing and the first messages would be missed.
    /// </summary>
    private static HeadlessHost StartDemo(string dataDir, List<string> log, string? advertisingId = null) =>
        HeadlessHost.Start(dataDir: dataDir,
            configure: c =>
            {
                c.Prefs.SetInt("left_over", 1);
                c.Log.MessageReceived += (m, _, _) => log.Add(m);
            },
            scene: () =>
            {
                if (advertisingId is not null) Analytics.Builder.Settings.AdvertisingIdSource = new FixedAdvertisingIdSource(advertisingId);
                AnalyticsDemo.CreateScreen();
            });

    [Fact]
    public void At_start_it_clears_the_store_builds_the_client_at_DEBUG_and_writes_the_groups()
    {
        using var dir = new TempDirectory();
        var log = new List<string>();
        using var host = StartDemo(dir.Path, log, advertisingId: "ad-9");
        host.RunFrames(3);
        Assert.False(Prefs.HasKey("left_over"));
        Assert.True(Prefs.HasKey("abr_a")); // drawn after the store was cleared
        Assert.True(Analytics.IsInitialised);
        Assert.Equal(LogLevel.DEBUG, Analytics.State.settings!.LogLevel);
        int start = log.IndexOf("start");
        Assert.True(start >= 0);
        // Group lines have the form "a: 1": a letter, a colon, a space and the group from the
        // fourth character on. The length test comes first so that short messages such as the
        // frame counts are not indexed past their end.
        var groups = log.Where(m => m.Length > 2 && m[1] == ':' && m[0] is >= 'a' and <= 'e').ToList();
        Assert.Equal(["a", "b", "c", "d", "e"], groups.Select(g => g[..1]));
        Assert.All(groups, g => Assert.Equal(Analytics.GetGroupForABTest(g[..1]), int.Parse(g[3..])));
        // Three frames were run and each writes its number once.
        Assert.Equal(["1", "2", "3"], log.Where(m => m is "1" or "2" or "3"));
        Assert.Equal(AnalyticsDemo.IdfaPrefix + "ad-9", GameObject.Find("IDFA")!.GetComponent<Text>()!.text);
        // Its frame count is forwarded like any application message.
        Assert.Contains(Analytics.State.eventLog, e => EventJson.Type(e) == "log" && EventJson.Member(e, "log_message").GetString() == "2");
    }

    [Fact]
    public void Its_buttons_set_sample_properties_record_the_button_event_and_clear_the_store()
    {
        using var dir = new TempDirectory();
        using var host = StartDemo(dir.Path, new List<string>());
        host.RunFrames(2);
        // No advertising id source was set here, so the label shows the prefix alone.
        Assert.Equal(AnalyticsDemo.IdfaPrefix, GameObject.Find("IDFA")!.GetComponent<Text>()!.text);

        Assert.True(host.Click(AnalyticsDemo.SetUserPropertyButton));
        Assert.Equal(["demo_int", "demo_double", "demo_text", "demo_name"], StoredFiles.UserProperties(dir).Keys);

        Assert.True(host.Click(AnalyticsDemo.AbGroupButton));
        var button = Analytics.State.eventLog.Last(e => EventJson.Type(e) == "button");
        Assert.Equal("demo", EventJson.Member(button, "screen_name").GetString());
        Assert.Equal("abtestbutton", EventJson.Member(button, "button").GetString());
        // The property set by the first click is carried by this later event, so the order of the
        // clicks matters.
        Assert.Equal(42, EventJson.Member(button, "demo_int").GetInt32());

        // Application messages are recorded as "log" events too, so these are left out of the
        // count. Clicking the sample event button must add no event of another type.
        int events = Analytics.State.eventLog.Count(e => EventJson.Type(e) != "log");
        Assert.True(host.Click(AnalyticsDemo.LogSampleEventButton));
        Assert.Equal(events, Analytics.State.eventLog.Count(e => EventJson.Type(e) != "log"));

        // Shows that there was a number to delete, so that its absence after the click means
        // something.
        Assert.True(Prefs.HasKey("abr_a"));
        Assert.True(host.Click(AnalyticsDemo.DeletePrefsButton));
        Assert.False(Prefs.HasKey("abr_a"));
        Assert.False(Prefs.HasKey(Analytics.INSTALL_LOGGED));
    }
}
