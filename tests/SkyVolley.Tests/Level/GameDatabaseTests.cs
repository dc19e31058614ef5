/*
 * Checks the game database in three areas: finding skin and animation records by type, loading a
 * folder of level files, and checking that the records the levels name can be used. The lookup
 * tests run on small hand-built databases; the others start from ContentDatabase.Catalogue and
 * call LoadLevels, which fills db.levels and returns a report of problems. Tests that damage level
 * files do so in a temporary copy, so the shipped folder stays as it is. LoadLevels must run
 * before CheckSkinsAndAnimations, which judges the records by what the loaded levels use.
 */
using SkyVolley.Level;

namespace SkyVolley.Tests.Level;

public sealed class GameDatabaseTests
{
    [Fact]
    public void Skin_lookup_returns_the_first_record_of_the_type_or_none()
    {
        var first = new SkinData { type = EnemySkinType.EnemySkin3 };
        var second = new SkinData { type = EnemySkinType.EnemySkin3 };
        // The two EnemySkin3 records have the same type, so only object identity tells them apart:
        // Assert.Same fails if the lookup returns the later one.
        var db = new GameDatabase { skinTypes = new[] { new SkinData { type = EnemySkinType.EnemySkin1 }, first, second } };

        Assert.Same(first, db.GetSkinDataByType(EnemySkinType.EnemySkin3));
        Assert.Same(db.skinTypes[0], db.GetSkinDataByType(EnemySkinType.EnemySkin1));
        Assert.Null(db.GetSkinDataByType(EnemySkinType.EnemySkin5));
    }

    [Fact]
    public void Animation_lookup_returns_the_first_record_of_the_type_or_none()
    {
        var first = new EnemyAnimationData { type = EnemyAnimType.EnemyAnim2 };
        var db = new GameDatabase { animTypes = new[] { first, new EnemyAnimationData { type = EnemyAnimType.EnemyAnim2 } } };

        Assert.Same(first, db.GetAnimDataByType(EnemyAnimType.EnemyAnim2));
        Assert.Null(db.GetAnimDataByType(EnemyAnimType.EnemyAnim1));
    }

    [Fact]
    public void The_shipped_levels_load_in_file_name_order_with_the_camera_template_first()
    {
        var db = ContentDatabase.Catalogue();
        // This assertion also performs the load, so it must stay ahead of the lines that read
        // db.levels.
        Assert.Empty(db.LoadLevels(LevelContent.DefaultFolder).problems);

        // The report above is empty, so a smaller count here would mean that a file was dropped
        // without a problem being recorded.
        Assert.Equal(Directory.GetFiles(LevelContent.DefaultFolder, "*.json").Length, db.levels.Count);
        Assert.True(db.levels.Count >= 11);
        Assert.Equal(4, db.levels[0].stages!.Count);
        for (int i = 0; i < db.levels.Count; i++)
            Assert.Equal(i, db.levels[i].index);
        // Starts at 1 because record 0 is the camera template, which the rules for playable levels
        // below do not cover.
        for (int i = 1; i < db.levels.Count; i++)
        {
            var level = db.levels[i];
            Assert.NotNull(level.playerData);
            // The template's stage count, 4, is the upper limit for a level; a level without
            // stages fails as well.
            Assert.InRange(level.stages!.Count, 1, db.levels[0].stages!.Count);
            Assert.True(level.bulletCount >= level.goldenBulletCount);
            foreach (var stage in level.stages)
            {
                int enemies = 0;
                foreach (var obj in stage.levelObjects!)
                    if (obj.type == LevelObjectType.Enemy) enemies++;
                Assert.True(enemies >= 1, $"level {i} has a stage without an enemy");
            }
        }
    }

    [Fact]
    public void A_broken_level_file_is_left_out_and_the_level_numbers_count_only_the_sound_records()
    {
        using var temp = new TempFolder();
        ShippedLevels.CopyTo(temp.Path);
        // The text stops inside the stages array, so it cannot be parsed as JSON.
        File.WriteAllText(temp.File("004.json"), "{ \"index\": 4, \"stages\": [");
        var db = ContentDatabase.Catalogue();

        var report = db.LoadLevels(temp.Path);

        var problem = Assert.Single(report.problems);
        Assert.Equal("004.json", problem.where);
        Assert.Equal(60, db.levels.Count);
        // The index keeps the number from the file name while the list closes the gap, so position
        // 4 holds index 5.
        Assert.Equal([0, 1, 2, 3, 5], db.levels.Take(5).Select(l => l.index));
        // Level 4 now plays the record of 005.json; level 60 is a multiple of the count and plays record 10 (011.json).
        Assert.Equal(5, db.levels[LevelController.RecordIndexFor(4, db.levels.Count)].index);
        Assert.Equal(11, db.levels[LevelController.RecordIndexFor(60, db.levels.Count)].index);
    }

