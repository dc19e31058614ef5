namespace SkyVolley.Level;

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
    public static LevelContentReport Check(string folder)
    {
        var problems = new List<LevelContentProblem>();
        var files = new List<LevelFileEntry>();
        if (!Directory.Exists(folder))
        {
            problems.Add(new LevelContentProblem(folder, "the level folder does not exist"));
            return new LevelContentReport(folder, files, problems);
        }

        var paths = Directory.GetFiles(folder, FilePattern);
        Array.Sort(paths, StringComparer.Ordinal);
        foreach (var path in paths)
            files.Add(Read(path, problems));

        LevelContentRules.Check(folder, files, problems);
        return new LevelContentReport(folder, files, problems);
    }

    private static Task<List<LevelData>>? preloading;
    private static string? preloadFolder;

    /// <summary>Starts reading <paramref name="folder"/> on a worker thread (the window opens meanwhile);
    /// the next <see cref="Load"/> of that folder takes the result, once.</summary>
    public static void Preload(string folder)
    {
        preloadFolder = folder;
        preloading = Task.Run(() => Load(folder));
    }

    /// <summary>The level records of the folder, in file-name order, when every rule holds.</summary>
    /// <exception cref="LevelContentException">Any file is unreadable, damaged or breaks a rule; nothing is returned half-built.</exception>
    public static List<LevelData> Load(string folder)
    {
        if (Interlocked.Exchange(ref preloading, null) is { } early && preloadFolder == folder)
        {
            try { return early.GetAwaiter().GetResult(); }
            catch (LevelContentException) { } // read again below, on this thread, for the error to surface where it always has
        }
        var report = Check(folder);
        if (!report.isValid) throw new LevelContentException(folder, report.problems);
        var levels = new List<LevelData>(report.files.Count);
        foreach (var file in report.files) levels.Add(file.level!);
        return levels;
    }

    private static LevelFileEntry Read(string path, List<LevelContentProblem> problems)
    {
        var fileName = Path.GetFileName(path);
        try
        {
            return new LevelFileEntry(fileName, path, LevelJson.Parse(File.ReadAllText(path), fileName));
        }
        catch (LevelFileException e)
        {
            problems.Add(new LevelContentProblem(fileName, e.Reason));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add(new LevelContentProblem(fileName, $"cannot be read: {e.Message}"));
        }
        return new LevelFileEntry(fileName, path, null);
    }
}
