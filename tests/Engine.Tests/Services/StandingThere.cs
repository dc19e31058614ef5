namespace Engine.Tests.Services;

/// <summary>What stands at a path, to compare before and after (the things themselves: <see cref="TestSupport.NonRegularFiles"/>).</summary>
internal static class StandingThere
{
    public static string Describe(string path)
    {
        var info = new FileInfo(path);
        return $"{FileKinds.Of(path)} {info.LinkTarget} {(info.Exists && FileKinds.Of(path) == FileKind.Regular ? File.ReadAllText(path) : "")}";
    }
}
