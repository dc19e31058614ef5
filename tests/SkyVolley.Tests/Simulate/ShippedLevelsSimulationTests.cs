using SkyVolley.Autoplay;
using SkyVolley.Cli;

namespace SkyVolley.Tests.Simulate;

/// <summary>The promise of the shipped content: the autoplay player passes every level with three stars, and what it
/// knocks down falls while the world is slowed, to bullets the player sees fly.</summary>
public sealed class ShippedLevelsSimulationTests
{
    /// <summary>The shipped records 1 to 60 (61 records with the camera template).</summary>
    private const string ShippedLevels = "1-60";

    [Fact]
    public void Every_shipped_level_is_passed_by_the_autoplay_player_with_three_stars_and_the_knock_downs_come_in_slow_motion()
    {
        var folder = Directory.CreateTempSubdirectory("skyvolley-simulate-test-").FullName;
        try
        {
            var reportPath = Path.Combine(folder, "report.json");
            // Several levels are played at once, so the run takes a fraction of its length in game.
            int jobs = Math.Clamp(Environment.ProcessorCount, 1, 6);
            var output = new StringWriter();
            var errors = new StringWriter();
            int exit = SimulateCommand.Run(["--levels", ShippedLevels, "--report", reportPath, "--jobs", jobs.ToString()], output, errors);

            var report = SimulationReport.FromJson(File.ReadAllText(reportPath));
            var notPassed = report.levels.Where(r => !r.passed).Select(r => $"level {r.level}: {r.problem}").ToList();
            Assert.True(notPassed.Count == 0, "Not passed: " + string.Join("; ", notPassed) + "\n" + output + errors);
            Assert.Equal(SimulateCommand.ExitAllPassed, exit);
            Assert.Equal(Enumerable.Range(1, 60), report.levels.Select(r => r.level));
            Assert.Equal(Enumerable.Range(1, 60), report.levels.Select(r => r.record));
            Assert.True(report.threeStars == report.levels.Count, $"Only {report.threeStars} of {report.levels.Count} levels with three stars shown.\n{output}");
            Assert.True(report.slowMotionShare >= SimulationReport.SlowMotionShareGoal, report.MomentSummary());
            // Seen flying, and landed well before slow motion ends.
            Assert.InRange(report.flightMinSeconds!.Value, 0.25, 1.0);
            Assert.InRange(report.flightMedianSeconds!.Value, 0.25, 1.0);
            Assert.All(report.levels, r => Assert.InRange(r.firstShotToKnockDownSeconds!.Value, 0.25, 5.75));
            Assert.All(report.levels, r => Assert.Equal(0, r.exceptions));
            Assert.All(report.levels, r => Assert.InRange(r.shots, 1, r.bulletCount));
            // One progress line per level and the summary.
            Assert.Equal(60, output.ToString().Split('\n').Count(l => l.StartsWith("level ", StringComparison.Ordinal)));
            Assert.Contains("60 level(s): 60 passed, 0 failed", output.ToString());
            Assert.Contains("knock-downs in slow motion: ", output.ToString());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
