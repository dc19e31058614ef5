namespace SkyVolley.Level.Content;

/// <summary>Nothing in the level content can be played: the camera template is broken or no level is sound.</summary>
/// <remarks>The message is one line naming the folder, the file and the broken rule.</remarks>
public sealed class LevelContentException : Exception
{
    public string Folder { get; }
    public IReadOnlyList<LevelContentProblem> Problems { get; }

    public LevelContentException(string folder, string reason, IReadOnlyList<LevelContentProblem> problems)
        : base(OneLine.Escape($"the levels in '{folder}' cannot be played: {reason}"))
    {
        Folder = folder;
        Problems = problems;
    }
}
