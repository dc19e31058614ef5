using System.Diagnostics;
using SkyVolley.Autoplay;

namespace Bench;

/// <summary>
/// `simulate`: seconds of game simulated per second on the clock by `skyvolley simulate` on levels
/// 1-30 with the release build (self-contained, ReadyToRun), timed from outside: the whole command,
/// process start and scene builds included. Three ways, alternating, each run several times:
/// one level at a time (--jobs 1), the command as it starts by default (one process, several levels
/// at once on threads), and --jobs 8. Before each run the machine's other work is sampled for a
/// second (/proc/stat), so each figure says how many cores were free for it.
///   dotnet run -c Release --project bench -- simulate [--levels 1-30] [--jobs 8] [--runs 3]
/// Goals: 150 s of game per second one level at a time, and 6x that with 8 jobs on 8 free cores.
/// </summary>
public sealed class SimulateBench : ITimedBench
{
    private const double OneAtATimeGoal = 150;
    private const double JobsGoalFactor = 6;

    public string Name => "simulate";
    public string Description => "simulate throughput: seconds of game per wall second, one level at a time, by default and with --jobs 8 (release build)";

    /// <param name="OwnSeconds">The simulation's own clock (the report's wall time): from its start to its last level,
    /// without the process start and what the command does before and after. One level at a time it starts once the
    /// level files are read and checked; with several at once it starts before (the hosts are built meanwhile).</param>
    private sealed record Timing(double GameSeconds, double WallSeconds, double OwnSeconds, double BusyCores, string Load)
    {
        public double Speed => GameSeconds / WallSeconds;
    }

    public int Run(string[] args)
    {
        var levels = PhysicsPlayBench.Option(args, "--levels") ?? "1-30";
        int jobs = PhysicsPlayBench.IntOption(args, "--jobs", 8);
        int runs = PhysicsPlayBench.IntOption(args, "--runs", 3);
        var root = StartupBench.FindRepository();
        var work = Directory.CreateTempSubdirectory("simulate-bench-").FullName;
        try
        {
            var game = StartupBench.Publish(Path.Combine(root, "src", "SkyVolley"), Path.Combine(work, "game"), "skyvolley");
            var ways = new (string Name, string[] Args)[]
            {
                ("--jobs 1 (one level at a time)", ["--jobs", "1"]),
                ("default (one process)", []),
                ($"--jobs {jobs}", ["--jobs", jobs.ToString()]),
            };
            var results = ways.Select(_ => new List<Timing>()).ToArray();
            for (int r = 0; r < runs; r++)
                for (int w = 0; w < ways.Length; w++)
                {
                    var run = Simulate(game, levels, ways[w].Args, work);
                    results[w].Add(run);
                    Console.WriteLine($"  run {r + 1} {ways[w].Name}: {run.GameSeconds:0.0} s of game in {run.WallSeconds:0.00} s = {run.Speed:0} s/s, " +
                        $"the simulation's own clock {run.OwnSeconds:0.00} s " +
                        $"(other work on the machine: {run.BusyCores:0.0} of {Environment.ProcessorCount} cores busy; load average {run.Load})");
                }

            double Median(int w) => PhysicsPlayBench.Pct(results[w].Select(x => x.Speed).ToList(), 0.5);
            double Best(int w) => results[w].Max(x => x.Speed);
            double single = Median(0), byDefault = Median(1), many = Median(2);
            double worstBusy = results.SelectMany(x => x).Max(x => x.BusyCores);
            Console.WriteLine($"simulate --levels {levels} (release build), {Environment.ProcessorCount} logical cores, up to {worstBusy:0.0} busy with other work; median (best) of {runs}:");
            Console.WriteLine($"  {ways[0].Name}: {single:0} ({Best(0):0}) s of game per second (goal {OneAtATimeGoal:0}: {PhysicsPlayBench.Verdict(single >= OneAtATimeGoal)})");
            Console.WriteLine($"  {ways[1].Name}: {byDefault:0} ({Best(1):0}) s of game per second");
            Console.WriteLine($"  {ways[2].Name}: {many:0} ({Best(2):0}) s of game per second = {many / single:0.00}x one level at a time " +
                $"(goal {JobsGoalFactor:0}x on {jobs} free cores: {PhysicsPlayBench.Verdict(many / single >= JobsGoalFactor)})");
            // Whole commands are what is compared; this shows how much of each is the start before the simulation's clock and the end after it.
            for (int w = 0; w < ways.Length; w++)
            {
                double whole = PhysicsPlayBench.Pct(results[w].Select(x => x.WallSeconds).ToList(), 0.5);
                double own = PhysicsPlayBench.Pct(results[w].Select(x => x.OwnSeconds).ToList(), 0.5);
                Console.WriteLine($"  {ways[w].Name}: whole command {whole:0.00} s, the simulation's own clock {own:0.00} s (median)");
            }
            return 0;
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        }
    }

    private static Timing Simulate(string executable, string levels, string[] extra, string work)
    {
        double busy = BusyCores(TimeSpan.FromSeconds(1));
        var load = LoadAverage();
        var report = Path.Combine(work, "report.json");
        var start = new ProcessStartInfo(executable) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "simulate", "--levels", levels, "--report", report }.Concat(extra)) start.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(start)!;
        var outText = p.StandardOutput.ReadToEndAsync();
        var errText = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        double wall = clock.Elapsed.TotalSeconds;
        if (p.ExitCode != 0) throw new InvalidOperationException($"simulate {string.Join(' ', extra)} failed ({p.ExitCode}):\n{outText.Result}\n{errText.Result}");
        var written = SimulationReport.FromJson(File.ReadAllText(report));
        return new Timing(written.levels.Sum(r => (double)r.gameSeconds), wall, written.wallSeconds, busy, load);
    }

    /// <summary>Cores kept busy by everything on the machine over <paramref name="span"/> (nothing of ours runs then).</summary>
    private static double BusyCores(TimeSpan span)
    {
        static (long Busy, long Total)? Sample()
        {
            try
            {
                var fields = File.ReadLines("/proc/stat").First().Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1).Select(long.Parse).ToArray();
                long idle = fields[3] + (fields.Length > 4 ? fields[4] : 0);
                long total = fields.Sum();
                return (total - idle, total);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { return null; }
        }
        var before = Sample();
        Thread.Sleep(span);
        var after = Sample();
        if (before is not { } b || after is not { } a || a.Total == b.Total) return double.NaN;
        return (double)(a.Busy - b.Busy) / (a.Total - b.Total) * Environment.ProcessorCount;
    }

    private static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }
}
