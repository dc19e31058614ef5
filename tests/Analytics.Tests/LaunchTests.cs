/*
 * Follows the client over one or more launches: which events Build records, which members they
 * carry, and what passes through the directory to the next launch. Tests of two launches share one
 * TempDirectory and dispose the first launch before the second starts, because both work through
 * the same static Analytics class. Events are read as JSON text from the launch's event log, where
 * stored events come before new ones.
 */
using Brimble.Analytics.Tests.Support;

namespace Brimble.Analytics.Tests;

public sealed class LaunchTests
{
    [Fact]
    public void A_fresh_install_records_install_then_session_start_and_the_next_launch_only_session_start()
    {
        using var dir = new TempDirectory();
        string firstSid, secondSid;
        using (var first = AnalyticsLaunch.Start(dir.Path))
        {
            Assert.Equal(["install", "session_start"], first.EventTypes);
            var install = first.EventLog[0];
            // The comparison covers the order as well. Other tests rely on "udid" being the last
            // default member before the properties, with only "installer" after it here.
            Assert.Equal(["type", "time", "sid", "app_id", "version", "os", "os_version", "udid", "installer"], EventJson.Keys(install));
            // Marks the install as recorded; the launch below, in the same directory, adds no
            // second one.
            Assert.Equal(1, Prefs.GetInt("INSTALL_LOGGED"));
            firstSid = EventJson.Member(install, "sid").GetString()!;
            Assert.Equal(firstSid, EventJson.Member(first.EventLog[1], "sid").GetString());
            Assert.Matches("^[0-9a-f]{32}$", firstSid);
            Assert.Equal(firstSid, Analytics.SESSION_ID);
        }
        using (var second = AnalyticsLaunch.Start(dir.Path))
        {
            // The first launch's events were saved at initialisation and wait in the file.
            Assert.Equal(["install", "session_start", "session_start"], second.EventTypes);
            // Items 0 and 1 are the first launch's events, so item 2 is the new session_start.
            secondSid = EventJson.Member(second.EventLog[2], "sid").GetString()!;
        }
        Assert.NotEqual(firstSid, secondSid);
    }

