/*
 * Checks the shipped level files against the content enums and the star rules. The tests load the
 * default level folder into a catalogue database and read the resulting list, where the index is
 * the level number and slot 0 is no playable level. The last test instead launches the game on
 * level 9 and looks at the crates that appear in the scene. Editing a level's objects or bullet
 * counts can therefore fail a test here without any code change.
 */
using SkyVolley.Level;
using SkyVolley.Tests.Game;

namespace SkyVolley.Tests.Level;

/// <summary>What the shipped levels show of the content model: every variant is played somewhere.</summary>
public sealed class ShippedContentTests
{
    [Fact]
    public void Every_crate_platform_and_explosive_variant_stands_in_some_shipped_level()
    {
        var db = ContentDatabase.Catalogue();
        db.LoadLevels(LevelContent.DefaultFolder);
        // The subtype is only a number whose meaning depends on the object type, so the pair is
        // stored; a crate's 1 must not count as a platform's 1.
        var used = new HashSet<(LevelObjectType, int)>();
        // Slot 0 is skipped because the levels start at 1.
        foreach (var level in db.levels.Skip(1))
            foreach (var stage in level.stages!)
                foreach (var obj in stage.levelObjects!) used.Add((obj.type, obj.subType));

        // The enums are enumerated at run time, so a newly added variant fails here until some
        // shipped level uses it.
        foreach (var crate in Enum.GetValues<CrateType>()) Assert.Contains((LevelObjectType.Crate, (int)crate), used);
        foreach (var platform in Enum.GetValues<RopedPlatformType>()) Assert.Contains((LevelObjectType.RopedPlatform, (int)platform), used);
        foreach (var explosive in Enum.GetValues<ExplosiveType>()) Assert.Contains((LevelObjectType.Explosive, (int)explosive), used);
        foreach (var hostage in Enum.GetValues<HostageType>()) Assert.Contains((LevelObjectType.Hostage, (int)hostage), used);
        foreach (var plate in Enum.GetValues<SteelPlateType>()) Assert.Contains((LevelObjectType.SteelPlate, (int)plate), used);
    }

    private static List<LevelData> Shipped()
    {
        var db = ContentDatabase.Catalogue();
        db.LoadLevels(LevelContent.DefaultFolder);
        return db.levels;
    }

    /// <summary>
    /// Counts over the stages of the level together, since the bullet counts belong to the level
    /// and not to a stage.
    /// </summary>
    private static int Enemies(LevelData level) => level.stages!.Sum(s => s.levelObjects!.Count(o => o.type == LevelObjectType.Enemy));

    /// <summary>The autoplay player's clever shots take the golden count; taking the enemies of one of them by plain
    /// shots instead costs the bullets written here, which still pass the level but with two stars.</summary>
    [Theory]
    [InlineData(11, 3, "the dynamite's two enemies by two heads instead of the dynamite")]
    [InlineData(33, 5, "the box dropped on two enemies replaced by their two heads")]
    [InlineData(34, 7, "the dynamite's two enemies by two heads")]
    [InlineData(44, 7, "one barrel's two enemies by two heads")]
    [InlineData(57, 10, "one barrel's three enemies by three heads")]
    public void The_clever_shot_earns_three_stars_where_the_plain_one_earns_two(int number, int plainShots, string plain)
    {
        // The list index equals the level number because slot 0 is occupied.
        var level = Shipped()[number];
        // With one bullet per enemy the golden count would be out of reach, so at least one shot
        // has to take several enemies.
        Assert.True(level.goldenBulletCount < Enemies(level), $"level {number}: fewer golden bullets than enemies");
        // Strictly less, so a bullet is left over: level 11 with 3 plain shots needs a bullet
        // count of at least 4.
        Assert.True(plainShots < level.bulletCount, $"level {number} ({plain}): {plainShots} shots leave no bullet of the {level.bulletCount}");
        // The first argument is the number of shots used; using exactly the golden count still
        // earns three stars.
        Assert.Equal(3, GameController.StarsFor(level.goldenBulletCount, level.bulletCount, level.goldenBulletCount));
        Assert.Equal(2, GameController.StarsFor(plainShots, level.bulletCount, level.goldenBulletCount));
    }

    [Fact]
    public void Three_stars_need_the_clever_shot_in_a_third_of_the_levels_from_11_on_and_sixty_levels_are_shipped()
    {
        var levels = Shipped();
        // Sixty levels plus slot 0.
        Assert.Equal(61, levels.Count);
        var from11 = levels.Skip(11).ToList();
        int clever = from11.Count(l => l.goldenBulletCount < Enemies(l));
        // Multiplying avoids integer division rounding the third down. Levels 11 to 60 are 50, so
        // 17 are needed: 16 * 3 = 48 falls short and 17 * 3 = 51 passes.
        Assert.True(clever * 3 >= from11.Count, $"only {clever} of {from11.Count} levels from 11 on need the clever shot for three stars");
    }

    /// <summary>Level 9 has a plain crate: the starting-theme group decides whether it stands as a crate or a column.</summary>
    [Theory]
    [InlineData(0.25f, 0, CrateType.Crate1)]   // group 1: level 9 in theme 0
    [InlineData(0.75f, 1, CrateType.Column)]   // group 2: level 9 in theme 1
    public void A_shipped_plain_crate_stands_as_a_column_in_theme_1(float drawn, int theme, CrateType shown)
    {
        using var dir = new TempDataDir();
        // Supplying the drawn number under the test's key fixes the group, and with it the theme,
        // instead of leaving it to chance. The host is declared after the folder, so it is
        // disposed first, while its data folder still exists.
        using var host = GameScene.Launch(dir, level: 9, floats: new Dictionary<string, float> { ["abr_" + AnalyticsController.StartingThemeTest] = drawn });

        Assert.Equal(theme, GameController.instance.activeTheme);
        var stage = GameObject.Find("Stage1")!;
        // One crate of the expected type in the first stage is enough; the others may be of
        // different types.
        Assert.Contains(stage.GetComponentsInChildren<CrateController>(), c => c.type == shown);
    }
}
