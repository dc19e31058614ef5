using System.Diagnostics;
using System.Runtime.ExceptionServices;

namespace SkyVolley.Autoplay;

/// <summary>
/// Plays a simulation's levels several at once in this process: each worker thread runs a headless
/// host of its own (the engine's state, the game's singletons and the physics world all belong to
/// that host's context) and takes the next level from a shared queue, the longest first, so that
/// no worker is left with a long level at the end. The runs are joined in the order asked for.
/// A level plays the same on any worker, after any other level.
/// </summary>
public static class ParallelSimulation
{
    /// <summary>The stack of a worker: the size of a process's main thread, which a single run plays on.</summary>
    private const int WorkerStackBytes = 8 * 1024 * 1024;

    /// <param name="weight">How long a level takes, relatively (the queue hands out the heaviest first); null: in the order given.
    /// It is first asked once a host wants its first level, that is once the host has its level content.</param>
    /// <param name="onLevel">Called, one at a time, as each level ends (in the order they end).</param>
    /// <param name="meanwhile">Runs on the calling thread once the workers have started (such as reading the
    /// content they wait for); the workers are joined after it, even when it throws.</param>
    public static SimulationReport Run(SimulationOptions options, int jobs, Func<int, double>? weight = null, Action<LevelRun>? onLevel = null,
        Action? meanwhile = null)
    {
        if (jobs < 1) throw new ArgumentOutOfRangeException(nameof(jobs), jobs, "At least one job.");
        Simulation.Validate(options);
        var clock = Stopwatch.StartNew();
        var levels = options.Levels;
        jobs = Math.Min(jobs, levels.Count);

        // Positions in the list rather than level numbers: a level may be asked for twice.
        int[]? order = null;
        int[] Order()
        {
            var given = new int[levels.Count];
            for (int i = 0; i < given.Length; i++) given[i] = i;
            if (weight is null) return given;
            var weights = new double[levels.Count];
            for (int i = 0; i < weights.Length; i++) weights[i] = weight(levels[i]);
            // Stable: equal weights keep the order given.
            return given.OrderByDescending(i => weights[i]).ToArray();
        }

        int taken = 0;
        bool failed = false;
        ExceptionDispatchInfo? failure = null;
        int? undelivered = null;
        var gate = new object();
        var runs = new LevelRun?[levels.Count];
        var workers = new Thread[jobs];
        for (int j = 0; j < jobs; j++)
        {
            int job = j;
            // The position of each level a worker plays, in the order it played them.
            var positions = new List<int>();
            int reported = 0;
            workers[j] = new Thread(() =>
            {
                try
                {
                    var own = options.DataDirectory is { } shared ? options with { DataDirectory = Path.Combine(shared, $"job{job}") } : options;
                    var ownReport = Simulation.Run(own, () =>
                    {
                        lock (gate)
                        {
                            if (failed) return null;
                            order ??= Order();
                            if (taken == order.Length) return null;
                            positions.Add(order[taken]);
                            return levels[order[taken++]];
                        }
                    }, run =>
                    {
                        lock (gate)
                        {
                            // The worker asks for its next level before it reports the one just played.
                            runs[positions[reported++]] = run;
                            onLevel?.Invoke(run);
                        }
                    });
                    if (ownReport.undeliveredEvents is int left) lock (gate) undelivered = (undelivered ?? 0) + left;
                }
                catch (Exception e)
                {
                    lock (gate)
                    {
                        failed = true;
                        failure ??= ExceptionDispatchInfo.Capture(e);
                    }
                }
            }, WorkerStackBytes) { Name = $"simulate {job + 1}", IsBackground = true };
        }
        foreach (var worker in workers) worker.Start();
        try
        {
            meanwhile?.Invoke();
        }
        finally
        {
            foreach (var worker in workers) worker.Join();
        }
        failure?.Throw();

        var joined = new SimulationReport
        {
            seed = options.Seed,
            framesPerSecond = options.FramesPerSecond,
            player = options.Player.ToString(),
            jobs = jobs,
            wallSeconds = Math.Round(clock.Elapsed.TotalSeconds, 3),
            undeliveredEvents = undelivered,
        };
        // A worker whose host quit leaves the rest of its levels unplayed, as a single run stops.
        foreach (var run in runs)
            if (run is not null) joined.levels.Add(run);
        return joined;
    }
}
