namespace SkyVolley;

/// <summary>The content database: the levels from the shipped level files, the skins and animation
/// sets from the actors' content. Read once per engine context; it never changes while the game runs.</summary>
public static class ContentDatabase
{
    private static readonly ContextLocal<GameDatabase?> loaded = new();

    /// <summary>Where the level files are read; the shipped content unless a test points elsewhere.</summary>
    public static string LevelFolder { get; set; } = LevelContent.DefaultFolder;

    public static GameDatabase Get() => loaded.Value ??= Load();

    private static GameDatabase Load()
    {
        // The enemy template's own database: its skins and animation sets, and the levels loaded here.
        var db = ActorTemplates.Get().database;
        db.LoadLevels(LevelFolder);
        return db;
    }
}
