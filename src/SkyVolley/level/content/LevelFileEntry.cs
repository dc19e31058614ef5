namespace SkyVolley.Level.Content;

/// <summary>One level file of a content folder and the record read from it (null when it could not be read).</summary>
public sealed record LevelFileEntry(string fileName, string path, LevelData? level);
