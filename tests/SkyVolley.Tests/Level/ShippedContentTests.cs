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
        var used = new HashSet<(LevelObjectType, int)>();
        foreach (var level in db.levels.Skip(1))
            foreach (var stage in level.stages!)
                foreach (var obj in stage.levelObjects!) used.Add((obj.type, obj.subType));

        foreach (var crate in Enum.GetValues<CrateType>()) Assert.Contains((LevelObjectType.Crate, (int)crate), used);
        foreach (var platform in Enum.GetValues<RopedPlatformType>()) Assert.Contains((LevelObjectType.RopedPlatform, (int)platform), used);
        foreach (var explosive in Enum.GetValues<ExplosiveType>()) Assert.Contains((LevelObjectType.Explosive, (int)explosive), used);
    }

    /// <summary>Level 9 has a plain crate: the starting-theme group decides whether it stands as a crate or a column.</summary>
    [Theory]
    [InlineData(0.25f, 0, CrateType.Crate1)]   // group 1: level 9 in theme 0
    [InlineData(0.75f, 1, CrateType.Column)]   // group 2: level 9 in theme 1
    public void A_shipped_plain_crate_stands_as_a_column_in_theme_1(float drawn, int theme, CrateType shown)
    {
        using var dir = new TempDataDir();
        using var host = GameScene.Launch(dir, level: 9, floats: new Dictionary<string, float> { ["abr_" + AnalyticsController.StartingThemeTest] = drawn });

        Assert.Equal(theme, GameController.instance.activeTheme);
        var stage = GameObject.Find("Stage1")!;
        Assert.Contains(stage.GetComponentsInChildren<CrateController>(), c => c.type == shown);
    }
}
