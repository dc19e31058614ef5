/*
 * Feeds hand-made level data to a real LevelController and checks the object tree, bullet pools,
 * curves and queries that come out. Object, Stage and Level put the data together, Records places
 * it in a full record list, and Builder starts a host with the controllers wired to the real
 * templates. A test then calls LoadLevel(1) and inspects the result without running frames.
 * Anything the build should find, such as a stored flag or an existing object, must be in place
 * before that call.
 */
using System.Numerics;
using SkyVolley.Level;

namespace SkyVolley.Tests.Game;

/// <summary>The level builder with the real templates, on levels made for each case.</summary>
public class LevelBuilderTests
{
    /// <summary>
    /// The default position is on the ground at the same depth as the centre of the stage's curve.
    /// </summary>
    private static LevelObjectData Object(LevelObjectType type, int subType = 0, float x = 0, float z = -12) =>
        new() { type = type, subType = subType, transform = new TransformData { position = new Vector3(x, 0, z) } };

    /// <summary>
    /// A stage always gets curve data, even with no objects, because the builder makes a curve for
    /// each stage.
    /// </summary>
    private static LevelStageData Stage(params LevelObjectData[] objects) => new()
    {
        levelObjects = objects.ToList(),
        curveData = new CurveData
        {
            center = new TransformData { position = new Vector3(0, 1.3f, -12) },
            points = [new CurvePointData(new Vector3(-2, 0, 0), Vector3.Zero, Vector3.Zero), new CurvePointData(new Vector3(2, 0, 0), Vector3.Zero, Vector3.Zero)],
        },
    };

    /// <summary>
    /// The bullet count sets the size of the player's pool; zero and negative counts are passed on
    /// unchanged for the tests that need them.
    /// </summary>
    private static LevelData Level(int bullets, params LevelStageData[] stages) =>
        new() { playerData = new PlayerData(), bulletCount = bullets, goldenBulletCount = 1, stages = stages.ToList() };

    /// <summary>A scene with only a level builder and an idle game controller holding the given levels (record 0 the camera template).</summary>
    private static (HeadlessHost host, LevelController level, GameController game) Builder(TempDataDir dir, List<LevelData> levels, int theme = 0)
    {
        var host = HeadlessHost.Start(dataDir: dir.Path, applicationName: LaunchSettings.ApplicationName);
        var shipped = ContentDatabase.Get();
        // Created inactive so that the components do not wake while their database and prefabs are
        // still unset. Activation has to stay the last step of the wiring.
        var go = new GameObject("Controllers", null, active: false);
        var game = go.AddComponent<GameController>();
        // Disabled, so the controller only supplies the database and theme and does not run a game
        // of its own; the test decides when a level loads.
        game.enabled = false;
        // Skins and animation sets are the shipped ones, and only the levels are replaced.
        game.db = new GameDatabase { skinTypes = shipped.skinTypes, animTypes = shipped.animTypes, levels = levels };
        game.activeTheme = theme;
        var level = go.AddComponent<LevelController>();
        var actors = ActorTemplates.Get();
        var presentation = PresentationTemplates.Get();
        level.playerPrefab = actors.player;
        level.enemyPrefab = actors.enemy;
        level.cratePrefab = actors.crate;
        level.ropedPlatformPrefab = actors.ropedPlatform;
        level.explosivePrefab = actors.explosive;
        level.bulletPrefab = actors.bullet;
        level.crossairPrefab = presentation.crossair;
        level.curveLineMat = presentation.curveLineMat;
        go.SetActive(true);
        return (host, level, game);
    }

    /// <summary>
    /// Puts the template at index 0 and the given levels from index 1, then repeats the last one
    /// until there are 11 records. With one level, indexes 1 to 10 all hold that same object, so
    /// LoadLevel(1) builds the first level given. At least one level is required, since the padding
    /// reads the last.
    /// </summary>
    private static List<LevelData> Records(params LevelData[] playable)
    {
        var template = Level(0, Stage(), Stage(), Stage());
        var list = new List<LevelData> { template };
        list.AddRange(playable);
        while (list.Count < 11) list.Add(playable[^1]);
        return list;
    }

    /// <summary>
    /// Keeps the order of the children, which the tests read as the order of building.
    /// </summary>
    private static string[] ChildNames(Transform t) => t.Children.Select(c => c.name).ToArray();

