using SkyVolley.Level;

namespace SkyVolley.Cli;

/// <summary>
/// `skyvolley levels check [folder]`: reads every level file of the folder (the shipped levels by
/// default), prints each broken content rule by file, and exits non-zero when any rule is broken.
/// </summary>
internal static class LevelsCheckCommand
{
    public const int ExitValid = 0;
    public const int ExitBroken = 1;

    public const string PlayOption = "--play";

    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        bool play = Array.IndexOf(args, PlayOption) >= 0;
        if (play) args = Array.FindAll(args, a => a != PlayOption);
        if (args.Length > 1 || (args.Length == 1 && args[0].StartsWith("--", StringComparison.Ordinal)))
        {
            Usage.Write(errors, args.Length > 1 ? "levels check takes at most one folder" : $"levels check: unknown option {OneLine.Quote(args[0])}");
            return Usage.ExitCode;
        }
        var folder = args.Length == 1 ? args[0] : LevelContent.DefaultFolder;
        int exit = CheckRules(folder, output);
        // Played only when the game could start with the folder: what the rules leave out is not played.
        if (play && LevelContent.WhyUnplayable(LevelContent.Check(folder, ContentDatabase.Catalogue())) is null
            && !LevelsPlayCheck.Run(folder, output))
            exit = ExitBroken;
        return exit;
    }

    private static int CheckRules(string folder, TextWriter output)
    {
        // The same rules and the same skins and animation sets as the game's own load.
        var report = LevelContent.Check(folder, ContentDatabase.Catalogue());

        output.WriteLine($"Checking the level files in {OneLine.Escape(Path.GetFullPath(folder))}");
        foreach (var problem in report.ProblemsOf(folder))
            output.WriteLine(problem.isError ? $"  {problem.what}" : $"  warning: {problem.what}");
        var brokenFiles = 0;
        foreach (var file in report.files)
        {
            var problems = report.ProblemsOf(file.fileName);
            if (problems.Count == 0)
            {
                output.WriteLine($"  {file.fileName}: ok");
                continue;
            }
            if (!report.IsSound(file)) brokenFiles++;
            foreach (var problem in problems)
                output.WriteLine($"  {problem}");
        }

        var warnings = report.warningCount == 0 ? "" : $"; {report.warningCount} warning(s)";
        if (report.isValid)
        {
            output.WriteLine($"{report.files.Count} level files, every rule holds{warnings}.");
            return ExitValid;
        }
        var outcome = LevelContent.WhyUnplayable(report) is null ? "the game leaves the broken files out" : "the game cannot start with this folder";
        output.WriteLine($"{report.errorCount} broken rule(s) in {brokenFiles} file(s) of {report.files.Count}{warnings}; {outcome}.");
        return ExitBroken;
    }
}