    [Theory]
    [InlineData("the camera template is broken", "000.json (the camera template): not valid JSON for a level record")]
    [InlineData("every level is broken", "no level file is sound (the first: 001.json: not valid JSON for a level record")]
    [InlineData("only the template", "the folder holds the camera template and no level")]
    [InlineData("no camera template", "the camera template 000.json is missing (the first file is 001.json)")]
    [InlineData("an empty folder", "the folder holds no level file")]
    public void Content_that_nothing_can_be_played_from_stops_the_load_in_one_line_and_keeps_the_levels_held(string damage, string expected)
    {
        using var temp = new TempFolder();
        ShippedLevels.CopyTo(temp.Path);
        // GetFiles returns a finished array, so deleting files inside the loop does not disturb
        // it. The damage text must match one of the conditions below exactly; otherwise the folder
        // stays sound and the expected exception does not come.
        foreach (var file in Directory.GetFiles(temp.Path).Order(StringComparer.Ordinal))
        {
            bool template = file.EndsWith("000.json", StringComparison.Ordinal);
            if (damage == "the camera template is broken" && template) File.WriteAllText(file, "{");
            if (damage == "every level is broken" && !template) File.WriteAllText(file, "[");
            if (damage == "only the template" && !template) File.Delete(file);
            if (damage == "no camera template" && template) File.Delete(file);
            if (damage == "an empty folder") File.Delete(file);
        }
        var db = ContentDatabase.Catalogue();
        // Taken before the failing load, so that the last assertion can show that db.levels is
        // still the same list object.
        var held = db.levels;

        var error = Assert.Throws<LevelContentException>(() => db.LoadLevels(temp.Path));

        Assert.Contains(expected, error.Message);
        // The message must name the folder as well as the cause, all on one line.
        Assert.Contains(temp.Path, error.Message);
        Assert.DoesNotContain('\n', error.Message);
        Assert.Same(held, db.levels);
    }
}

public sealed class SkinAndAnimationRuleTests
{
    [Fact]
    public void Every_skin_and_animation_set_the_levels_use_needs_a_record()
    {
        var db = ContentDatabase.Catalogue();
        db.LoadLevels(LevelContent.DefaultFolder);
        Assert.Empty(LevelContentRules.CheckSkinsAndAnimations(db));

        // Removes the record of one skin the levels use and the records of every animation set, so
        // the check has to report missing records of both kinds.
        db.skinTypes = db.skinTypes.Where(s => s.type != EnemySkinType.EnemySkin4).ToArray();
        db.animTypes = Array.Empty<EnemyAnimationData>();
        var problems = LevelContentRules.CheckSkinsAndAnimations(db);

        Assert.Contains(problems, p => p.what.Contains("uses skin EnemySkin4"));
        // EnemySkin1 kept its record, so it must not be reported along with the missing one.
        Assert.DoesNotContain(problems, p => p.what.Contains("uses skin EnemySkin1"));
        Assert.Contains(problems, p => p.where == "levels[1]" && p.what.Contains("uses animation set EnemyAnim1"));
    }

    [Fact]
    public void A_skin_or_animation_record_the_enemy_cannot_take_is_an_error()
    {
        var db = ContentDatabase.Catalogue();
        db.LoadLevels(LevelContent.DefaultFolder);
        // Three entries where the rule asks for one per group, 9 in total; the record exists but
        // does not fit.
        db.skinTypes[1].activeObjects = [0, 0, 0];
        // The record is present and has a controller, but the controller was given no clip, which
        // must count as an error just as a missing record does.
        db.animTypes[0] = new EnemyAnimationData { type = EnemyAnimType.EnemyAnim1, controller = new Engine.Animation.AnimatorController("empty") };

        var problems = LevelContentRules.CheckSkinsAndAnimations(db).Select(p => p.what).ToList();

        Assert.Contains(problems, p => p.Contains("uses skin EnemySkin2, whose record does not name one part (or -1) for each of its 9 groups"));
        Assert.Contains(problems, p => p.Contains("uses animation set EnemyAnim1, whose record has no animation clip"));
        // The comma matches the form "uses skin EnemySkin1, whose record", so this line shows that
        // the untouched skin draws no such complaint.
        Assert.DoesNotContain(problems, p => p.Contains("EnemySkin1,"));
    }
}
