using System.Diagnostics;

namespace SkyVolley.Autoplay;

/// <summary>
/// Plays levels headless with the real scene and the autoplay player, as fast as the computer
/// goes: one host for the whole run, levels following one another through the proceed and restart
/// buttons as a player would; between levels that do not follow, the stored progress is set to the
/// next one before the button is pressed. Nothing goes over the network unless an analytics
/// endpoint is given: then the run's events are uploaded to it, and the run ends once they are.
/// </summary>
public static class Simulation
{
    /// <summary>Where the starting-theme test keeps the player's drawn number (below 0.5: group 1, else group 2).</summary>
    private const string ThemeTestKey = "abr_" + AnalyticsController.StartingThemeTest;
    /// <summary>Game seconds after the last level for the client's next upload (its push interval is 3 s) and its answer.</summary>
    private const float AnalyticsFlushGameSeconds = 4f;
    /// <summary>Real seconds the flush may wait for the endpoint before the run ends anyway; what is left is counted and reported.</summary>
    internal const double AnalyticsFlushRealSeconds = 15;
    /// <summary>Real seconds between two looks at the client's file of waiting events during the flush.</summary>
    private const double WaitingLookSeconds = 0.25;

    public static SimulationReport Run(SimulationOptions options, Action<LevelRun>? onLevel = null)
    {
        Validate(options);
        var clock = Stopwatch.StartNew();
        int next = 0;
        var levels = options.Levels;
        var report = Run(options, () => next < levels.Count ? levels[next++] : null, onLevel);
        return report with { wallSeconds = Math.Round(clock.Elapsed.TotalSeconds, 3) };
    }

    /// <summary>Throws for options no run can be made of.</summary>
    internal static void Validate(SimulationOptions options)
    {
        if (options.Levels.Count == 0) throw new ArgumentException("No levels to simulate.", nameof(options));
        if (options.ThemeGroup is not (null or 1 or 2)) throw new ArgumentOutOfRangeException(nameof(options), options.ThemeGroup, "The theme group is 1 or 2.");
        if (options.Attempts < 1) throw new ArgumentOutOfRangeException(nameof(options), options.Attempts, "At least one try per level.");
    }

