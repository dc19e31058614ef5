
/*
 * Tests the game's rules as plain functions first: which record a level number picks, which theme
 * it has and how many stars it earns. The later tests need an engine clock, so they take a host
 * and a disabled GameController from IdleController, dispose the host themselves and change the
 * time scale through the controller. They compare the controller's static scale with the engine's
 * clock, since the two must move together.
 */
namespace SkyVolley.Tests.Game;

public class GameRulesTests
{
    /// <summary>
    /// The record is the level's remainder by the record count, with 10 in place of a remainder of
    /// 0 and the last index as the upper limit. With 30 records, level 31 gives 1 and level 60
    /// gives 10. With 5 records, level 10 has remainder 0, becomes 10 and is cut to 4.
    /// </summary>
    [Theory]
    [InlineData(30, 1, 1)]
    [InlineData(30, 29, 29)]
    [InlineData(30, 30, 10)]
    [InlineData(30, 31, 1)]
    [InlineData(30, 60, 10)]
    [InlineData(11, 11, 10)]
    [InlineData(11, 12, 1)]
    [InlineData(11, 0, 10)]
    [InlineData(11, -3, -3)] // a truncating remainder: the list lookup then fails before anything is built
    [InlineData(5, 1, 1)]
    [InlineData(5, 4, 4)]
    [InlineData(5, 5, 4)]     // fewer than 11 records: the last stands in for record 10
    [InlineData(5, 10, 4)]
    [InlineData(31, 30, 30)]
    [InlineData(31, 31, 10)]
    [InlineData(31, 62, 10)]
    [InlineData(31, int.MaxValue, 1)]    // 2147483647 = 31 * 69273666 + 1
    public void Level_numbers_pick_their_record(int records, int level, int record)
    {
        Assert.Equal(record, LevelController.RecordIndexFor(level, records));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(10, 1)]
    [InlineData(20, 1)]
    [InlineData(30, 1)]
    [InlineData(11, 0)]
    [InlineData(19, 0)]
    [InlineData(31, 0)]
    [InlineData(21, 1)]
    [InlineData(39, 0)]
    public void The_theme_follows_the_level_and_group_1_swaps_it(int level, int themeForOtherGroups)
    {
        // Groups 0 and 2 share the same theme; only group 1 is swapped.
        Assert.Equal(themeForOtherGroups, GameController.ThemeFor(level, 2));
        Assert.Equal(themeForOtherGroups, GameController.ThemeFor(level, 0));
        Assert.Equal(1 - themeForOtherGroups, GameController.ThemeFor(level, 1));
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(1, 3)]
    [InlineData(3, 3)]
    [InlineData(4, 2)]
    [InlineData(9, 2)]
    [InlineData(10, 1)]
    public void Stars_with_10_bullets_and_3_golden(int fired, int stars)
    {
        Assert.Equal(stars, GameController.StarsFor(fired, 10, 3));
    }

    /// <summary>
    /// The first row has every bullet fired, which would be 1 star by the bullet count, yet the
    /// golden count is checked first and gives 3.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 3)]
    [InlineData(3, 5, 3)]
    [InlineData(4, 4, 4)]
    public void With_at_least_as_many_golden_bullets_as_bullets_every_finished_level_gets_3_stars(int fired, int bullets, int golden)
    {
        Assert.Equal(3, GameController.StarsFor(fired, bullets, golden));
    }

    /// <summary>A host with a game controller that never starts (so that no level is needed).</summary>
    private static (HeadlessHost, GameController) IdleController()
    {
        var host = HeadlessHost.Start();
        var game = new GameObject("Game").AddComponent<GameController>();
        // Disabled before the first frame; its methods can still be called directly.
        game.enabled = false;
        return (host, game);
    }

    [Fact]
    public void The_time_scale_moves_the_engine_clock_and_the_physics_step_with_it()
    {
        var (host, game) = IdleController();
        using (host)
        {
            // The scale is still 1 here, so durations pass through unchanged; after the change
            // below, 5 becomes 5 * 0.03 = 0.15.
            Assert.Equal(0.75f, Extensions.Scaled(0.75f));
            Assert.Equal(5f, Extensions.Scaled(5));

            game.SetTimeScale(0.03f);
            Assert.Equal(0.03f, GameController.currentTimeScale);
            Assert.Equal(0.03f, Clock.timeScale);
            // The step shrinks with the scale, 0.02 * 0.03 = 0.0006, so the number of physics
            // steps per real second stays the same in slow motion.
            Assert.Equal(0.0006f, Clock.fixedDeltaTime, 6);
            Assert.Equal(0.15f, Extensions.Scaled(5), 5);
            Assert.Equal(0.03f * 2f, game.GetRealDuration(2f), 6);

            game.SetTimeScale(1f);
            Assert.Equal(0.02f, Clock.fixedDeltaTime);
        }
    }

    [Fact]
    public void A_smooth_change_from_slow_motion_ends_after_1_5_real_seconds_exactly_at_1()
    {
        var (host, game) = IdleController();
        using (host)
        {
            game.SetTimeScale(0.03f);
            game.SetTimeScaleSmooth(1f);
            host.RunSeconds(0.75f);
            // Half of the 1.5 seconds has passed. A straight line from 0.03 to 1 would be at
            // 0.515, and the range leaves room for frame timing.
            Assert.InRange(Clock.timeScale, 0.4f, 0.63f);
            Assert.Equal(Clock.timeScale, GameController.currentTimeScale);
            // Brings the total to 1.55 seconds, just past the end, where the scale must be exactly
            // 1 and not merely close to it.
            host.RunSeconds(0.8f);
            Assert.Equal(1f, Clock.timeScale);
            Assert.Equal(1f, GameController.currentTimeScale);
            Assert.Equal(0.02f, Clock.fixedDeltaTime);
        }
    }

    [Fact]
    public void The_fixed_step_and_the_time_scale_can_be_set_apart_and_belong_to_one_engine_context()
    {
        var (host, game) = IdleController();
        using (host)
        {
            game.SetTimeScale(0.5f);
            // The argument is the step itself in seconds: it is not multiplied by the scale of
            // 0.5, and it leaves that scale alone.
            game.SetFixedTimeScale(0.005f);
            Assert.Equal(0.005f, Clock.fixedDeltaTime);
            Assert.Equal(0.5f, Clock.timeScale);
        }
        // A fresh context starts at 1 whatever the last one left.
        using var next = HeadlessHost.Start();
        Assert.Equal(1f, GameController.currentTimeScale);
    }
}
