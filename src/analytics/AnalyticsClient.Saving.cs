using Brimble.Analytics.Files;

namespace Brimble.Analytics;

public sealed partial class AnalyticsClient
{
    /// <summary>Its own buffers, so that a save on the frame (pause, quit) never waits for its snapshot to be taken.</summary>
    private readonly EventLogSaveBuffers backgroundSave = new();
    private readonly BackgroundEventLogWriter backgroundWriter;
    /// <summary>1 while a background save is queued or being written.</summary>
    private int backgroundSaveBusy;
    /// <summary>A save was asked while one was being written: the next frame takes a newer snapshot.</summary>
    private volatile bool backgroundSaveWanted;
    private long backgroundChanges, backgroundSequence;
    private List<string>? backgroundInFlight;

    /// <summary>
    /// Saves the waiting events without costing the frame: the list is copied (references only,
    /// under the lock) and a pool thread writes the file through the same atomic replace as every
    /// other save. A save still being written makes this one wait for the next frame.
    /// </summary>
    internal void SaveEventLogInBackground()
    {
        if (!initialised) return;
        if (Interlocked.CompareExchange(ref backgroundSaveBusy, 1, 0) != 0)
        {
            backgroundSaveWanted = true;
            return;
        }
        backgroundSaveWanted = false;
        var save = backgroundSave;
        lock (gate)
        {
            save.waiting.Clear();
            save.waiting.AddRange(eventLog);
            backgroundInFlight = batchInFlight;
            backgroundChanges = gate.changes;
            backgroundSequence = ++snapshotSequence;
        }
        ThreadPool.UnsafeQueueUserWorkItem(backgroundWriter, preferLocal: false);
    }

    private void WriteBackgroundSave()
    {
        var save = backgroundSave;
        string path = "";
        try
        {
            lock (eventFileGate)
            {
                path = save.PathIn(dataFolder, EventLogFileName);
                WriteEventLog(save, path, save.waiting, backgroundInFlight, backgroundChanges, backgroundSequence);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            UnhandledDebugLogError($"SaveEventLog: {path}: {e.Message}");
        }
        finally
        {
            // The texts go with the list: the snapshot holds none of them between saves.
            save.waiting.Clear();
            backgroundInFlight = null;
            Volatile.Write(ref backgroundSaveBusy, 0);
        }
    }

    /// <summary>Waits until no background save is queued or being written (quit, tests).</summary>
    internal void WaitForBackgroundSave()
    {
        var spin = new SpinWait();
        while (Volatile.Read(ref backgroundSaveBusy) != 0) spin.SpinOnce(sleep1Threshold: 10);
    }

    /// <summary>Waits until the saves asked so far are on disk (tests, and hosts that read the file themselves).</summary>
    internal void SettleSaves()
    {
        WaitForBackgroundSave();
        if (!backgroundSaveWanted) return;
        SaveEventLogInBackground();
        WaitForBackgroundSave();
    }

    /// <summary>Per frame: a save that found another still being written goes now.</summary>
    private void RetryWantedSave()
    {
        if (backgroundSaveWanted && Volatile.Read(ref backgroundSaveBusy) == 0) SaveEventLogInBackground();
    }

    private sealed class BackgroundEventLogWriter(AnalyticsClient client) : IThreadPoolWorkItem
    {
        public void Execute() => client.WriteBackgroundSave();
    }
}
