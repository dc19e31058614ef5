
namespace Brimble.Analytics.Files;

/// <summary>
/// Writing a file whole without ever leaving half of it: the bytes go to a temporary file made
/// new beside it, which then replaces the file by a rename. The temporary file is always created
/// (O_EXCL), never opened, so a file or symbolic link that someone left at a temporary name is
/// never written through; the rename replaces a link at the file's own name, not its target.
/// </summary>
internal static class FileReplacement
{
    public static void Write(string path, ReadOnlySpan<byte> bytes) => DataPaths.WriteAllBytesAtomic(path, bytes);

    /// <summary>
    /// The same, for a file written again and again: <paramref name="temporaryName"/> keeps the
    /// random temporary name from one write to the next (see <see cref="DataPaths.WriteAllBytesAtomic(string, ReadOnlySpan{byte}, ref string?)"/>).
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes, ref string? temporaryName) =>
        DataPaths.WriteAllBytesAtomic(path, bytes, ref temporaryName);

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

    private static bool Exists(string name) => File.Exists(name) || Directory.Exists(name) || new FileInfo(name).LinkTarget is not null;
}
