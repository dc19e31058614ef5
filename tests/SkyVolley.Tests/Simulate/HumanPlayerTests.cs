/*
 * Tests the player that taps with human errors, from the single random draw up to whole simulated
 * levels. The first tests sample HumanTiming directly and check its statistics. The middle ones
 * play level 1 with profiles whose chances are set to 0 or 1, so one habit at a time is certain to
 * appear, and read the shots from the trace text. The last ones compare whole runs to show that
 * the seed and the level alone decide the play, not the company a level is played in.
 */
using SkyVolley.Autoplay;

namespace SkyVolley.Tests.Simulate;

/// <summary>The human-like player: a seeded timing error on the perfect player's taps.</summary>
public sealed class HumanPlayerTests
{
    [Fact]
    public void The_timing_error_has_the_mean_and_spread_asked_for_and_the_same_seed_draws_the_same()
    {
        var timing = new HumanTiming(seed: 3);
        // With a spread of 0.1, the mean of 20,000 draws strays by about 0.1 / √20000 = 0.0007, so
        // the range of 0.005 either way is wide for chance and still narrow for a wrong mean.
        var errors = Enumerable.Range(0, 20_000).Select(_ => (double)timing.NextError()).ToList();
        double mean = errors.Average();
        double sd = Math.Sqrt(errors.Sum(e => (e - mean) * (e - mean)) / errors.Count);
        Assert.InRange(mean, 0.045, 0.055);
        Assert.InRange(sd, 0.095, 0.105);

        var again = new HumanTiming(seed: 3);
        // A fresh instance with the same seed must repeat the sequence from its first draw.
        Assert.Equal(errors.Take(5), Enumerable.Range(0, 5).Select(_ => (double)again.NextError()));
        Assert.NotEqual(errors[0], (double)new HumanTiming(seed: 4).NextError());
    }

    [Theory]
    [InlineData("novice", 0.15)]
    [InlineData("human", 0.1)]
    [InlineData("expert", 0.05)]
    public void Each_profile_times_its_taps_with_its_own_spread_around_the_same_mean(string name, double spread)
    {
        var profile = PlayerProfile.Named(name)!;
        var timing = new HumanTiming(seed: 11, profile);
        var errors = Enumerable.Range(0, 20_000).Select(_ => (double)timing.NextError()).ToList();
        double mean = errors.Average();
        double sd = Math.Sqrt(errors.Sum(e => (e - mean) * (e - mean)) / errors.Count);
        Assert.InRange(mean, 0.045, 0.055);
        // Five percent either way: for the novice 0.1425 to 0.1575, which does not touch the range
        // of the other profiles.
        Assert.InRange(sd, spread * 0.95, spread * 1.05);
        Assert.Equal(0.15f, profile.LeastGapSeconds);
        Assert.InRange(profile.ReactionSeconds, 0.2f, 0.3f);
        // The perfect player has no profile, and an unknown name gives null instead of an
        // exception.
        Assert.Null(PlayerProfile.Named("perfect"));
    }

    /// <summary>A person whose every tap comes early: the crosshair is short of the enemy at the tap, so the shot is about to miss.</summary>
    private static readonly PlayerProfile AlwaysEarly = PlayerProfile.Expert with
    {
        Name = "early", DeviationSeconds = 0f, EarlyTapChance = 1f, EarlyLeadSeconds = 0.6f, DoubledTapChance = 0f, RetapChance = 1f,
    };

    /// <summary>
    /// Picks the trace lines that report a shot and reads their first word as the time in seconds.
    /// The culture is fixed so that the decimal point reads the same on any machine.
    /// </summary>
    private static List<double> ShotTimes(string trace) => trace.Split('\n').Where(l => l.Contains("shot at"))
        .Select(l => double.Parse(l.Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture)).ToList();

    [Fact]
    public void A_shot_about_to_miss_is_followed_by_a_second_tap_while_the_crosshair_is_near()
    {
        var retrying = new StringWriter();
        var run = Assert.Single(Simulation.Run(new SimulationOptions { Levels = [1], Profile = AlwaysEarly, Trace = retrying }).levels);
        // The early shot flies past; a reaction later, the crosshair now on the enemy, comes the second tap.
        Assert.Contains("about to miss", retrying.ToString());
        Assert.Contains("will tap again", retrying.ToString());
        var times = ShotTimes(retrying.ToString());
        Assert.Equal(2, times.Count);
        // The second tap cannot come sooner than the reaction time, and should come by the time
        // the crosshair reaches the enemy: the lead of 0.6 seconds plus 0.2 of slack.
        Assert.InRange(times[1] - times[0], AlwaysEarly.ReactionSeconds, AlwaysEarly.EarlyLeadSeconds + 0.2);
        Assert.True(run.passed, run.problem);
        Assert.Equal(2, run.stars); // one bullet more than the golden one

        // Never trying again at once: the enemy is taken again only once the missed bullet is seen gone, later.
        var waiting = new StringWriter();
        Simulation.Run(new SimulationOptions { Levels = [1], Profile = AlwaysEarly with { RetapChance = 0f }, Trace = waiting });
        Assert.DoesNotContain("will tap again", waiting.ToString());
        var late = ShotTimes(waiting.ToString());
        // Without the quick retry there may be no second shot at all; if there is one, it must
        // come later than the retry did.
        Assert.True(late.Count == 1 || late[1] - late[0] > times[1] - times[0], string.Join(", ", late));
    }

