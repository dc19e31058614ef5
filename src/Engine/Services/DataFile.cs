using System.Text;

namespace Engine.Services;

/// <summary>
/// Reads the small files an application keeps (settings, stores, caches, content): only a regular
/// file is opened, and no more than a bound is read, whatever the file claims its size is, so no file
/// can hang the reader (a FIFO) or flood its memory (a link to /dev/zero).
/// </summary>
public static class DataFile
{
    /// <summary>The whole file; null when nothing stands at the path.</summary>
    /// <exception cref="DataFileException">It is not a regular file, cannot be read, or holds more than <paramref name="maxBytes"/>; the message is one line naming the file.</exception>
    public static byte[]? ReadIfPresent(string path, long maxBytes)
    {
        var kind = FileKinds.Of(path);
        if (kind == FileKind.Missing) return null;
        if (kind != FileKind.Regular) throw new DataFileException(path, FileKinds.Describe(kind, path), DataFileProblem.Unreadable);
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.None);
            var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            while (true)
            {
                int n = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, maxBytes + 1 - buffer.Length));
                if (n == 0) break;
                buffer.Write(chunk, 0, n);
                if (buffer.Length > maxBytes)
                    throw new DataFileException(path, $"holds more than the {maxBytes} bytes it may", DataFileProblem.TooLarge);
            }
            return buffer.ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException && e is not DataFileException)
        {
            throw new DataFileException(path, "cannot be read: " + OneLine.Escape(e.Message).TrimEnd('.'), DataFileProblem.Unreadable, e);
        }
    }

    /// <summary>The whole file as UTF-8 text (a byte-order mark is dropped); null when nothing stands at the path.</summary>
    /// <exception cref="DataFileException">As <see cref="ReadIfPresent"/>.</exception>
    public static string? ReadTextIfPresent(string path, long maxBytes) =>
        ReadIfPresent(path, maxBytes) is { } bytes ? Utf8Text(bytes) : null;

    /// <summary>The bytes as UTF-8 text, without a leading byte-order mark.</summary>
    public static string Utf8Text(ReadOnlySpan<byte> bytes) => Encoding.UTF8.GetString(WithoutBom(bytes));

    /// <summary>The bytes after a leading UTF-8 byte-order mark, if there is one.</summary>
    public static ReadOnlySpan<byte> WithoutBom(ReadOnlySpan<byte> bytes) =>
        bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes[3..] : bytes;
}

/// <summary>Why a data file was not read.</summary>
public enum DataFileProblem
{
    /// <summary>Not a regular file, or refused: what it holds is unknown, so it must not be replaced.</summary>
    Unreadable,
    /// <summary>Read, and more than a file of its kind can hold: damaged.</summary>
    TooLarge,
}

/// <summary>A data file that was not read; the message is one line: the file, then the reason.</summary>
public sealed class DataFileException(string path, string reason, DataFileProblem problem, Exception? inner = null)
    : IOException($"{OneLine.Quote(path)} {reason}", inner)
{
    public string FilePath { get; } = path;
    /// <summary>The reason alone ("is a directory, not a file"), to follow the file's name.</summary>
    public string Reason { get; } = reason;
    public DataFileProblem Problem { get; } = problem;
}
