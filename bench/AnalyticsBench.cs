using System.Buffers;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Brimble.Analytics;

namespace Bench;

/// <summary>
/// The analytics client's recording path (the core, <see cref="AnalyticsClient"/>, with no engine) against System.Text.Json's Utf8JsonWriter writing the
/// same members (goal: ratio at most 1.2), and its allocation per event. With
/// <see cref="OtherRecordingThreads"/> = 3, three more threads record events all the time (the
/// baseline runs under the same load), so the figure includes what sharing the event list costs.
/// Run: dotnet run -c Release --project bench -- --filter '*AnalyticsBench*'
/// </summary>
[Config(typeof(AnalyticsBenchConfig))]
public class AnalyticsBench
{
    /// <summary>Threads that record events while the measured one does.</summary>
    [Params(0, 3)]
    public int OtherRecordingThreads { get; set; }

    private readonly List<Thread> recorders = new();
    private volatile bool stopRecorders;
    private long otherEvents;

    private string dataDir = "";
    private AnalyticsClient? client;
    private readonly Dictionary<string, object> parameters = new()
    {
        ["level_id"] = "12", ["Stars"] = 3, ["Progress"] = 0.75f, ["price"] = 1.99, ["IsOn"] = true,
    };
    private List<ABTest> tests = new();
    private readonly ArrayBufferWriter<byte> jsonBuffer = new(1024);
    private Utf8JsonWriter? jsonWriter;
    private readonly List<string> jsonLog = new();

    [GlobalSetup]
    public void Setup()
    {
        dataDir = Path.Combine(Path.GetTempPath(), "analytics-bench-" + Guid.NewGuid().ToString("N"));
        tests = [new ABTest(1, "CurveVisibility", 2), new ABTest(1, "StartingTheme", 2), new ABTest(1, "CallToActionButtonColor", 2)];
        client = new AnalyticsClient(new Settings { DataFolder = dataDir, ABTests = tests, BundleIdentifier = "com.example.bench", BundleVersion = "1.0.0", DeviceIdentifier = "0123456789abcdef0123456789abcdef" });
        client.SetUserProperty("user_id", "u-42");
        client.SetUserProperty("level", 7);
        client.SetUserProperty("ratio", 0.5);
        jsonWriter = new Utf8JsonWriter(jsonBuffer);

        Client.LogEvent("level_success", parameters);
        var text = Client.eventLog[^1];
        Console.WriteLine($"// event text: {text.Length} chars, {StringBytes(text.Length)} bytes as a string");
        Console.WriteLine($"// Utf8JsonWriter text: {WriteWithUtf8JsonWriter().Length} chars");

        Client.eventLog = new List<string>();

        for (int i = 0; i < OtherRecordingThreads; i++)
        {
            var thread = new Thread(RecordOnOtherThread) { IsBackground = true, Name = "recorder " + i };
            recorders.Add(thread);
            thread.Start();
        }
    }

    private void RecordOnOtherThread()
    {
        var own = new Dictionary<string, object>(parameters);
        while (!stopRecorders)
        {
            Client.LogEvent("level_success", own);
            Interlocked.Increment(ref otherEvents);
            TrimWaitingEvents();
        }
    }

    /// <summary>Keeps the list short, as uploads would; under the client's lock, since other threads add to it.</summary>
    private void TrimWaitingEvents()
    {
        var state = Client;
        if (state.eventLog.Count < 1024) return;
        lock (state.gate) state.eventLog.Clear();
    }

    private AnalyticsClient Client => client!;

    /// <summary>A .NET string: 8-byte header, method table, length, the characters and a terminator, in 8-byte steps.</summary>
    private static int StringBytes(int chars) => (8 + 8 + 4 + 2 * (chars + 1) + 7) / 8 * 8;

