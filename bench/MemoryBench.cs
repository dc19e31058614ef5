using System.Diagnostics;
using System.Globalization;
using Engine.Desktop;
using SkyVolley;
using SkyVolley.Autoplay;

namespace Bench;

/// <summary>
/// `memory`: the windowed demo (the autoplay player plays level after level, as `--demo` does, at
/// 60 frames a second of real time) for a long run under Xvfb, with the process's resident size
/// sampled every few seconds and printed each minute beside the managed heap.
///   dotnet run -c Release --project bench -- memory [--minutes 60] [--sample-seconds 5]
/// Goal: after the first minute the resident size stays within 10 MiB (highest minus lowest sample).
/// The only baseline that fits a soak is the run's own first minute: what the window, the libraries and
/// the first scene take is set by then, and anything the game keeps from level to level adds to it.
/// </summary>
public sealed class MemoryBench : ITimedBench
{
    private const double GoalSpreadMiB = 10;
    private const int SettleSeconds = 60;

    public string Name => "memory";
    public string Description => "resident size of the windowed demo over a long run (default 10 minutes): flat within 10 MiB after the first minute";

    public int Run(string[] args)
    {
        int minutes = PhysicsPlayBench.IntOption(args, "--minutes", 10);
        int sampleSeconds = PhysicsPlayBench.IntOption(args, "--sample-seconds", 5);
        var folder = Directory.CreateTempSubdirectory("memory-bench-").FullName;
        try
        {
            using var display = VirtualDisplay.AcquireForThisProcess(540, 960);
            Console.WriteLine($"memory: the windowed demo for {minutes} minute(s) on display {display.Name}, resident size every {sampleSeconds} s");
            return Measure(folder, minutes, sampleSeconds);
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("memory: no figures: " + e.Message);
            return 1;
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private static int Measure(string folder, int minutes, int sampleSeconds)
    {
        var pilot = new AutoplayPilot { ReactionSeconds = 0.4f };
        var options = new DesktopOptions
        {
            Title = "memory", Width = 540, Height = 960, VSync = false, TargetFps = 60, Resizable = false,
            PauseWhenInactive = false, OpenAudio = false, ProgramPointer = true, AfterFrame = pilot.Step,
        };
        var engine = new EngineSettings { ApplicationName = LaunchSettings.ApplicationName, DataDirectory = folder, RandomSeed = 1 };
        using var app = DesktopApp.Open(engine, SkyVolleyScene.Builder(new LaunchSettings { DataDirectory = folder }), options);
        var clock = Stopwatch.StartNew();
        var samples = new List<(double Seconds, double MiB)>();
        double nextSample = 0, nextLine = 60;
        int lastLevel = 0, loads = 0;
        app.Context.SceneLoaded += () => loads++;
        while (clock.Elapsed.TotalMinutes < minutes && app.Step())
        {
            if (GameController.HasInstance) lastLevel = GameController.instance.currentLevel;
            double now = clock.Elapsed.TotalSeconds;
            if (now < nextSample) continue;
            nextSample += sampleSeconds;
            samples.Add((now, ResidentMiB()));
            if (now >= nextLine)
            {
                nextLine += 60;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  minute {now / 60,3:0}: resident {samples[^1].MiB,6:0.0} MiB, managed heap {GC.GetTotalMemory(false) / 1048576.0,5:0.0} MiB (committed {GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:0.0}), level {lastLevel}"));
            }
        }
        var settled = samples.Where(s => s.Seconds >= SettleSeconds).ToList();
        if (settled.Count < 2)
        {
            Console.WriteLine("memory: the run ended before its first minute was over; no figure.");
            return 1;
        }
        double low = settled.Min(s => s.MiB), high = settled.Max(s => s.MiB);
        double slope = Slope(settled) * 60;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"after the first minute ({settled.Count} samples; {loads} scene loads, up to level {lastLevel}): resident {low:0.0} to {high:0.0} MiB, spread {high - low:0.0} MiB " +
            $"(goal: at most {GoalSpreadMiB:0}), trend {slope:+0.00;-0.00} MiB a minute"));
        return 0;
    }

    /// <summary>The resident set size of this process (VmRSS), in MiB.</summary>
    private static double ResidentMiB()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) / 1024.0;
        return Environment.WorkingSet / 1048576.0;
    }

    /// <summary>Least-squares slope of MiB over seconds.</summary>
    private static double Slope(List<(double Seconds, double MiB)> points)
    {
        double mx = points.Average(p => p.Seconds), my = points.Average(p => p.MiB);
        double num = 0, den = 0;
        foreach (var (x, y) in points) { num += (x - mx) * (y - my); den += (x - mx) * (x - mx); }
        return den == 0 ? 0 : num / den;
    }
}
