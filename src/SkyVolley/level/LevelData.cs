
namespace SkyVolley.Level;

/// <summary>One level: the player's start, the bullet budget and the stages in playing order.</summary>
public sealed class LevelData
{
    /// <summary>The level's own number as authored; carried in files and copies only.</summary>
    public int index;
    public PlayerData? playerData;
    /// <summary>Bullets for the whole level; also the size of the player's bullet pool.</summary>
    public int bulletCount;
    /// <summary>Three stars when no more than this many bullets were fired.</summary>
    public int goldenBulletCount;
    public List<LevelStageData>? stages;

    /// <summary>Writes this record and everything below it as indented UTF-8 JSON (no byte-order mark).</summary>
    /// <remarks>Written to a temporary file and renamed over the old one, so a failed write leaves the old file whole.</remarks>
    public void SaveToFile(string path) =>
        DataPaths.WriteAllBytesAtomic(path, LevelJson.Write(this, LevelJson.Indented));

    /// <summary>Reads a level file and takes its fields over; on any failure this record stays as it was.</summary>
    /// <exception cref="LevelFileException">The text is not a level record.</exception>
    /// <exception cref="IOException">The file does not exist, is not a regular file, cannot be read or is larger than a level file may be.</exception>
    public void ReadFromFile(string path)
    {
        // Only a regular file, and only up to a level file's bound: a FIFO or a device cannot hang the read.
        var text = DataFile.ReadTextIfPresent(path, Content.LevelContentLimits.MaxFileBytes)
            ?? throw new FileNotFoundException($"{OneLine.Quote(path)} does not exist", path);
        var parsed = LevelJson.Parse(text, path);
        index = parsed.index;
        bulletCount = parsed.bulletCount;
        goldenBulletCount = parsed.goldenBulletCount;
        playerData = parsed.playerData;
        stages = parsed.stages;
    }

    /// <summary>A deep copy made through the compact JSON form; it shares no nested record with this one.</summary>
    public LevelData Clone() =>
        LevelJson.Parse(System.Text.Encoding.UTF8.GetString(LevelJson.Write(this, LevelJson.Compact)), "level copy");
}
