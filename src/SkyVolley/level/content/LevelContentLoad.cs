namespace SkyVolley.Level.Content;

/// <summary>What a load gives the game: the camera template and the sound level records, and the report
/// whose problems say which files were left out and why.</summary>
public sealed record LevelContentLoad(List<LevelData> levels, LevelContentReport report);
