namespace SkyVolley.Replay;

/// <summary>The window's tries, each kept as a replay in the data directory's "replays" folder.</summary>
internal static class WindowReplays
{
    public static void Attach(EngineContext context, LaunchSettings settings)
    {
        var folder = ReplayFolder.InDataDirectory(settings.DataDirectory ?? context.DataDirectory, settings.ReplaysKept);
        TryReplays.Attach(context, "window").Finished += file => folder.Save(file);
    }
}
