using System.Text.Json;


namespace Brimble.Analytics.Tests.Support;

/// <summary>One log line as subscribers saw it.</summary>
public sealed record LogLine(string Message, string StackTrace, LogType Type);

/// <summary>
/// One launch of an application that uses the client: a headless host on a data directory whose
/// scene builds the client, with every log line recorded from before initialisation on.
/// </summary>
public sealed class AnalyticsLaunch : IDisposable
{
    private readonly List<LogLine> log = new();

    private AnalyticsLaunch(string dataDir, Action<AnalyticsBuilder> configure, bool build)
    {
        Host = HeadlessHost.Start(dataDir: dataDir, seed: null,
            configure: context => context.Log.MessageReceived += (m, s, t) => log.Add(new LogLine(m, s, t)),
            scene: () =>
            {
                configure(Analytics.Builder);
                if (build) Analytics.Builder.Build();
            });
    }

    public HeadlessHost Host { get; }
    public IReadOnlyList<LogLine> Log => log;

    /// <summary>Starts a launch; the builder gets the endpoint (none when null) and the level first.</summary>
    public static AnalyticsLaunch Start(string dataDir, string? endpoint = null, LogLevel level = LogLevel.WARNING,
        Action<AnalyticsBuilder>? configure = null, bool build = true) =>
        new(dataDir, b =>
        {
            b.SetApiEndpoint(endpoint).SetLogLevel(level);
            configure?.Invoke(b);
        }, build);

    /// <summary>The waiting events of this launch (in memory).</summary>
    public IReadOnlyList<string> EventLog => Analytics.State.eventLog;

    public IEnumerable<string> EventTypes => EventLog.Select(EventJson.Type);

    /// <summary>The client's own messages, without the prefix.</summary>
    public IEnumerable<string> ClientMessages(LogType? type = null) =>
        log.Where(l => l.Message.StartsWith(Analytics.DEBUG_PREFIX, StringComparison.Ordinal) && (type is null || l.Type == type))
           .Select(l => l.Message[Analytics.DEBUG_PREFIX.Length..]);

    public void ClearLog() => log.Clear();

    /// <summary>
    /// Runs frames, letting each finished HTTP exchange land before the next frame, so an
    /// answering server looks instant on the game clock.
    /// </summary>
    public bool RunInLockstep(Func<bool> until, float maxSeconds)
    {
        int frames = (int)MathF.Ceiling(maxSeconds / Host.FrameDelta);
        for (int i = 0; i < frames; i++)
        {
            if (until()) return true;
            WaitForHttp();
            Host.Tick();
        }
        return until();
    }

    public void RunSecondsInLockstep(float seconds)
    {
        int frames = (int)MathF.Round(seconds / Host.FrameDelta);
        for (int i = 0; i < frames; i++)
        {
            WaitForHttp();
            Host.Tick();
        }
    }

    /// <summary>Runs frames in real time (a millisecond apart) until the condition holds.</summary>
    public bool RunUntilReal(Func<bool> until, int timeoutMs = 5000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        while (Environment.TickCount64 < deadline)
        {
            if (until()) return true;
            Host.Tick();
            Thread.Sleep(1);
        }
        return until();
    }

    private void WaitForHttp()
    {
        var http = Host.Context.Http;
        if (http.InFlight == 0) return;
        if (!SpinWait.SpinUntil(() => http.InFlight == 0, 10_000))
            throw new TimeoutException("An HTTP request did not finish within 10 s.");
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Reading event texts.</summary>
public static class EventJson
{
    public static string Type(string eventText) => Member(eventText, "type").GetString()!;

    public static JsonElement Member(string eventText, string key)
    {
        using var doc = JsonDocument.Parse(eventText);
        return doc.RootElement.GetProperty(key).Clone();
    }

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
}
