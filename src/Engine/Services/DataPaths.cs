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
                : e.Message, e);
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

    /// <summary>A path next to <paramref name="path"/> that names no file yet: "name.damaged",
    /// then "name.damaged.1", "name.damaged.2", ... A copy made there never overwrites an earlier one.</summary>
    public static string FreeSiblingPath(string path, string suffix)
    {
        var first = path + suffix;
        if (!File.Exists(first) && !Directory.Exists(first) && !IsLink(first)) return first;
        for (int n = 1; ; n++)
        {
            var next = $"{first}.{n}";
            if (!File.Exists(next) && !Directory.Exists(next) && !IsLink(next)) return next;
        }
    }

    /// <summary>Copies <paramref name="path"/> to a free sibling path (see <see cref="FreeSiblingPath"/>); the copy is created new.
    /// When an earlier copy already holds the same bytes (the same damage seen again), that copy is named instead.</summary>
    /// <returns>Where the copy is.</returns>
    public static string CopyToFreeSibling(string path, string suffix)
    {
        var content = File.ReadAllBytes(path);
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
        for (int n = 0; ; n++)
        {
            var name = n == 0 ? path + suffix : $"{path}{suffix}.{n}";
            if (!File.Exists(name)) return null;
            if (IsLink(name)) continue;
            var info = new FileInfo(name);
            if (info.Length == content.Length && File.ReadAllBytes(name).AsSpan().SequenceEqual(content)) return name;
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