    [Fact]
    public void Every_event_starts_with_the_default_members_from_the_settings_and_the_platform()
    {
        using var dir = new TempDirectory();
        using var launch = AnalyticsLaunch.Start(dir.Path, configure: b =>
        {
            b.SetBundleIdentifier("com.example.game");
            b.Settings.BundleVersion = "2.1";
            b.Settings.DeviceIdentifier = "device-7";
        });
        Analytics.LogEvent("first");
        // Times are whole milliseconds. Without the pause both events could get the same one, and
        // the strict comparison at the end would fail.
        Thread.Sleep(2);
        Analytics.LogEvent("second");
        // Second from the end is "first"; "second" is the last.
        var e = launch.EventLog[^2];
        Assert.Equal("com.example.game", EventJson.Member(e, "app_id").GetString());
        Assert.Equal("2.1", EventJson.Member(e, "version").GetString());
        Assert.Equal(AppInfo.OperatingSystemName, EventJson.Member(e, "os").GetString());
        Assert.Equal(AppInfo.OperatingSystemMajorVersion, EventJson.Member(e, "os_version").GetInt32());
        Assert.Equal("device-7", EventJson.Member(e, "udid").GetString());
        long time = EventJson.Member(e, "time").GetInt64();
        // The upper bound is taken after the event was logged, so the time cannot lie beyond it. A
        // time in seconds would fall far below the lower bound.
        Assert.InRange(time, DateTimeOffset.UtcNow.AddMinutes(-1).ToUnixTimeMilliseconds(), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        Assert.True(EventJson.Member(launch.EventLog[^1], "time").GetInt64() > time);
    }

    [Fact]
    public void Build_takes_what_the_application_did_not_set_from_the_platform()
    {
        using var dir = new TempDirectory();
        using var launch = AnalyticsLaunch.Start(dir.Path);
        // No settings are given here, so the install event must show the values of the host's own
        // App context.
        var e = launch.EventLog[0];
        Assert.Equal(launch.Host.Context.App.Identifier, EventJson.Member(e, "app_id").GetString());
        Assert.Equal(launch.Host.Context.App.Version, EventJson.Member(e, "version").GetString());
        Assert.Equal(launch.Host.Context.App.DeviceId, EventJson.Member(e, "udid").GetString());
    }

    [Fact]
    public void A_user_property_set_in_one_run_is_sent_with_every_event_of_the_next_run()
    {
        using var dir = new TempDirectory();
        using (var first = AnalyticsLaunch.Start(dir.Path))
        {
            Analytics.SetUserProperty("level", 7);
            Analytics.SetUserID("u-42");
        }
        using (var second = AnalyticsLaunch.Start(dir.Path))
        {
            var sessionStart = second.EventLog[^1];
            Assert.Equal("session_start", EventJson.Type(sessionStart));
            Assert.Equal(7, EventJson.Member(sessionStart, "level").GetInt32());
            Assert.Equal("u-42", EventJson.Member(sessionStart, "user_id").GetString());
            var keys = EventJson.Keys(sessionStart);
            // Skips everything up to "udid", which leaves the properties in the order they were
            // set. SetUserID is stored as the property "user_id".
            Assert.Equal(["level", "user_id"], keys.Skip(keys.IndexOf("udid") + 1));
        }
    }

    [Fact]
    public void Decimal_enumeration_and_Int16_properties_reach_the_events_of_the_next_launch_with_the_same_text()
    {
        using var dir = new TempDirectory();
        // Cuts off what differs between events, such as time and sid, and keeps the text from
        // "udid" on, so that events of two launches can be compared as strings.
        string Tail(string e) => e[(e.IndexOf("\"udid\"", StringComparison.Ordinal))..];
        string firstTail;
        using (var first = AnalyticsLaunch.Start(dir.Path))
        {
            Analytics.SetUserProperty("price", 2.50m);
            Analytics.SetUserProperty("ad", AdType.REWARDED);
            Analytics.SetUserProperty("day", DayOfWeek.Sunday);
            Analytics.SetUserProperty("small", (short)7); // stored, though the event text has no form for it
            Analytics.LogEvent("probe");
            firstTail = Tail(first.EventLog[^1]);
            Assert.DoesNotContain(first.ClientMessages(LogType.Error), m => m.StartsWith("SaveUserProperties"));
        }
        // The decimal loses its trailing zero in the event text, enumerations appear by name, even
        // Sunday with its number 0, and "small" is missing.
        Assert.EndsWith(",\"price\":2.5,\"ad\":\"REWARDED\",\"day\":\"Sunday\"}", firstTail);
        using var second = AnalyticsLaunch.Start(dir.Path);
        Analytics.LogEvent("probe");
        Assert.Equal(firstTail, Tail(second.EventLog[^1]));
        // Though missing from the event text, the value is still in the file after the second
        // launch, and still as a short.
        Assert.Equal((short)7, StoredFiles.UserProperties(dir)["small"]);
        // The prefix "Load" covers the messages of both the event file and the property file.
        Assert.DoesNotContain(second.ClientMessages(LogType.Error), m => m.StartsWith("Load"));
    }

    [Fact]
    public void Initial_properties_are_written_into_the_stored_ones_and_reach_the_first_events()
    {
        using var dir = new TempDirectory();
        // Only this launch configures the property, so the second one can get it from the stored
        // file alone.
        using (AnalyticsLaunch.Start(dir.Path, configure: b => b.Settings.InitProperties["channel"] = "beta"))
        {
            // Item 0 is the install event: the initial properties must be in place before anything
            // is recorded.
            Assert.Equal("beta", EventJson.Member(Analytics.State.eventLog[0], "channel").GetString());
        }
        using var second = AnalyticsLaunch.Start(dir.Path);
        Assert.Equal("beta", EventJson.Member(second.EventLog[^1], "channel").GetString());
    }

    [Fact]
    public void A_second_build_does_nothing_while_the_host_lives_and_the_host_survives_a_scene_reload()
    {
        using var dir = new TempDirectory();
        using var launch = AnalyticsLaunch.Start(dir.Path);
        var settings = Analytics.State.settings;
        // Brings a different Settings object, so the check for the same reference below shows that
        // the call was ignored.
        Analytics.Init(new Settings { LogLevel = LogLevel.DEBUG });
        Assert.Same(settings, Analytics.State.settings);
        SceneManager.LoadScene(0); // the scene builder calls Build again
        // Gives the reload frames to run in before the hosts are counted.
        launch.Host.RunFrames(2);
        Assert.Single(SceneQuery.FindAll<AnalyticsHost>());
        Assert.NotNull(GameObject.Find(Analytics.HostObjectName));
        Assert.Equal(["install", "session_start"], launch.EventTypes);
    }

    [Fact]
    public void Events_and_properties_before_initialisation_are_kept_and_reported()
    {
        using var dir = new TempDirectory();
        // Leaves two events and one property on disk, for the early calls below to be merged with.
        using (var first = AnalyticsLaunch.Start(dir.Path))
            Analytics.SetUserProperty("kept", "yes");
        using var launch = AnalyticsLaunch.Start(dir.Path, build: false);
        Analytics.LogEvent("early");
        Analytics.SetUserProperty("early_property", 1);
        Assert.Contains("Please initialise Analytics first", launch.ClientMessages(LogType.Error));
        Analytics.Builder.Build();
        // The stored events come first, then the early one, then this launch's session_start.
        // There is no second install.
        Assert.Equal(["install", "session_start", "early", "session_start"], launch.EventTypes);
        var last = launch.EventLog[^1];
        Assert.True(EventJson.Has(last, "app_id"));
        // The last event carries the stored property and the early one together, so loading the
        // file replaced neither.
        Assert.Equal("yes", EventJson.Member(last, "kept").GetString());
        Assert.Equal(1, EventJson.Member(last, "early_property").GetInt32());
    }
}
