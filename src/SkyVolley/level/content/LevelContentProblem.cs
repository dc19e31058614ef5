namespace SkyVolley.Level;

/// <summary>One broken content rule: where (a file name, or the folder) and what is wrong.</summary>
public sealed record LevelContentProblem(string where, string what)
{
    public override string ToString() => $"{where}: {what}";
}
