namespace SkyVolley.Scene;

/// <summary>The content database: the levels from the shipped level files, the skins and animation
/// sets from the actors' content. Read once per engine context; it never changes while the game runs.</summary>
public static class ContentDatabase
{
    private static readonly ContextLocal<GameDatabase?> loaded = new();
    private static readonly ContextLocal<Func<LevelContentLoad?>?> source = new();

    /// <summary>Where the level files are read; the shipped content unless a test points elsewhere.</summary>
    public static string LevelFolder { get; set; } = LevelContent.DefaultFolder;

    public static GameDatabase Get() => loaded.Value ??= Load();

    /// <summary>Where the current context's database takes its level content when it is built (the scene
    /// asks for it before play starts): content already read from <see cref="LevelFolder"/> and checked
    /// against the same skins and animation sets, or null to read the folder. The call may wait for a
    /// read another thread does. Nothing changes a level record once it is read, so contexts running at
    /// once on several threads may share the records; each gets a list of its own.</summary>
    public static void UseLevels(Func<LevelContentLoad?> content) => source.Value = content;

    private static GameDatabase Load()
    {
        // The enemy template's own database: its skins and animation sets, and the levels loaded here.
        var db = ActorTemplates.Get().database;
        LevelContentReport report;
        if (source.Value?.Invoke() is { } content)
        {
            db.levels = new List<LevelData>(content.levels);
            report = content.report;
        }
        else report = db.LoadLevels(LevelFolder);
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
