namespace SkyVolley.Level;

/// <summary>The level content cannot be used: a file is missing, damaged or breaks a content rule.</summary>
public sealed class LevelContentException : Exception
{
    public string Folder { get; }
    public IReadOnlyList<LevelContentProblem> Problems { get; }

    public LevelContentException(string folder, IReadOnlyList<LevelContentProblem> problems)
        : base(Describe(folder, problems))
    {
        Folder = folder;
        Problems = problems;
    }

    private static string Describe(string folder, IReadOnlyList<LevelContentProblem> problems)
    {
        var text = new System.Text.StringBuilder($"The level content in '{folder}' cannot be used:");
        foreach (var problem in problems) text.Append("\n  ").Append(problem);
        return text.ToString();
    }
}