    [Fact]
    public void A_doubled_tap_spends_a_second_bullet_one_least_gap_after_the_first()
    {
        var trace = new StringWriter();
        // Without timing spread or early taps the first shot is a good one, so the second bullet
        // can come only from the doubled tap.
        var profile = PlayerProfile.Expert with { Name = "twice", DeviationSeconds = 0f, EarlyTapChance = 0f, DoubledTapChance = 1f };
        var run = Assert.Single(Simulation.Run(new SimulationOptions { Levels = [1], Profile = profile, Trace = trace }).levels);
        Assert.Contains("a doubled tap", trace.ToString());
        var shotTimes = ShotTimes(trace.ToString());
        Assert.Equal(2, shotTimes.Count);
        // Expert's least gap is 0.15 seconds; the range leaves a little room around it.
        Assert.InRange(shotTimes[1] - shotTimes[0], 0.14, 0.2);
        Assert.True(run.passed, run.problem);
        // The level is passed, but the extra bullet costs the third star.
        Assert.Equal(2, run.stars);
    }

    [Theory]
    [InlineData(0.25f, 0.25f)]  // the default linear sweep
    [InlineData(0.1f, 0.5f)]    // keys (0, 0), (0.5, 0.1), (1, 1): the first half covers a tenth of the length
    [InlineData(0.55f, 0.75f)]
    public void The_moment_a_sweep_reaches_a_point_follows_its_ease(float ratio, float expected)
    {
        // The tangents equal the slopes between the keys, 0.1 / 0.5 = 0.2 and 0.9 / 0.5 = 1.8, so
        // both halves are straight lines. A ratio of 0.55 lies halfway from 0.1 to 1 and is
        // therefore reached halfway through the second half, at 0.75.
        var ease = ratio == 0.25f ? new KeyframedCurve() : new KeyframedCurve(
            new CurveKey(0f, 0f, 0.2f, 0.2f), new CurveKey(0.5f, 0.1f, 0.2f, 1.8f), new CurveKey(1f, 1f, 1.8f, 1.8f));
        Assert.Equal(expected, HumanTiming.TimeToReach(ease, ratio), 2);
    }

    [Fact]
    public void The_same_seed_plays_the_same_taps_and_another_seed_other_ones()
    {
        // Boils a run down to text: the planned taps, the shots and the results. Two runs are
        // equal only if these agree to the last printed digit.
        string Play(int seed)
        {
            var trace = new StringWriter();
            var report = Simulation.Run(new SimulationOptions { Levels = [2], Seed = seed, Attempts = 3, Player = SimulatedPlayer.Human, Trace = trace });
            var run = Assert.Single(report.levels);
            Assert.Equal(3, run.attempts); // every try is played, passed or not
            var taps = trace.ToString().Split('\n').Where(l => l.Contains("will tap") || l.Contains("shot at")).Select(l => l.Trim());
            return string.Join('\n', taps) + $"\npassed {run.passes}, three stars {run.threeStarPasses}, flights {string.Join(' ', run.flightSeconds)}";
        }
        var first = Play(5);
        Assert.Contains("will tap", first);
        Assert.Equal(first, Play(5));
        Assert.NotEqual(first, Play(6));
    }

    [Fact]
    public void A_level_plays_the_same_whichever_levels_come_before_it_and_however_many_are_played_at_once()
    {
        // Leaves out the run time and the number of jobs, which may differ between runs that play
        // the same.
        static string Of(SimulationReport report, int level)
        {
            var r = report.levels.Single(l => l.level == level);
            return $"passes {r.passes}/{r.attempts}, three stars {r.threeStarPasses}, shots {r.shots}, knock-downs {r.knockDownsInSlowMotion}+{r.knockDownsAfter}, " +
                $"first {r.firstShotToKnockDownSeconds}, flights {string.Join(' ', r.flightSeconds)}, errors {r.exceptions}";
        }
        var options = new SimulationOptions { Seed = 3, Attempts = 2, Player = SimulatedPlayer.Human };
        var alone = Of(Simulation.Run(options with { Levels = [2] }), 2);
        var after = Simulation.Run(options with { Levels = [1, 2] });
        // Three jobs for three levels; level 2 must come out as it did alone and after level 1, so
        // no random state may pass from one level to another.
        var together = ParallelSimulation.Run(options with { Levels = [1, 2, 3] }, jobs: 3);

        Assert.Equal(alone, Of(after, 2));
        Assert.Equal(alone, Of(together, 2));
        Assert.Equal(Of(after, 1), Of(together, 1));
        // The report lists the levels in the order asked for, whichever job finishes first.
        Assert.Equal([1, 2, 3], together.levels.Select(l => l.level));
        Assert.Equal(3, together.jobs);
        Assert.True(together.wallSeconds > 0);
    }
}
