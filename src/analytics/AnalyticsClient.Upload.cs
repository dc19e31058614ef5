using System.Text;

namespace Brimble.Analytics;

public sealed partial class AnalyticsClient
{
    private const string UploadPath = "eventv";
    private const string FormField = "datas";
    private const int BadRequest = 400;
    private const int PayloadTooLarge = 413;

    /// <summary>The event that tells how many events the queue's cap dropped, and its one member.</summary>
    public const string EventsDroppedEvent = "events_dropped";
    public const string DroppedEventsKey = "dropped_events";

    /// <summary>
    /// Once a frame (what a game does), with the real seconds of the last frame: refills the
    /// log-forwarding tokens, hands a finished upload its answer, saves the waiting events when
    /// they changed since the last save tick (off the frame), and starts an upload when events
    /// wait, the push interval has passed on the game clock and none runs. Call it from one
    /// thread (the game's main thread); a host with no frame loop uses <see cref="StartTimer"/>.
    /// </summary>
    public void Update(float realSeconds)
    {
        lock (tickGate)
        {
            if (disposed) return;
            RefillLogTokens(realSeconds);
            CheckUpload();
        }
    }

    /// <summary>After a frame's routines (our engine completes requests there): a finished upload gets its answer in the same frame.</summary>
    internal void AfterFrame()
    {
        if (requestInFlight is null) return;
        lock (tickGate) PollUpload();
    }

    /// <summary>The per-frame work after the token refill.</summary>
    internal void CheckUpload()
    {
        lock (tickGate)
        {
            PollUpload();
            SaveTick();
            RetryWantedSave();
            // Read without the lock: another thread may add meanwhile, and the next frame sees it.
            if (eventLog.Count == 0 || !collectionEnabled || deletionRunning) return;
            var settings = ActiveSettings;
            float now = clock.GameTime;
            if (!(lastPush < now - settings.PushInterval) || isRequestRunning) return;
            var url = UploadUrl(settings);
            if (url is null) return; // no endpoint: the events stay queued on disk
            StartUpload(url, settings);
        }
    }

    /// <summary>
    /// Every configured push interval (at most 3 s) of real time, so that neither slow motion nor
    /// the back-off stretches it, a changed event list is saved: a process killed without warning
    /// loses at most the events of those last seconds, and recording itself never writes a file.
    /// </summary>
    private void SaveTick()
    {
        float now = clock.RealTime;
        if (now - lastSaveTick < Math.Clamp(initialPushInterval, MinSaveTickSeconds, MaxSaveTickSeconds)) return;
        lastSaveTick = now;
        if (Volatile.Read(ref gate.changes) != savedEventLogChanges) SaveEventLogInBackground();
    }

    private const float MinSaveTickSeconds = 0.5f;
    private const float MaxSaveTickSeconds = 3f;

    /// <summary>
    /// Under <see cref="tickGate"/>: one upload of the oldest waiting events, at most one batch,
    /// in one POST; its answer is handled by <see cref="PollUpload"/>.
    /// </summary>
    private void StartUpload(string url, Settings settings)
    {
        lastPush = clock.GameTime;
        isRequestRunning = true;

        long dropped;
        lock (gate)
        {
            dropped = droppedEvents;
            droppedEvents = 0;
        }
        // The loss travels with the next batch as an event of its own, so a dashboard can show it.
        string? droppedText = dropped > 0
            ? BuildEventText(EventsDroppedEvent, new Dictionary<string, object>(1, StringComparer.Ordinal) { [DroppedEventsKey] = dropped }, settings)
            : null;

        List<string> batch;
        lock (gate)
        {
            batch = TakeBatch(settings);
            if (droppedText is not null) batch.Insert(0, droppedText);
            batchInFlight = batch;
            gate.changes++;
        }
        string body = BatchText(batch);
        SaveEventLogInBackground();
        if (LevelAtMost(LogLevel.DEBUG)) UnhandledDebugLog("APIRequest: " + body);

        var cancel = new CancellationTokenSource();
        Task<TransportResponse> answer;
        try
        {
            answer = transport.SendAsync(new TransportRequest("POST", url, FormField, body, settings.IngestionKey), cancel.Token);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A transport of the host's that throws is a failed request, never a stopped frame.
            answer = Task.FromResult(TransportResponse.NoAnswer(e.Message));
        }
        requestInFlight = new PendingRequest(batch, answer, cancel, clock.RealTime + settings.UploadTimeout);
    }

    /// <summary>Under <see cref="tickGate"/>: a finished request gets its answer handled; one past its timeout is ended.</summary>
    private void PollUpload()
    {
        var request = requestInFlight;
        if (request is null) return;
        if (!request.Answer.IsCompleted)
        {
            if (!request.TimedOut && clock.RealTime >= request.Deadline)
            {
                // One request at a time: its connection is closed before the batch may go out again.
                request.TimedOut = true;
                request.Cancel.Cancel();
            }
            return;
        }
        requestInFlight = null;
        FinishUpload(request);
    }

