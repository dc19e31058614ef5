/*
 * Checks how an A/B test turns a number into a group, and how that number is drawn, kept and
 * reported. The number lives in Prefs under "abr_" plus the test's name, so a test either plants
 * it there before the groups are needed or reads back what was drawn. The group then shows in
 * three places that must agree: the ABTest object, the lookup by name and the "ab_" member of each
 * event checked.
 */
using Brimble.Analytics.Tests.Support;

namespace Brimble.Analytics.Tests;

public sealed class ABTestTests
{
    /// <summary>
    /// A device is in the test when its number is less than the share. With a full share the group
    /// is the number times the group count, rounded up: 0.5 of 2 groups gives 1, 0.75 gives 1.5 and
    /// so 2. Outside the test the group is 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 2, 0.25f, 1, true)]
    [InlineData(1f, 2, 0.5f, 1, true)]
    [InlineData(1f, 2, 0.75f, 2, true)]
    [InlineData(1f, 2, 1f, 0, false)]     // not less than the share
    [InlineData(1f, 2, 0f, 0, true)]      // inside, but ceiling(0) is 0
    [InlineData(0.5f, 1, 0.3f, 1, true)]
    [InlineData(0.5f, 1, 0.7f, 0, false)]
    [InlineData(1f, 3, 1f / 3, 1, true)]  // each part is closed at its upper end
    [InlineData(1f, 2, 1.5f, 0, false)]   // a stored number above 1 is used as stored
    public void The_stored_number_decides_the_group(float percent, int groupCount, float stored, int group, bool inTest)
    {
        using var dir = new TempDirectory();
        var test = new ABTest(percent, "T", groupCount);
        using var launch = AnalyticsLaunch.Start(dir.Path, configure: b =>
        {
            // The number must be in the store before the test first needs it, or a new one would
            // be drawn. The last assertion shows that reading does not overwrite it.
            Prefs.SetFloat("abr_T", stored);
            b.SetAbTests([test]);
        });
        Assert.Equal(group, Analytics.GetGroupForABTest("T"));
        Assert.Equal(inTest, test.IsInTest);
        Assert.Equal(group, EventJson.Member(launch.EventLog[^1], "ab_T").GetInt32());
        Assert.Equal(stored, Prefs.GetFloat("abr_T"));
    }

    [Fact]
    public void A_drawn_number_is_stored_and_gives_the_same_groups_on_the_next_launch()
    {
        using var dir = new TempDirectory();
        var names = new[] { "CurveVisibility", "StartingTheme", "CallToActionButtonColor", "Four", "Five", "Six" };
        int[] first;
        float[] stored;
        using (AnalyticsLaunch.Start(dir.Path, configure: b => b.SetAbTests(names.Select(n => new ABTest(1, n, 2)).ToList())))
        {
            first = names.Select(Analytics.GetGroupForABTest).ToArray();
            // The default of -1 lies outside the range checked below, so a number that was never
            // stored fails the test.
            stored = names.Select(n => Prefs.GetFloat("abr_" + n, -1)).ToArray();
        }
        Assert.All(stored, r => Assert.InRange(r, 0f, 1f));
        // Group 0 is allowed because a drawn 0 rounds up to 0 even with a full share.
        Assert.All(first, g => Assert.InRange(g, 0, 2));
        Assert.True(stored.Distinct().Count() > 1, "each test draws its own number");

        // The ABTest objects are new and the first launch has ended, so equal groups can only come
        // from the numbers kept in the folder.
        using var second = AnalyticsLaunch.Start(dir.Path, configure: b => b.SetAbTests(names.Select(n => new ABTest(1, n, 2)).ToList()));
        Assert.Equal(first, names.Select(Analytics.GetGroupForABTest));
        Assert.Equal(stored, names.Select(n => Prefs.GetFloat("abr_" + n, -1)));
    }

