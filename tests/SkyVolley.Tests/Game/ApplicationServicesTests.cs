
/*
 * Exercises the stored settings, the lifetime of the service objects, quitting and the vibration
 * calls in a headless host. The settings tests write through a property and read the raw
 * preference, then do it the other way round, which pins both the stored numbers and the fact that
 * each read goes back to the store. The reload test compares object identity before and after
 * loading the scene again. The stored level test needs no services, only a host whose log it can
 * listen to.
 */
namespace SkyVolley.Tests.Game;

public class ApplicationServicesTests
{
    [Fact]
    public void A_fresh_install_reads_level_1_sound_and_vibration_on_and_the_curve_visible()
    {
        using var dir = new TempDataDir();
        using var host = ServicesScene.Start(dir.Path);
        var app = ApplicationController.instance;
        Assert.Equal(1, app.lastUnlockedLevel);
        Assert.True(app.soundEnabled);
        Assert.True(app.vibrationEnabled);
        Assert.True(new DebugOptions().isCurveLineVisible);
    }

    [Fact]
    public void Switches_write_1_or_0_and_read_on_only_for_1_with_no_cached_copy()
    {
        using var dir = new TempDataDir();
        using var host = ServicesScene.Start(dir.Path);
        var app = ApplicationController.instance;

        app.soundEnabled = false;
        // The default of 99 tells a stored 0 from a key that was never written.
        Assert.Equal(0, Prefs.GetInt("soundEnabled", 99));
        app.vibrationEnabled = true;
        Assert.Equal(1, Prefs.GetInt("vibrationEnabled", 99));

        // Changes the store behind the property's back. A test for "not zero" would read 5 as on,
        // and only 1 may count.
        Prefs.SetInt("soundEnabled", 5);
        Assert.False(app.soundEnabled);
        Prefs.SetInt("lastUnlockedLevel", 7);
        Assert.Equal(7, app.lastUnlockedLevel);
        app.lastUnlockedLevel = 8;
        Assert.Equal(8, Prefs.GetInt("lastUnlockedLevel"));
    }

    [Fact]
    public void The_debug_option_stores_1_or_minus_1_and_reads_only_1_as_visible()
    {
        using var dir = new TempDataDir();
        using var host = ServicesScene.Start(dir.Path);
        var options = new DebugOptions();

        options.isCurveLineVisible = false;
        // Off is stored as -1 here, unlike the sound and vibration switches, which store 0.
        Assert.Equal(-1, Prefs.GetInt("ShowCurveLine"));
        Assert.False(options.isCurveLineVisible);
        options.isCurveLineVisible = true;
        Assert.Equal(1, Prefs.GetInt("ShowCurveLine"));
        Prefs.SetInt("ShowCurveLine", 0); // what a level start in the hiding group stores
        Assert.False(options.isCurveLineVisible);
    }

    [Fact]
    public void A_reload_keeps_exactly_one_of_each_service_and_the_first_copies_stay()
    {
        using var dir = new TempDataDir();
        using var host = ServicesScene.Start(dir.Path);
        var app = ApplicationController.instance;
        var config = ConfigManager.instance;
        var analytics = AnalyticsController.instance;

        // Loading twice also catches a duplicate that only shows after the first reload. The
        // frames let each load take effect before the objects are counted.
        for (int i = 0; i < 2; i++)
        {
            SceneManager.LoadScene(0);
            host.RunFrames(3);
        }

        // A count of one would also hold if the newcomer had replaced the old object, so identity
        // is checked as well.
        Assert.Same(app, ApplicationController.instance);
        Assert.Same(config, ConfigManager.instance);
        Assert.Same(analytics, AnalyticsController.instance);
        Assert.Single(SceneQuery.FindAll<ApplicationController>());
        Assert.Single(SceneQuery.FindAll<ConfigManager>());
        Assert.Single(SceneQuery.FindAll<AnalyticsController>());
        Assert.True(app.IsAlive && config.IsAlive && analytics.IsAlive);
    }

    [Fact]
    public void Cancel_quits_the_application()
    {
        using var dir = new TempDataDir();
        using var host = ServicesScene.Start(dir.Path);
        host.PressKey(Key.Escape);
        Assert.True(host.IsQuit);
    }

    [Fact]
    public void The_desktop_has_no_vibrator_and_the_calls_do_nothing()
    {
        // The calls below have no result to compare; the test holds as long as none of them
        // throws.
        Assert.False(Vibration.HasVibrator());
        Vibration.Vibrate(100);
        Vibration.Vibrate([0, 100, 50, 100], -1);
        Vibration.Vibrate();
        Vibration.Cancel();
    }
}

public class StoredLevelTests
{
    /// <summary>
    /// Covers both sides of the limit: 1 is the lowest level played as stored, while 0 and
    /// everything below it down to int.MinValue becomes 1.
    /// </summary>
    [Theory]
    [InlineData(7, 7, false)]
    [InlineData(1, 1, false)]
    [InlineData(0, 1, true)]
    [InlineData(-1, 1, true)]
    [InlineData(int.MinValue, 1, true)]
    public void A_stored_level_below_1_plays_level_1_with_a_warning(int stored, int played, bool warned)
    {
        using var dir = new TempDataDir();
        using var host = HeadlessHost.Start(dataDir: dir.Path);
        var warnings = new List<string>();
        // The listener must be attached before LevelToPlay runs, since the warning is raised
        // during that call.
        host.Context.Log.MessageReceived += (message, _, type) => { if (type == LogType.Warning) warnings.Add(message); };

        Assert.Equal(played, GameController.LevelToPlay(stored));
        // The warning has to name both the preference and the bad value, so that 0, for example,
        // can be found from the log alone.
        Assert.Equal(warned, warnings.Any(w => w.Contains("lastUnlockedLevel") && w.Contains(stored.ToString())));
    }
}
