/*
 * Supplies what the client tests run on: a clock moved by hand, a transport, store and diagnostics
 * kept in memory, helpers that read event JSON, a temporary folder and a local HTTP server.
 * CoreLaunch joins them by filling Settings with the fakes, letting the test change them, and then
 * creating the client. A test logs events, moves time with Run or flushes, and looks at the
 * requests, the messages or the files on disk.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text.Json;

namespace Brimble.Analytics.Core.Tests.Support;

/// <summary>A clock that moves only when told: game and real time together.</summary>
public sealed class FakeClock : IAnalyticsClock
{
    public float GameTime { get; set; }
    public float RealTime { get; set; }
    public DateTimeOffset UtcNow { get; set; } = new(2027, 1, 4, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Moves the three readings by the same amount; setting one property alone lets a test pull
    /// them apart.
    /// </summary>
    public void Advance(float seconds)
    {
        GameTime += seconds;
        RealTime += seconds;
        UtcNow = UtcNow.AddSeconds(seconds);
    }
}

/// <summary>A transport that answers at once, as <see cref="Answer"/> decides, and keeps every request.</summary>
public sealed class FakeTransport : IAnalyticsTransport
{
    public ConcurrentQueue<TransportRequest> Requests { get; } = new();
    public Func<TransportRequest, TransportResponse> Answer { get; set; } = _ => new TransportResponse(200, null, "");

    public Task<TransportResponse> SendAsync(TransportRequest request, CancellationToken cancellationToken)
    {
        Requests.Enqueue(request);
        // The task is complete when it is returned, so the caller never waits. An Answer that
        // throws does so out of SendAsync itself, not through a failed task.
        return Task.FromResult(Answer(request));
    }

    /// <summary>
    /// Other methods, such as DELETE, are filtered out because their requests carry no events.
    /// </summary>
    public List<List<string>> Batches() => Requests.Where(r => r.Method == "POST").Select(r => Wire.Events(r.FormValue!)).ToList();

    public List<string> DeliveredTypes() => Batches().SelectMany(b => b).Select(Wire.Type).ToList();
}

public sealed class MemoryStore : IAnalyticsStore
{
    /// <summary>
    /// Ints and floats share one map of doubles, which holds both exactly. Reading a float back as
    /// an int drops the fraction: 1.5 gives 1.
    /// </summary>
    private readonly ConcurrentDictionary<string, double> values = new();
    public int GetInt(string key, int defaultValue) => values.TryGetValue(key, out var v) ? (int)v : defaultValue;
    public float GetFloat(string key, float defaultValue) => values.TryGetValue(key, out var v) ? (float)v : defaultValue;
    public void SetInt(string key, int value) => values[key] = value;
    public void SetFloat(string key, float value) => values[key] = value;
}

public sealed class ListDiagnostics : IAnalyticsDiagnostics
{
    private readonly ConcurrentQueue<string> errors = new();
    private readonly ConcurrentQueue<string> all = new();
    /// <summary>The error messages, without the prefix.</summary>
    public IReadOnlyCollection<string> Errors => errors;
    /// <summary>Every message, without the prefix.</summary>
    public IReadOnlyCollection<string> All => all;
    /// <summary>
    /// Cuts by length without comparing, so a message has to start with the prefix; one shorter
    /// than it would throw here.
    /// </summary>
    public void Info(string message) => all.Enqueue(message[AnalyticsClient.DEBUG_PREFIX.Length..]);
    public void Error(string message)
    {
        errors.Enqueue(message[AnalyticsClient.DEBUG_PREFIX.Length..]);
        all.Enqueue(message[AnalyticsClient.DEBUG_PREFIX.Length..]);
    }
}

public static class Wire
{
    public static List<string> Events(string datas)
    {
        using var doc = JsonDocument.Parse(datas);
        // GetRawText keeps the event's exact characters, so tests can compare texts. ToList must
        // run before the document is disposed.
        return doc.RootElement.EnumerateArray().Select(e => e.GetRawText()).ToList();
    }

    public static string Type(string eventText) => Member(eventText, "type").GetString()!;

    /// <summary>
    /// Keeps the order in the text, and a key written twice appears twice.
    /// </summary>
    public static List<string> Keys(string eventText)
    {
        using var doc = JsonDocument.Parse(eventText);
        return doc.RootElement.EnumerateObject().Select(p => p.Name).ToList();
    }

    public static bool Has(string eventText, string key)
    {
        using var doc = JsonDocument.Parse(eventText);
        return doc.RootElement.TryGetProperty(key, out _);
    }

    public static JsonElement Member(string eventText, string key)
    {
        using var doc = JsonDocument.Parse(eventText);
        // Clone lets the element outlive the document disposed on return. A missing key throws, so
        // use Has to ask whether one is there.
        return doc.RootElement.GetProperty(key).Clone();
    }
}

/// <summary>One client on a data folder with the fakes, as a launch of a tool or game that is not ours.</summary>
public sealed class CoreLaunch : IDisposable
{
    public CoreLaunch(string folder, FakeTransport? transport = null, MemoryStore? store = null, Action<Settings>? configure = null, string endpoint = "http://127.0.0.1:9/eventv")
    {
        // Pass the same store and folder to a second CoreLaunch to play a later launch of the same
        // program.
        Transport = transport ?? new FakeTransport();
        Store = store ?? new MemoryStore();
        Settings = new Settings
        {
            ApiEndpoint = endpoint,
            IngestionKey = "k1",
            DataFolder = folder,
            BundleIdentifier = "com.example.tool",
            BundleVersion = "1.2.3",
            DeviceIdentifier = "device-1",
            Clock = Clock,
            Transport = Transport,
            Store = Store,
            Diagnostics = Diagnostics,
        };
        // Must run after the defaults and before the client is created, so a test can replace any
        // of them. Setting Settings.Transport to null leaves the Transport property here pointing
        // at a fake that receives nothing.
        configure?.Invoke(Settings);
        Client = new AnalyticsClient(Settings);
    }

    public FakeClock Clock { get; } = new();
    public FakeTransport Transport { get; }
    public MemoryStore Store { get; }
    public ListDiagnostics Diagnostics { get; } = new();
    public Settings Settings { get; }
    public AnalyticsClient Client { get; }

    /// <summary>What the client keeps on disk now: the waiting events, as the next launch would read them.</summary>
    public List<string> Stored()
    {
        // Without this the file could lack events that are still only in memory.
        Client.Save();
        using var stream = File.OpenRead(System.IO.Path.Combine(Settings.DataFolder!, "kq_an_el5"));
        var problems = new List<string>();
        var events = Files.EventListFile.Read(stream, problems);
        Assert.Empty(problems);
        return events;
    }

    /// <summary>The user properties on disk.</summary>
    public Dictionary<string, object> StoredUserProperties()
    {
        var path = System.IO.Path.Combine(Settings.DataFolder!, "kq_an_us");
        // No Save here: the result is what the client has already written, and a missing file
        // counts as no properties.
        if (!File.Exists(path)) return new Dictionary<string, object>();
        using var stream = File.OpenRead(path);
        return Files.UserPropertiesFile.Read(stream, []);
    }

    /// <summary>Frames of 1/60 s for that many seconds.</summary>
    public void Run(float seconds)
    {
        for (float t = 0; t < seconds; t += 1f / 60)
        {
            // Time moves first, so Update sees the clock at the end of its frame. Run(0.5f) makes
            // about 30 such frames.
            Clock.Advance(1f / 60);
            Client.Update(1f / 60);
        }
    }

    public void Dispose() => Client.Dispose();
}

/// <summary>
/// Declare it before the launch: using variables are disposed in reverse order, so the client lets
/// go of its files before the folder is deleted.
/// </summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("analytics-core-").FullName;
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public void Dispose()
    {
        // A file still held open must not fail a test that has passed.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A real HTTP server on 127.0.0.1 that answers each request as the test decides.</summary>
public sealed class LocalServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly Func<HttpListenerRequest, string, (int Status, string Body)> answer;
    public ConcurrentQueue<(string Method, string Path, string? Authorization, string Body)> Requests { get; } = new();
    public string Endpoint { get; }

    public LocalServer(Func<HttpListenerRequest, string, (int Status, string Body)> answer)
    {
        this.answer = answer;
        // A random port may be taken, so a failed start is tried again with a new listener and
        // port. After 20 failures the next one is thrown to the test.
        for (int attempt = 0; ; attempt++)
        {
            int port = Random.Shared.Next(20000, 60000);
            listener.Prefixes.Clear();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try { listener.Start(); Endpoint = $"http://127.0.0.1:{port}/eventv"; break; }
            catch (HttpListenerException) when (attempt < 20) { listener.Close(); listener = new HttpListener(); }
        }
        _ = Task.Run(Serve);
    }

    /// <summary>
    /// Handles one request at a time, so Requests is in the order they were taken. The answer
    /// function must not throw, as that would end this loop and leave later requests without a
    /// reply.
    /// </summary>
    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            // Closing the listener makes the pending wait throw, which is how the loop ends.
            try { context = await listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            using var reader = new StreamReader(context.Request.InputStream);
            var body = await reader.ReadToEndAsync();
            // Uploads arrive as a form field, so "datas=%5B%5D" is kept as "[]"; other bodies are
            // kept as they came.
            var datas = body.StartsWith("datas=", StringComparison.Ordinal) ? WebUtility.UrlDecode(body["datas=".Length..]) : body;
            // Queued before the answer goes out, so a client that has its reply can count on the
            // request being listed.
            Requests.Enqueue((context.Request.HttpMethod, context.Request.Url!.AbsolutePath, context.Request.Headers["Authorization"], datas));
            var (status, text) = answer(context.Request, datas);
            // Has to come before the body, since the first write sends the headers.
            context.Response.StatusCode = status;
            var bytes = System.Text.Encoding.UTF8.GetBytes(text);
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
    }

    public void Dispose() => listener.Close();
}
