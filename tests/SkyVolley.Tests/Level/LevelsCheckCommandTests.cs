/*
 * Tests the command that checks a folder of level files, mostly through its exit code and printed
 * lines. The constructor copies the shipped levels into a temporary folder; a test then changes a
 * file there, usually with Edit, and passes the folder to Check, which runs the command and
 * returns what it printed. Errors and Warnings are tables of a file, a change and the expected
 * text, and feed one theory each: an error must give exit code 1, a warning must leave it at 0.
 * Other tests cover damaged files, the limits of the ranges, the size of the folder and the
 * perfect player.
 */
using System.Text.Json.Nodes;
using SkyVolley.Cli;
using SkyVolley.Level;

namespace SkyVolley.Tests.Level;

public sealed class LevelsCheckCommandTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case edits its own
    /// copy and one change cannot reach the next.
    /// </summary>
    private readonly TempFolder temp = new();

    public LevelsCheckCommandTests() => ShippedLevels.CopyTo(temp.Path);

    public void Dispose() => temp.Dispose();

    private static (int exit, string output) Check(params string[] args)
    {
        // Normal output and errors are collected apart and joined with the errors last, so
        // assertions can look for a line without knowing which writer got it, but cannot rely on
        // the order between the two. With no folder argument the command checks the shipped
        // levels.
        var output = new StringWriter();
        var errors = new StringWriter();
        int exit = LevelsCheckCommand.Run(args, output, errors);
        return (exit, output.ToString() + errors);
    }

    /// <summary>
    /// Parses the file into a node tree, lets the caller change it in place and writes it back. The
    /// file must still be valid JSON at this point, so damage to the syntax itself has to be
    /// written as text instead.
    /// </summary>
    private void Edit(string file, Action<JsonNode> change)
    {
        var path = temp.File(file);
        var root = JsonNode.Parse(File.ReadAllText(path))!;
        change(root);
        File.WriteAllText(path, root.ToJsonString());
    }

    [Fact]
    public void The_shipped_folder_passes()
    {
        var (exit, output) = Check();

        int files = Directory.GetFiles(LevelContent.DefaultFolder, "*.json").Length;
        Assert.True(files >= 11, $"only {files} level files are shipped");
        Assert.Equal(0, exit);
        // Expects the names to run without a gap from 000: i = 7 looks for "007.json: ok".
        for (int i = 0; i < files; i++)
            Assert.Contains($"{i:000}.json: ok", output);
        // The full stop right after "holds" matters: with warnings the line goes on with a
        // semicolon and their number.
        Assert.Contains($"{files} level files, every rule holds.", output);
    }

    [Fact]
    public void The_game_executable_runs_the_check_from_its_command_line()
    {
        Assert.Equal(0, Program.Main(new[] { "levels", "check" }));
        // A folder that does not exist gives the same exit code as a broken rule, 1; for an
        // unknown subcommand the test asks only for a code other than 0.
        Assert.Equal(1, Program.Main(new[] { "levels", "check", temp.File("no-such-folder") }));
        Assert.NotEqual(0, Program.Main(new[] { "levels", "inspect" }));
    }

    /// <summary>
    /// Follows the path that the messages print: Obj(l, 0, 3) is stages[0].levelObjects[3]. A
    /// missing member or an index out of range throws, so a case fails at once if the shipped level
    /// no longer has that object.
    /// </summary>
    private static JsonNode Obj(JsonNode level, int stage, int index) => level["stages"]![stage]!["levelObjects"]![index]!;
    /// <summary>
    /// Returns the live node, so setting one axis leaves the other two as shipped, and the expected
    /// texts contain those shipped values.
    /// </summary>
    private static JsonNode Position(JsonNode level, int stage, int index) => Obj(level, stage, index)["transform"]!["position"]!;

    /// <summary>Every rule that keeps a file out of the game: the file, the change, the line the check prints.</summary>
    private static readonly Dictionary<string, (string file, Action<JsonNode> edit, string expected)> Errors = new()
    {
        // Each enumeration one step beyond its range, and one below it.
        ["crate variant above"] = ("009.json", l => Obj(l, 0, 3)["subType"] = 7, "stages[0].levelObjects[3].subType 7 is not a CrateType value"),
        ["crate variant below"] = ("009.json", l => Obj(l, 0, 3)["subType"] = -1, "stages[0].levelObjects[3].subType -1 is not a CrateType value"),
        ["platform variant above"] = ("009.json", l => Obj(l, 0, 0)["subType"] = 3, "stages[0].levelObjects[0].subType 3 is not a RopedPlatformType value"),
        ["explosive variant above"] = ("007.json", l => Obj(l, 1, 1)["subType"] = 3, "stages[1].levelObjects[1].subType 3 is not a ExplosiveType value"),
        ["hostage variant above"] = ("031.json", l => Obj(l, 0, 1)["subType"] = 2, "stages[0].levelObjects[1].subType 2 is not a HostageType value"),
        ["steel plate variant below"] = ("032.json", l => Obj(l, 0, 4)["subType"] = -1, "stages[0].levelObjects[4].subType -1 is not a SteelPlateType value"),
        ["skin above"] = ("009.json", l => Obj(l, 0, 1)["skinType"] = 5, "stages[0].levelObjects[1].skinType 5 is not a EnemySkinType value"),
        ["skin below"] = ("009.json", l => Obj(l, 0, 1)["skinType"] = -1, "stages[0].levelObjects[1].skinType -1 is not a EnemySkinType value"),
        ["animation set above"] = ("009.json", l => Obj(l, 0, 1)["animType"] = 5, "stages[0].levelObjects[1].animType 5 is not a EnemyAnimType value"),
        // Bounds that keep a level playable.
        ["bullets above the bound"] = ("003.json", l => l["bulletCount"] = 101, "bulletCount 101 is more than 100"),
        ["two million bullets"] = ("003.json", l => l["bulletCount"] = 2_000_000, "bulletCount 2000000 is more than 100"),
        ["golden above the bullets"] = ("003.json", l => l["goldenBulletCount"] = 6, "goldenBulletCount 6 is more than the bulletCount 5"),
        ["golden above the bound"] = ("003.json", l => { l["bulletCount"] = 100; l["goldenBulletCount"] = 101; }, "goldenBulletCount 101 is more than 100"),
        ["count beyond an int"] = ("003.json", l => l["bulletCount"] = 1e39, "not valid JSON for a level record"),
        ["position beyond the float range"] = ("003.json", l => Position(l, 0, 0)["x"] = 1e39, "stages[0].levelObjects[0].transform.position (Infinity, 0, -14) is not finite"),
        ["position far away"] = ("003.json", l => Position(l, 0, 0)["x"] = 3e38, "stages[0].levelObjects[0].transform.position (3E+38, 0, -14) lies more than 500 from the player"),
        ["player far away"] = ("003.json", l => l["playerData"]!["transform"]!["position"]!["y"] = 20_000, "playerData.transform.position (0, 20000, 0) lies more than 10000 from the world origin"),
        ["scale of zero"] = ("003.json", l => Obj(l, 0, 2)["transform"]!["scale"]!["y"] = 0, "stages[0].levelObjects[2].transform.scale (1, 0, 1) is not from 0.01 to 100 on every axis"),
        ["negative scale"] = ("003.json", l => Obj(l, 0, 2)["transform"]!["scale"]!["z"] = -1, "stages[0].levelObjects[2].transform.scale (1, 1, -1) is not from 0.01 to 100"),
        ["scale below the least"] = ("003.json", l => Obj(l, 0, 2)["transform"]!["scale"]!["x"] = 1e-6, "stages[0].levelObjects[2].transform.scale (1E-06, 1, 1) is not from 0.01 to 100"),
        // Values that read well and leave nothing to play.
        ["no bullets"] = ("003.json", l => { l["bulletCount"] = 0; l["goldenBulletCount"] = 0; }, "bulletCount 0 gives the player no bullet; a level needs at least 1"),
        ["negative bullet count"] = ("003.json", l => { l["bulletCount"] = -1; l["goldenBulletCount"] = 0; }, "bulletCount -1 gives the player no bullet"),
        ["stage without an enemy"] = ("009.json", l =>
        {
            // Empties the list instead of removing it, so the stage keeps its shape and breaks the
            // rule about enemies.
            var objects = l["stages"]![1]!["levelObjects"]!.AsArray();
            objects.Clear();
        }, "stages[1] has no enemy; a stage is won when no enemy stands"),
        ["speed curve without keys"] = ("003.json", l => l["stages"]![0]!["curveData"]!["curveSpeedCurve"]!["keys"] = new JsonArray(), "stages[0].curveData.curveSpeedCurve has no keys"),
        ["speed keys all at one time"] = ("003.json", l =>
        {
            // The keys stay in place and only their times become equal, which sets this case apart
            // from the curve without keys.
            foreach (var key in l["stages"]![0]!["curveData"]!["curveSpeedCurve"]!["keys"]!.AsArray()) key!["time"] = 0.5;
        }, "stages[0].curveData.curveSpeedCurve has every key at time 0.5"),
        ["curve points all in one place"] = ("003.json", l =>
        {
            var points = l["stages"]![0]!["curveData"]!["points"]!.AsArray();
            // Builds a new object for each point because a JsonNode can have only one parent;
            // adding the same node twice would throw.
            foreach (var point in points) point!["position"] = new JsonObject { ["x"] = 1, ["y"] = 2, ["z"] = 3 };
        }, "stages[0].curveData.points holds 5 points all at (1, 2, 3)"),
        ["object without a transform"] = ("003.json", l => Obj(l, 0, 1).AsObject().Remove("transform"), "stages[0].levelObjects[1] has no transform; it would stand at the world origin"),
        ["player without a transform"] = ("003.json", l => l["playerData"]!.AsObject().Remove("transform"), "playerData has no transform; the player would start at the world origin"),
        ["curve point beyond the float range"] = ("003.json", l => l["stages"]![0]!["curveData"]!["points"]![1]!["position"]!["z"] = -1e39,
            "stages[0].curveData.points[1].position"),
        ["parameter beyond the float range"] = ("003.json", l => Obj(l, 0, 0)["parameters"] = new JsonObject { ["speed"] = 1e39 }, "stages[0].levelObjects[0].parameters.speed Infinity is not a finite number"),
        ["too many objects"] = ("003.json", l =>
        {
            // Fills the list to 41, one more than the 40 allowed. The copies are deep clones
            // because a node that already has a parent cannot be added again.
            var objects = l["stages"]![0]!["levelObjects"]!.AsArray();
            while (objects.Count < 41) objects.Add(objects[3]!.DeepClone());
        }, "stages[0].levelObjects holds 41 objects, more than 40"),
        // The shape the builder needs.
        ["stage without a curve centre"] = ("005.json", l => l["stages"]![1]!["curveData"]!["center"] = null, "stages[1].curveData.center is null"),
        ["curve of one point"] = ("002.json", l =>
        {
            // Removes points from the end until one is left, one fewer than the least a curve may
            // have.
            var points = l["stages"]![0]!["curveData"]!["points"]!.AsArray();
            while (points.Count > 1) points.RemoveAt(points.Count - 1);
        }, "stages[0].curveData.points holds 1 point(s); a curve needs at least 2"),
        ["more stages than the template"] = ("007.json", l =>
        {
            // Repeats the first stage until there are 5, one more than the template's 4.
            var stages = l["stages"]!.AsArray();
            while (stages.Count < 5) stages.Add(stages[0]!.DeepClone());
        }, "has 5 stages, more than the 4 of the camera template 000.json"),
        ["no player"] = ("001.json", l => l.AsObject().Remove("playerData"), "playerData is null"),
        ["template view missing"] = ("000.json", l => l["stages"]![2]!["camFailView"] = null, "stages[2].camFailView is null"),
    };

    /// <summary>
    /// Hands over only the keys, so each case is known by a readable name and the test looks up the
    /// delegate itself.
    /// </summary>
    public static TheoryData<string> ErrorNames => new(Errors.Keys);

    [Theory]
    [MemberData(nameof(ErrorNames))]
    public void A_broken_rule_is_reported_by_file_and_fails_the_check(string rule)
    {
        var (file, edit, expected) = Errors[rule];
        Edit(file, edit);

        var (exit, output) = Check(temp.Path);

        Assert.Equal(1, exit);
        // The expected text must start right after the file name but may stop early, so a table
        // entry can leave out the end of a long message.
        Assert.Contains($"  {file}: {expected}", output);
        Assert.DoesNotContain($"{file}: ok", output);
        // The other files must still be reported as ok, which shows that one broken file does not
        // stop or colour the check of the rest.
        foreach (var other in Directory.GetFiles(temp.Path))
            if (Path.GetFileName(other) != file)
                Assert.Contains($"{Path.GetFileName(other)}: ok", output);
        // The number before "broken rule(s)" is left out of the match, so a change that breaks
        // more than one rule still fits; the number of files must be 1.
        Assert.Contains($"broken rule(s) in 1 file(s) of {Directory.GetFiles(temp.Path).Length}", output);
    }

    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "cut short", "not valid JSON for a level record" },
        { "garbage", "not valid JSON for a level record" },
        { "too large", "is 1048577 bytes, more than the 1048576 a level file may hold" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_reported_by_name(string damage, string expected)
    {
        var path = temp.File("009.json");
        switch (damage)
        {
            // The first 200 characters end before the record is closed, so parsing fails.
            case "cut short": File.WriteAllText(path, File.ReadAllText(path)[..200]); break;
            case "garbage": File.WriteAllBytes(path, [0xFF, 0xD8, 0xFF, 0x00, 0x7B, 0x22]); break;
            // Pads with spaces to 1024 * 1024 + 1 = 1048577 characters, one byte over the limit.
            // Trailing spaces are valid in JSON, so size is the only thing wrong with the file.
            case "too large": File.WriteAllText(path, File.ReadAllText(path).PadRight(1024 * 1024 + 1)); break;
        }

        var (exit, output) = Check(temp.Path);

        Assert.Equal(1, exit);
        Assert.Contains($"  009.json: {expected}", output);
    }

    [Fact]
    public void A_member_given_twice_is_an_error_where_the_reader_would_keep_the_last()
    {
        var path = temp.File("003.json");
        // Done on the text, since a JsonObject cannot hold the same name twice. The added 99 comes
        // first and is within the bound of 100, so a reader that keeps the last value would see
        // the shipped count and find nothing wrong.
        File.WriteAllText(path, File.ReadAllText(path).Replace("\"bulletCount\":", "\"bulletCount\": 99, \"bulletCount\":"));

        var (exit, output) = Check(temp.Path);

        Assert.Equal(1, exit);
        Assert.Contains("  003.json: not valid JSON for a level record: ", output);
        Assert.Contains("bulletCount", output);
    }

    [Fact]
    public void The_perfect_player_plays_every_shipped_level_and_passes()
    {
        var (exit, output) = Check("--play");

        Assert.Equal(0, exit);
        // One less than the number of files, because the camera template is not played.
        int levels = Directory.GetFiles(LevelContent.DefaultFolder, "*.json").Length - 1;
        Assert.Contains($"The perfect player passed all {levels} level(s).", output);
        Assert.Contains("  001.json: passed by the perfect player, 3 stars", output);
    }

    [Fact]
    public void A_level_the_perfect_player_cannot_pass_fails_the_check_by_its_file()
    {
        // Level 9 takes five shots; with one bullet (and the rules kept) nobody passes it.
        foreach (var file in Directory.GetFiles(temp.Path, "*.json"))
            if (string.CompareOrdinal(Path.GetFileName(file), "011.json") >= 0) File.Delete(file);
        // Both counts go down together: a golden count above the bullet count would break a
        // content rule, and the test needs a file that passes the rules and fails only in play.
        Edit("009.json", l => { l["bulletCount"] = 1; l["goldenBulletCount"] = 1; });

        var (exit, output) = Check(temp.Path, "--play");

        Assert.Equal(1, exit);
        // The file is listed as ok by the rules and then as impossible to pass, so the two results
        // are separate and the second alone turns the exit code to 1.
        Assert.Contains("  009.json: ok", output);
        Assert.Contains("  009.json: the perfect player cannot pass it (", output);
        Assert.Contains("  010.json: passed by the perfect player", output);
        // Files 000 to 010 remain: the template and 10 levels.
        Assert.Contains("The perfect player could not pass 1 of 10 level(s).", output);
    }

    /// <summary>What the builder skips or fills in by itself: printed as a warning, and the check passes.</summary>
    private static readonly Dictionary<string, (string file, Action<JsonNode> edit, string expected)> Warnings = new()
    {
        ["negative golden count"] = ("003.json", l => l["goldenBulletCount"] = -2, "goldenBulletCount -2 is below 0; no try earns three stars"),
        ["unknown object type"] = ("003.json", l => Obj(l, 0, 1)["type"] = 7, "stages[0].levelObjects[1].type 7 is not a LevelObjectType value, which the level builder skips"),
        ["object type None"] = ("003.json", l => Obj(l, 0, 1)["type"] = -1, "stages[0].levelObjects[1].type -1 is a None, which the level builder skips"),
        ["practice board"] = ("003.json", l => Obj(l, 0, 1)["type"] = 1, "stages[0].levelObjects[1].type 1 is a PracticeBoard, which the level builder skips"),
        ["misspelt count"] = ("003.json", l => l["bulletcount"] = 9, "unknown member bulletcount (not a field of LevelData) is ignored"),
        ["misspelt nested member"] = ("003.json", l => Obj(l, 0, 0)["skin"] = 2, "unknown member stages[0].levelObjects[0].skin (not a field of LevelObjectData) is ignored"),
        ["member name with a line break"] = ("003.json", l => l["bullet\nCount"] = 9, "unknown member bullet\\nCount (not a field of LevelData) is ignored"),
        ["unknown vector member"] = ("003.json", l => Position(l, 0, 0)["w"] = 1, "unknown member stages[0].levelObjects[0].transform.position.w (not one of x, y, z) is ignored"),
    };

    /// <summary>
    /// As with the errors, only the names are passed on and the test looks up the change.
    /// </summary>
    public static TheoryData<string> WarningNames => new(Warnings.Keys);

    [Theory]
    [MemberData(nameof(WarningNames))]
    public void A_warning_is_printed_and_the_check_passes(string rule)
    {
        var (file, edit, expected) = Warnings[rule];
        Edit(file, edit);

        var (exit, output) = Check(temp.Path);

        // The edits that make the builder skip an object must leave an enemy in the stage, or an
        // error would join the warning and the exit code would be 1.
        Assert.Equal(0, exit);
        Assert.Contains($"  {file}: warning: {expected}", output);
        // The total is exact, so each entry in the table has to cause one warning and no more, in
        // a folder of 61 files.
        Assert.Contains("61 level files, every rule holds; 1 warning(s).", output);
    }

    [Fact]
    public void The_last_value_inside_every_range_and_bound_passes_without_a_word()
    {
        // Sets each value to the last one allowed; the error table holds the step beyond, such as
        // crate subType 7 against 6 here and skinType 5 against 4. The scale touches both ends,
        // 100 and 0.01, and the golden count equals the bullet count, which is still permitted.
        Edit("009.json", l =>
        {
            Obj(l, 0, 3)["subType"] = 6;          // Column
            Obj(l, 0, 0)["subType"] = 2;          // TwoRopesHorizontal
            Obj(l, 0, 1)["skinType"] = 4;
            Obj(l, 0, 1)["animType"] = 4;
            Obj(l, 0, 2)["transform"]!["scale"] = new JsonObject { ["x"] = 100, ["y"] = 0.01, ["z"] = 1 };
            l["bulletCount"] = 100;
            l["goldenBulletCount"] = 100;
        });
        Edit("007.json", l => Obj(l, 1, 1)["subType"] = 2);   // Dynamite

        var (exit, output) = Check(temp.Path);

        Assert.Equal(0, exit);
        // Ends in a full stop, so a warning would make this fail as well as an error.
        Assert.Contains("61 level files, every rule holds.", output);
    }

    [Fact]
    public void Every_broken_rule_of_a_file_is_reported()
    {
        // Breaks three rules in one stage, to show that the check goes on after the first problem
        // it finds.
        Edit("006.json", l =>
        {
            var stage = l["stages"]![0]!;
            stage["levelObjects"]![0]!["type"] = -7;
            stage["curveData"]!["center"] = null;
            stage["curveData"]!["points"] = new JsonArray();
        });

        // Calls the check directly instead of through the command, so that the order and severity
        // of the problems can be compared as records.
        var report = LevelContent.Check(temp.Path);

        // The order is part of the expectation: the objects of a stage come before its curve, and
        // the centre before the points.
        Assert.Equal(
            new[]
            {
                "stages[0].levelObjects[0].type -7 is not a LevelObjectType value, which the level builder skips",
                "stages[0].curveData.center is null; every curve needs a centre",
                "stages[0].curveData.points holds 0 point(s); a curve needs at least 2",
            },
            report.ProblemsOf("006.json").Select(p => p.what));
        // Matches the list above by position: a skipped object is only a warning, while the two
        // curve problems are errors.
        Assert.Equal(
            new[] { LevelContentSeverity.Warning, LevelContentSeverity.Error, LevelContentSeverity.Error },
            report.ProblemsOf("006.json").Select(p => p.severity));
        // Counts the whole report, so the other files must have added nothing.
        Assert.Equal(3, report.problems.Count);
    }

    [Fact]
    public void A_folder_of_fewer_than_eleven_level_files_is_warned_about()
    {
        // Keep 000-009 only: a template and nine levels. The game plays them (the last stands in for record 10).
        foreach (var file in Directory.GetFiles(temp.Path, "*.json"))
            if (string.CompareOrdinal(Path.GetFileName(file), "010.json") >= 0) File.Delete(file);

        var (exit, output) = Check(temp.Path);

        // A short folder is still playable, so the shortage is only a warning and the check
        // passes.
        Assert.Equal(0, exit);
        // The line names no file because the warning concerns the folder as a whole.
        Assert.Contains("  warning: holds 10 level file(s); 11 (the camera template and ten levels) are expected", output);
    }

    [Fact]
    public void The_check_knows_the_skins_and_animation_sets_the_game_has()
    {
        // The check's catalogue is the game's own: every value of both enumerations has a sound record.
        var catalogue = ContentDatabase.Catalogue();
        // Goes through the enumeration itself, so a value added later without a record fails here.
        foreach (var skin in Enum.GetValues<EnemySkinType>()) Assert.NotNull(catalogue.GetSkinDataByType(skin));
        // Asks for more than a record: its controller must hold at least one clip. A missing
        // record or controller also fails the test, by an exception.
        foreach (var anim in Enum.GetValues<EnemyAnimType>()) Assert.NotEmpty(catalogue.GetAnimDataByType(anim)!.controller!.animationClips);
    }
}
