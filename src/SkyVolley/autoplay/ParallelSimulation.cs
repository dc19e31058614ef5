using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace SkyVolley.Autoplay;

/// <summary>
/// Spreads a simulation over child processes of the game's own executable, each playing every
/// n-th level headless (each engine is a process of its own), and joins their reports in level order.
/// </summary>
public static class ParallelSimulation
{
    /// <summary>How to start the game's executable: the program and the arguments before the command.</summary>
    public sealed record Executable(string FileName, IReadOnlyList<string> LeadingArguments)
    {
        /// <summary>The executable of this process: its own apphost, or `dotnet` with the game's assembly.</summary>
        public static Executable OfThisProcess()
        {
            var process = Environment.ProcessPath ?? "dotnet";
            var name = Path.GetFileNameWithoutExtension(process);
            return name.Equals("dotnet", StringComparison.OrdinalIgnoreCase)
                ? ViaDotnet(process)
                : new Executable(process, []);
        }

        /// <summary>`dotnet skyvolley.dll`, with the dotnet host that runs this process when there is one.</summary>
        public static Executable ViaDotnet(string? dotnet = null) =>
            new(dotnet ?? Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet", [typeof(Simulation).Assembly.Location]);
    }

    /// <summary>Runs <paramref name="options"/> in <paramref name="jobs"/> child processes; every line they print about a level goes to <paramref name="onLine"/>.</summary>
    public static SimulationReport Run(SimulationOptions options, int jobs, Executable executable, Action<string>? onLine = null)
    {
        if (jobs < 1) throw new ArgumentOutOfRangeException(nameof(jobs), jobs, "At least one job.");
        var levels = options.Levels;
        jobs = Math.Min(jobs, levels.Count);
        var folder = Directory.CreateTempSubdirectory("skyvolley-simulate-jobs-").FullName;
        try
        {
            var children = new List<(Process Process, string Report, List<string> Errors)>();
            var sink = new object();
            for (int j = 0; j < jobs; j++)
            {
                // Every n-th level: later levels are longer, so each child gets some of each.
                var share = new List<int>();
                for (int i = j; i < levels.Count; i += jobs) share.Add(levels[i]);
                var report = Path.Combine(folder, $"job{j}.json");
                var errors = new List<string>();
                var process = Start(executable, ChildArguments(options, share, report), options.AnalyticsKey, line =>
                {
                    if (line.StartsWith("level ", StringComparison.Ordinal)) lock (sink) onLine?.Invoke(line);
                }, line => { lock (errors) errors.Add(line); });
                children.Add((process, report, errors));
            }

            var runs = new Dictionary<int, Queue<LevelRun>>();
            foreach (var (process, reportPath, errors) in children)
            {
                process.WaitForExit();
                if (!File.Exists(reportPath))
                    throw new InvalidOperationException($"A simulation job exited with {process.ExitCode} and wrote no report: {string.Join(" / ", errors)}");
                foreach (var run in SimulationReport.FromJson(File.ReadAllText(reportPath)).levels)
                {
                    if (!runs.TryGetValue(run.level, out var queue)) runs[run.level] = queue = new Queue<LevelRun>();
                    queue.Enqueue(run);
                }
                process.Dispose();
            }

            var joined = new SimulationReport { seed = options.Seed, framesPerSecond = options.FramesPerSecond, player = options.Player.ToString() };
            foreach (var level in levels)
                if (runs.TryGetValue(level, out var queue) && queue.Count > 0) joined.levels.Add(queue.Dequeue());
            return joined;
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static List<string> ChildArguments(SimulationOptions options, List<int> levels, string report)
    {
        var text = new StringBuilder();
        foreach (var level in levels) text.Append(text.Length == 0 ? "" : ",").Append(level.ToString(CultureInfo.InvariantCulture));
        var args = new List<string>
        {
            "simulate", "--levels", text.ToString(), "--report", report,
            "--seed", options.Seed.ToString(CultureInfo.InvariantCulture),
            "--fps", ((int)options.FramesPerSecond).ToString(CultureInfo.InvariantCulture),
            "--attempts", options.Attempts.ToString(CultureInfo.InvariantCulture),
        };
        if (options.Player == SimulatedPlayer.Human) { args.Add("--player"); args.Add("human"); }
        if (options.ThemeGroup is int group) { args.Add("--theme-group"); args.Add(group.ToString(CultureInfo.InvariantCulture)); }
        if (options.AnalyticsEndpoint is { } endpoint) { args.Add("--analytics-endpoint"); args.Add(endpoint); }
        return args;
    }

    /// <param name="analyticsKey">Handed over in the environment, where other users cannot read it as they can a command line.</param>
    private static Process Start(Executable executable, List<string> arguments, string? analyticsKey, Action<string> onOutput, Action<string> onError)
    {
        var start = new ProcessStartInfo(executable.FileName)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (analyticsKey is not null) start.Environment[LaunchSettingKeys.EnvironmentName(LaunchSettingKeys.AnalyticsKey)] = analyticsKey;
        foreach (var a in executable.LeadingArguments) start.ArgumentList.Add(a);
        foreach (var a in arguments) start.ArgumentList.Add(a);
        var process = Process.Start(start) ?? throw new InvalidOperationException($"Could not start '{executable.FileName}'.");
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) onOutput(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) onError(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }
}
