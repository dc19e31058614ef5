using System.Diagnostics;
using Brimble.Analytics;

namespace Bench;

/// <summary>
/// What a save tick of the event list costs the frame that runs it, with the queue at its cap
/// (100,000 waiting events, what a player long offline reaches) and another thread recording all
/// the time. Ours: the frame's <see cref="AnalyticsClient.Update"/> that runs the tick (it copies
/// the list and hands the file to a pool thread). Baseline, on the same list in the same run: the
/// same file written on the frame, as every tick did before. Goal: our tick under 1 ms.
/// Run: dotnet run -c Release --project bench -- analytics-save-tick [ticks]
/// </summary>
public sealed class AnalyticsSaveTickBench : ITimedBench
{
    public string Name => "analytics-save-tick";
    public string Description => "a save tick at the queue's cap (100,000 events): the frame's cost, against writing the file on the frame";

    private sealed class StepClock : IAnalyticsClock
    {
        public float GameTime { get; set; }
        public float RealTime { get; set; }
        public DateTimeOffset UtcNow => DateTimeOffset.UtcNow;
    }

    public int Run(string[] args)
    {
        int ticks = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 30;
        var dir = Path.Combine(Path.GetTempPath(), "analytics-save-tick-" + Guid.NewGuid().ToString("N"));
        var clock = new StepClock();
        using var client = new AnalyticsClient(new Settings
        {
            DataFolder = dir, Clock = clock, BundleIdentifier = "com.example.bench", BundleVersion = "1.0.0", DeviceIdentifier = "bench",
        });
        var parameters = new Dictionary<string, object> { ["level_id"] = "12", ["Stars"] = 3, ["Progress"] = 0.75f, ["price"] = 1.99, ["IsOn"] = true };
        for (int i = 0; i < client.Settings.MaxQueuedEvents; i++) client.LogEvent("level_success", parameters);
        client.Save();
        Console.WriteLine($"waiting events: {client.QueuedEventCount}, file: {new FileInfo(Path.Combine(dir, "kq_an_el5")).Length / 1024} KB");

        bool stop = false;
        var recorder = new Thread(() => { var own = new Dictionary<string, object>(parameters); while (!Volatile.Read(ref stop)) client.LogEvent("level_success", own); }) { IsBackground = true };
        recorder.Start();

        // One tick first, unmeasured: the pool thread and the copy's code are then warm.
        clock.RealTime += 3.01f;
        client.Update(3.01f);
        client.SettleSaves();

        var ours = new double[ticks];
        var baseline = new double[ticks];
        for (int t = 0; t < ticks; t++)
        {
            clock.RealTime += 3.01f; // one save tick due
            clock.GameTime += 3.01f;
            long start = Stopwatch.GetTimestamp();
            client.Update(3.01f);
            ours[t] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            client.SettleSaves(); // the pool thread's write, off the measured frame

            start = Stopwatch.GetTimestamp();
            client.Save(); // the same list written on the calling thread
            baseline[t] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        Volatile.Write(ref stop, true);
        recorder.Join();
        Array.Sort(ours);
        Array.Sort(baseline);
        Console.WriteLine($"save tick on the frame (ours)      median {ours[ticks / 2],7:0.000} ms   p90 {ours[ticks * 9 / 10],7:0.000} ms   max {ours[^1],7:0.000} ms   goal: under 1 ms");
        Console.WriteLine($"file written on the frame (before) median {baseline[ticks / 2],7:0.000} ms   p90 {baseline[ticks * 9 / 10],7:0.000} ms   max {baseline[^1],7:0.000} ms");
        Console.WriteLine($"ratio of medians {ours[ticks / 2] / baseline[ticks / 2]:0.000}; goal {(ours[ticks * 9 / 10] < 1 ? "met" : "NOT met")} at p90 (a loaded machine's preemptions show in the max)");
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return 0;
    }
}
