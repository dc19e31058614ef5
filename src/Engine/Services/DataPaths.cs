namespace Engine;

/// <summary>Where an application keeps its persistent files.</summary>
public static class DataPaths
{
    /// <summary>The environment variable that overrides the data directory.</summary>
    public const string EnvironmentVariable = "SKYENGINE_DATA_DIR";

    /// <summary>
    /// The data directory: an explicit path (a --data-dir option) first, then the environment
    /// variable, then $XDG_DATA_HOME/&lt;application&gt; (~/.local/share/&lt;application&gt; when unset).
    /// </summary>
    public static string ResolveDataDirectory(string application, string? explicitPath)
    {
        if (!string.IsNullOrWhiteSpace(explicitPath)) return Path.GetFullPath(explicitPath);
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrWhiteSpace(xdg))
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(xdg, application);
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