    private void FinishUpload(PendingRequest request)
    {
        var settings = ActiveSettings;
        var response = request.Answer.IsCompletedSuccessfully ? request.Answer.Result : TransportResponse.NoAnswer(request.Answer.Exception?.InnerException?.Message ?? "the transport failed");
        request.Cancel.Dispose();
        UploadOutcome outcome;
        if (request.Discard)
        {
            // Collection was turned off or a deletion asked for meanwhile: the batch is forgotten.
            lock (gate)
            {
                batchInFlight = null;
                gate.changes++;
            }
            SaveEventLogInBackground();
            outcome = new UploadOutcome(UploadOutcomeKind.Discarded, 0, null);
        }
        else if (!response.IsSuccess)
        {
            var error = request.TimedOut ? "Request timeout" : response.Error ?? ("HTTP " + response.StatusCode);
            if (LevelAtMost(LogLevel.WARNING)) UnhandledDebugLogError("API ERROR: " + error);
            bool refused = !request.TimedOut && response.StatusCode is BadRequest or PayloadTooLarge;
            int droppedOne = refused ? SplitRefusedBatch(request.Batch, response.StatusCode) : 0;
            PutBatchBack();
            SaveEventLogInBackground();
            settings.PushInterval += 1f;
            outcome = new UploadOutcome(refused ? UploadOutcomeKind.Refused : UploadOutcomeKind.Failed, droppedOne, error);
        }
        else
        {
            settings.PushInterval = initialPushInterval;
            lock (gate)
            {
                batchInFlight = null;
                gate.changes++;
            }
            SaveEventLogInBackground(); // the file now holds only the events that still wait
            outcome = new UploadOutcome(UploadOutcomeKind.Delivered, request.Batch.Count, null);
        }
        isRequestRunning = false;
        request.Finished.TrySetResult(outcome);
    }

    /// <summary>
    /// Under the gate: the oldest events up to the batch limits (events, request bytes), at least
    /// one, taken out of the list. The whole list when it fits, without a copy.
    /// </summary>
    private List<string> TakeBatch(Settings settings)
    {
        var log = eventLog;
        int maxEvents = Math.Max(1, Math.Min(settings.MaxBatchEvents, batchEventLimit));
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
            eventLog = new List<string>();
            return log;
        }
        var batch = log.GetRange(0, count);
        log.RemoveRange(0, count);
        return batch;
    }

    /// <summary>
    /// A 400 or a 413, from whatever server: later uploads carry half as many events, until the
    /// refused event stands alone. That one is dropped (with its start in the message), since it
    /// would block every upload for ever, and the batches grow back to what they were.
    /// </summary>
    /// <returns>1 when the refused event was dropped, else 0.</returns>
    private int SplitRefusedBatch(List<string> batch, int status)
    {
        if (batch.Count > 1)
        {
            if (!refusalSearch)
            {
                refusalSearch = true;
                limitBeforeRefusal = batchEventLimit;
            }
            batchEventLimit = Math.Max(1, batch.Count / 2);
            return 0;
        }
        var refused = batch[0];
        var start = refused[..Math.Min(200, refused.Length)];
        UnhandledDebugLogError(status == PayloadTooLarge
            ? $"API ERROR: the server refuses a single event of {FormEncodedLength(refused)} bytes as too large; it is dropped: {start}"
            : $"API ERROR: the server refuses a single event (HTTP {status}); it is dropped: {start}");
        lock (gate)
        {
            batchInFlight = null;
            gate.changes++;
        }
        if (refusalSearch)
        {
            batchEventLimit = limitBeforeRefusal;
            refusalSearch = false;
        }
        return 1;
    }

    /// <summary>Our engine's host went away with an upload running: the batch returns to the list and the request ends.</summary>
    internal void AbandonUpload()
    {
        lock (tickGate)
        {
            var request = requestInFlight;
            if (request is null || !isRequestRunning) return;
            request.Cancel.Cancel();
            requestInFlight = null;
            PutBatchBack();
            isRequestRunning = false;
            SaveEventLog();
            request.Finished.TrySetResult(new UploadOutcome(UploadOutcomeKind.Failed, 0, "the client's host went away"));
        }
    }

    private void PutBatchBack()
    {
        lock (gate)
        {
            if (batchInFlight is null) return;
            eventLog.AddRange(batchInFlight);
            batchInFlight = null;
            gate.changes++;
            DropOverCap(ActiveSettings);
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
    internal string? UploadUrl(Settings settings)
    {
        var endpoint = settings.ApiEndpoint;
        if (ReferenceEquals(endpoint, checkedEndpoint)) return uploadUrl;
        checkedEndpoint = endpoint;
        uploadUrl = CheckEndpoint(endpoint);
        return uploadUrl;
    }

    private string? CheckEndpoint(string? endpoint)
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

internal enum UploadOutcomeKind { Delivered, Failed, Refused, Discarded }

/// <summary>How one upload ended: what it delivered (or dropped as refused) and its error.</summary>
internal readonly record struct UploadOutcome(UploadOutcomeKind Kind, int Events, string? Error);

/// <summary>The running upload: its batch, the transport's answer, its timeout.</summary>
internal sealed class PendingRequest(List<string> batch, Task<TransportResponse> answer, CancellationTokenSource cancel, float deadline)
{
    public List<string> Batch { get; } = batch;
    public Task<TransportResponse> Answer { get; } = answer;
    public CancellationTokenSource Cancel { get; } = cancel;
    public float Deadline { get; } = deadline;
    public bool TimedOut { get; set; }
    /// <summary>The batch is forgotten whatever the answer (collection turned off, deletion asked).</summary>
    public bool Discard { get; set; }
    public TaskCompletionSource<UploadOutcome> Finished { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
}
