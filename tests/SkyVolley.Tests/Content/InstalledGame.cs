using System.Diagnostics;
using SkyVolley.Level;

namespace SkyVolley.Tests.Content;

/// <summary>
/// A copy of the game as installed (its assemblies and content/levels beside them) in a temporary
/// folder, whose level files a test may break as a modder would, and run as a real process.
/// </summary>
internal sealed class InstalledGame : IDisposable
{
    private static readonly string[] Parts = ["skyvolley.", "Engine.", "Engine.Desktop.", "Jitter2.", "brimbleanalytics.", "Raylib-cs.", "System.Formats.Nrbf."];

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
    public (int Exit, string Output, string Errors) Run(params string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(Folder, "skyvolley.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"skyvolley {string.Join(' ', args)} did not end within 3 minutes.");
        }
        return (process.ExitCode, output, errors.Result);
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
