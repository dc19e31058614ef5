using SkyVolley.Level;

namespace SkyVolley.Tests.Content;

/// <summary>
/// A copy of the game as installed (its assemblies and content/levels beside them) in a temporary
/// folder, whose level files a test may break as a modder would, and run as a real process.
/// </summary>
internal sealed class InstalledGame : IDisposable
{
    private static readonly string[] Parts = ["skyvolley.", "Engine.", "Engine.Desktop.", "Jitter2.", "brimbleanalytics.", "Brimble.Analytics.Engine.", "Raylib-cs."];

    public string Folder { get; } = Directory.CreateTempSubdirectory("skyvolley-installed-").FullName;
    public string Levels => Path.Combine(Folder, "content", "levels");

    public InstalledGame()
    {
        var built = Path.GetDirectoryName(typeof(LevelContent).Assembly.Location)!;
        foreach (var file in Directory.GetFiles(built))
            if (Array.Exists(Parts, p => Path.GetFileName(file).StartsWith(p, StringComparison.Ordinal)))
                File.Copy(file, Path.Combine(Folder, Path.GetFileName(file)));
        var runtimes = Path.Combine(built, "runtimes");
        if (Directory.Exists(runtimes)) Directory.CreateSymbolicLink(Path.Combine(Folder, "runtimes"), runtimes);
        Directory.CreateDirectory(Levels);
        foreach (var file in Directory.GetFiles(LevelContent.DefaultFolder, LevelContent.FilePattern))
            File.Copy(file, Path.Combine(Levels, Path.GetFileName(file)));
    }

    public string Level(string fileName) => Path.Combine(Levels, fileName);

    /// <summary>Runs the copied game with <paramref name="args"/>, without a display, and waits for it.</summary>
    public (int Exit, string Output, string Errors) Run(params string[] args) => GameProcess.Run(Path.Combine(Folder, "skyvolley.dll"), args);

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
