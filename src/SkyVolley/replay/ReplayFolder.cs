namespace SkyVolley.Replay;

/// <summary>
/// The replays of the player's tries, in "replays" in the data directory: each written atomically
/// under a name that starts with its time; the latest <see cref="Kept"/> are kept, and the passed
/// three-star ones besides. A file that cannot be written costs a warning, never the game.
/// </summary>
public sealed class ReplayFolder(string directory, int kept)
{
    public const string FolderName = "replays";
    /// <summary>Marks the names of passed three-star tries, which are never pruned.</summary>
    private const string ThreeStarMark = "-passed-3star";

    public string Directory { get; } = directory;
    public int Kept { get; } = kept;

    public static ReplayFolder InDataDirectory(string dataDirectory, int kept) => new(Path.Combine(dataDirectory, FolderName), kept);

    /// <summary>Writes the replay and prunes the old ones; the path written, or null (and a warning) when it could not be.</summary>
    public string? Save(ReplayFile file)
    {
        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            var path = Path.Combine(Directory, file.FileName());
            // "_n" sorts after the name it repeats, so the latest stays the last by name.
            for (int n = 2; File.Exists(path); n++) path = Path.Combine(Directory, file.FileName("_" + n));
            DataPaths.WriteAllBytesAtomic(path, file.ToBytes());
            Prune();
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The replay of level {file.level} could not be written to '{Directory}': {e.Message}");
            return null;
        }
    }

    /// <summary>Removes the oldest replays beyond <see cref="Kept"/>, leaving the passed three-star ones.</summary>
    public void Prune()
    {
        var names = Replays(Directory);
        var prunable = new List<string>();
        foreach (var path in names)
            if (!Path.GetFileName(path).Contains(ThreeStarMark, StringComparison.Ordinal)) prunable.Add(path);
        for (int i = 0; i < prunable.Count - Kept; i++) File.Delete(prunable[i]);
    }

    /// <summary>The newest replay of the folder, or null when it holds none.</summary>
    public static string? Latest(string directory)
    {
        var names = Replays(directory);
        return names.Count == 0 ? null : names[^1];
    }

    /// <summary>The replay files of a folder, oldest first (their names begin with their time).</summary>
    private static List<string> Replays(string directory)
    {
        var list = new List<string>();
        if (!System.IO.Directory.Exists(directory)) return list;
        list.AddRange(System.IO.Directory.GetFiles(directory, "*" + ReplayFile.Extension));
        list.Sort(StringComparer.Ordinal);
        return list;
    }
}
