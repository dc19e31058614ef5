using SkyVolley.Autoplay;

namespace SkyVolley.Tests.Simulate;

/// <summary>The human-like player: a seeded timing error on the perfect player's taps.</summary>
public sealed class HumanPlayerTests
{
    [Fact]
    public void The_timing_error_has_the_mean_and_spread_asked_for_and_the_same_seed_draws_the_same()
    {
        var timing = new HumanTiming(seed: 3);
        var errors = Enumerable.Range(0, 20_000).Select(_ => (double)timing.NextError()).ToList();
        double mean = errors.Average();
        double sd = Math.Sqrt(errors.Sum(e => (e - mean) * (e - mean)) / errors.Count);
        Assert.InRange(mean, 0.045, 0.055);
        Assert.InRange(sd, 0.095, 0.105);

        var again = new HumanTiming(seed: 3);
        Assert.Equal(errors.Take(5), Enumerable.Range(0, 5).Select(_ => (double)again.NextError()));
        Assert.NotEqual(errors[0], (double)new HumanTiming(seed: 4).NextError());
    }

    [Theory]
    [InlineData(0.25f, 0.25f)]  // the default linear sweep
    [InlineData(0.1f, 0.5f)]    // keys (0, 0), (0.5, 0.1), (1, 1): the first half covers a tenth of the length
    [InlineData(0.55f, 0.75f)]
    public void The_moment_a_sweep_reaches_a_point_follows_its_ease(float ratio, float expected)
    {
        var ease = ratio == 0.25f ? new KeyframedCurve() : new KeyframedCurve(
            new CurveKey(0f, 0f, 0.2f, 0.2f), new CurveKey(0.5f, 0.1f, 0.2f, 1.8f), new CurveKey(1f, 1f, 1.8f, 1.8f));
        Assert.Equal(expected, HumanTiming.TimeToReach(ease, ratio), 2);
    }

    [Fact]
    public void The_same_seed_plays_the_same_taps_and_another_seed_other_ones()
    {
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
        static string Of(SimulationReport report, int level)
        {
            var r = report.levels.Single(l => l.level == level);
            return $"passes {r.passes}/{r.attempts}, three stars {r.threeStarPasses}, shots {r.shots}, knock-downs {r.knockDownsInSlowMotion}+{r.knockDownsAfter}, " +
                $"first {r.firstShotToKnockDownSeconds}, flights {string.Join(' ', r.flightSeconds)}, errors {r.exceptions}";
        }
        var options = new SimulationOptions { Seed = 3, Attempts = 2, Player = SimulatedPlayer.Human };
        var alone = Of(Simulation.Run(options with { Levels = [2] }), 2);
        var after = Simulation.Run(options with { Levels = [1, 2] });
        var together = ParallelSimulation.Run(options with { Levels = [1, 2, 3] }, jobs: 3);

        Assert.Equal(alone, Of(after, 2));
        Assert.Equal(alone, Of(together, 2));
        Assert.Equal(Of(after, 1), Of(together, 1));
        Assert.Equal([1, 2, 3], together.levels.Select(l => l.level));
        Assert.Equal(3, together.jobs);
        Assert.True(together.wallSeconds > 0);
    }
}
