namespace Brimble.Analytics;

public sealed partial class AnalyticsClient
{
    private Timer? timer;
    private float lastTimerTick;

    /// <summary>Whether events are collected (kept in the store; on unless the host turned it off, or <see cref="Settings.CollectionEnabledByDefault"/> is false).</summary>
    public bool IsCollectionEnabled => collectionEnabled;

    /// <summary>
    /// Consent. Off: nothing is recorded, the waiting events are deleted from memory and disk
    /// (a running upload is ended and its batch forgotten), and no request leaves. On: the
    /// launch's "install" (on a first launch) and "session_start" are recorded if a launch with
    /// collection off left them out. The choice is kept in the store for later launches.
    /// </summary>
    public void SetCollectionEnabled(bool enabled)
    {
        lock (tickGate)
        {
            store.SetInt(COLLECTION_ENABLED, enabled ? 1 : 0);
            if (enabled == collectionEnabled) return;
            collectionEnabled = enabled;
            if (!enabled)
            {
                ForgetWaitingEvents();
                return;
            }
            if (initialised && initialEventsWithheld)
            {
                initialEventsWithheld = false;
                LogInitialEvents(ActiveSettings);
            }
        }
    }

    /// <summary>Under <see cref="tickGate"/>: the waiting events, those in flight and the dropped count go, in memory and in the file.</summary>
    private void ForgetWaitingEvents()
    {
        if (requestInFlight is { } request)
        {
            request.Discard = true;
            request.Cancel.Cancel();
        }
        lock (gate)
        {
            eventLog = new List<string>();
            batchInFlight = null;
            droppedEvents = 0;
            gate.changes++;
        }
        SaveEventLog();
    }

    /// <summary>
    /// Delivers what waits now, without waiting for the push interval, batch after batch; the
    /// task completes when every event that waited when it was called has been delivered (or
    /// dropped by the rules: the queue's cap, an event the server refuses alone), or when an
    /// attempt failed, saying with which error. For hosts that quit: <c>await client.Flush()</c>
    /// before the process ends (the waiting events are on disk whatever it answers).
    /// </summary>
    public Task<FlushResult> Flush() => FlushAsync();

    private async Task<FlushResult> FlushAsync()
    {
        int target;
        lock (gate) target = eventLog.Count + (batchInFlight?.Count ?? 0);
        int delivered = 0;
        while (true)
        {
            PendingRequest? request;
            lock (tickGate)
            {
                PollUpload();
                if (requestInFlight is null)
                {
                    if (disposed) return new FlushResult(false, delivered, QueuedEventCount, "the client is disposed");
                    if (eventLog.Count == 0 || delivered >= target || !collectionEnabled) return new FlushResult(true, delivered, QueuedEventCount, null);
                    if (deletionRunning) return new FlushResult(false, delivered, QueuedEventCount, "a deletion is running");
                    var settings = ActiveSettings;
                    var url = UploadUrl(settings);
                    if (url is null) return new FlushResult(false, delivered, QueuedEventCount, "no API endpoint is set");
                    StartUpload(url, settings);
                }
                request = requestInFlight!;
            }
            var outcome = await Finished(request).ConfigureAwait(false);
            switch (outcome.Kind)
            {
                case UploadOutcomeKind.Delivered:
                    delivered += outcome.Events;
                    break;
                case UploadOutcomeKind.Refused:
                    target -= outcome.Events; // the refused event was dropped; the rest goes in smaller batches
                    break;
                case UploadOutcomeKind.Discarded:
                    return new FlushResult(true, delivered, QueuedEventCount, null);
                default:
                    return new FlushResult(false, delivered, QueuedEventCount, outcome.Error);
            }
        }
    }

    /// <summary>
    /// The outcome of a request, handling its answer here when no frame does (a host that quits
    /// has stopped calling <see cref="Update"/>).
    /// </summary>
    private async Task<UploadOutcome> Finished(PendingRequest request)
    {
        while (!request.Finished.Task.IsCompleted)
        {
            await Task.WhenAny(request.Answer, request.Finished.Task, Task.Delay(50)).ConfigureAwait(false);
            lock (tickGate) PollUpload();
        }
        return await request.Finished.Task.ConfigureAwait(false);
    }

