/*
 * Runs `SimulateCommand.Run` in-process and judges it by what a caller of the command line gets:
 * the exit code, the printed text and the JSON report. Malformed options need only the error
 * writer. The other two tests play one level each, one cut short by a time limit and one passed,
 * then read the report back through `SimulationReport.FromJson`. xUnit builds a new instance for
 * each test case, so the cases share no folder, and `Dispose` removes it with whatever was
 * written.
 */
using SkyVolley.Autoplay;
using SkyVolley.Cli;

namespace SkyVolley.Tests.Simulate;

/// <summary>The simulate command's options, exit codes and report.</summary>
public sealed class SimulateCommandTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("skyvolley-simulate-cmd-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData("--levels", "0")]
    [InlineData("--levels", "5-2")]
    [InlineData("--levels", "")]
    [InlineData("--levels")]
    [InlineData("--fps", "0")]
    [InlineData("--fps", "1001")]
    [InlineData("--theme-group", "3")]
    [InlineData("--jobs", "many")]
    [InlineData("--bogus")]
    [InlineData("--player", "robot")]
    public void A_malformed_command_line_gets_one_line_that_points_to_the_usage_and_exits_2(params string[] args)
    {
        var errors = new StringWriter();
        int exit = SimulateCommand.Run(args, new StringWriter(), errors);
        Assert.Equal(Usage.ExitCode, exit);
        // The split drops the empty piece after the last newline, so `Single` fails on a second
        // line of text but not on the line ending.
        var line = Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("skyvolley: simulate:", line);
        Assert.EndsWith("(skyvolley --help lists the commands and options)", line.TrimEnd());
    }

    [Fact]
    public void A_level_that_is_not_passed_exits_non_zero_and_is_in_the_report()
    {
        // Level 1 cannot end within two seconds of game: the try counts as stuck.
        var reportPath = Path.Combine(folder, "nested", "report.json");
        var output = new StringWriter();
        int exit = SimulateCommand.Run(["--levels", "1", "--max-seconds", "2", "--report", reportPath], output, new StringWriter());

        Assert.Equal(SimulateCommand.ExitNotPassed, exit);
        Assert.Contains("level   1 (record  1, 1 stage): NOT PASSED (neither passed nor lost", output.ToString());
        // The test never makes the `nested` folder, so this read also proves that the command
        // creates the report's missing parent folder, and that a failed run still writes its
        // report.
        var report = SimulationReport.FromJson(File.ReadAllText(reportPath));
        var run = Assert.Single(report.levels);
        Assert.False(run.passed);
        Assert.Equal(0, run.stars);
        // The clock stops at the `--max-seconds` limit of 2, give or take 0.1 s.
        Assert.InRange(run.gameSeconds, 1.9, 2.1);
        Assert.False(report.allPassed);
    }

    [Fact]
    public void A_passed_level_reports_its_stars_shots_and_game_time()
    {
        var reportPath = Path.Combine(folder, "report.json");
        var output = new StringWriter();
        int exit = SimulateCommand.Run(["--levels", "2", "--report", reportPath], output, new StringWriter());

        Assert.Equal(SimulateCommand.ExitAllPassed, exit);
        var run = Assert.Single(SimulationReport.FromJson(File.ReadAllText(reportPath)).levels);
        Assert.True(run.passed);
        Assert.Equal(2, run.level);
        Assert.Equal(3, run.stars);
        Assert.Equal(run.goldenBulletCount, run.shots);
        // One stage: about a second to the jump, six in the air, two to the passed panel.
        Assert.InRange(run.gameSeconds, 8, 14);
        Assert.Null(run.problem);
        Assert.Contains("1 level(s): 1 passed, 0 failed; 3 star(s) of 3, 1 level(s) with three", output.ToString());
    }
}