    [GlobalCleanup]
    public void Cleanup()
    {
        stopRecorders = true;
        foreach (var t in recorders) t.Join();
        if (OtherRecordingThreads > 0) Console.WriteLine($"// {otherEvents} events recorded by the other threads");
        client?.Dispose();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    [Benchmark(Description = "AnalyticsClient.LogEvent (5 params, 3 A/B, 3 user props)")]
    public void RecordEvent()
    {
        TrimWaitingEvents();
        Client.LogEvent("level_success", parameters);
    }

    [Benchmark(Baseline = true, Description = "Utf8JsonWriter, same members, to a string")]
    public string RecordWithUtf8JsonWriter()
    {
        if (jsonLog.Count >= 1024) jsonLog.Clear();
        var text = WriteWithUtf8JsonWriter();
        jsonLog.Add(text);
        return text;
    }

    private string WriteWithUtf8JsonWriter()
    {
        jsonBuffer.ResetWrittenCount();
        var w = jsonWriter!;
        w.Reset(jsonBuffer);
        w.WriteStartObject();
        w.WriteString("type", "level_success");
        w.WriteNumber("time", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        w.WriteString("sid", Client.SESSION_ID);
        w.WriteString("app_id", "com.example.bench");
        w.WriteString("version", "1.0.0");
        w.WriteString("os", "linux");
        w.WriteNumber("os_version", 6);
        w.WriteString("udid", "0123456789abcdef0123456789abcdef");
        foreach (var test in tests) w.WriteNumber(test.EventMemberKey, test.GroupFor(Client));
        foreach (var (key, value) in Client.userPropertySnapshot) WriteValue(w, key, value);
        foreach (var (key, value) in parameters) WriteValue(w, key, value);
        w.WriteEndObject();
        w.Flush();
        return Encoding.UTF8.GetString(jsonBuffer.WrittenSpan);
    }

    private static void WriteValue(Utf8JsonWriter w, string key, object value)
    {
        switch (value)
        {
            case string s: w.WriteString(key, s); break;
            case int i: w.WriteNumber(key, i); break;
            case long l: w.WriteNumber(key, l); break;
            case float f: w.WriteNumber(key, f); break;
            case double d: w.WriteNumber(key, d); break;
            case bool b: w.WriteBoolean(key, b); break;
        }
    }
}

/// <summary>A short in-process job: the bench assembly's name differs from its project's, which the out-of-process build needs.</summary>
public sealed class AnalyticsBenchConfig : ManualConfig
{
    public AnalyticsBenchConfig()
    {
        AddJob(Job.Default.WithWarmupCount(3).WithIterationCount(8).WithToolchain(InProcessEmitToolchain.Instance));
        AddDiagnoser(MemoryDiagnoser.Default);
    }
}

/// <summary>
/// The same comparison timed in pairs, for a noisy machine: blocks of our recording and of the
/// Utf8JsonWriter baseline alternate (the order swapped every pair), and the figure is the median
/// of the per-pair ratios. Bytes per event are counted on the measuring thread only, so the other
/// threads' allocations do not inflate them.
/// Run: dotnet run -c Release --project bench -- analytics [pairs]
/// </summary>
public sealed class AnalyticsPairedBench : ITimedBench
{
    private const int EventsPerBlock = 2_000;

    public string Name => "analytics";
    public string Description => "LogEvent against Utf8JsonWriter in paired blocks, alone and with three other threads recording";

    public int Run(string[] args)
    {
        int pairs = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 400;
        foreach (int others in new[] { 0, 3 })
        {
            var bench = new AnalyticsBench { OtherRecordingThreads = others };
            bench.Setup();
            try { Measure(bench, others, pairs); }
            finally { bench.Cleanup(); }
        }
        return 0;
    }

    private static void Measure(AnalyticsBench bench, int others, int pairs)
    {
        for (int i = 0; i < 20; i++) { Block(bench, ours: true); Block(bench, ours: false); } // warm-up
        var ratios = new double[pairs];
        double oursNs = 0, baselineNs = 0;
        long oursBytes = 0, baselineBytes = 0;
        for (int p = 0; p < pairs; p++)
        {
            bool oursFirst = p % 2 == 0;
            var first = Block(bench, oursFirst);
            var second = Block(bench, !oursFirst);
            var (ours, baseline) = oursFirst ? (first, second) : (second, first);
            ratios[p] = ours.Ns / baseline.Ns;
            oursNs += ours.Ns; baselineNs += baseline.Ns;
            oursBytes += ours.Bytes; baselineBytes += baseline.Bytes;
        }
        Array.Sort(ratios);
        double perEvent = (double)pairs * EventsPerBlock;
        Console.WriteLine($"other recording threads: {others}");
        Console.WriteLine($"  LogEvent        {oursNs / perEvent,8:0.0} ns/event  {oursBytes / perEvent,6:0} B/event");
        Console.WriteLine($"  Utf8JsonWriter  {baselineNs / perEvent,8:0.0} ns/event  {baselineBytes / perEvent,6:0} B/event");
        Console.WriteLine($"  ratio (median of {pairs} pairs) {ratios[pairs / 2]:0.00}   p10 {ratios[pairs / 10]:0.00}   p90 {ratios[pairs * 9 / 10]:0.00}");
    }

    private static (double Ns, long Bytes) Block(AnalyticsBench bench, bool ours)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        if (ours) for (int i = 0; i < EventsPerBlock; i++) bench.RecordEvent();
        else for (int i = 0; i < EventsPerBlock; i++) bench.RecordWithUtf8JsonWriter();
        double ns = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalNanoseconds;
        return (ns, GC.GetAllocatedBytesForCurrentThread() - bytes);
    }
}
