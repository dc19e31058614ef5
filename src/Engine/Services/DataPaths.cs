namespace Engine;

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

    /// <summary>Writes a file atomically: a temporary file in the same folder, then a rename over the old one.</summary>
    public static void WriteAllBytesAtomic(string path, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }

    public static void WriteAllTextAtomic(string path, string text) =>
        WriteAllBytesAtomic(path, new System.Text.UTF8Encoding(false).GetBytes(text));
}