    [Fact]
    public void A_level_is_built_under_Level_with_a_parent_per_stage_a_curve_after_its_objects_crosshairs_and_two_pools()
    {
        using var dir = new TempDataDir();
        var level = Level(4,
            Stage(Object(LevelObjectType.Enemy), Object(LevelObjectType.Crate, 2), Object(LevelObjectType.Enemy, x: 2)),
            Stage(Object(LevelObjectType.PracticeBoard), Object(LevelObjectType.Explosive, 1), Object(LevelObjectType.Enemy)),
            Stage());
        var (host, builder, _) = Builder(dir, Records(level));
        // A using declaration cannot take one part of a deconstructed tuple, so the host is
        // disposed by this block.
        using (host)
        {
            bool raised = false;
            builder.OnLevelLoaded += () => raised = true;
            builder.LoadLevel(1);
            // No frame has run, so the event must be raised inside LoadLevel, after the handler
            // was added.
            Assert.True(raised);

            var root = GameObject.Find("Level")!.transform;
            Assert.Same(root, builder.levelParent);
            var names = ChildNames(root);
            Assert.Equal(builder.spawnedPlayer.transform, root.GetChild(0));
            Assert.Equal(new[] { "Stage1", "Stage2", "Stage3" }, names.Where(n => n.StartsWith("Stage")));
            // There is one crosshair per stage, each a direct child of the level and inactive
            // until needed.
            Assert.Equal(3, root.Children.Count(c => c.gameObject.GetComponent<CrossairController>() is not null && !c.gameObject.activeSelf));
            Assert.Equal(new[] { "Bullets", "Bullets" }, names.Skip(names.Length - 2));

            var stage1 = root.Find("Stage1")!;
            // Three objects and the curve make four children; the curve comes last, at index 3.
            Assert.Equal(4, stage1.childCount);
            Assert.Equal("Curve", stage1.GetChild(3).name);
            Assert.Equal(3, root.Find("Stage2")!.childCount); // the practice board builds nothing
            Assert.Equal(new[] { "Curve" }, ChildNames(root.Find("Stage3")!));

            // A stage without enemies still has an entry with an empty list, so a lookup by stage
            // index works for each stage of the level.
            Assert.Equal(new[] { 2, 1, 0 }, builder.spawnedEnemies.Values.Select(l => l.Count));
            Assert.Equal(3, builder.curves.Count);
            Assert.Same(builder.curves[1].crossair.transform.parent, root);
            Assert.Equal(4, builder.playerBullets.Count);
            Assert.Equal(3, builder.enemyBullets.Count); // one per stage
            Assert.All(builder.playerBullets.Concat(builder.enemyBullets), b => Assert.False(b.gameObject.activeSelf));
        }
    }

    [Fact]
    public void Free_bullet_and_alive_enemy_queries_scan_in_build_order()
    {
        using var dir = new TempDataDir();
        var (host, builder, _) = Builder(dir, Records(Level(2, Stage(Object(LevelObjectType.Enemy), Object(LevelObjectType.Enemy, x: 2)))));
        using (host)
        {
            builder.LoadLevel(1);
            var enemies = builder.spawnedEnemies[0];
            // The flags are set by hand because no frame has run to start the enemies. Making the
            // first one dead shows that the query filters and does not just return the list.
            enemies[0].isAlive = false;
            enemies[1].isAlive = true;
            Assert.Equal(new[] { enemies[1] }, builder.GetAliveEnemiesAtStage(0));
            Assert.Equal(new[] { enemies[1] }, builder.GetAllAliveEnemies());
            // The level has one stage, so index 1 has no entry. A stage that does not exist
            // throws, while one without enemies gives an empty list.
            Assert.Throws<KeyNotFoundException>(() => builder.GetAliveEnemiesAtStage(1));

            Assert.Same(builder.playerBullets[0], builder.GetFreeBulletForPlayer());
            builder.playerBullets[0].isFired = true;
            Assert.Same(builder.playerBullets[1], builder.GetFreeBulletForPlayer());
            builder.playerBullets[1].isFired = true;
            // With both bullets fired the query returns null and does not grow the pool, so
            // callers must expect null. The enemy pool is separate and still has its bullet.
            Assert.Null(builder.GetFreeBulletForPlayer());
            Assert.Same(builder.enemyBullets[0], builder.GetFreeBulletForEnemy());
        }
    }

