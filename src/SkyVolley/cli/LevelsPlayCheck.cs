using SkyVolley.Autoplay;

namespace SkyVolley.Cli;

/// <summary>
/// `levels check --play`: after the rules, every sound level of the folder is played headless by the
/// perfect autoplay player, as `simulate` plays it; a level it cannot pass fails the check, named by its file.
/// </summary>
internal static class LevelsPlayCheck
{
    /// <summary>The most levels played at once: enough to finish the shipped levels in seconds.</summary>
    private const int MostJobs = 4;

    /// <returns>True when the player passed every sound level.</returns>
    public static bool Run(string folder, TextWriter output)
    {
        var content = LevelContent.Load(folder, ContentDatabase.Catalogue());
        var soundFiles = new List<string>();
        foreach (var file in content.report.files)
            if (content.report.IsSound(file)) soundFiles.Add(file.fileName);

        var levels = new List<int>();
        for (int level = 1; level < content.levels.Count; level++) levels.Add(level);
        output.WriteLine($"Playing {levels.Count} level(s) with the perfect player");
        var options = new SimulationOptions { Levels = levels, Content = Task.FromResult(content) };
        var previousFolder = ContentDatabase.LevelFolder;
        ContentDatabase.LevelFolder = folder;
        SimulationReport report;
        try
        {
            int jobs = Math.Clamp(Environment.ProcessorCount, 1, MostJobs);
            report = ParallelSimulation.Run(options, jobs, LevelWeight.Of(content.levels));
        }
        finally
        {
            ContentDatabase.LevelFolder = previousFolder;
        }

        int failed = 0;
        foreach (var run in report.levels)
        {
            var file = run.record < soundFiles.Count ? soundFiles[run.record] : $"record {run.record}";
            if (run.passed && run.exceptions == 0)
            {
                output.WriteLine($"  {file}: passed by the perfect player, {run.stars} star{(run.stars == 1 ? "" : "s")}, {run.shots}/{run.bulletCount} shots");
                continue;
            }
            failed++;
            var why = run.passed ? $"{run.exceptions} error(s) while it played" : run.problem;
            output.WriteLine($"  {file}: the perfect player cannot pass it ({why})");
        }
        output.WriteLine(failed == 0
            ? $"The perfect player passed all {report.levels.Count} level(s)."
            : $"The perfect player could not pass {failed} of {report.levels.Count} level(s).");
        return failed == 0;
    }
}
