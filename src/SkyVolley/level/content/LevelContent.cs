using System.Text.Json;

namespace SkyVolley.Level.Content;

/// <summary>
/// Reads the authored level files of a folder (every *.json file, in file-name order) into level
/// records and checks them against the content rules. Record 0 is the camera template.
/// </summary>
public static class LevelContent
{
    public const string FilePattern = "*.json";

    /// <summary>The level files shipped next to the executable.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "content", "levels");

    /// <summary>Reads and checks every level file; never throws for bad content, it reports it.</summary>
    /// <param name="catalogue">The skins and animation sets the enemies take; null: not checked.</param>
    public static LevelContentReport Check(string folder, GameDatabase? catalogue = null)
    {
        var problems = new List<LevelContentProblem>();
        var files = new List<LevelFileEntry>();
        if (!Directory.Exists(folder))
        {
            problems.Add(new LevelContentProblem(folder, "the level folder does not exist"));
            return new LevelContentReport(folder, files, problems);
        }

        string[] paths;
        try
        {
            paths = Directory.GetFiles(folder, FilePattern);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add(new LevelContentProblem(folder, $"the level folder cannot be read: {OneLine.Escape(e.Message)}"));
            return new LevelContentReport(folder, files, problems);
        }
        foreach (var path in LevelFolderRules.LevelFiles(folder, paths, problems))
            files.Add(Read(path, problems));

        LevelFolderRules.Check(folder, files, problems);
        LevelContentRules.Check(folder, files, catalogue, problems);
        return new LevelContentReport(folder, files, InFileOrder(problems, files));
    }

    /// <summary>The folder's own problems first, then each file's in file order; a file's keep the order they were found in.</summary>
    private static List<LevelContentProblem> InFileOrder(List<LevelContentProblem> problems, List<LevelFileEntry> files)
    {
        var rank = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < files.Count; i++) rank[files[i].fileName] = i;
        var ordered = new List<LevelContentProblem>(problems.Count);
        ordered.AddRange(problems.Where(p => !rank.ContainsKey(p.where)));
        ordered.AddRange(problems.Where(p => rank.ContainsKey(p.where)).OrderBy(p => rank[p.where]));
        return ordered;
    }

    private static Task<LevelContentLoad>? preloading;
    private static string? preloadFolder;

    /// <summary>Starts reading <paramref name="folder"/> on a worker thread (the window opens meanwhile);
    /// the next <see cref="Load"/> of that folder takes the result, once.</summary>
    /// <param name="catalogue">The skins and animation sets to check the enemies against: the same records
    /// as the database the game loads into, which is built only later with the templates.</param>
    public static void Preload(string folder, GameDatabase? catalogue)
    {
        preloadFolder = folder;
        preloading = Task.Run(() => LoadNow(folder, catalogue));
    }

    /// <summary>
    /// The camera template and every sound level record of the folder, in file-name order; a record
    /// that breaks a rule with an error is left out, so the level numbers count only sound records.
    /// </summary>
    /// <exception cref="LevelContentException">The camera template is broken or no level is sound: nothing can be played.</exception>
    public static LevelContentLoad Load(string folder, GameDatabase? catalogue = null)
    {
        if (Interlocked.Exchange(ref preloading, null) is { } early && preloadFolder == folder)
        {
            try { return early.GetAwaiter().GetResult(); }
            catch (LevelContentException) { } // read again below, on this thread, for the error to surface where it always has
        }
        return LoadNow(folder, catalogue);
    }

    private static LevelContentLoad LoadNow(string folder, GameDatabase? catalogue)
    {
        var report = Check(folder, catalogue);
        if (WhyUnplayable(report) is string reason) throw new LevelContentException(folder, reason, report.problems);
        var levels = new List<LevelData>(report.files.Count);
        foreach (var file in report.files)
            if (report.IsSound(file)) levels.Add(file.level!);
        return new LevelContentLoad(levels, report);
    }

    /// <summary>Why the game could play nothing from this content (one line), or null when it can play.</summary>
    public static string? WhyUnplayable(LevelContentReport report)
    {
        var folderError = report.ProblemsOf(report.folder).Find(p => p.isError);
        if (folderError is not null) return folderError.what;
        var template = report.files[0];
        if (!report.IsSound(template))
            return $"{template.fileName} (the camera template): {FirstError(report, template.fileName)}";
        for (int i = 1; i < report.files.Count; i++)
            if (report.IsSound(report.files[i])) return null;
        return $"no level file is sound (the first: {report.files[1].fileName}: {FirstError(report, report.files[1].fileName)})";
    }

    private static string FirstError(LevelContentReport report, string fileName) =>
        report.ProblemsOf(fileName).Find(p => p.isError)?.what ?? "it breaks a rule";

    private static LevelFileEntry Read(string path, List<LevelContentProblem> problems)
    {
        var fileName = Path.GetFileName(path);
        try
        {
            // A size the file claims is only a first look; the read itself stops at the bound (a link to a
            // device claims nothing and never ends).
            if (FileKinds.Of(path) == FileKind.Regular && new FileInfo(path).Length is var size && size > LevelContentLimits.MaxFileBytes)
            {
                problems.Add(new LevelContentProblem(fileName, $"is {size} bytes, more than the {LevelContentLimits.MaxFileBytes} a level file may hold"));
                return new LevelFileEntry(fileName, path, null);
            }
            var text = DataFile.ReadTextIfPresent(path, LevelContentLimits.MaxFileBytes)
                ?? throw new DataFileException(path, "does not exist any more", DataFileProblem.Unreadable);
            // The document first: it refuses a member given twice anywhere in the file, which the
            // record reader would take silently (the last one wins).
            using var doc = LevelFileShape.Parse(text, fileName);
            var level = LevelJson.Parse(text, fileName);
            foreach (var unknown in LevelJsonMembers.FindUnknown(doc.RootElement))
                problems.Add(new LevelContentProblem(fileName, $"unknown member {OneLine.Value(unknown)} is ignored", LevelContentSeverity.Warning));
            LevelFileShape.Check(doc.RootElement, fileName, problems);
            return new LevelFileEntry(fileName, path, level);
        }
        catch (LevelFileException e)
        {
            problems.Add(new LevelContentProblem(fileName, e.Reason));
        }
        catch (DataFileException e)
        {
            problems.Add(new LevelContentProblem(fileName, e.Problem == DataFileProblem.TooLarge
                ? $"holds more than the {LevelContentLimits.MaxFileBytes} bytes a level file may hold"
                : e.Reason));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add(new LevelContentProblem(fileName, $"cannot be read: {OneLine.Escape(e.Message)}"));
        }
        return new LevelFileEntry(fileName, path, null);
    }
}