    [Theory]
    [InlineData(1, 0, CrateType.Column)]
    [InlineData(1, 3, CrateType.Crate4)]
    [InlineData(0, 0, CrateType.Crate1)]
    public void Theme_1_stands_plain_crates_up_as_columns(int theme, int subType, CrateType built)
    {
        using var dir = new TempDataDir();
        var (host, builder, _) = Builder(dir, Records(Level(1, Stage(Object(LevelObjectType.Crate, subType)))), theme);
        using (host)
        {
            builder.LoadLevel(1);
            var crate = GameObject.Find("Stage1")!.GetComponentInChildren<CrateController>()!;
            // Theme 1 changes subtype 0 to a column but leaves subtype 3 as Crate4, and theme 0
            // leaves subtype 0 as Crate1.
            Assert.Equal(built, crate.type);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]     // a content warning: built like 0, the level still loads
    public void A_level_without_bullets_gets_an_empty_player_pool(int bullets)
    {
        using var dir = new TempDataDir();
        // The practice board and the type number 7 build nothing, and neither may stop the load or
        // the enemy between them.
        var (host, builder, _) = Builder(dir, Records(Level(bullets, Stage(Object(LevelObjectType.PracticeBoard), Object(LevelObjectType.Enemy), Object((LevelObjectType)7)))));
        bool loaded = false;
        builder.OnLevelLoaded += () => loaded = true;
        using (host)
        {
            builder.LoadLevel(1);
            Assert.True(loaded);
            Assert.Empty(builder.playerBullets);
            Assert.Single(builder.spawnedEnemies[0]);
            // Enemy names are cut down to their common beginning, so the check depends on order
            // and kind and not on the rest of the name.
            Assert.Equal(["Enemy", "Curve"], ChildNames(GameObject.Find("Stage1")!.transform).Select(n => n.StartsWith("Enemy", StringComparison.Ordinal) ? "Enemy" : n));
            // The empty player pool still gets its parent object, so there are two as usual.
            Assert.Equal(2, GameObject.Find("Level")!.transform.Children.Count(c => c.name == "Bullets"));
        }
    }

    [Fact]
    public void An_existing_Level_object_and_its_Stage2_receive_the_build()
    {
        using var dir = new TempDataDir();
        var (host, builder, _) = Builder(dir, Records(Level(1, Stage(), Stage(Object(LevelObjectType.Enemy)))));
        using (host)
        {
            // The builder finds both objects by name and reuses them. Stage names count from 1 and
            // stage indexes from 0, so the enemy at index 1 belongs under "Stage2".
            var existing = new GameObject("Level");
            var stage2 = new GameObject("Stage2", existing.transform);
            builder.LoadLevel(1);
            Assert.Same(existing.transform, builder.levelParent);
            Assert.Same(stage2.transform, builder.spawnedEnemies[1][0].transform.parent);
        }
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(-1, false)]
    [InlineData(5, false)]
    public void The_stored_curve_line_flag_shows_the_lines_only_for_1(int? stored, bool visible)
    {
        using var dir = new TempDataDir();
        var (host, builder, _) = Builder(dir, Records(Level(1, Stage(), Stage())));
        using (host)
        {
            // A null row leaves the key unwritten, which shows the lines by default. The flag is
            // stored before the load because the lines are checked right after it.
            if (stored is int v) Prefs.SetInt("ShowCurveLine", v);
            builder.LoadLevel(1);
            Assert.All(builder.curves, c => Assert.Equal(visible, c.GetComponent<LineRenderer>()!.enabled));
        }
    }

    [Theory]
    [InlineData(1, 3)]
    [InlineData(4, 0)]
    public void An_enemy_takes_its_skin_from_skinType_and_its_animation_set_from_animType(int skinType, int animType)
    {
        using var dir = new TempDataDir();
        var enemyData = Object(LevelObjectType.Enemy);
        // Both rows use different numbers for skin and animation, so mixing up the two fields
        // would fail.
        enemyData.skinType = skinType;
        enemyData.animType = animType;
        var (host, builder, game) = Builder(dir, Records(Level(3, Stage(enemyData))));
        using (host)
        {
            builder.LoadLevel(1);

            var enemy = Assert.Single(builder.spawnedEnemies[0]);
            Assert.Equal((EnemySkinType)skinType, enemy.activeSkin);
            Assert.Equal((EnemyAnimType)animType, enemy.activeAnim);
            var set = game.db.GetAnimDataByType((EnemyAnimType)animType)!;
            // The search includes inactive children, and the controller must be the very instance
            // held by the database, not an equal one.
            Assert.Same(set.controller, enemy.GetComponentInChildren<Animator>(true)!.runtimeAnimatorController);
        }
    }
}
