namespace SkyVolley.Replay;

/// <summary>
/// `skyvolley replay [FILE] [--check]`: plays a try's replay in the window (the latest of the data
/// directory's replays when no file is named), or with --check plays it headless as fast as the machine
/// goes and compares every state hash: "replay matches" and exit 0, or the first second that differs and
/// exit 1. A file that fails its checks is refused with one line and exit 2; nothing is played from it.
/// </summary>
internal static class ReplayCommand
{
    public const int ExitMatches = 0;
    public const int ExitDiffers = 1;
    public const int ExitRefused = 2;

    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        string? path = null;
        bool check = false;
        int? pauseAt = null;
        string? picture = null;
        var settingArgs = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--check") check = true;
            else if (args[i] == "--pause-at-frame" && i + 1 < args.Length && int.TryParse(args[i + 1], out var frame) && frame >= 0) { pauseAt = frame; i++; }
            else if (args[i] == "--screenshot" && i + 1 < args.Length) picture = Path.GetFullPath(args[++i]);
            else if (!args[i].StartsWith("--", StringComparison.Ordinal) && path is null && (i == 0 || !args[i - 1].StartsWith("--", StringComparison.Ordinal) || args[i - 1] == "--check")) path = args[i];
            else settingArgs.Add(args[i]);
        }
        LaunchSettings settings;
        try
        {
            settings = LaunchSettings.Resolve(settingArgs, Environment.GetEnvironmentVariable);
        }
        catch (LaunchSettingsException e)
        {
            errors.WriteLine("skyvolley: " + e.Message);
            return ExitRefused;
        }
        if (path is null)
        {
            var folder = ReplayFolder.InDataDirectory(settings.DataDirectory!, settings.ReplaysKept).Directory;
            path = ReplayFolder.Latest(folder);
            if (path is null)
            {
                errors.WriteLine($"skyvolley: replay: there is no replay in '{folder}' yet; play a level first, or name a file");
                return ExitRefused;
            }
        }
        path = Path.GetFullPath(path);

        ReplayFile file;
        LevelContentLoad content;
        try
        {
            file = ReplayFile.Load(path);
            content = LevelContent.Load(ContentDatabase.LevelFolder, ContentDatabase.Catalogue());
            ReplayCheck.Verify(file, path, content.levels);
        }
        catch (ReplayFileException e)
        {
            errors.WriteLine("skyvolley: " + e.Message);
            return ExitRefused;
        }

        if (!check)
        {
            if (!NoDisplayFallback.HasDisplay(Environment.GetEnvironmentVariable))
            {
                errors.WriteLine($"skyvolley: replay: there is no display to show '{path}' on (DISPLAY is not set); --check verifies it without one");
                return ExitRefused;
            }
            try
            {
                return ReplayViewer.Run(file, content, pauseAt, picture);
            }
            catch (InvalidOperationException e)
            {
                errors.WriteLine("skyvolley: replay: " + e.Message);
                return ExitRefused;
            }
        }
        var result = ReplayCheck.Run(file, content);
        output.WriteLine($"level {file.level}: {(result.played is { } played ? played.ToString() : "did not end")} (recorded: {file.outcome})");
        output.WriteLine(result.Verdict);
        return result.matches ? ExitMatches : ExitDiffers;
    }
}
