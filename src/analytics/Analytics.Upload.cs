using System.Collections;
using System.Text;
using Engine;

namespace Brimble.Analytics;

public static partial class Analytics
{
    private const string UploadPath = "eventv";
    private const string FormField = "datas";

    /// <summary>Per frame: starts an upload when events wait, the push interval has passed on the game clock and none runs.</summary>
    internal static void CheckUpload(AnalyticsHost host)
    {
        var state = State;
        if (state.eventLog.Count == 0) return;
        float now = Clock.time;
        var settings = state.ActiveSettings;
        if (!(state.lastPush < now - settings.PushInterval) || state.isRequestRunning) return;
        var url = UploadUrl(state, settings);
        if (url is null) return; // no endpoint: the events stay queued on disk
        host.StartCoroutine(APIRequest(url));
    }

    /// <summary>One upload: every waiting event in one POST; on failure the batch goes back after newer events and the interval grows by a second.</summary>
    internal static IEnumerator APIRequest(string url)
    {
        var state = State;
        var settings = state.ActiveSettings;
        state.lastPush = Clock.time;
        state.isRequestRunning = true;

        string body = BatchText(state.eventLog);
        state.batchInFlight = state.eventLog;
        state.eventLog = new List<string>();
        SaveEventLog();
        if (LevelAtMost(LogLevel.DEBUG)) UnhandledDebugLog("APIRequest: " + body);

        var request = Http.PostForm(url, [new KeyValuePair<string, string>(FormField, body)]);
        float deadline = Clock.unscaledTime + settings.UploadTimeout;
        while (!request.IsDone && Clock.unscaledTime < deadline) yield return null;

        if (!request.IsDone || request.IsError)
        {
            if (LevelAtMost(LogLevel.WARNING)) UnhandledDebugLogError("API ERROR: " + (request.IsDone ? request.Error : "Request timeout"));
            PutBatchBack(state);
            SaveEventLog();
            settings.PushInterval += 1f;
        }
        else
        {
            settings.PushInterval = state.initialPushInterval;
            state.batchInFlight = null;
            SaveEventLog(); // the file now holds only the events recorded while the request ran
        }
        state.isRequestRunning = false;
    }

    /// <summary>The host went away with an upload running: its routine will not finish, so the batch returns to the list.</summary>
    internal static void OnHostDestroyed(AnalyticsHost host)
    {
        var state = State;
        if (!ReferenceEquals(state.instance, host) || !state.isRequestRunning) return;
        PutBatchBack(state);
        state.isRequestRunning = false;
        SaveEventLog();
    }

    private static void PutBatchBack(AnalyticsState state)
    {
        if (state.batchInFlight is null) return;
        state.eventLog.AddRange(state.batchInFlight);
        state.batchInFlight = null;
    }

    private static string BatchText(List<string> events)
    {
        int length = 2 + Math.Max(0, events.Count - 1);
        foreach (var e in events) length += e.Length;
        var text = new StringBuilder(length);
        text.Append('[');
        for (int i = 0; i < events.Count; i++)
        {
            if (i > 0) text.Append(',');
            text.Append(events[i]);
        }
        return text.Append(']').ToString();
    }

    /// <summary>The endpoint followed by the API version, checked once per endpoint text; null when uploads are off.</summary>
    private static string? UploadUrl(AnalyticsState state, Settings settings)
    {
        var endpoint = settings.ApiEndpoint;
        if (ReferenceEquals(endpoint, state.checkedEndpoint)) return state.uploadUrl;
        state.checkedEndpoint = endpoint;
        state.uploadUrl = CheckEndpoint(endpoint);
        return state.uploadUrl;
    }

    private static string? CheckEndpoint(string? endpoint)
    {
        if (string.IsNullOrWhiteSpace(endpoint))
        {
            if (LevelAtMost(LogLevel.DEBUG)) UnhandledDebugLog("No API endpoint is set; events stay queued on disk.");
            return null;
        }
        var url = endpoint + API_VERSION;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            UnhandledDebugLogError($"API endpoint '{endpoint}' is not an http(s) address; nothing is uploaded.");
            return null;
        }
        // Events carry device identifiers: in the clear only to this machine (tests).
        if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback)
        {
            UnhandledDebugLogError($"API endpoint '{endpoint}' must be https (plain http is accepted only for this machine); nothing is uploaded.");
            return null;
        }
        if (!uri.AbsolutePath.EndsWith("/" + UploadPath + API_VERSION, StringComparison.Ordinal) && LevelAtMost(LogLevel.WARNING))
            UnhandledDebugLog($"API endpoint '{endpoint}' does not end in \"/{UploadPath}\"; posting to {url}.");
        return url;
    }
}
