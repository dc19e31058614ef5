using SkyVolley.Level;

namespace SkyVolley.Tests.Level;

public sealed class GameDatabaseTests
{
    [Fact]
    public void Skin_lookup_returns_the_first_record_of_the_type_or_none()
    {
        var first = new SkinData { type = EnemySkinType.EnemySkin3 };
        var second = new SkinData { type = EnemySkinType.EnemySkin3 };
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
        var db = new GameDatabase();
        db.LoadLevels(LevelContent.DefaultFolder);

        Assert.Equal(Directory.GetFiles(LevelContent.DefaultFolder, "*.json").Length, db.levels.Count);
        Assert.True(db.levels.Count >= 11);
        Assert.Equal(4, db.levels[0].stages!.Count);
        for (int i = 0; i < db.levels.Count; i++)
            Assert.Equal(i, db.levels[i].index);
        for (int i = 1; i < db.levels.Count; i++)
        {
            var level = db.levels[i];
            Assert.NotNull(level.playerData);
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
    public void A_broken_level_file_stops_the_load_naming_the_file_and_keeps_the_levels_held()
    {
        using var temp = new TempFolder();
        ShippedLevels.CopyTo(temp.Path);
        File.WriteAllText(temp.File("004.json"), "{ \"index\": 4, \"stages\": [");
        var db = new GameDatabase();
        var held = db.levels;

        var error = Assert.Throws<LevelContentException>(() => db.LoadLevels(temp.Path));

        Assert.Contains("004.json", error.Message);
        var problem = Assert.Single(error.Problems);
        Assert.Equal("004.json", problem.where);
        Assert.Same(held, db.levels);
    }
}

public sealed class SkinAndAnimationRuleTests
{
    [Fact]
    public void Every_skin_and_animation_set_the_levels_use_needs_a_record()
    {
        var db = new GameDatabase();
        db.LoadLevels(LevelContent.DefaultFolder);
        db.skinTypes = Enum.GetValues<EnemySkinType>().Select(t => new SkinData { type = t }).ToArray();
        db.animTypes = Enum.GetValues<EnemyAnimType>().Select(t => new EnemyAnimationData { type = t }).ToArray();
        Assert.Empty(LevelContentRules.CheckSkinsAndAnimations(db));

        db.skinTypes = db.skinTypes.Where(s => s.type != EnemySkinType.EnemySkin4).ToArray();
        db.animTypes = Array.Empty<EnemyAnimationData>();
        var problems = LevelContentRules.CheckSkinsAndAnimations(db);

        Assert.Contains(problems, p => p.what.Contains("uses skin EnemySkin4"));
        Assert.DoesNotContain(problems, p => p.what.Contains("uses skin EnemySkin1"));
        Assert.Contains(problems, p => p.where == "levels[1]" && p.what.Contains("uses animation set EnemyAnim1"));
    }
}
