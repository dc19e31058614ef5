/*
 * Checks how the client treats the advertising identifier across launches that share one data
 * folder. Each test starts launches one after another on the same TempDirectory, so what one
 * launch stores decides whether the next sees the identifier as new. Results are read from the
 * event log, from the stored user properties and from what the AdvertisingIDReceived listener
 * heard.
 */
using Brimble.Analytics.Tests.Support;

namespace Brimble.Analytics.Tests;

public sealed class AdvertisingIdTests
{
    [Fact]
    public void A_new_identifier_is_stored_recorded_once_and_the_next_launch_with_the_same_one_records_nothing()
    {
        using var dir = new TempDirectory();
        var heard = new List<string?>();
        // Source and listener are attached inside configure because the identifier is already
        // collected by the time Start returns, as the event list below shows.
        using (var first = AnalyticsLaunch.Start(dir.Path, configure: b =>
               {
                   b.Settings.AdvertisingIdSource = new FixedAdvertisingIdSource("ad-1");
                   Analytics.AdvertisingIDReceived += heard.Add;
               }))
        {
            Assert.Equal(["install", "session_start", "idfaCollected"], first.EventTypes);
            var collected = first.EventLog[^1];
            Assert.Equal("ad-1", EventJson.Member(collected, "idfa").GetString());
            Assert.Equal("ad-1", StoredFiles.UserProperties(dir)["idfa"]);
            Analytics.LogEvent("later");
            Assert.Equal("ad-1", EventJson.Member(first.EventLog[^1], "idfa").GetString());
        }
        Assert.Equal(["ad-1"], heard);

        // The stored value equals the source's, so the launch has nothing new to record.
        using (var second = AnalyticsLaunch.Start(dir.Path, configure: b => b.Settings.AdvertisingIdSource = new FixedAdvertisingIdSource("ad-1")))
            Assert.DoesNotContain("idfaCollected", second.EventTypes);

        // A changed value, ad-1 to ad-2, is recorded again.
        using var third = AnalyticsLaunch.Start(dir.Path, configure: b => b.Settings.AdvertisingIdSource = new FixedAdvertisingIdSource("ad-2"));
        Assert.Equal("idfaCollected", third.EventTypes.Last());
        Assert.Equal("ad-2", EventJson.Member(third.EventLog[^1], "idfa").GetString());
    }

    [Fact]
    public void An_empty_identifier_counts_as_one_and_a_missing_one_is_only_passed_to_listeners()
    {
        using var dir = new TempDirectory();
        using (var empty = AnalyticsLaunch.Start(dir.Path, configure: b => b.Settings.AdvertisingIdSource = new FixedAdvertisingIdSource("")))
            Assert.Equal("", EventJson.Member(empty.EventLog[^1], "idfa").GetString());

        var heard = new List<string?>();
        // With no source set, listeners still get one call, carrying null, and the value stored by
        // the previous launch stays.
        using var desktop = AnalyticsLaunch.Start(dir.Path, configure: _ => Analytics.AdvertisingIDReceived += heard.Add);
        Assert.DoesNotContain("idfaCollected", desktop.EventTypes);
        Assert.Equal([null], heard);
        Assert.Equal("", StoredFiles.UserProperties(dir)["idfa"]);
    }
}
