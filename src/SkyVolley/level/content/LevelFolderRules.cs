namespace SkyVolley.Level.Content;

/// <summary>
/// Which files of a level folder are level files, and what the folder as a whole must hold: the
/// camera template 000.json and at least one level. A level file is named by its number, three digits
/// and ".json" (000.json is the camera template, 001.json the first level); another .json file is not
/// read, with a warning, and a gap in the numbering is warned about, since the game numbers its levels
/// by the files there are.
/// </summary>
public static class LevelFolderRules
{
    public const string TemplateFileName = "000.json";
    private const int NumberDigits = 3;
    private const string Extension = ".json";

    /// <summary>The level files among <paramref name="jsonFiles"/>, in number order; a warning for each other one.</summary>
    public static List<string> LevelFiles(string folder, string[] jsonFiles, List<LevelContentProblem> problems)
    {
        var levelFiles = new List<string>(jsonFiles.Length);
        foreach (var path in jsonFiles)
        {
            var name = Path.GetFileName(path);
            if (NumberOf(name) is not null) levelFiles.Add(path);
            else problems.Add(new LevelContentProblem(folder,
                $"{OneLine.Quote(name)} is not named as a level file (three digits and .json, such as 004.json), so it is not read",
                LevelContentSeverity.Warning));
        }
        levelFiles.Sort(StringComparer.Ordinal);
        return levelFiles;
    }

    /// <summary>The folder's own rules, on the level files found there (in number order).</summary>
    public static void Check(string folder, IReadOnlyList<LevelFileEntry> files, List<LevelContentProblem> problems)
    {
        if (files.Count == 0)
        {
            problems.Add(new LevelContentProblem(folder, "the folder holds no level file (000.json, the camera template, and 001.json on)"));
            return;
        }
        if (files[0].fileName != TemplateFileName)
        {
            problems.Add(new LevelContentProblem(folder, $"the camera template {TemplateFileName} is missing (the first file is {files[0].fileName})"));
            return;
        }
        if (files.Count == 1)
            problems.Add(new LevelContentProblem(folder, "the folder holds the camera template and no level"));
        for (int i = 1; i < files.Count; i++)
        {
            int before = NumberOf(files[i - 1].fileName)!.Value;
            int at = NumberOf(files[i].fileName)!.Value;
            if (at != before + 1)
                problems.Add(new LevelContentProblem(folder,
                    $"the numbering jumps from {files[i - 1].fileName} to {files[i].fileName}; levels are numbered by the files there are, so {files[i].fileName} is level {i}",
                    LevelContentSeverity.Warning));
        }
    }

    /// <summary>The number a level file's name gives ("007.json": 7), or null when it is not a level file's name.</summary>
    public static int? NumberOf(string fileName)
    {
        if (fileName.Length != NumberDigits + Extension.Length || !fileName.EndsWith(Extension, StringComparison.Ordinal)) return null;
        int number = 0;
        for (int i = 0; i < NumberDigits; i++)
        {
            if (!char.IsAsciiDigit(fileName[i])) return null;
            number = number * 10 + (fileName[i] - '0');
        }
        return number;
    }
}
