using System.Runtime.Serialization;
using Brimble.Analytics.Files;
using Engine;

namespace Brimble.Analytics;

public static partial class Analytics
{
    private const string DamagedSuffix = ".damaged";

    internal static string UserPropertiesPath => Path.Combine(Application.persistentDataPath, USER_PROPERTIES_FILE);
    internal static string EventLogPath => Path.Combine(Application.persistentDataPath, EVENT_LOG_FILE + API_VERSION);

    /// <summary>Reads the stored user properties; properties set before initialisation are applied over them.</summary>
    internal static void LoadUserProperties()
    {
        var state = State;
        var heldBeforeInit = state.userProperties;
        state.userProperties = LoadFile("LoadUserProperties: ", UserPropertiesPath, UserPropertiesFile.Read)
            ?? new Dictionary<string, object>(StringComparer.Ordinal);
        if (heldBeforeInit.Count == 0) return;
        foreach (var (key, value) in heldBeforeInit) state.userProperties[key] = value;
        SaveUserProperties();
    }

    /// <summary>Reads the waiting events; events recorded before initialisation come after them.</summary>
    internal static void LoadEventLog()
    {
        var state = State;
        var heldBeforeInit = state.eventLog;
        state.eventLog = LoadFile("LoadEventLog: ", EventLogPath, EventListFile.Read) ?? new List<string>();
        state.eventLog.AddRange(heldBeforeInit);
    }

    /// <summary>Saves the user properties whole; values without a file form are left out and reported.</summary>
    internal static void SaveUserProperties()
    {
        var state = State;
        if (!state.initialised) return; // held until initialisation has read the file
        var leftOut = new List<KeyValuePair<string, object>>();
        var path = UserPropertiesPath;
        try
        {
            using var buffer = new MemoryStream();
            UserPropertiesFile.Write(buffer, state.userProperties, leftOut);
            DataPaths.WriteAllBytesAtomic(path, buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            UnhandledDebugLogError($"SaveUserProperties: {path}: {e.Message}");
        }
        foreach (var (key, value) in leftOut)
            UnhandledDebugLogError($"SaveUserProperties: property '{key}' of type {TypeName(value.GetType())} cannot be stored; left out of {path}");
    }

    /// <summary>
    /// Saves the waiting events followed by the batch of a running upload, so that every event
    /// stays on disk until an upload that carried it has succeeded.
    /// </summary>
    internal static void SaveEventLog()
    {
        var state = State;
        if (!state.initialised) return;
        var path = EventLogPath;
        try
        {
            using var buffer = new MemoryStream(EventListFile.EstimateSize(state.eventLog, state.batchInFlight));
            EventListFile.Write(buffer, state.eventLog, state.batchInFlight);
            DataPaths.WriteAllBytesAtomic(path, buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            UnhandledDebugLogError($"SaveEventLog: {path}: {e.Message}");
        }
    }

    private delegate T FileReader<T>(Stream stream, List<string> problems);

    private static T? LoadFile<T>(string messagePrefix, string path, FileReader<T> read) where T : class
    {
        var problems = new List<string>();
        T? result = null;
        try
        {
            using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read))
                result = read(stream, problems);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            if (LevelAtMost(LogLevel.DEBUG)) UnhandledDebugLog(messagePrefix + e.Message);
            return null;
        }
        catch (Exception e) when (IsUnreadable(e))
        {
            UnhandledDebugLogError(messagePrefix + path + " cannot be read (" + e.Message + ")" + KeepAside(path));
            return null;
        }
        foreach (var problem in problems) UnhandledDebugLogError(messagePrefix + path + ": " + problem);
        return result;
    }

    private static bool IsUnreadable(Exception e) =>
        e is SerializationException or InvalidDataException or EndOfStreamException or IOException or UnauthorizedAccessException
            or NotSupportedException or InvalidOperationException or InvalidCastException or KeyNotFoundException
            or ArgumentException or FormatException or OverflowException;

    /// <summary>The next save replaces an unreadable file, so a copy is kept beside it for a person to look at.</summary>
    private static string KeepAside(string path)
    {
        var aside = path + DamagedSuffix;
        try
        {
            File.Copy(path, aside, overwrite: true);
            return "; a copy is kept as " + aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }
}
