using System.Diagnostics;
using Engine.Desktop;

namespace Engine.Tests.Desktop;

/// <summary>
/// Runs scenes of the scene runner in a real window, each in a process of its own (the window
/// library keeps one global window), on the display in DISPLAY or on a private Xvfb started
/// here. Without either, every windowed test fails saying so.
/// </summary>
public sealed class WindowedScenes : IDisposable
{
    private readonly VirtualDisplay? display;
    private readonly string? problem;
    private readonly string outputDirectory = Path.Combine(Path.GetTempPath(), "engine-windowed-" + Guid.NewGuid().ToString("N"));

    public WindowedScenes()
    {
        try { display = VirtualDisplay.Acquire(); }
        catch (InvalidOperationException e) { problem = e.Message; }
        Directory.CreateDirectory(outputDirectory);
    }

    /// <summary>Runs <paramref name="scene"/> and returns its screenshot.</summary>
    public PngImage Screenshot(string scene, params string[] extra)
    {
        var output = Path.Combine(outputDirectory, $"{scene}-{Guid.NewGuid():N}.png");
        Run(scene, output, extra);
        return PngImage.Load(output);
    }

    /// <summary>Runs <paramref name="scene"/> for a number of frames without a screenshot; returns what it wrote to its output file.</summary>
    public string RunFrames(string scene, int frames)
    {
        var output = Path.Combine(outputDirectory, $"{scene}-{Guid.NewGuid():N}.txt");
        Run(scene, output, ["--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        return File.ReadAllText(output);
    }

    private void Run(string scene, string output, string[] extra)
    {
        if (display is null) throw new InvalidOperationException("The windowed tests cannot run: " + problem);
        var runner = Path.Combine(AppContext.BaseDirectory, "Engine.SceneRunner.dll");
        if (!File.Exists(runner)) throw new InvalidOperationException($"The scene runner is missing: {runner}");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet");
        start.ArgumentList.Add(runner);
        start.ArgumentList.Add(scene);
        start.ArgumentList.Add("--out");
        start.ArgumentList.Add(output);
        foreach (var a in extra) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display.Name;
        // A bound for a hung scene only: the run ends as soon as the scene does.
        var (exit, stdout, stderr) = Programs.Run(start, TimeSpan.FromSeconds(60));
        if (exit != 0 || !File.Exists(output))
            throw new InvalidOperationException($"Scene '{scene}' exited with {exit}:\n{stdout}\n{stderr}");
    }

    public void Dispose()
    {
        display?.Dispose();
        try { Directory.Delete(outputDirectory, recursive: true); } catch (IOException) { }
    }
}

[CollectionDefinition(Name)]
public sealed class WindowedCollection : ICollectionFixture<WindowedScenes>
{
    public const string Name = "Windowed";
}
