namespace Brimble.Analytics.Files;

/// <summary>
/// Writing a file whole without ever leaving half of it: the bytes go to a temporary file made
/// new beside it, which then replaces the file by a rename. The temporary file is always created
/// (O_EXCL), never opened, so a file or symbolic link that someone left at a temporary name is
/// never written through; the rename replaces a link at the file's own name, not its target.
/// </summary>
internal static class FileReplacement
{
    private const int Attempts = 8;

    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(directory);
        var temporary = CreateNew(path, ".tmp", out var stream);
        try
        {
            using (stream)
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    /// <summary>
    /// Copies a file to a name of its own beside it (path + suffix, then path + suffix + ".1",
    /// ".2" ...), never over an existing file; returns that name.
    /// </summary>
    public static string CopyToNewName(string path, string suffix)
    {
        var bytes = File.ReadAllBytes(path);
        for (int n = 0; ; n++)
        {
            var name = n == 0 ? path + suffix : path + suffix + "." + n;
            try
            {
                using var copy = new FileStream(name, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                copy.Write(bytes);
                return name;
            }
            catch (IOException) when (Exists(name) && n < 10_000)
            {
                // Taken (an earlier copy, or a link): the next number.
            }
        }
    }

    /// <summary>A temporary file of a random name, created new.</summary>
    private static string CreateNew(string path, string suffix, out FileStream stream)
    {
        for (int attempt = 1; ; attempt++)
        {
            var name = path + "." + Guid.NewGuid().ToString("N")[..12] + suffix;
            try
            {
                stream = new FileStream(name, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                return name;
            }
            catch (IOException) when (attempt < Attempts && Exists(name))
            {
            }
        }
    }

    private static bool Exists(string name) => File.Exists(name) || Directory.Exists(name) || new FileInfo(name).LinkTarget is not null;

    private static void TryDelete(string name)
    {
        try { File.Delete(name); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
