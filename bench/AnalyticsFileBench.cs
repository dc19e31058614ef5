/*
 * Times one save and one load of the event-list file on events recorded once in Setup, which also
 * writes the file that the load reads. Both benchmarks work by swapping the list in
 * Analytics.State and leave an empty one behind, so neither starts with the other's events.
 */
using BenchmarkDotNet.Attributes;
using Brimble.Analytics;

namespace Bench;

/// <summary>
/// Saving and loading the event-list file of 10,000 waiting events (what a long time offline
/// leaves), the work of a save tick or a launch.
/// Run: dotnet run -c Release --project bench -- --filter '*AnalyticsFileBench*'
/// </summary>
[Config(typeof(AnalyticsBenchConfig))]
public class AnalyticsFileBench
{
    private const int WaitingEvents = 10_000;

    private string dataDir = "";
    private HeadlessHost? host;
    private List<string> savedEvents = new();

    [GlobalSetup]
    public void Setup()
    {
        dataDir = Path.Combine(Path.GetTempPath(), "analytics-file-bench-" + Guid.NewGuid().ToString("N"));
        host = HeadlessHost.Start(dataDir: dataDir, scene: () => Analytics.Builder.SetBundleIdentifier("com.example.bench").Build());
        var parameters = new Dictionary<string, object> { ["level_id"] = "12", ["Stars"] = 3, ["Progress"] = 0.75f, ["price"] = 1.99, ["IsOn"] = true };
        for (int i = 0; i < WaitingEvents; i++) Analytics.LogEvent("level_success", parameters);
        // A copy that stays in memory, so the save benchmark can put the same events back without
        // recording them again.
        savedEvents = new List<string>(Analytics.State.eventLog);
        Analytics.SaveEventLog();
        Console.WriteLine($"// file of {WaitingEvents} events: {new FileInfo(Analytics.EventLogPath).Length} bytes");
        Analytics.State.eventLog = new List<string>();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host?.Dispose();
        // Runs after the host is disposed, since the host works in this folder; a folder that is
        // still held is left behind.
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    [Benchmark(Description = "save 10,000 waiting events")]
    public void SaveWaitingEvents()
    {
        Analytics.State.eventLog = savedEvents;
        Analytics.SaveEventLog();
        // Detaches savedEvents, so events recorded or loaded later don't go into the list that the
        // next save reuses.
        Analytics.State.eventLog = new List<string>();
    }

    [Benchmark(Description = "load 10,000 waiting events")]
    public int LoadWaitingEvents()
    {
        Analytics.State.eventLog = new List<string>();
        Analytics.LoadEventLog();
        int count = Analytics.State.eventLog.Count;
        Analytics.State.eventLog = new List<string>();
        return count;
    }
}

