using System.Diagnostics;
using SkyVolley.Autoplay;

namespace Bench;

/// <summary>
/// `simulate`: seconds of game simulated per second of wall time by `skyvolley simulate` on levels
/// 1-30 with the release build (self-contained, ReadyToRun), in one process and with --jobs 8,
/// timed from outside (the report's own compute seconds add up the children's and say nothing of the wall).
///   dotnet run -c Release --project bench -- simulate [--levels 1-30] [--jobs 8]
/// Goals: 100 s of game per second in one process, 5x that with 8 jobs on 8 free cores.
/// </summary>
public sealed class SimulateBench : ITimedBench
{
    public string Name => "simulate";
    public string Description => "simulate throughput: seconds of game per wall second, one process and --jobs 8 (release build)";

    public int Run(string[] args)
    {
        var levels = PhysicsPlayBench.Option(args, "--levels") ?? "1-30";
        int jobs = PhysicsPlayBench.IntOption(args, "--jobs", 8);
        var root = StartupBench.FindRepository();
        var work = Directory.CreateTempSubdirectory("simulate-bench-").FullName;
        try
        {
            var load = LoadAverage();
            var game = StartupBench.Publish(Path.Combine(root, "src", "SkyVolley"), Path.Combine(work, "game"), "skyvolley");
            var (oneGame, oneWall) = Simulate(game, levels, 1, work);
            var (manyGame, manyWall) = Simulate(game, levels, jobs, work);
            double one = oneGame / oneWall, many = manyGame / manyWall;
            Console.WriteLine($"simulate --levels {levels} (release build), {Environment.ProcessorCount} logical cores, load average before: {load}");
            Console.WriteLine($"  one process: {oneGame:0.0} s of game in {oneWall:0.00} s wall = {one:0} s of game per second (goal 100)");
            Console.WriteLine($"  --jobs {jobs}:    {manyGame:0.0} s of game in {manyWall:0.00} s wall = {many:0} s of game per second, {many / one:0.00}x one process (goal 5x on {jobs} free cores)");
            return 0;
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        }
    }

    private static (double GameSeconds, double WallSeconds) Simulate(string executable, string levels, int jobs, string work)
    {
        var report = Path.Combine(work, $"report-{jobs}.json");
        var start = new ProcessStartInfo(executable) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "simulate", "--levels", levels, "--jobs", jobs.ToString(), "--report", report }) start.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(start)!;
        var outText = p.StandardOutput.ReadToEndAsync();
        var errText = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        double wall = clock.Elapsed.TotalSeconds;
        if (p.ExitCode != 0) throw new InvalidOperationException($"simulate --jobs {jobs} failed ({p.ExitCode}):\n{outText.Result}\n{errText.Result}");
        var runs = SimulationReport.FromJson(File.ReadAllText(report)).levels;
        return (runs.Sum(r => (double)r.gameSeconds), wall);
    }

    private static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }
}
