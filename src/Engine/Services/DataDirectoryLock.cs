namespace Engine.Services;

/// <summary>
/// An advisory lock on a data directory, held for a whole run: a second process of the same
/// application on the same directory learns at start that the directory is in use, rather than
/// overwriting the first one's files as they both save. The lock is the open lock file itself
/// (an exclusive open, which the runtime takes as an advisory lock on Unix), so it ends with the
/// process however the process ends;.
/// </summary>
public sealed class DataDirectoryLock : IDisposable
{
    public const string FileName = ".lock";

    private readonly FileStream stream;

    public string Directory { get; }

    private DataDirectoryLock(string directory, FileStream stream)
    {
        Directory = directory;
        this.stream = stream;
    }

    /// <summary>Takes the lock of <paramref name="directory"/> (which must exist).</summary>
    /// <param name="application">Names the other process in the message ("another skyvolley process").</param>
    /// <exception cref="DataDirectoryInUseException">Another process holds it; the message is one line naming the directory.</exception>
    /// <exception cref="DataDirectoryException">The lock file cannot be made (it is a directory, a FIFO, or refused).</exception>
    public static DataDirectoryLock Acquire(string directory, string application)
    {
        var path = Path.Combine(directory, FileName);
        var kind = FileKinds.Of(path);
        // A FIFO would block the open; a directory or a dangling link cannot be a lock.
        if (kind is not (FileKind.Missing or FileKind.Regular))
            throw new DataDirectoryException(directory, $"its lock file {OneLine.Quote(path)} {FileKinds.Describe(kind, path)}");
        FileStream stream;
        try
        {
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
        }
        catch (IOException e) when (e is not FileNotFoundException and not DirectoryNotFoundException && FileKinds.Of(path) == FileKind.Regular)
        {
            throw new DataDirectoryInUseException(directory, application);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataDirectoryException(directory, $"its lock file {OneLine.Quote(path)} cannot be opened: {OneLine.Escape(e.Message)}", e);
        }
        return new DataDirectoryLock(directory, stream);
    }

    public void Dispose() => stream.Dispose();
}

/// <summary>Another process holds the data directory's lock.</summary>
public sealed class DataDirectoryInUseException(string directory, string application)
    : IOException($"The data directory {OneLine.Quote(directory)} is in use by another {application} process; " +
                  $"close that one, or give this one another data directory ({DataPaths.CommandLineOption}).")
{
    public string Directory { get; } = directory;
}
