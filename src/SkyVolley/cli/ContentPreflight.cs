using SkyVolley.Level;

namespace SkyVolley.Cli;

/// <summary>
/// Reads the level content before a command starts the game, so that content nothing can be played
/// from ends the command with one line and exit code 2 instead of an exception in the middle of a
/// scene build. Sound content passes; what the load leaves out is reported by the game's own log.
/// </summary>
internal static class ContentPreflight
{
    public const int ExitUnplayable = 2;

    /// <param name="problems">Where to print every problem of the content (files left out, warnings); null: nowhere.</param>
    /// <returns>Null when there is something to play; otherwise the exit code, after one line on <paramref name="errors"/>.</returns>
    public static int? Check(TextWriter errors, TextWriter? problems) => Check(errors, problems, out _);

    /// <param name="loaded">The content read, when there is something to play.</param>
    public static int? Check(TextWriter errors, TextWriter? problems, out LevelContentLoad? loaded)
    {
        loaded = null;
        try
        {
            loaded = LevelContent.Load(ContentDatabase.LevelFolder, ContentDatabase.Catalogue());
            if (problems is not null)
                foreach (var problem in loaded.report.problems)
                    problems.WriteLine(problem.isError && problem.where != loaded.report.folder
                        ? $"skyvolley: {problem}; the level is left out"
                        : $"skyvolley: {problem}");
            return null;
        }
        catch (LevelContentException e)
        {
            errors.WriteLine("skyvolley: " + e.Message);
            return ExitUnplayable;
        }
    }
}
