using System.Globalization;
using SkyVolley.Autoplay;

namespace SkyVolley.Cli;

/// <summary>
/// `skyvolley simulate [--levels 1-30] [--report FILE] [--seed N] [--fps N] [--attempts N] [--jobs N]
/// [--analytics-endpoint URL [--analytics-key KEY]]`:
/// plays the levels headless with the autoplay player, faster than real time, one line per level and
/// a summary; exits non-zero when a level was not passed. --jobs plays that many levels at once, each
/// on a thread of its own (by default as many as there are cores, up to <see cref="MostDefaultJobs"/>;
/// one when the run sends analytics, which then come from one player).
/// </summary>
internal static class SimulateCommand
{
    public const int ExitAllPassed = 0;
    public const int ExitNotPassed = 1;
    public const string DefaultLevels = "1-30";
    /// <summary>The most levels played at once when --jobs is not given: enough for several times the
    /// speed of one, while leaving cores to the rest of a shared machine.</summary>
    public const int MostDefaultJobs = 4;
    /// <summary>The finest frame a run may take: beyond it a level's frames cost more than they show.</summary>
    public const int MaxFramesPerSecond = 1000;

    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        SimulationOptions options;
        string? reportPath;
        int jobs;
        try
        {
            options = Parse(args, out reportPath, out jobs);
        }
        catch (FormatException e)
        {
            Usage.Write(errors, "simulate: " + e.Message);
            return Usage.ExitCode;
        }

        // A trace is one story, told by one host.
        if (options.Trace is not null) jobs = 1;
        jobs = Math.Min(jobs, options.Levels.Count);
        // The content is read and checked once, and the hosts play from it rather than each reading the
        // level files again; with several at once they build what needs no level meanwhile.
        var content = new TaskCompletionSource<LevelContentLoad>(TaskCreationOptions.RunContinuationsAsynchronously);
        options = options with { Content = content.Task };
        int? unplayable = null;
        void CheckContent()
        {
            LevelContentLoad? loaded;
            try
            {
                unplayable = ContentPreflight.Check(errors, errors, out loaded);
            }
            catch (Exception e)
            {
                // The hosts waiting for the content must not wait for ever.
                content.SetException(e);
                throw;
            }
            if (unplayable is not null)
            {
                content.SetException(new OperationCanceledException("The level content cannot be played."));
                return;
            }
            var who = options.Player.IsPerson() ? $"the {options.Player.Name()} player, {options.Attempts} tries each" : "the autoplay player";
            output.WriteLine($"Simulating {options.Levels.Count} level(s) with {who} (seed {options.Seed}, {options.FramesPerSecond:0.##} frames per second of game" +
                (jobs > 1 ? $", {jobs} levels at once)" : ")"));
            content.SetResult(loaded!);
        }
        void Print(LevelRun run) => output.WriteLine(options.Player.IsPerson() ? HumanLine(run) : Line(run));
        SimulationReport report;
        try
        {
            if (jobs > 1)
            {
                var weights = new Lazy<Func<int, double>>(() => LevelWeight.Of(content.Task.Result.levels));
                report = ParallelSimulation.Run(options, jobs, level => weights.Value(level), Print, meanwhile: CheckContent);
            }
            else
            {
                CheckContent();
                if (unplayable is int code) return code;
                report = Simulation.Run(options, Print);
            }
        }
        // The hosts that waited for content that cannot be played stop with it.
        catch (Exception) when (unplayable is not null)
        {
            return unplayable.Value;
        }
        catch (InvalidOperationException e)
        {
            errors.WriteLine("skyvolley: simulate: " + OneLine.Escape(e.Message));
            return ExitNotPassed;
        }
        if (unplayable is int none) return none;
        output.WriteLine(report.Summary());
        bool delivered = true;
        if (report.undeliveredEvents is int left && left > 0)
        {
            // The run's data directory is a temporary one: these events go with it.
            errors.WriteLine($"skyvolley: simulate: {left} analytics event(s) were not delivered to {options.AnalyticsEndpoint} within {Simulation.AnalyticsFlushRealSeconds:0} s; they are lost with the run");
            delivered = false;
        }
        if (options.Player.IsPerson()) output.WriteLine(report.PlayerSummary());
        if (reportPath is not null)
        {
            try
            {
                report.Save(reportPath);
                output.WriteLine($"Report written to {Path.GetFullPath(reportPath)}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                errors.WriteLine($"skyvolley: could not write the report {OneLine.Quote(Path.GetFullPath(reportPath))}: {OneLine.Escape(e.Message)}");
                return ExitNotPassed;
            }
        }
        if (!delivered) return ExitNotPassed;
        // The human player measures how hard the levels are: a try it loses is no failure of the run.
        if (options.Player.IsPerson()) return ExitAllPassed;
        return report.allPassed && report.slowMotionShareMet ? ExitAllPassed : ExitNotPassed;
    }

    public static string Line(LevelRun run)
    {
        var head = $"level {run.level,3} (record {run.record,2}, {run.stages} stage{(run.stages == 1 ? "" : "s")})";
        var shots = $"{run.shots}/{run.bulletCount} shots (golden {run.goldenBulletCount})";
        var time = $"{run.gameSeconds,5:0.0} s of game in {run.computeSeconds:0.00} s";
        var tries = run.attempts > 1 ? $", {run.attempts} tries" : "";
        var errors = run.exceptions > 0 ? $", {run.exceptions} error(s)" : "";
        var moment = Moment(run);
        return run.passed
            ? $"{head}: passed, {run.stars} star{(run.stars == 1 ? "" : "s")} shown, {shots}, {moment}, {time}{tries}{errors}"
            : $"{head}: NOT PASSED ({run.problem}), {shots}, {moment}, {time}{tries}{errors}";
    }