    [Fact]
    public void Fresh_installs_of_the_same_engine_seed_draw_their_own_numbers_unless_the_application_seeds_the_draws()
    {
        // Each call is a fresh install in its own folder with the same engine seed. A draw taken
        // from the engine's seeded random numbers would therefore repeat. The number is read
        // before the host is disposed.
        float Draw(int? abSeed)
        {
            using var dir = new TempDirectory();
            using var host = HeadlessHost.Start(dataDir: dir.Path, seed: 1, scene: () =>
            {
                Analytics.Builder.Settings.ABTestSeed = abSeed;
                Analytics.Builder.SetAbTests([new ABTest(1, "T", 2)]).Build();
            });
            return Prefs.GetFloat("abr_T", -1);
        }
        float[] unseeded = [Draw(null), Draw(null), Draw(null)];
        Assert.All(unseeded, r => Assert.InRange(r, 0f, 1f));
        Assert.True(unseeded.Distinct().Count() > 1, "three seeded installs drew the same number");
        Assert.Equal(Draw(42), Draw(42));
    }

    [Fact]
    public void A_test_listed_twice_shares_one_number_and_the_lookup_returns_the_first()
    {
        using var dir = new TempDirectory();
        var wide = new ABTest(1f, "Dup", 2);
        var narrow = new ABTest(0.1f, "Dup", 1);
        using var launch = AnalyticsLaunch.Start(dir.Path, configure: b =>
        {
            // With 0.6 the wide test gives 0.6 × 2 = 1.2, rounded up to group 2, while the narrow
            // one is outside its share of 0.1 and gives 0. The two results tell which test
            // answered.
            Prefs.SetFloat("abr_Dup", 0.6f);
            b.SetAbTests([wide, narrow, new ABTest(1f, "Other", 2)]);
        });
        Assert.Equal(2, Analytics.GetGroupForABTest("Dup"));
        Assert.Equal(0, narrow.GroupID);
        var e = launch.EventLog[^1];
        // One member per key: the later test's value in the first test's place.
        Assert.Equal(["ab_Dup", "ab_Other"], EventJson.Keys(e).Where(k => k.StartsWith("ab_")));
        Assert.Equal(0, EventJson.Member(e, "ab_Dup").GetInt32());
    }

    [Theory]
    [InlineData(LogLevel.DEBUG, false)]
    [InlineData(LogLevel.WARNING, false)]
    [InlineData(LogLevel.ERROR, true)]
    [InlineData(LogLevel.FATAL, true)]
    public void An_unknown_test_gives_minus_1_and_the_message_only_at_the_quieter_levels(LogLevel level, bool message)
    {
        using var dir = new TempDirectory();
        using var launch = AnalyticsLaunch.Start(dir.Path, level: level);
        Assert.Equal(-1, Analytics.GetGroupForABTest("curvevisibility"));
        Assert.Equal(message, launch.ClientMessages(LogType.Error).Contains("AB Test not found: curvevisibility"));
    }

    [Fact]
    public void The_number_is_drawn_at_the_first_use_and_read_from_the_store_at_most_once()
    {
        using var dir = new TempDirectory();
        // The client is not built, so nothing but the test object itself can cause the draw:
        // constructing it leaves the store untouched, and asking for its group stores a number.
        using var launch = AnalyticsLaunch.Start(dir.Path, build: false);
        var test = new ABTest(1, "Lazy", 2);
        Assert.False(Prefs.HasKey("abr_Lazy"));
        int group = test.GroupID;
        float drawn = Prefs.GetFloat("abr_Lazy", -1);
        Assert.InRange(drawn, 0f, 1f);
        // The new number lies in the other half, so reading it again would change the group: a
        // drawn 0.3 is group 1, but 0.9 would be group 2.
        Prefs.SetFloat("abr_Lazy", drawn < 0.5f ? 0.9f : 0.1f); // a later store change is not read again
        Assert.Equal(group, test.GroupID);
    }

    [Fact]
    public void The_A_B_parameters_hold_one_entry_per_test_name_in_list_order()
    {
        using var dir = new TempDirectory();
        using var launch = AnalyticsLaunch.Start(dir.Path, configure: b =>
        {
            // At 0.75 the first "x" is in group 2 and the last, with a share of 0.5, in none. The
            // 0 expected below is thus the later test's value, in the earlier one's place.
            Prefs.SetFloat("abr_x", 0.75f);
            b.SetAbTests([new ABTest(1, "x", 2), new ABTest(1, "y", 2), new ABTest(0.5f, "x", 1)]);
        });
        var parameters = Analytics.GetABTestParameters();
        Assert.Equal(["ab_x", "ab_y"], parameters.Keys);
        Assert.Equal(0, parameters["ab_x"]);
    }
}
