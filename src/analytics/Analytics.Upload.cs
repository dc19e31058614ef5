using System.Collections;
using System.Text;

namespace Brimble.Analytics;

public static partial class Analytics
{
    private const string UploadPath = "eventv";
    private const string FormField = "datas";
    private const int PayloadTooLarge = 413;

    /// <summary>
    /// Per frame: saves the waiting events when they changed since the last save tick, and starts
    /// an upload when events wait, the push interval has passed on the game clock and none runs.
    /// </summary>
    internal static void CheckUpload(AnalyticsHost host)
    {
        var state = State;
        var settings = state.ActiveSettings;
        SaveTick(state);
        // Read without the lock: another thread may add meanwhile, and the next frame sees it.
        if (state.eventLog.Count == 0) return;
        float now = Clock.time;
        if (!(state.lastPush < now - settings.PushInterval) || state.isRequestRunning) return;
        var url = UploadUrl(state, settings);
        if (url is null) return; // no endpoint: the events stay queued on disk
        host.StartCoroutine(APIRequest(url));
    }

    /// <summary>
    /// Every configured push interval (at most 3 s) of real time, so that neither slow motion nor
    /// the back-off stretches it, a changed event list is saved: a process killed without warning
    /// loses at most the events of those last seconds, and recording itself never writes a file.
    /// </summary>
    private static void SaveTick(AnalyticsState state)
    {
        float now = Clock.unscaledTime;
        if (now - state.lastSaveTick < Math.Clamp(state.initialPushInterval, MinSaveTickSeconds, MaxSaveTickSeconds)) return;
        state.lastSaveTick = now;
        if (Volatile.Read(ref state.gate.changes) != state.savedEventLogChanges) SaveEventLog();
    }

    private const float MinSaveTickSeconds = 0.5f;
    private const float MaxSaveTickSeconds = 3f;

    /// <summary>
    /// One upload: the oldest waiting events, at most one batch, in one POST. On failure the batch
    /// goes back after newer events and the interval grows by a second; a batch the server refuses
    /// as too large is split for the next uploads.
    /// </summary>
    internal static IEnumerator APIRequest(string url)
    {
        var state = State;
        var settings = state.ActiveSettings;
        state.lastPush = Clock.time;
        state.isRequestRunning = true;

        List<string> batch;
        lock (state.gate)
        {
            batch = TakeBatch(state, settings);
            state.batchInFlight = batch;
            state.gate.changes++;
        }
        string body = BatchText(batch);
        SaveEventLog();
        if (LevelAtMost(LogLevel.DEBUG)) UnhandledDebugLog("APIRequest: " + body);

        // A redirect is not a delivery: it is not followed, and counts as failed.
        var request = Http.PostForm(url, [new KeyValuePair<string, string>(FormField, body)], new WebRequestOptions { FollowRedirects = false });
        state.requestInFlight = request;
        float deadline = Clock.unscaledTime + settings.UploadTimeout;
        while (!request.IsDone && Clock.unscaledTime < deadline) yield return null;
        bool timedOut = !request.IsDone;
        if (timedOut)
        {
            // One request at a time: its connection is closed before the batch may go out again.
            request.Abort();
            while (!request.IsDone) yield return null;
        }
        state.requestInFlight = null;

        if (timedOut || request.IsError)
        {
            if (LevelAtMost(LogLevel.WARNING)) UnhandledDebugLogError("API ERROR: " + (timedOut ? "Request timeout" : request.Error));
            if (!timedOut && request.ResponseCode == PayloadTooLarge) SplitRefusedBatch(state, batch);
            PutBatchBack(state);
            SaveEventLog();
            settings.PushInterval += 1f;
        }
        else
        {
            settings.PushInterval = state.initialPushInterval;
            lock (state.gate)
            {
                state.batchInFlight = null;
                state.gate.changes++;
            }
            SaveEventLog(); // the file now holds only the events that still wait
        }
        state.isRequestRunning = false;
    }

    /// <summary>
    /// Under the gate: the oldest events up to the batch limits (events, request bytes), at least
    /// one, taken out of the list. The whole list when it fits, without a copy.
    /// </summary>
    private static List<string> TakeBatch(AnalyticsState state, Settings settings)
    {
        var log = state.eventLog;
        int maxEvents = Math.Max(1, Math.Min(settings.MaxBatchEvents, state.batchEventLimit));
        long maxBytes = Math.Max(1, settings.MaxBatchBytes);
        long bytes = FormEncodedLength(FormField) + 1 + 3 + 3; // "datas=", "[" and "]"
        int count = 0;
        while (count < log.Count && count < maxEvents)
        {
            long next = FormEncodedLength(log[count]) + (count > 0 ? 3 : 0); // "," is %2C
            if (count > 0 && bytes + next > maxBytes) break;
            bytes += next;
            count++;
        }
        if (count == log.Count)
        {
            state.eventLog = new List<string>();
            return log;
        }
        var batch = log.GetRange(0, count);
        log.RemoveRange(0, count);
        return batch;
    }

    /// <summary>
    /// A 413: later uploads carry half as many events. A single event the server refuses is
    /// dropped (with its size and start in the message): it would block every upload forever.
    /// </summary>
    private static void SplitRefusedBatch(AnalyticsState state, List<string> batch)
    {
        if (batch.Count > 1)
        {
            state.batchEventLimit = Math.Max(1, batch.Count / 2);
            return;
        }
        var refused = batch[0];
        UnhandledDebugLogError($"API ERROR: the server refuses a single event of {FormEncodedLength(refused)} bytes as too large; it is dropped: {refused[..Math.Min(200, refused.Length)]}");
        lock (state.gate)
        {
            state.batchInFlight = null;
            state.gate.changes++;
        }
    }

    /// <summary>The host went away with an upload running: its routine will not finish, so the batch returns to the list.</summary>
    internal static void OnHostDestroyed(AnalyticsHost host)
    {
        var state = State;
        if (!ReferenceEquals(state.instance, host) || !state.isRequestRunning) return;
        state.requestInFlight?.Abort();
        state.requestInFlight = null;
        PutBatchBack(state);
        state.isRequestRunning = false;
        SaveEventLog();
    }

    private static void PutBatchBack(AnalyticsState state)
    {
        lock (state.gate)
        {
            if (state.batchInFlight is null) return;
            state.eventLog.AddRange(state.batchInFlight);
            state.batchInFlight = null;
            state.gate.changes++;
        }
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

    /// <summary>The bytes a text takes in an HTML form: unreserved characters and space one, the rest three per UTF-8 byte.</summary>
    internal static long FormEncodedLength(string text)
    {
        long length = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or '~' or ' ') length += 1;
            else if (c < 0x80) length += 3;
            else if (c < 0x800) length += 6;
            else if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                length += 12;
                i++;
            }
            else length += 9;
        }
        return length;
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
