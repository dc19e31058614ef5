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
        var report = db.LoadLevels(LevelFolder);
        foreach (var problem in report.problems)
        {
            if (!problem.isError) Log.Warning($"Level content: {problem}");
            else if (problem.where == report.folder) Log.Error($"Level content: {problem}");
            else Log.Error($"Level content: {problem}; the level is left out");
        }
        return db;
    }

    /// <summary>The skins and animation sets the enemies take, without building any template: what
    /// `levels check` checks the enemies of a folder against.</summary>
    public static GameDatabase Catalogue() => new() { skinTypes = ActorSkins.All(), animTypes = ActorAnimations.Enemies() };
}
