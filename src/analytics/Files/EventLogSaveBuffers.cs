namespace Brimble.Analytics.Files;

/// <summary>
/// What one save of the event list needs, kept from save to save: the snapshot of the waiting
/// events, the bytes of the file, the writer over them, the file's path and the name of its
/// temporary file. The periodic save then allocates nothing once the buffers have grown to the
/// size of the list.
/// </summary>
internal sealed class EventLogSaveBuffers
{
    // Room for a few hundred waiting events from the start, so that the saves of a session
    // rarely grow them (they grow, doubling, for a longer queue).
    private const int ExpectedEvents = 256;
    private const int ExpectedBytes = 64 * 1024;

    public readonly List<string> waiting = new(ExpectedEvents);
    public readonly MemoryStream bytes = new(ExpectedBytes);
    public readonly BinaryWriter writer;
    /// <summary>See <see cref="FileReplacement.Write(string, ReadOnlySpan{byte}, ref string?)"/>.</summary>
    public string? temporaryName;

    private string? pathFolder;
    private string? path;

    public EventLogSaveBuffers() => writer = NrbfStreamWriter.CreateWriter(bytes);

    /// <summary>The file's path in <paramref name="folder"/>, made again only when the folder changes.</summary>
    public string PathIn(string folder, string fileName)
    {
        if (path is null || folder != pathFolder)
        {
            path = Path.Combine(folder, fileName);
            pathFolder = folder;
            temporaryName = null;
        }
        return path;
    }

    /// <summary>Empties the buffer and makes room for <paramref name="size"/> bytes (grown, never shrunk).</summary>
    public void Reset(int size)
    {
        bytes.SetLength(0);
        if (bytes.Capacity < size) bytes.Capacity = Math.Max(size, Math.Min(Array.MaxLength, bytes.Capacity * 2));
    }
}