    /// <summary>
    /// Asks the collector to delete every stored event of this device: a DELETE of the upload
    /// address followed by "/users/" and the device id, with the ingestion key. The waiting events
    /// are forgotten first (a running upload is let finish, its batch forgotten, and no upload
    /// starts until the answer), so nothing of before the call reaches the collector afterwards.
    /// The result is the collector's receipt (how many events, when) or the refusal.
    /// </summary>
    public async Task<DeletionResult> RequestDeletion()
    {
        string? url;
        PendingRequest? running;
        var settings = ActiveSettings;
        lock (tickGate)
        {
            url = UploadUrl(settings);
            if (url is null) return DeletionResult.Failed(0, "no API endpoint is set");
            if (deletionRunning) return DeletionResult.Failed(0, "a deletion is already running");
            deletionRunning = true;
            running = requestInFlight;
            if (running is not null) running.Discard = true;
            lock (gate)
            {
                eventLog = new List<string>();
                droppedEvents = 0;
                gate.changes++;
            }
        }
        try
        {
            if (running is not null) await Finished(running).ConfigureAwait(false);
            SaveEventLog();
            var deviceId = settings.DeviceIdentifier ?? "";
            var deletionUrl = url + "/users/" + Uri.EscapeDataString(deviceId);
            using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(Math.Max(1f, settings.UploadTimeout)));
            TransportResponse response;
            try
            {
                response = await transport.SendAsync(new TransportRequest("DELETE", deletionUrl, null, null, settings.IngestionKey), cancel.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                response = TransportResponse.NoAnswer(e.Message);
            }
            if (!response.IsSuccess)
            {
                var error = response.StatusCode switch
                {
                    401 => "the collector refuses the ingestion key (401)",
                    403 => "the collector takes no deletions: it has no ingestion key (403)",
                    _ => response.Error ?? ("HTTP " + response.StatusCode),
                };
                UnhandledDebugLogError("RequestDeletion: " + error);
                return DeletionResult.Failed(response.StatusCode, error);
            }
            return DeletionResult.FromReceipt(response.StatusCode, response.Body);
        }
        finally
        {
            lock (tickGate) deletionRunning = false;
        }
    }

    /// <summary>
    /// For a host with no frame loop (a tool, a server): the client drives itself on a timer
    /// (every 100 ms by default), as <see cref="Update"/> would once a frame. Stopped by <see cref="Dispose"/>.
    /// </summary>
    public void StartTimer(TimeSpan? period = null)
    {
        var every = period ?? TimeSpan.FromMilliseconds(100);
        if (every <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(period), period, "The period must be positive.");
        lock (tickGate)
        {
            if (disposed) throw new ObjectDisposedException(nameof(AnalyticsClient));
            lastTimerTick = clock.RealTime;
            timer ??= new Timer(static c => ((AnalyticsClient)c!).TimerTick(), this, every, every);
        }
    }

    private void TimerTick()
    {
        if (!Monitor.TryEnter(tickGate)) return; // the last tick still runs (or a flush): the next one comes
        try
        {
            float now = clock.RealTime;
            Update(now - lastTimerTick);
            lastTimerTick = now;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A pool thread's exception would end the process: a host's service that fails (its
            // store, its clock) is reported and the next tick tries again.
            UnhandledDebugLogError("timer: " + e.GetType().Name + ": " + e.Message);
        }
        finally
        {
            Monitor.Exit(tickGate);
        }
    }

    /// <summary>Saves the waiting events now, on this thread (call it when the application is paused or quits).</summary>
    public void Save()
    {
        WaitForBackgroundSave();
        SaveEventLog();
    }

    /// <summary>Stops the timer, saves the waiting events and ends a running upload (its batch stays on disk for the next launch).</summary>
    public void Dispose()
    {
        lock (tickGate)
        {
            if (disposed) return;
            disposed = true;
            timer?.Dispose();
            timer = null;
            requestInFlight?.Cancel.Cancel();
        }
        Save();
        if (ReferenceEquals(transport, defaultTransport)) defaultTransport?.Dispose();
    }
}
