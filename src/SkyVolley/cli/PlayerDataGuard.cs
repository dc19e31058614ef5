namespace SkyVolley.Cli;

/// <summary>
/// Makes the data directory this run's before the game starts: its lock, held to the end of the run,
/// so that a second game on the same directory stops at once instead of overwriting the first one's
/// progress and events; then the temporary files an interrupted save left behind are removed; and a
/// key-value store that cannot be read (or is damaged with no room to keep a copy) stops the start,
/// since playing on would either hide the player's progress or replace it.
/// </summary>
internal static class PlayerDataGuard
{
    /// <summary>The lock, for the caller to hold for the whole run.</summary>
    /// <exception cref="LaunchSettingsException">The directory is in use or its store cannot be used; one line.</exception>
    public static DataDirectoryLock Take(string directory)
    {
        DataDirectoryLock held;
        try
        {
            held = DataDirectoryLock.Acquire(directory, LaunchSettings.ApplicationName);
        }
        catch (Exception e) when (e is DataDirectoryInUseException or DataDirectoryException)
        {
            throw new LaunchSettingsException(e.Message);
        }
        // Only the holder of the lock cleans up: a temporary file older than this process is no write of a running one.
        DataPaths.RemoveStaleTemporaries(directory, DataPaths.ProcessStartUtc);
        var store = new KeyValueStore(Path.Combine(directory, KeyValueStore.DefaultFileName), new AppLog(false));
        if (store.SavingRefused is string why)
        {
            held.Dispose();
            throw new LaunchSettingsException($"The key-value store {why}; the game did not start, so nothing in it is lost.");
        }
        return held;
    }
}
