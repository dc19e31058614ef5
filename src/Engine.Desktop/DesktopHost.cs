namespace Engine.Desktop;

/// <summary>The desktop entry point: opens the window, runs the game in it, returns an exit code.</summary>
public static class DesktopHost
{
    /// <summary>Runs the scene built by <paramref name="sceneBuilder"/> until the window closes or the game quits.</summary>
    public static int Run(EngineSettings settings, Action sceneBuilder, DesktopOptions? options = null)
    {
        using var app = DesktopApp.Open(settings, sceneBuilder, options ?? new DesktopOptions());
        while (app.Step()) { }
        return app.ExitCode;
    }
}
