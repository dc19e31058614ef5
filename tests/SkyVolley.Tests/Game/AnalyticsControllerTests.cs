/*
 * Checks the analytics calls from the game's side through to what a local HTTP server receives or
 * what stays on disk. Each test starts the service scene on its own temporary data folder and
 * reaches the controller through its static instance, so the scene must be started before the
 * instance is read. Where an upload is expected, the host is ticked until the server holds the
 * events. The group test starts several hosts on one folder, because the stored preferences are
 * what must survive between them.
 */
using static SkyVolley.Tests.Game.UploadedEvents;

namespace SkyVolley.Tests.Game;

public class AnalyticsControllerTests
{
    [Fact]
    public void A_fresh_install_reports_install_and_session_start_then_the_game_events_with_their_parameters_in_order()
    {
        using var dir = new TempDataDir();
        using var server = new LocalHttpServer();
        using var host = ServicesScene.Start(dir.Path, new LaunchSettings { AnalyticsEndpoint = server.Address + "eventv" });
        var analytics = AnalyticsController.instance;

        analytics.LogLevelStarted(1);
        analytics.LogLevelSucceeded(3, 2);
        analytics.LogLevelFailed(5, 2);
        analytics.LogBannerDisplayed(false);
        analytics.LogRewardedAdFinished(true);
        analytics.LogSoundToggled(false);
        analytics.LogAttribution(); // the desktop has no attribution: nothing
        // The attribute with an empty value is dropped: the event is later expected to carry
        // "network" alone.
        analytics.LogAttributionData(new Dictionary<string, string> { ["network"] = "Organic", ["adid"] = "" });

        // Eight is install and session_start plus six events from the calls above.
        // LogBannerDisplayed(false) and LogAttribution add none, so waiting for more would time
        // out.
        host.TickUntil(() => From(server).Count >= 8, 10, "the upload of the events");
        var events = From(server);
        Assert.Equal(new[] { "install", "session_start", "level_start", "level_success", "level_failed", "AdFinished", "SfxToggle", "attribution" },
            events.Select(Type));
        Assert.Equal("com.copperkite.skyvolley", events[0].GetProperty("app_id").GetString());
        Assert.Equal(new[] { "level_id" }, OwnKeys(events[2]));
        Assert.Equal("1", events[2].GetProperty("level_id").GetString());
        // The arguments are level first, then stars: (3, 2) arrives as level_id "3", a string, and
        // Stars 2, a number.
        Assert.Equal(new[] { "Stars", "level_id" }, OwnKeys(events[3]));
        Assert.Equal(2, events[3].GetProperty("Stars").GetInt32());
        Assert.Equal("3", events[3].GetProperty("level_id").GetString());
        Assert.Equal(new[] { "Stage", "level_id" }, OwnKeys(events[4]));
        Assert.Equal(2, events[4].GetProperty("Stage").GetInt32());
        Assert.Equal("5", events[4].GetProperty("level_id").GetString());
        Assert.Equal(new[] { "AdType", "IsRewarded" }, OwnKeys(events[5]));
        // Booleans travel as 1 or 0, so true for the rewarded ad is read as the integer 1.
        Assert.Equal(1, events[5].GetProperty("IsRewarded").GetInt32());
        Assert.Equal(0, events[6].GetProperty("IsOn").GetInt32());
        Assert.Equal(new[] { "network" }, OwnKeys(events[7]));
    }

    [Fact]
    public void The_groups_are_drawn_once_and_stay_the_same_on_every_launch()
    {
        using var dir = new TempDataDir();
        (int, int, int) groups;
        using (ServicesScene.Start(dir.Path))
        {
            var a = AnalyticsController.instance;
            groups = (a.curveVisibilityGroup, a.startingThemeGroup, a.callToActionButtonColorGroup);
            Assert.True(Prefs.HasKey("abr_CurveVisibility") && Prefs.HasKey("abr_StartingTheme") && Prefs.HasKey("abr_CallToActionButtonColor"));
            Assert.InRange(groups.Item1, 0, 2);
        }
        // Each launch has another random seed but the same data folder, so groups drawn again
        // would probably differ, while groups read from the stored keys stay equal.
        for (int seed = 5; seed < 8; seed++)
        {
            using var next = HeadlessHost.Start(dataDir: dir.Path, seed: seed, applicationName: LaunchSettings.ApplicationName,
                scene: () => ServicesBuilder.Build(new LaunchSettings { DataDirectory = dir.Path }));
            var a = AnalyticsController.instance;
            Assert.Equal(groups, (a.curveVisibilityGroup, a.startingThemeGroup, a.callToActionButtonColorGroup));
        }
    }

    [Fact]
    public void Without_an_endpoint_nothing_is_uploaded_and_the_events_wait_on_disk()
    {
        using var dir = new TempDataDir();
        using var host = ServicesScene.Start(dir.Path);
        AnalyticsController.instance.LogLevelStarted(1);
        host.RunSeconds(4f);
        // The four seconds give an upload time to happen; the events must still be in this file
        // afterwards, and an empty file would not do.
        Assert.True(File.Exists(dir.File("kq_an_el5")));
        Assert.True(new FileInfo(dir.File("kq_an_el5")).Length > 0);
    }
}
