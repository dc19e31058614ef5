namespace SkyVolley.Level.Content;

/// <summary>The level files of a content folder, in file-name order, with every broken content rule.</summary>
public sealed class LevelContentReport
{
    public string folder { get; }
    public IReadOnlyList<LevelFileEntry> files { get; }
    public IReadOnlyList<LevelContentProblem> problems { get; }

    public LevelContentReport(string folder, IReadOnlyList<LevelFileEntry> files, IReadOnlyList<LevelContentProblem> problems)
    {
        this.folder = folder;
        this.files = files;
        this.problems = problems;
    }

    /// <summary>No rule is broken with an error; warnings may remain.</summary>
    public bool isValid
    {
        get
        {
            foreach (var p in problems)
                if (p.isError) return false;
            return true;
        }
    }

    public int errorCount => Count(LevelContentSeverity.Error);
    public int warningCount => Count(LevelContentSeverity.Warning);

    /// <summary>The problems found in one file (or the folder), in the order they were found.</summary>
    public List<LevelContentProblem> ProblemsOf(string where)
    {
        var found = new List<LevelContentProblem>();
        foreach (var p in problems)
            if (p.where == where) found.Add(p);
        return found;
    }

    /// <summary>The file was read and breaks no rule with an error: the game plays it.</summary>
    public bool IsSound(LevelFileEntry file)
    {
        if (file.level is null) return false;
        foreach (var p in problems)
            if (p.isError && p.where == file.fileName) return false;
        return true;
    }

    private int Count(LevelContentSeverity severity)
    {
        int n = 0;
        foreach (var p in problems)
            if (p.severity == severity) n++;
        return n;
    }
}
