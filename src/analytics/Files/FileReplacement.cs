using Microsoft.Win32.SafeHandles;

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
    private const int RandomNameLength = 12;

    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        string? temporaryName = null;
        Write(path, bytes, ref temporaryName);
    }

    /// <summary>
    /// The same, for a file written again and again: <paramref name="temporaryName"/> keeps the
    /// random temporary name from one write to the next (each write still creates the file new,
    /// and the rename leaves the name free again), and is made anew when it is null or taken.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes, ref string? temporaryName)
    {
        var handle = CreateNew(path, ".tmp", ref temporaryName);
        var temporary = temporaryName!;
        try
        {
            using (handle)
            {
                RandomAccess.Write(handle, bytes, fileOffset: 0);
                RandomAccess.FlushToDisk(handle);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            temporaryName = null;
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

    /// <summary>A temporary file of a random name, created new; its folder is made when it is missing.</summary>
    private static SafeFileHandle CreateNew(string path, string suffix, ref string? name)
    {
        for (int attempt = 1; ; attempt++)
        {
            name ??= path + "." + Guid.NewGuid().ToString("N")[..RandomNameLength] + suffix;
            try
            {
                return File.OpenHandle(name, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            }
            catch (DirectoryNotFoundException) when (attempt < Attempts)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            }
            catch (IOException) when (attempt < Attempts && Exists(name))
            {
                name = null;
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
