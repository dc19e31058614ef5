/*
 * Pins default values, enumeration values and two scoring and theme rules to literals instead of
 * to the constants of the game. The behaviour test reads fields from freshly added components, the
 * enumeration test turns each type into one line of text, and the remaining theories call static
 * functions that need no host. A deliberate change to any of these numbers has to be made here
 * too.
 */
using SkyVolley.Level;

namespace SkyVolley.Tests.Game;

/// <summary>
/// The numbers the game is built on, written here as the game describes them, so that a wrong
/// constant fails a test instead of passing one that compares the code with itself.
/// </summary>
public sealed class DocumentedNumbersTests
{
    [Fact]
    public void Behaviours_and_records_start_with_their_documented_values()
    {
        using var host = HeadlessHost.Start();
        var go = new GameObject("Probe");
        var game = go.AddComponent<GameController>();
        // Switched off before any frame runs, so that the controller does not start a level, which
        // this bare scene could not supply.
        game.enabled = false;
        var explosive = go.AddComponent<ExplosiveController>();
        var bullet = go.AddComponent<BulletController>();

        Assert.Equal(0.03f, game.slowMotionTimeScale);
        Assert.Equal(1f, GameController.currentTimeScale);
        Assert.Equal((GameState.PreGame, 0, 0, 0), (game.state, game.firedBulletCount, game.currentStage, game.activeTheme));
        Assert.Equal(0.02f, GameController.BaseFixedStep);
        Assert.Equal((10f, 10f, 10f), (explosive.explosionForce, explosive.explosionRange, explosive.impactThresholdToExplode));
        Assert.Equal(ExplosiveType.RedBarrel, explosive.type);
        Assert.Equal(1f, bullet.speedMultiplier);
        Assert.False(bullet.isFired);
        Assert.Equal(120f, ConfigManager.BuiltIn().interstitialMinInterval);
        // A bare record holds 0 and only BuiltIn gives 120, so the two ways of making one are not
        // interchangeable.
        Assert.Equal(0f, new ConfigData().interstitialMinInterval);
        // The object stays inactive, so the default path is read without the manager waking up and
        // loading anything.
        Assert.Equal("config.json", new GameObject("Config", null, active: false).AddComponent<ConfigManager>().configPath);
    }

    /// <summary>
    /// Each text lists name=value pairs by rising value, separated by one space; the test compares
    /// it whole, so an added, renamed or renumbered member fails.
    /// </summary>
    public static TheoryData<Type, string> Enumerations => new()
    {
        { typeof(GameState), "PreGame=0 PreJump=1 Jumping=2 PostJump=3" },
        { typeof(LevelObjectType), "None=-1 Enemy=0 PracticeBoard=1 Crate=2 RopedPlatform=3 Explosive=4 Hostage=5 SteelPlate=6" },
        { typeof(HostageType), "Standing=0 Kneeling=1" },
        { typeof(SteelPlateType), "Square=0 Tall=1 Wide=2" },
        { typeof(EnemyType), "Enemy1=0 Enemy2=1 Enemy3=2" },
        { typeof(EnemySkinType), "EnemySkin1=0 EnemySkin2=1 EnemySkin3=2 EnemySkin4=3 EnemySkin5=4" },
        { typeof(EnemyAnimType), "EnemyAnim1=0 EnemyAnim2=1 EnemyAnim3=2 EnemyAnim4=3 EnemyAnim5=4" },
        { typeof(ItemType), "None=-1 Crate=0 Dynamite=1" },
        { typeof(TargetType), "None=-1 Enemy=0 PracticeBoard=1" },
        { typeof(CrateType), "Crate1=0 Crate2=1 Crate3=2 Crate4=3 Crate5=4 Crate6=5 Column=6" },
        { typeof(ExplosiveType), "RedBarrel=0 GreyBarrel=1 Dynamite=2" },
        { typeof(RopedPlatformType), "OneRopeBox=0 TwoRopesVertical=1 TwoRopesHorizontal=2" },
        { typeof(PracticeBoardType), "PracticeBoard1=0 PracticeBoard2=1 PracticeBoard3=2" },
    };

    /// <summary>Level files store enumerations by value, so a value moved is every level file misread.</summary>
    [Theory]
    [MemberData(nameof(Enumerations))]
    public void Every_enumeration_has_exactly_its_documented_members_and_values(Type enumeration, string expected)
    {
        // Enum.GetValues orders by unsigned value, which would put None=-1 last. Sorting by the
        // signed number puts it first, as the expected texts have it.
        var actual = string.Join(' ', Enum.GetValues(enumeration).Cast<object>().OrderBy(v => Convert.ToInt32(v))
            .Select(v => $"{Enum.GetName(enumeration, v)}={Convert.ToInt32(v)}"));
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// The golden count is tested first and includes its limit: with 5 bullets and 3 golden, 3
    /// fired gives 3 stars, 4 gives 2, and 5 or more gives 1. That order also gives 3 stars for 0
    /// fired of 0 bullets.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 3, 3)]
    [InlineData(3, 5, 3, 3)]
    [InlineData(4, 5, 3, 2)]
    [InlineData(5, 5, 3, 1)]
    [InlineData(6, 5, 3, 1)]
    [InlineData(0, 0, 0, 3)]
    public void Stars_are_three_up_to_the_golden_count_two_below_the_bullet_count_else_one(int fired, int bullets, int golden, int stars) =>
        Assert.Equal(stars, GameController.StarsFor(fired, bullets, golden));

    /// <summary>
    /// The remainder of the level by 20 decides: 0 to 10 gives theme 1 and 11 to 19 gives theme 0.
    /// So 20 and 30 (remainders 0 and 10) give 1, and 31 (remainder 11) gives 0. Group 1 gets the
    /// opposite theme.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 1)]
    [InlineData(10, 0, 1)]
    [InlineData(11, 0, 0)]
    [InlineData(19, 0, 0)]
    [InlineData(20, 0, 1)]
    [InlineData(30, 0, 1)]
    [InlineData(31, 0, 0)]
    [InlineData(1, 1, 0)]
    [InlineData(11, 1, 1)]
    public void The_theme_follows_blocks_of_twenty_levels_and_group_1_swaps_it(int level, int group, int theme) =>
        Assert.Equal(theme, GameController.ThemeFor(level, group));
}