    /// <summary>A person's line: how often the level was passed, the stars of the passes and the bullets a pass took.</summary>
    public static string HumanLine(LevelRun run)
    {
        var head = $"level {run.level,3} (record {run.record,2}, {run.stages} stage{(run.stages == 1 ? "" : "s")})";
        var errors = run.exceptions > 0 ? $", {run.exceptions} error(s)" : "";
        var bullets = run.bulletsPerPass is double b ? $"{b:0.0}" : "-";
        return $"{head}: passed {run.passes}/{run.attempts} ({run.passRate * 100:0} %), stars of the passes 3/2/1: " +
            $"{run.threeStarShareOfPasses * 100:0}/{run.twoStarShareOfPasses * 100:0}/{run.oneStarShareOfPasses * 100:0} %, " +
            $"{bullets} bullets per pass (golden {run.goldenBulletCount} of {run.bulletCount}), {Moment(run)}{errors}";
    }

    /// <summary>Knock-downs in and after slow motion, first shot to first knock-down, and the bullets' flights, real seconds.</summary>
    private static string Moment(LevelRun run)
    {
        var first = run.firstShotToKnockDownSeconds is double f ? $", first after {f:0.00} s" : "";
        var flights = run.flightMedianSeconds is double median ? $", flights {run.flightMinSeconds:0.00}/{median:0.00} s (min/median)" : "";
        return $"knock-downs {run.knockDownsInSlowMotion} slow + {run.knockDownsAfter} after{first}{flights}";
    }

    private static SimulationOptions Parse(string[] args, out string? reportPath, out int jobs)
    {
        reportPath = null;
        int? askedJobs = null;
        var levels = LevelRange.Parse(DefaultLevels);
        var options = new SimulationOptions();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--levels": levels = LevelRange.Parse(Value(args, ref i)); break;
                case "--report": reportPath = Value(args, ref i); break;
                case "--replays": options = options with { ReplayDirectory = Path.GetFullPath(Value(args, ref i)) }; break;
                case "--seed": options = options with { Seed = Integer(args, ref i, 0) }; break;
                case "--fps":
                    int fps = Integer(args, ref i, 1);
                    if (fps > MaxFramesPerSecond) throw new FormatException($"option --fps: '{fps}' is more than {MaxFramesPerSecond} frames per second of game");
                    options = options with { FramesPerSecond = fps };
                    break;
                case "--theme-group":
                    int group = Integer(args, ref i, 1);
                    if (group > 2) throw new FormatException($"option --theme-group: '{group}' is not 1 or 2");
                    options = options with { ThemeGroup = group };
                    break;
                case "--jobs": askedJobs = Integer(args, ref i, 1); break;
                case "--max-seconds": options = options with { MaxSecondsPerTry = Integer(args, ref i, 1) }; break;
                case "--trace": options = options with { Trace = Console.Out }; break;
                case "--analytics-endpoint": options = options with { AnalyticsEndpoint = Endpoint(Value(args, ref i)) }; break;
                case "--analytics-key": options = options with { AnalyticsKey = Value(args, ref i) }; break;
                case "--attempts": options = options with { Attempts = Integer(args, ref i, 1) }; break;
                case "--player":
                    var player = Value(args, ref i);
                    options = options with
                    {
                        Player = player switch
                        {
                            "perfect" => SimulatedPlayer.Perfect,
                            "novice" => SimulatedPlayer.Novice,
                            "human" => SimulatedPlayer.Human,
                            "expert" => SimulatedPlayer.Expert,
                            _ => throw new FormatException($"option --player: {OneLine.Quote(player)} is not perfect, novice, human or expert"),
                        },
                    };
                    break;
                default: throw new FormatException($"unknown option {OneLine.Quote(args[i])}");
            }
        }
        // The key may come from the environment, out of sight of other users of the machine.
        if (options.AnalyticsKey is null && LaunchSettings.Blank(Environment.GetEnvironmentVariable(LaunchSettingKeys.EnvironmentName(LaunchSettingKeys.AnalyticsKey))) is { } key)
            options = options with { AnalyticsKey = key };
        // A run that sends analytics is one player, one install and one session, unless asked otherwise.
        jobs = askedJobs ?? (options.AnalyticsEndpoint is null ? Math.Clamp(Environment.ProcessorCount, 1, MostDefaultJobs) : 1);
        return options with { Levels = levels };
    }

    private static string Endpoint(string text)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new FormatException($"option --analytics-endpoint: {OneLine.Quote(text)} is not an http or https address");
        return text;
    }

    private static string Value(string[] args, ref int i)
    {
        if (i + 1 >= args.Length) throw new FormatException($"option {args[i]} needs a value");
        return args[++i];
    }

    private static int Integer(string[] args, ref int i, int least)
    {
        var name = args[i];
        var text = Value(args, ref i);
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) || value < least)
            throw new FormatException($"option {name}: {OneLine.Quote(text)} is not a whole number of {least} or more");
        return value;
    }
}