    /// <summary>
    /// Plays the levels <paramref name="nextLevel"/> hands out, one after another on one host, until it
    /// has none left (null). It is asked for the next level only once the one before is over.
    /// </summary>
    internal static SimulationReport Run(SimulationOptions options, Func<int?> nextLevel, Action<LevelRun>? onLevel)
    {
        string? ownDirectory = null;
        var dataDirectory = options.DataDirectory;
        if (dataDirectory is null) dataDirectory = ownDirectory = Directory.CreateTempSubdirectory("skyvolley-simulate-").FullName;
        try
        {
            var report = Play(options, dataDirectory, nextLevel, onLevel);
            // Counted once the host is gone: it writes the waiting events at its end.
            if (options.AnalyticsEndpoint is not null) report.undeliveredEvents = WaitingEvents(dataDirectory);
            return report;
        }
        finally
        {
            if (ownDirectory is not null)
                try { Directory.Delete(ownDirectory, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static SimulationReport Play(SimulationOptions options, string dataDirectory, Func<int?> nextLevel, Action<LevelRun>? onLevel)
    {
        var report = new SimulationReport { seed = options.Seed, framesPerSecond = options.FramesPerSecond, player = options.Player.ToString() };
        // No configuration address and only the endpoint given in the options, whatever the environment says;
        // the A/B groups are drawn from the run's seed so that the same seed plays the same themes.
        var launch = new LaunchSettings { DataDirectory = dataDirectory, AnalyticsEndpoint = options.AnalyticsEndpoint, AnalyticsKey = options.AnalyticsKey, AbTestSeed = options.Seed };
        var engine = new EngineSettings
        {
            ApplicationName = LaunchSettings.ApplicationName,
            DataDirectory = dataDirectory,
            RandomSeed = options.Seed,
        };
        int? firstLevel = null;
        bool taken = false;
        void TakeFirst()
        {
            if (taken) return;
            taken = true;
            firstLevel = nextLevel();
        }
        using var host = HeadlessHost.Start(engine, SkyVolleyScene.Builder(launch), options.FramesPerSecond, failOnException: false,
            configure: context =>
            {
                // The first level is taken once the content is there (a shared queue is ordered by it) and
                // stored as the progress, which the game reads only when play starts.
                ContentDatabase.UseLevels(() =>
                {
                    var content = options.Content?.GetAwaiter().GetResult();
                    TakeFirst();
                    if (firstLevel is int first) context.Prefs.SetInt(ApplicationController.LastUnlockedLevelKey, first);
                    return content;
                });
                if (options.ThemeGroup is int group) context.Prefs.SetFloat(ThemeTestKey, group == 1 ? 0.25f : 0.75f);
                SimulatedReplays.Attach(context, options);
            });

        if (!taken)
        {
            // A scene that never asked for its content: play the first level from a fresh scene.
            TakeFirst();
            if (firstLevel is int first) Progress(first);
            Reload(host);
        }
        if (firstLevel is null) return report;
        var timing = (options.Profile ?? options.Player.Profile()) is { } profile ? new HumanTiming(options.Seed, profile) : null;
        var pilot = new AutoplayPilot { Timing = timing };
        options.WatchPilot?.Invoke(pilot);
        if (options.Trace is { } trace)
        {
            pilot.ButtonPressed += name => trace.WriteLine($"  {host.Context.Clock.UnscaledTime,7:0.00} s  press {name}");
            pilot.ShotTaken += target => trace.WriteLine($"  {host.Context.Clock.UnscaledTime,7:0.00} s  shot at {target}");
            pilot.Decisions = decision => trace.WriteLine($"  {host.Context.Clock.UnscaledTime,7:0.00} s    {decision}");
            TraceStates(host, trace);
        }
        var watcher = new LevelWatcher();
        int maxFrames = (int)MathF.Ceiling(options.MaxSecondsPerTry * options.FramesPerSecond);

        int? level = firstLevel;
        for (bool first = true; level is int current; first = false)
        {
            int errorsBefore = host.Exceptions.Count;
            // Each level draws its own timing errors, so a level plays the same taps whichever levels
            // came before it on this host.
            timing?.Reseed(HumanTiming.SeedFor(options.Seed, current));
            var (run, ended) = PlayLevel(host, pilot, watcher, current, options.Attempts, timing is not null, maxFrames);
            int? following = host.IsQuit ? null : nextLevel();
            // The next scene plays the stored progress: the level to play next.
            if (following is int next) Progress(next);
            if (!ended && following is not null) Reload(host);
            // The first level's errors include those of the scene's first build.
            int errors = host.Exceptions.Count - (first ? 0 : errorsBefore);
            run = run with { exceptions = errors };
            if (options.Trace is { } errorTrace)
                for (int e = first ? 0 : errorsBefore; e < host.Exceptions.Count; e++) errorTrace.WriteLine("  error: " + host.Exceptions[e]);
            report.levels.Add(run);
            onLevel?.Invoke(run);
            level = following;
        }
        if (options.AnalyticsEndpoint is not null && !host.IsQuit) FlushAnalytics(host, dataDirectory);
        return report;
    }

    /// <summary>
    /// Plays on past the last level until no event waits any more (the client's file of waiting
    /// events is empty and no upload runs), or for a bounded time when the endpoint cannot be
    /// reached, so that the events of the run reach the endpoint before the process ends.
    /// </summary>
    private static void FlushAnalytics(HeadlessHost host, string dataDirectory)
    {
        var context = host.Context;
        var clock = Stopwatch.StartNew();
        float until = context.Clock.Time + AnalyticsFlushGameSeconds;
        bool waiting = true;
        double nextLook = 0;
        while (clock.Elapsed.TotalSeconds < AnalyticsFlushRealSeconds && !host.IsQuit
            && (context.Clock.Time < until || context.Http.InFlight > 0 || waiting))
        {
            host.Tick();
            if (context.Http.InFlight > 0) Thread.Sleep(1);
            if (clock.Elapsed.TotalSeconds >= nextLook)
            {
                waiting = WaitingEvents(dataDirectory) > 0;
                nextLook = clock.Elapsed.TotalSeconds + WaitingLookSeconds;
            }
        }
        host.Tick(); // hands the last answer to the client
    }

    /// <summary>The events in the analytics client's file of waiting events (a list of strings in NRBF); 0 when there is none.</summary>
    internal static int WaitingEvents(string dataDirectory)
    {
        var path = Path.Combine(dataDirectory, Brimble.Analytics.Analytics.EVENT_LOG_FILE + Brimble.Analytics.Analytics.API_VERSION.ToString(System.Globalization.CultureInfo.InvariantCulture));
        try
        {
            using var stream = File.OpenRead(path);
            if (stream.Length == 0) return 0;
            return System.Formats.Nrbf.NrbfDecoder.Decode(stream) is System.Formats.Nrbf.ClassRecord list && list.HasMember("_size") ? list.GetInt32("_size") : 0;
        }
        catch (FileNotFoundException)
        {
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Runtime.Serialization.SerializationException or NotSupportedException)
        {
            return 0;
        }
    }

    /// <returns>The run, and whether its last try ended (passed or lost) rather than got stuck.</returns>
    private static (LevelRun Run, bool Ended) PlayLevel(HeadlessHost host, AutoplayPilot pilot, LevelWatcher watcher, int level, int attempts, bool everyTry, int maxFrames)
    {
        bool ended = false;
        var clock = Stopwatch.StartNew();
        double gameSeconds = 0;
        int passes = 0, threeStars = 0, twoStars = 0, oneStar = 0, passShots = 0, slow = 0, after = 0;
        double? firstKnockDown = null;
        var flights = new List<double>();
        LevelRun? result = null;
        for (int attempt = 1; attempt <= attempts && result is null; attempt++)
        {
            var outcome = PlayTry(host, pilot, watcher, level, maxFrames);
            gameSeconds += watcher.Seconds;
            var moments = watcher.Moments;
            slow += moments.KnockDownsInSlowMotion;
            after += moments.KnockDownsAfter;
            firstKnockDown = moments.FirstShotToKnockDown ?? firstKnockDown;
            flights.AddRange(moments.Flights);
            if (outcome == LevelState.Passed)
            {
                passes++;
                passShots += watcher.Shots;
                if (watcher.Stars == 3) threeStars++;
                else if (watcher.Stars == 2) twoStars++;
                else if (watcher.Stars == 1) oneStar++;
            }
            bool last = attempt == attempts;
            if ((outcome == LevelState.Passed && !everyTry) || last)
            {
                result = new LevelRun
                {
                    level = level,
                    record = watcher.Record,
                    stages = watcher.Stages,
                    passed = outcome == LevelState.Passed,
                    stars = outcome == LevelState.Passed ? watcher.Stars : 0,
                    shots = watcher.Shots,
                    bulletCount = watcher.BulletCount,
                    goldenBulletCount = watcher.GoldenBulletCount,
                    failedStage = outcome == LevelState.Failed ? watcher.FailedStage : 0,
                    attempts = attempt,
                    passes = passes,
                    threeStarPasses = threeStars,
                    twoStarPasses = twoStars,
                    oneStarPasses = oneStar,
                    bulletsPerPass = passes > 0 ? Math.Round((double)passShots / passes, 2) : null,
                    gameSeconds = Math.Round(gameSeconds, 3),
                    problem = Problem(outcome, watcher, host),
                    knockDownsInSlowMotion = slow,
                    knockDownsAfter = after,
                    firstShotToKnockDownSeconds = Rounded(firstKnockDown),
                    flightMinSeconds = Rounded(FlightStatistics.Min(flights)),
                    flightMedianSeconds = Rounded(FlightStatistics.Median(flights)),
                    flightSeconds = RoundedAll(flights),
                };
            }
            ended = outcome is LevelState.Passed or LevelState.Failed;
            // Another try: the next scene plays the stored progress, this level again.
            if (result is not null) continue;
            Progress(level);
            if (!ended) Reload(host);
        }
        var finished = result!;
        return (finished with
        {
            computeSeconds = Math.Round(clock.Elapsed.TotalSeconds, 3),
        }, ended);
    }

    /// <summary>Runs frames until the level on screen is <paramref name="level"/> and it is passed or failed.</summary>
    private static LevelState PlayTry(HeadlessHost host, AutoplayPilot pilot, LevelWatcher watcher, int level, int maxFrames)
    {
        var context = host.Context;
        bool started = false;
        watcher.LevelStarted += OnStarted;
        try
        {
            // The first level is on screen before any frame: the watcher meets it here.
            watcher.Observe(context);
            for (int frame = 0; frame < maxFrames && !host.IsQuit; frame++)
            {
                host.Tick();
                watcher.Observe(context);
                if (started && watcher.State is LevelState.Passed or LevelState.Failed) return watcher.State;
                pilot.Step(context);
            }
            return started ? LevelState.Playing : LevelState.Loading;
        }
        finally
        {
            watcher.LevelStarted -= OnStarted;
        }

        void OnStarted(int number) => started = number == level;
    }

    /// <summary>Writes every change of the game's state and stage to <paramref name="trace"/>.</summary>
    private static void TraceStates(HeadlessHost host, TextWriter trace)
    {
        GameState? lastState = null;
        int lastStage = -1;
        GameController? reported = null;
        host.Context.AddFrameService(new FrameHook(() =>
        {
            if (!GameController.HasInstance) return;
            var game = GameController.instance;
            if (!ReferenceEquals(reported, game) && UIController.HasInstance && PanelButtons.Offered(UIController.instance.levelFailedGroup))
            {
                reported = game;
                foreach (var enemy in LevelController.instance.GetAliveEnemiesAtStage(game.currentStage))
                    trace.WriteLine($"  {host.Context.Clock.UnscaledTime,7:0.00} s  still standing: {enemy.name} at {enemy.transform.position}");
            }
            if (game.state == lastState && game.currentStage == lastStage) return;
            lastState = game.state;
            lastStage = game.currentStage;
            trace.WriteLine($"  {host.Context.Clock.UnscaledTime,7:0.00} s  level {game.currentLevel} stage {game.currentStage + 1}: {game.state}");
        }));
    }

    private sealed class FrameHook(Action tick) : IFrameService
    {
        public int Order => int.MaxValue;
        public void Tick() => tick();
    }

    private static void Progress(int level)
    {
        if (ApplicationController.HasInstance) ApplicationController.instance.lastUnlockedLevel = level;
    }

    /// <summary>A try that never ended: load the scene again, as a restart would.</summary>
    private static void Reload(HeadlessHost host)
    {
        host.Context.MakeCurrent();
        SceneManager.LoadScene(0);
        host.Tick();
    }

    private static double? Rounded(double? seconds) => seconds is double s ? Math.Round(s, 3) : null;

    private static List<double> RoundedAll(IReadOnlyList<double> seconds)
    {
        var list = new List<double>(seconds.Count);
        for (int i = 0; i < seconds.Count; i++) list.Add(Math.Round(seconds[i], 3));
        return list;
    }

    private static string? Problem(LevelState outcome, LevelWatcher watcher, HeadlessHost host) => outcome switch
    {
        LevelState.Passed => null,
        LevelState.Failed => $"lost stage {watcher.FailedStage} of {watcher.Stages} after {watcher.Shots} shot(s)",
        LevelState.Playing => $"neither passed nor lost after {watcher.Seconds:0} s of game",
        _ => host.Exceptions.Count > 0 ? "the level did not start: " + FirstLine(host.Exceptions[^1]) : "the level did not start",
    };

    private static string FirstLine(string text)
    {
        int end = text.IndexOf('\n');
        return end < 0 ? text : text[..end];
    }
}
