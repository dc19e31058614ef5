using Engine.Desktop;

namespace SkyVolley.Cli;

/// <summary>Starts the game in a window (the default command).</summary>
internal static class PlayCommand
{
    public static int Run(string[] args)
    {
        PlayOptions play;
        LaunchSettings settings;
        DataDirectoryLock? held = null;
        try
        {
            play = PlayOptions.Take(args, out var settingArgs);
            settings = LaunchSettings.Resolve(settingArgs, Environment.GetEnvironmentVariable);
            // A play without a display plays in a copy of the data directory, except for a picture asked for.
            if (NoDisplayFallback.HasDisplay(Environment.GetEnvironmentVariable) || play.ScreenshotPath is not null)
                held = PlayerDataGuard.Take(settings.DataDirectory!);
        }
        catch (LaunchSettingsException e)
        {
            // A value that cannot be used: one line naming it, no usage text.
            Console.Error.WriteLine("skyvolley: " + OneLine.Escape(e.Message));
            return Usage.ExitCode;
        }
        using (held) return Play(play, settings);
    }

    private static int Play(PlayOptions play, LaunchSettings settings)
    {
        // Without a display the content is read first (the fallback's runs are quiet about what the load
        // leaves out). In a window it is read while the window opens and the game's log names what is
        // left out; content nothing can be played from ends the run from there (Program.Main: one line, exit 2).
        if (!NoDisplayFallback.HasDisplay(Environment.GetEnvironmentVariable)
            && ContentPreflight.Check(Console.Error, Console.Error) is int unplayable) return unplayable;
        if (NoDisplayFallback.RunIfNoDisplay(play, settings) is int played) return played;

        var engine = new EngineSettings
        {
            ApplicationName = LaunchSettings.ApplicationName,
            ApplicationVersion = typeof(PlayCommand).Assembly.GetName().Version?.ToString(3) ?? "1.0.0",
            DataDirectory = settings.DataDirectory,
            EchoLogToConsole = true,
            EchoInfoToConsole = play.Verbose,
            RandomSeed = play.Seed,
        };
        var window = new DesktopOptions
        {
            Title = "SkyVolley",
            Width = settings.WindowWidth,
            Height = settings.WindowHeight,
            Fullscreen = settings.FullScreen,
            Antialias = settings.Antialias,
            ScreenshotPath = play.ScreenshotPath,
            ScreenshotAtSeconds = play.ScreenshotAtSeconds,
            FixedFrameDelta = play.FixedFrameDelta,
            MaxFrames = play.MaxFrames,
            AfterFrame = Both(play.DemoHoldFire ? new DemoPilot().Step
                : play.Demo ? new Autoplay.AutoplayPilot { ReactionSeconds = 0.4f }.Step
                : play.OpenSettings ? new SettingsOpener().Step : null,
                play.Trace ? new PlayTrace(Console.Out).Step : null),
            ProgramPointer = play.Demo || play.DemoHoldFire,
            Configure = context => Replay.WindowReplays.Attach(context, settings),
        };
        // The level files are read while the window opens.
        LevelContent.Preload(ContentDatabase.LevelFolder, ContentDatabase.Catalogue());
        return DesktopHost.Run(engine, SkyVolleyScene.Builder(settings), window);
    }

    private static Action<EngineContext>? Both(Action<EngineContext>? first, Action<EngineContext>? second) =>
        first is null ? second : second is null ? first : context => { first(context); second(context); };
}
