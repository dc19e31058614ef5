namespace SkyVolley.Level;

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

    public bool isValid => problems.Count == 0;

    /// <summary>The problems found in one file, in the order they were found.</summary>
    public List<LevelContentProblem> ProblemsOf(string fileName)
    {
        var found = new List<LevelContentProblem>();
        foreach (var p in problems)
            if (p.where == fileName) found.Add(p);
        return found;
    }
}
