namespace Brimble.Analytics;

/// <summary>The game clock (scaled by the time scale) and the real clock of the engine.</summary>
internal sealed class EngineAnalyticsClock(ClockState clock) : IAnalyticsClock
{
    public float GameTime => clock.Time;
    public float RealTime => clock.UnscaledTime;
    public DateTimeOffset UtcNow => DateTimeOffset.UtcNow;
}

/// <summary>The engine's key-value store (prefs.json), so that clearing the game's preferences clears the client's numbers too.</summary>
internal sealed class EngineKeyValueStore(KeyValueStore prefs) : IAnalyticsStore
{
    public int GetInt(string key, int defaultValue) => prefs.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue) => prefs.GetFloat(key, defaultValue);
    public void SetInt(string key, int value) => prefs.SetInt(key, value);
    public void SetFloat(string key, float value) => prefs.SetFloat(key, value);
}

/// <summary>The client's messages go to the application log, information and errors as such.</summary>
internal sealed class EngineLogDiagnostics(AppLog log) : IAnalyticsDiagnostics
{
    public void Info(string message) => log.Info(message);
    public void Error(string message) => log.Error(message);
}

/// <summary>
/// Requests through the engine's HTTP service, which completes them on the main thread (in the
/// routine phase of a frame) and counts them in flight; the header a game set for the endpoint
/// (its ingestion key) goes with them, and so does the key of the settings.
/// </summary>
internal sealed class EngineAnalyticsTransport(HttpService http) : IAnalyticsTransport
{
    private string? keyedUrl;
    private string? key;

    public Task<TransportResponse> SendAsync(TransportRequest request, CancellationToken cancellationToken)
    {
        if (request.IngestionKey is { } ingestionKey && (request.Url != keyedUrl || ingestionKey != key))
        {
            http.SetRequestHeader(request.Url, "Authorization", "Bearer " + ingestionKey);
            keyedUrl = request.Url;
            key = ingestionKey;
        }
        // A redirect is not a delivery: it is not followed, and counts as failed.
        var options = new WebRequestOptions { FollowRedirects = false };
        var sent = request.Method == "DELETE"
            ? http.Delete(request.Url, options)
            : http.PostForm(request.Url, [new KeyValuePair<string, string>(request.FormField ?? "", request.FormValue ?? "")], options);
        var answer = new TaskCompletionSource<TransportResponse>(TaskCreationOptions.RunContinuationsAsynchronously);
        sent.Completed += done => answer.TrySetResult(new TransportResponse((int)done.ResponseCode, done.IsError ? done.Error ?? "The request failed" : null, done.Text));
        if (cancellationToken.CanBeCanceled) cancellationToken.Register(static r => ((WebRequest)r!).Abort(), sent);
        return answer.Task;
    }
}
