using Microsoft.Win32.SafeHandles;

namespace Engine.Services;

/// <summary>Where an application keeps its persistent files.</summary>
public static class DataPaths
{
    /// <summary>The environment variable that overrides the data directory.</summary>
    public const string EnvironmentVariable = "SKYENGINE_DATA_DIR";

    /// <summary>The command-line option that names the data directory: "--data-dir PATH" or "--data-dir=PATH".</summary>
    public const string CommandLineOption = "--data-dir";

    /// <summary>
    /// The data directory: an explicit path (a --data-dir option) first, then the environment
    /// variable, then $XDG_DATA_HOME/&lt;application&gt; (~/.local/share/&lt;application&gt; when unset
    /// or not absolute, as the XDG rules ask).
    /// </summary>
    public static string ResolveDataDirectory(string application, string? explicitPath)
    {
        if (!string.IsNullOrWhiteSpace(explicitPath)) return Path.GetFullPath(explicitPath);
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrWhiteSpace(xdg) || !Path.IsPathRooted(xdg))
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(xdg, application);
    }

    /// <summary>The data directory resolved from a program's arguments (see <see cref="CommandLineOption"/>).</summary>
    public static string ResolveDataDirectoryFromArgs(string application, IReadOnlyList<string> args) =>
        ResolveDataDirectory(application, FindDataDirOption(args));

    /// <summary>The value of the last --data-dir option, or null when there is none.</summary>
    /// <exception cref="ArgumentException">The option is given without a path.</exception>
    public static string? FindDataDirOption(IReadOnlyList<string> args)
    {
        string? found = null;
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg == CommandLineOption)
            {
                if (i + 1 >= args.Count || string.IsNullOrWhiteSpace(args[i + 1]) || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"The option '{CommandLineOption}' needs a directory path.", nameof(args));
                found = args[++i];
            }
            else if (arg.StartsWith(CommandLineOption + "=", StringComparison.Ordinal))
            {
                var value = arg[(CommandLineOption.Length + 1)..];
                if (string.IsNullOrWhiteSpace(value))
                    throw new ArgumentException($"The option '{CommandLineOption}' needs a directory path.", nameof(args));
                found = value;
            }
        }
        return found;
    }

    /// <summary>Creates the data directory when it is missing and proves that it takes new files.</summary>
    /// <exception cref="DataDirectoryException">It is a file, lies under one, or cannot be written; the message names it.</exception>
    public static void EnsureUsable(string directory)
    {
        try
        {
            Directory.CreateDirectory(directory);
            using var probe = new FileStream(Path.Combine(directory, $".probe-{Guid.NewGuid():N}"),
                FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new DataDirectoryException(directory, FileInTheWay(directory) is string file
                ? (file == directory ? "it is a file" : $"'{file}' is a file, not a directory")
                : OneLine.Escape(e.Message), e);
        }
    }

    /// <summary>The path itself or the nearest ancestor that is a file, which no directory can be made under.</summary>
    private static string? FileInTheWay(string directory)
    {
        for (var at = Path.GetFullPath(directory); !string.IsNullOrEmpty(at); at = Path.GetDirectoryName(at))
            if (File.Exists(at)) return at;
        return null;
    }

    /// <summary>
    /// Writes a file atomically: a temporary file in the same folder, then a rename over the old one.
    /// The temporary file is always created new under a name of its own, so nothing that already
    /// stands at a temporary path (a file left by a crash, a planted link) is written through.
    /// </summary>
    public static void WriteAllBytesAtomic(string path, ReadOnlySpan<byte> bytes)
    {
        string? temporaryName = null;
        WriteAllBytesAtomic(path, bytes, ref temporaryName);
    }

    /// <summary>
    /// The same for a file written again and again: <paramref name="temporaryName"/> keeps the
    /// random temporary name from one write to the next (each write still creates the file new,
    /// and the rename frees the name again), made anew when it is null or taken.
    /// </summary>
    public static void WriteAllBytesAtomic(string path, ReadOnlySpan<byte> bytes, ref string? temporaryName)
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

    public static void WriteAllTextAtomic(string path, string text) =>
        WriteAllBytesAtomic(path, new System.Text.UTF8Encoding(false).GetBytes(text));

    /// <summary>How many copies of one file may stand beside it: "name.damaged" and "name.damaged.1" to ".99".
    /// Beyond that something keeps damaging the file, and a person should look rather than a disk fill up.</summary>
    public const int MaxSiblingCopies = 100;

    /// <summary>A path next to <paramref name="path"/> that names no file yet: "name.damaged",
    /// then "name.damaged.1", "name.damaged.2", ... A copy made there never overwrites an earlier one.</summary>
    /// <exception cref="SiblingNamesTakenException">Every one of the <see cref="MaxSiblingCopies"/> names is taken.</exception>
    public static string FreeSiblingPath(string path, string suffix)
    {
        for (int n = 0; n < MaxSiblingCopies; n++)
        {
            var name = SiblingName(path, suffix, n);
            if (FileKinds.Of(name) == FileKind.Missing) return name;
        }
        throw new SiblingNamesTakenException(SiblingName(path, suffix, 0), SiblingName(path, suffix, MaxSiblingCopies - 1));
    }

    private static string SiblingName(string path, string suffix, int n) => n == 0 ? path + suffix : $"{path}{suffix}.{n}";

    /// <summary>The most a damaged copy may take: more than any data file of ours holds.</summary>
    public const long MaxCopiedBytes = 64L * 1024 * 1024;

    /// <summary>Copies <paramref name="path"/> to a free sibling path (see <see cref="FreeSiblingPath"/>); the copy is created new.
    /// When an earlier copy already holds the same bytes (the same damage seen again), that copy is named instead.</summary>
    /// <returns>Where the copy is.</returns>
    public static string CopyToFreeSibling(string path, string suffix)
    {
        var content = DataFile.ReadIfPresent(path, MaxCopiedBytes) ?? throw new FileNotFoundException($"{OneLine.Quote(path)} does not exist", path);
        if (SiblingHolding(path, suffix, content) is string earlier) return earlier;
        for (int attempt = 0; ; attempt++)
        {
            var target = FreeSiblingPath(path, suffix);
            try
            {
                using var source = new MemoryStream(content, writable: false);
                using var copy = new FileStream(target, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                source.CopyTo(copy);
                return target;
            }
            // Another process took the name between the look and the create: look again.
            catch (IOException) when (attempt < 8 && (File.Exists(target) || IsLink(target))) { }
        }
    }

    private static string? SiblingHolding(string path, string suffix, byte[] content)
    {
        for (int n = 0; n < MaxSiblingCopies; n++)
        {
            var name = SiblingName(path, suffix, n);
            if (IsLink(name) || FileKinds.Of(name) != FileKind.Regular) continue;
            var info = new FileInfo(name);
            if (info.Length == content.Length && File.ReadAllBytes(name).AsSpan().SequenceEqual(content)) return name;
        }
        return null;
    }

    /// <summary>
    /// Removes the temporary files an atomic write of <paramref name="directory"/> left behind when its
    /// process was killed mid-write: only regular files named as that write names them
    /// ("name.&lt;32 hex digits&gt;.tmp") and last written before <paramref name="olderThanUtc"/>
    /// (the start of this process), so a write of a running process is never touched.
    /// </summary>
    /// <returns>The names removed (relative to <paramref name="directory"/>).</returns>
    public static List<string> RemoveStaleTemporaries(string directory, DateTime olderThanUtc)
    {
        var removed = new List<string>();
        string[] candidates;
        // Its folders too (a folder of replays or pictures), never through a link.
        var options = new EnumerationOptions { RecurseSubdirectories = true, MaxRecursionDepth = 3, IgnoreInaccessible = true, AttributesToSkip = FileAttributes.ReparsePoint };
        try { candidates = Directory.GetFiles(directory, "*.tmp", options); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return removed; }
        foreach (var file in candidates)
        {
            if (!IsTemporaryName(Path.GetFileName(file))) continue;
            try
            {
                var info = new FileInfo(file);
                if (info.LinkTarget is not null || FileKinds.Of(file) != FileKind.Regular) continue;
                if (info.LastWriteTimeUtc >= olderThanUtc) continue;
                info.Delete();
                removed.Add(Path.GetRelativePath(directory, file));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return removed;
    }

    /// <summary>
    /// Creates <paramref name="path"/> as a new directory, false when something already stands there:
    /// of two processes that pick the same name at once, exactly one gets it.
    /// </summary>
    public static bool CreateNewDirectory(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        if (OperatingSystem.IsWindows())
        {
            if (FileKinds.Of(path) != FileKind.Missing) return false;
            Directory.CreateDirectory(path);
            return true;
        }
        const int AllForOwnerReadForOthers = 0x1ED; // 0755
        if (NativeMakeDirectory(System.Text.Encoding.UTF8.GetBytes(path + "\0"), AllForOwnerReadForOthers) == 0) return true;
        if (FileKinds.Of(path) != FileKind.Missing) return false;
        throw new IOException($"{OneLine.Quote(path)} cannot be created (error {System.Runtime.InteropServices.Marshal.GetLastPInvokeError()})");
    }

    [System.Runtime.InteropServices.DllImport("libSystem.Native", EntryPoint = "SystemNative_MkDir", SetLastError = true)]
    private static extern int NativeMakeDirectory(byte[] path, int mode);

    /// <summary>The start of this process, for <see cref="RemoveStaleTemporaries"/>.</summary>
    public static DateTime ProcessStartUtc => System.Diagnostics.Process.GetCurrentProcess().StartTime.ToUniversalTime();

    /// <summary>"name.&lt;32 hex digits&gt;.tmp", the name <see cref="CreateTemporary"/> gives.</summary>
    internal static bool IsTemporaryName(string name)
    {
        const int HexDigits = 32;
        const string Ending = ".tmp";
        if (!name.EndsWith(Ending, StringComparison.Ordinal)) return false;
        int digitsStart = name.Length - Ending.Length - HexDigits;
        if (digitsStart < 2 || name[digitsStart - 1] != '.') return false;
        for (int i = digitsStart; i < digitsStart + HexDigits; i++)
            if (!char.IsAsciiHexDigitLower(name[i]) && !char.IsAsciiDigit(name[i])) return false;
        return true;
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
            catch (IOException) when (attempt < 8 && (File.Exists(tmp) || IsLink(tmp)))
            {
                tmp = null;
            }
        }
    }

    private static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget is not null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

/// <summary>Every name a copy beside a file may take is taken; the message names the first and the last.</summary>
public sealed class SiblingNamesTakenException(string first, string last)
    : IOException($"the names {OneLine.Quote(first)} to {OneLine.Quote(last)} are all taken (move some of those copies away)");
