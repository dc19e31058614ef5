namespace SkyVolley.Level.Content;

/// <summary>One broken content rule: where (a file name, or the folder), what is wrong, and whether it
/// keeps the record out of the game.</summary>
public sealed record LevelContentProblem(string where, string what, LevelContentSeverity severity = LevelContentSeverity.Error)
{
    public bool isError => severity == LevelContentSeverity.Error;

    public override string ToString() => isError ? $"{where}: {what}" : $"{where}: warning: {what}";
}
