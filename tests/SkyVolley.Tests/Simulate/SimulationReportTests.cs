/*
 * Checks what a SimulationReport computes from its levels: totals, speed, the slow-motion share,
 * flight times and difficulty goals, and that it survives saving and loading. The reports are
 * filled in by hand, so no simulation runs and each expected number can be worked out from the
 * data in the test.
 */
using SkyVolley.Autoplay;

namespace SkyVolley.Tests.Simulate;

public sealed class SimulationReportTests
{
    /// <summary>
    /// Builds a new report on each call. Level 3 is lost and sets no stars, so it adds its shots
    /// and its time to the totals but no stars.
    /// </summary>
    private static SimulationReport Sample() => new()
    {
        seed = 4,
        framesPerSecond = 60,
        levels =
        [
            new LevelRun { level = 1, record = 1, stages = 1, passed = true, stars = 3, shots = 1, bulletCount = 3, goldenBulletCount = 1, attempts = 1, gameSeconds = 10, computeSeconds = 0.5, knockDownsInSlowMotion = 1, flightSeconds = [0.41, 0.44] },
            new LevelRun { level = 2, record = 2, stages = 2, passed = true, stars = 2, shots = 4, bulletCount = 5, goldenBulletCount = 3, attempts = 1, gameSeconds = 20, computeSeconds = 1.5 },
            new LevelRun { level = 3, record = 3, stages = 1, passed = false, shots = 2, bulletCount = 2, goldenBulletCount = 1, failedStage = 1, attempts = 2, gameSeconds = 20, computeSeconds = 2, problem = "lost stage 1 of 1 after 2 shot(s)" },
        ],
    };

    [Fact]
    public void Totals_count_passes_stars_shots_and_speed()
    {
        var report = Sample();
        Assert.Equal(2, report.passed);
        Assert.Equal(1, report.failed);
        Assert.Equal(1, report.threeStars);
        Assert.Equal(5, report.stars);
        Assert.Equal(7, report.shots);
        Assert.Equal(50, report.gameSeconds);
        // The game time is 10 + 20 + 20 = 50 s and the compute time 0.5 + 1.5 + 2 = 4 s, so the
        // speed is 50 / 4 = 12.5, which the summary prints as 13x.
        Assert.Equal(12.5, report.speed);
        Assert.False(report.allPassed);
        Assert.StartsWith("3 level(s): 2 passed, 1 failed; 5 star(s) of 9, 1 level(s) with three; 7 shot(s); 50.0 s of game in 4.00 s (13x real time)" + Environment.NewLine, report.Summary());
        // Levels played at once: the speed is over the clock, and the levels' own times are told apart.
        var together = report with { wallSeconds = 2, jobs = 2 };
        // With a wall time set, the divisor is that time and not the sum of the levels' own: 50 /
        // 2 = 25.
        Assert.Equal(25, together.speed);
        Assert.Contains("7 shot(s); 50.0 s of game in 2.00 s on the clock, 2 levels at once (25x real time; the levels' own times add up to 4.00 s)", together.Summary());
    }

    [Theory]
    [InlineData(19, 1, true)]   // exactly 95 %
    [InlineData(18, 2, false)]
    [InlineData(0, 0, true)]    // nothing knocked down: nothing fell at the wrong time
    public void The_slow_motion_share_must_reach_95_percent(int slow, int after, bool met)
    {
        // The knock-downs are split over two levels, so the share has to be taken over the whole
        // report. For 19 the integer halves are 9 and 10, and with one late fall the share is 19 /
        // 20.
        var report = new SimulationReport
        {
            levels =
            [
                new LevelRun { level = 1, knockDownsInSlowMotion = slow / 2, knockDownsAfter = after, flightSeconds = [0.5, 0.3, 0.4] },
                new LevelRun { level = 2, knockDownsInSlowMotion = slow - slow / 2, flightSeconds = [0.6] },
            ],
        };
        Assert.Equal(met, report.slowMotionShareMet);
        Assert.Equal(0.3, report.flightMinSeconds);
        // The flights of both levels are pooled and sorted into 0.3, 0.4, 0.5, 0.6; with an even
        // count the median is the middle of 0.4 and 0.5.
        Assert.Equal(0.45, report.flightMedianSeconds);
        Assert.Contains($"knock-downs in slow motion: {slow} of {slow + after}", report.Summary());
    }

    [Fact]
    public void The_difficulty_goals_name_each_level_that_misses_them()
    {
        // With 20 attempts each pass is worth 5 points: 17 passes are 85 %, 10 are 50 % and 4 are
        // 20 %.
        static LevelRun Run(int level, int passes) => new() { level = level, attempts = 20, passes = passes };
        var report = new SimulationReport
        {
            levels = [Run(1, 20), Run(2, 17), Run(3, 19), Run(6, 10), Run(7, 4), Run(8, 9)],
        };
        // Level 6 at 50 % is no miss, since the 90 % goal ends at level 5 and 40 % applies here.
        // Level 7 misses twice, once for its own rate and once for the drop from 50 to 20. Level 8
        // at 45 % is easier than level 7, so its step is not reported.
        Assert.Equal(
        [
            "level 2 is passed in 85 % of tries, under the 90 % for levels 1-5",
            "level 7 is passed in 20 % of tries, under 40 %",
            "level 7 is 30 points harder than level 6",
        ], report.DifficultyMisses());
        // Level 6 follows level 3 in this report, so no step is measured between them.
        Assert.Contains("missed: level 2", report.PlayerSummary());
    }

    [Fact]
    public void Saved_to_a_new_folder_and_read_back_with_every_level()
    {
        // The random name makes sure the folder does not exist, so Save has to create both it and
        // "deep" inside it.
        var folder = Path.Combine(Path.GetTempPath(), "skyvolley-report-" + Guid.NewGuid().ToString("N"));
        try
        {
            var path = Path.Combine(folder, "deep", "report.json");
            Sample().Save(path);
            var text = File.ReadAllText(path);
            Assert.Contains("\"allPassed\": false", text);
            Assert.Contains("\"problem\": \"lost stage 1 of 1 after 2 shot(s)\"", text);
            var back = SimulationReport.FromJson(text);
            // Field by field, the flight lists too (a record compares a list by reference).
            Assert.Equal(Sample().ToJson(), back.ToJson());
            Assert.Equal([0.41, 0.44], back.levels[0].flightSeconds);
            Assert.Equal(4, back.seed);
            // No temporary file is left beside it.
            Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
        }
        finally
        {
            // If Save fails before creating the folder, deleting it would throw as well and hide
            // the first error.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void An_empty_run_has_not_passed()
    {
        // No level failed here, yet a run without levels must not count as a success. Its speed is
        // a plain zero although there is no time to divide by.
        Assert.False(new SimulationReport().allPassed);
        Assert.Equal(0, new SimulationReport().speed);
    }
}
