using System.Runtime.Serialization;
using Brimble.Analytics.Files;

namespace Brimble.Analytics;

public sealed partial class AnalyticsClient
{
    private const string DamagedSuffix = ".damaged";

    // What a file of ours may hold at most: far above what the queue's cap leaves (100,000
    // events of a few hundred bytes), far below what would flood the memory.
    private const long MaxEventLogBytes = 256L * 1024 * 1024;
    private const long MaxUserPropertiesBytes = 16L * 1024 * 1024;

    internal string UserPropertiesPath => Path.Combine(dataFolder, USER_PROPERTIES_FILE);
    internal string EventLogPath => Path.Combine(dataFolder, EventLogFileName);
    private static readonly string EventLogFileName = EVENT_LOG_FILE + API_VERSION;

    /// <summary>
    /// How many events wait in the event file of a data folder, as the next launch would read
    /// them (0 when there is none, or it cannot be read): for a host that reports what a run left
    /// undelivered after its client is gone.
    /// </summary>
    public static int CountStoredEvents(string dataFolder)
    {
        var path = Path.Combine(dataFolder, EventLogFileName);
        try
        {
            if (BoundedFile.Read(path, MaxEventLogBytes, out var content) != FileReadStatus.Read) return 0;
            using var stream = new MemoryStream(content, writable: false);
            return EventListFile.Read(stream, []).Count;
        }
        catch (Exception e) when (IsUnreadable(e))
        {
            return 0;
        }
    }

    /// <summary>Reads the stored user properties; properties set before initialisation are applied over them.</summary>
    internal void LoadUserProperties()
    {
        var state = this;
        var loaded = LoadFile("LoadUserProperties: ", UserPropertiesPath, MaxUserPropertiesBytes, UserPropertiesFile.Read)
            ?? new Dictionary<string, object>(StringComparer.Ordinal);
        bool heldSome;
        lock (state.gate)
        {
            var heldBeforeInit = state.userProperties;
            heldSome = heldBeforeInit.Count > 0;
            foreach (var (key, value) in heldBeforeInit) loaded[key] = value;
            state.userProperties = loaded;
            state.PublishUserProperties();
        }
        if (heldSome) SaveUserProperties();
    }

    /// <summary>Reads the waiting events; events recorded before initialisation come after them.</summary>
    internal void LoadEventLog()
    {
        var state = this;
        var loaded = LoadFile("LoadEventLog: ", EventLogPath, MaxEventLogBytes, EventListFile.Read) ?? new List<string>();
        lock (state.gate)
        {
            loaded.AddRange(state.eventLog);
            state.eventLog = loaded;
            state.gate.changes++;
            DropOverCap(ActiveSettings);
        }
    }

