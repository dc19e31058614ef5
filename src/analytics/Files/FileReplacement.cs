using Microsoft.Win32.SafeHandles;

namespace Brimble.Analytics.Files;

/// <summary>
/// Writing a file whole without ever leaving half of it: the bytes go to a temporary file made
/// new beside it, flushed to disk, which then replaces the file by a rename. The temporary file is
/// always created (O_EXCL), never opened, so a file or symbolic link that someone left at a
/// temporary name is never written through; the rename replaces a link at the file's own name,
/// not its target.
/// </summary>
internal static class FileReplacement
{
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        string? temporaryName = null;
        Write(path, bytes, ref temporaryName);
    }

    /// <summary>
    /// The same, for a file written again and again: <paramref name="temporaryName"/> keeps the
    /// random temporary name from one write to the next (each write still creates the file new,
    /// and the rename frees the name again), made anew when it is null or taken.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes, ref string? temporaryName)
    {
        var handle = CreateTemporary(path, ref temporaryName);
        var tmp = temporaryName!;
        try
        {
            using (handle)
            {
                RandomAccess.Write(handle, bytes, fileOffset: 0);
                RandomAccess.FlushToDisk(handle);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            temporaryName = null;
            throw;
        }
    }

    /// <summary>
    /// Keeps <paramref name="content"/> (what was read of a damaged file) under a name of its own
    /// beside it (path + suffix, then path + suffix + ".1", ".2" ...), never over an existing file;
    /// returns that name.
    /// </summary>
    public static string CopyToNewName(string path, string suffix, ReadOnlySpan<byte> content)
    {
        for (int n = 0; ; n++)
        {
            var name = n == 0 ? path + suffix : path + suffix + "." + n;
            try
            {
                using var copy = new FileStream(name, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                copy.Write(content);
                return name;
            }
            catch (IOException) when (Exists(name) && n < 10_000)
            {
                // Taken (an earlier copy, or a link): the next number.
            }
        }
    }

    private static SafeFileHandle CreateTemporary(string path, ref string? tmp)
    {
        for (int attempt = 0; ; attempt++)
        {
            tmp ??= $"{path}.{Guid.NewGuid():N}.tmp";
            try
            {
                // CreateNew fails on anything already there, a link included, instead of following it.
                return File.OpenHandle(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            }
            catch (DirectoryNotFoundException) when (attempt < 8)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            }
            catch (IOException) when (attempt < 8 && Exists(tmp))
            {
                tmp = null;
            }
        }
    }

    private static bool Exists(string name)
    {
        try { return File.Exists(name) || Directory.Exists(name) || new FileInfo(name).LinkTarget is not null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
