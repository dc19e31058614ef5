namespace Brimble.Analytics.Files;

/// <summary>How reading one of the client's files went.</summary>
internal enum FileReadStatus { Missing, Read, NotRegular, TooLarge }

/// <summary>
/// Reads one of the client's files only when it is a regular file, and never more than a bound,
/// whatever size the file claims: a pipe, a device or a link to one has no size of its own and is
/// never opened (opening a pipe waits for a writer), and a file that grows while it is read stops
/// at the bound.
/// </summary>
internal static class BoundedFile
{
    public static FileReadStatus Read(string path, long maxBytes, out byte[] content)
    {
        content = [];
        var info = new FileInfo(path);
        if (!info.Exists) return Directory.Exists(path) ? FileReadStatus.NotRegular : FileReadStatus.Missing;
        // A link's own size is that of its target's name: what counts is what it leads to.
        if (info.LinkTarget is not null)
        {
            if (info.ResolveLinkTarget(returnFinalTarget: true) is not FileInfo target || !target.Exists) return FileReadStatus.Missing;
            info = target;
        }
        // Pipes and character devices report no size; an empty regular file holds nothing to read either.
        if (info.Length <= 0) return FileReadStatus.NotRegular;
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        var buffer = new byte[(int)Math.Min(maxBytes + 1, Math.Min(info.Length + 1, Array.MaxLength))];
        int length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                if (length > maxBytes) break;
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, Math.Min((long)buffer.Length * 2, Array.MaxLength)));
            }
            int read = stream.Read(buffer, length, buffer.Length - length);
            if (read == 0) break;
            length += read;
        }
        if (length > maxBytes)
        {
            content = buffer.AsSpan(0, (int)maxBytes).ToArray();
            return FileReadStatus.TooLarge;
        }
        content = length == buffer.Length ? buffer : buffer.AsSpan(0, length).ToArray();
        return FileReadStatus.Read;
    }

    /// <summary>The content of a regular file within the bound, or null when it is missing, not regular or too large.</summary>
    public static byte[]? ReadRegular(string path, long maxBytes) =>
        Read(path, maxBytes, out var content) == FileReadStatus.Read ? content : null;

    public static string Describe(FileReadStatus status, long maxBytes) => status switch
    {
        FileReadStatus.NotRegular => "it is empty or not a regular file",
        FileReadStatus.TooLarge => $"it holds more than {maxBytes} bytes",
        _ => status.ToString(),
    };
}