    /// <summary>Saves the user properties whole; values without a file form are left out and reported.</summary>
    internal void SaveUserProperties()
    {
        var state = this;
        if (!state.initialised) return; // held until initialisation has read the file
        var leftOut = new List<KeyValuePair<string, object>>();
        var path = UserPropertiesPath;
        // The snapshot is taken inside the file's gate: of two saves, the later content is written last.
        lock (state.userFileGate)
        {
            try
            {
                using var buffer = new MemoryStream();
                UserPropertiesFile.Write(buffer, Volatile.Read(ref state.userPropertySnapshot), leftOut);
                FileReplacement.Write(path, buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                UnhandledDebugLogError($"SaveUserProperties: {path}: {e.Message}");
            }
        }
        foreach (var (key, value) in leftOut)
            UnhandledDebugLogError($"SaveUserProperties: property '{key}' of type {TypeName(value.GetType())} cannot be stored; left out of {path}");
    }

    /// <summary>
    /// Saves the waiting events followed by the batch of a running upload, so that every event
    /// stays on disk until an upload that carried it has succeeded. The list is copied under the
    /// lock and written outside it, so recording threads wait for a copy, never for the disk.
    /// </summary>
    internal void SaveEventLog()
    {
        var state = this;
        if (!state.initialised) return;
        lock (state.eventFileGate)
        {
            var save = state.eventLogSave;
            var path = save.PathIn(dataFolder, EventLogFileName);
            var waiting = save.waiting;
            List<string>? inFlight;
            long changes, sequence;
            lock (state.gate)
            {
                waiting.Clear();
                waiting.AddRange(state.eventLog);
                inFlight = state.batchInFlight; // never changed while in flight
                changes = state.gate.changes;
                sequence = ++snapshotSequence;
            }
            try
            {
                WriteEventLog(save, path, waiting, inFlight, changes, sequence);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                UnhandledDebugLogError($"SaveEventLog: {path}: {e.Message}");
            }
            finally
            {
                // The texts go with the list: the snapshot holds none of them between saves.
                waiting.Clear();
            }
        }
    }

    /// <summary>
    /// Under <see cref="eventFileGate"/>: writes a snapshot unless a newer one is on disk already
    /// (a save on the frame may overtake one still waiting for its thread).
    /// </summary>
    private void WriteEventLog(Files.EventLogSaveBuffers save, string path, List<string> waiting, List<string>? inFlight, long changes, long sequence)
    {
        if (sequence <= writtenSequence) return;
        save.Reset(EventListFile.EstimateSize(waiting, inFlight));
        EventListFile.Write(save.writer, waiting, inFlight);
        FileReplacement.Write(path, save.bytes.GetBuffer().AsSpan(0, (int)save.bytes.Length), ref save.temporaryName);
        writtenSequence = sequence;
        savedEventLogChanges = changes;
    }

    /// <summary>Counts snapshots of the waiting events (under <see cref="gate"/>).</summary>
    private long snapshotSequence;
    /// <summary>The snapshot the file holds (under <see cref="eventFileGate"/>).</summary>
    private long writtenSequence;

    private delegate T FileReader<T>(Stream stream, List<string> problems);

    private T? LoadFile<T>(string messagePrefix, string path, long maxBytes, FileReader<T> read) where T : class
    {
        var problems = new List<string>();
        T? result = null;
        byte[] content = [];
        try
        {
            var status = BoundedFile.Read(path, maxBytes, out content);
            if (status == FileReadStatus.Missing)
            {
                if (LevelAtMost(LogLevel.DEBUG)) UnhandledDebugLog(messagePrefix + "Could not find file '" + path + "'.");
                return null;
            }
            if (status != FileReadStatus.Read)
            {
                UnhandledDebugLogError(messagePrefix + path + " cannot be read (" + BoundedFile.Describe(status, maxBytes) + ")" + KeepAside(path, content));
                return null;
            }
            using var stream = new MemoryStream(content, writable: false);
            result = read(stream, problems);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            if (LevelAtMost(LogLevel.DEBUG)) UnhandledDebugLog(messagePrefix + e.Message);
            return null;
        }
        catch (Exception e) when (IsUnreadable(e))
        {
            UnhandledDebugLogError(messagePrefix + path + " cannot be read (" + e.Message + ")" + KeepAside(path, content));
            return null;
        }
        foreach (var problem in problems) UnhandledDebugLogError(messagePrefix + path + ": " + problem);
        return result;
    }

    private static bool IsUnreadable(Exception e) =>
        e is SerializationException or InvalidDataException or EndOfStreamException or IOException or UnauthorizedAccessException
            or NotSupportedException or InvalidOperationException or InvalidCastException or KeyNotFoundException
            or ArgumentException or FormatException or OverflowException;

    /// <summary>
    /// The next save replaces an unreadable file, so a copy is kept beside it for a person to look
    /// at, under a name of its own: an earlier copy is never overwritten.
    /// </summary>
    private static string KeepAside(string path, byte[] content)
    {
        try
        {
            return "; a copy is kept as " + FileReplacement.CopyToNewName(path, DamagedSuffix, content);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }
}
