namespace SkyVolley.Replay;

/// <summary>Shows a replay in the window.</summary>
internal static class ReplayViewer
{
    public static int Run(ReplayFile file, LevelContentLoad content, LaunchSettings settings)
    {
        Console.Error.WriteLine("skyvolley: replay: the window viewer is not built yet");
        return 2;
    }
}
