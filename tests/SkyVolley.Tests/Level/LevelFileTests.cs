/*
 * Pins down the JSON format of level files and how LevelData writes and reads it. Each test works
 * in its own temporary folder: some save a record and inspect the raw JSON, some read handwritten
 * text, and some do a full round trip compared by FieldByField. Together they fix the member names
 * and their order, what absent, null and unknown members do, and that a failed read leaves the
 * target record as it was. Changing a field's name, order or initial value therefore shows up
 * here.
 */
using System.Text;
using System.Text.Json;
using SkyVolley.Level;

namespace SkyVolley.Tests.Level;

public sealed class LevelFileTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// Reads into a new LevelData, so a member that the text leaves out shows the value a new
    /// record starts with.
    /// </summary>
    private LevelData ReadText(string json)
    {
        var path = temp.File("level.json");
        File.WriteAllText(path, json);
        var level = new LevelData();
        level.ReadFromFile(path);
        return level;
    }

    /// <summary>
    /// Goes through a real file, so the result is what SaveToFile wrote and not a serialization
    /// made by the test. Clone() detaches the element from its JsonDocument, so callers can keep it
    /// without holding the document.
    /// </summary>
    private JsonElement SavedJson(LevelData level)
    {
        var path = temp.File("saved.json");
        level.SaveToFile(path);
        return JsonDocument.Parse(File.ReadAllText(path)).RootElement.Clone();
    }

    /// <summary>
    /// EnumerateObject follows document order, so comparing this array checks the order of the
    /// members as well as their names.
    /// </summary>
    private static string[] MemberNames(JsonElement element)
    {
        var names = new List<string>();
        foreach (var member in element.EnumerateObject()) names.Add(member.Name);
        return names.ToArray();
    }

    [Fact]
    public void A_saved_level_with_every_kind_of_content_reads_back_equal_field_by_field()
    {
        var source = SampleLevels.EveryKind();
        var path = temp.File("every-kind.json");
        source.SaveToFile(path);

        var read = new LevelData();
        read.ReadFromFile(path);

        FieldByField.AssertEqual(source, read);
        // The comparison itself must see a change deep inside.
        read.stages![0].curveData!.points![1].position.Z = 0f;
        Assert.NotNull(FieldByField.FirstDifference(source, read));
    }

    [Fact]
    public void A_saved_file_is_indented_utf8_without_a_byte_order_mark_and_replaces_the_old_content()
    {
        var path = temp.File("level.json");
        // This filler is far longer than the JSON that replaces it. If saving overwrote the start
        // without truncating the file, some '#' characters would remain and the check below would
        // find them.
        File.WriteAllText(path, new string('#', 100_000));
        new LevelData { index = 3 }.SaveToFile(path);

        var bytes = File.ReadAllBytes(path);
        // A UTF-8 byte order mark starts with 0xEF, while this file has to start with the opening
        // brace.
        Assert.NotEqual(0xEF, bytes[0]);
        var text = Encoding.UTF8.GetString(bytes);
        Assert.DoesNotContain("#", text);
        // Line ends are normalised first, so the test holds on platforms that write CRLF as well
        // as on those that write LF. The expected text also fixes the indent at two spaces.
        Assert.StartsWith("{\n  \"index\": 3,\n  \"playerData\": null,", text.Replace("\r\n", "\n"));
        Assert.Contains("\"stages\": null", text);
    }

    [Fact]
    public void Every_record_writes_its_fields_by_name_in_their_order()
    {
        var root = SavedJson(SampleLevels.EveryKind());
        var stage = root.GetProperty("stages")[0];
        var curve = stage.GetProperty("curveData");

        Assert.Equal(new[] { "index", "playerData", "bulletCount", "goldenBulletCount", "stages" }, MemberNames(root));
        Assert.Equal(new[] { "transform", "skinData" }, MemberNames(root.GetProperty("playerData")));
        Assert.Equal(new[] { "type", "activeObjects" }, MemberNames(root.GetProperty("playerData").GetProperty("skinData")));
        Assert.Equal(new[] { "levelObjects", "curveData", "camInitView", "camCharacterView", "camPlayView", "camFailView", "camSuccessView" }, MemberNames(stage));
        Assert.Equal(new[] { "curveSpeedCurve", "center", "points" }, MemberNames(curve));
        Assert.Equal(new[] { "position", "firstControlPosition", "secondControlPosition" }, MemberNames(curve.GetProperty("points")[0]));
        Assert.Equal(new[] { "position", "rotation", "scale" }, MemberNames(curve.GetProperty("center")));
        Assert.Equal(new[] { "x", "y", "z" }, MemberNames(curve.GetProperty("center").GetProperty("position")));

        // Enumerations by value, empty references as null, empty lists as [].
        Assert.Equal(3, root.GetProperty("playerData").GetProperty("skinData").GetProperty("type").GetInt32());
        Assert.Equal(3, stage.GetProperty("levelObjects")[2].GetProperty("type").GetInt32());
        // A negative enumeration value has to survive as a plain number too.
        Assert.Equal(-1, stage.GetProperty("levelObjects")[5].GetProperty("type").GetInt32());
        Assert.Equal(JsonValueKind.Null, stage.GetProperty("camFailView").ValueKind);
        Assert.Equal(JsonValueKind.Null, stage.GetProperty("levelObjects")[4].GetProperty("transform").ValueKind);
        // GetRawText returns the exact characters, so this shows that an empty list takes no line
        // break even in an indented file.
        Assert.Equal("[]", root.GetProperty("stages")[1].GetProperty("levelObjects").GetRawText());
    }

    [Fact]
    public void A_new_level_object_is_written_as_an_enemy_with_zeros_unit_scale_and_null_parameters()
    {
        // Nothing is set on the object, so the values checked below come from its own initial
        // state.
        var level = new LevelData { stages = new() { new LevelStageData { levelObjects = new() { new LevelObjectData() } } } };
        var written = SavedJson(level).GetProperty("stages")[0].GetProperty("levelObjects")[0];

        Assert.Equal(new[] { "type", "subType", "skinType", "animType", "transform", "parameters" }, MemberNames(written));
        Assert.Equal(0, written.GetProperty("type").GetInt32());
        Assert.Equal(0, written.GetProperty("subType").GetInt32());
        Assert.Equal(0, written.GetProperty("skinType").GetInt32());
        Assert.Equal(0, written.GetProperty("animType").GetInt32());
        var transform = written.GetProperty("transform");
        foreach (var axis in new[] { "x", "y", "z" })
        {
            Assert.Equal(0f, transform.GetProperty("position").GetProperty(axis).GetSingle());
            Assert.Equal(0f, transform.GetProperty("rotation").GetProperty(axis).GetSingle());
            // A Vector3 left at its default would be zero, so the scale of one has to be set by
            // the record itself.
            Assert.Equal(1f, transform.GetProperty("scale").GetProperty(axis).GetSingle());
        }
        Assert.Equal(JsonValueKind.Null, written.GetProperty("parameters").ValueKind);
    }

    [Fact]
    public void A_new_curve_has_no_center_a_linear_speed_curve_and_no_points_and_reads_back_unchanged()
    {
        var curve = new CurveData();
        Assert.Null(curve.center);
        Assert.Empty(curve.points!);
        // A linear curve returns its input. The quarter point matters: a smooth ease such as
        // 3t²-2t³ also gives 0, 0.5 and 1 at the other three, but 0.15625 at 0.25. The last
        // argument compares to five decimal places.
        foreach (var t in new[] { 0f, 0.25f, 0.5f, 1f })
            Assert.Equal(t, curve.curveSpeedCurve!.Evaluate(t), 5);

        var level = new LevelData { stages = new() { new LevelStageData { curveData = curve } } };
        var path = temp.File("curve.json");
        level.SaveToFile(path);
        var read = new LevelData();
        read.ReadFromFile(path);

        var readCurve = read.stages![0].curveData!;
        FieldByField.AssertEqual(curve, readCurve);
        Assert.Equal(0.25f, readCurve.curveSpeedCurve!.Evaluate(0.25f), 5);
    }

    [Fact]
    public void Nine_active_objects_are_written_as_nine_numbers_and_read_back_in_order()
    {
        // The values at indexes 1 and 2 differ from each other and from the zeros, so a shifted or
        // reversed array would be noticed.
        var skin = new SkinData { activeObjects = new[] { 0, -1, 2, 0, 0, 0, 0, 0, 0 } };
        var level = new LevelData { playerData = new PlayerData { skinData = skin } };

        var written = SavedJson(level).GetProperty("playerData").GetProperty("skinData").GetProperty("activeObjects");
        // Whitespace is removed first because the indented file may spread the array over several
        // lines.
        Assert.Equal("[0,-1,2,0,0,0,0,0,0]", string.Concat(written.GetRawText().Where(c => !char.IsWhiteSpace(c))));

        var path = temp.File("skin.json");
        level.SaveToFile(path);
        var read = new LevelData();
        read.ReadFromFile(path);
        Assert.Equal(new[] { 0, -1, 2, 0, 0, 0, 0, 0, 0 }, read.playerData!.skinData!.activeObjects);
    }

    [Fact]
    public void Missing_members_keep_new_record_values()
    {
        // Members are left out at several depths: goldenBulletCount and playerData at the top, y
        // inside a vector, and everything in the second stage.
        var level = ReadText("""
            { "index": 4, "bulletCount": 5,
              "stages": [ { "curveData": { "points": [ { "position": { "x": 1, "z": 2 } } ] } }, {} ] }
            """);

        Assert.Equal(4, level.index);
        Assert.Equal(5, level.bulletCount);
        Assert.Equal(0, level.goldenBulletCount);
        Assert.Null(level.playerData);
        var stage = level.stages![0];
        // Absent is not the same as null: the list left out here is empty, whereas an explicit
        // null would make the reference null.
        Assert.Empty(stage.levelObjects!);
        Assert.NotNull(stage.camPlayView);
        Assert.Equal(System.Numerics.Vector3.One, stage.camPlayView!.scale);
        var point = stage.curveData!.points![0];
        // Only x and z are in the text, so y keeps its zero and the point reads as (1, 0, 2).
        Assert.Equal(new System.Numerics.Vector3(1, 0, 2), point.position);
        Assert.Equal(System.Numerics.Vector3.Zero, point.firstControlPosition);
        Assert.Equal(System.Numerics.Vector3.Zero, point.secondControlPosition);
        Assert.Null(stage.curveData.center);
        Assert.Equal(0.5f, stage.curveData.curveSpeedCurve!.Evaluate(0.5f), 5);
        // The second stage is written as {} and has to equal a newly made stage in all compared
        // fields.
        FieldByField.AssertEqual(new LevelStageData(), level.stages[1]);
    }

    [Fact]
    public void Unknown_members_any_order_and_free_whitespace_are_accepted()
    {
        // The unknown members sit at three depths: editorNote at the top, glow in an object and w
        // inside a vector. The value of glow nests an array and an object with its own x, so the
        // reader has to skip a whole value and not just one token.
        var level = ReadText("""

              {"editorNote" : "drafted by hand",   "stages":[{"levelObjects":[{"transform":{"scale":{"z":3,"y":2,"x":1,"w":9}},
            "type":4,"glow":{"deep":[1,2,{"x":1}]},"subType":2}]}],
                "goldenBulletCount"
                 : 2 ,"index":9}
            """);

        Assert.Equal(9, level.index);
        Assert.Equal(2, level.goldenBulletCount);
        var obj = level.stages![0].levelObjects![0];
        Assert.Equal(LevelObjectType.Explosive, obj.type);
        Assert.Equal((int)ExplosiveType.Dynamite, obj.subType);
        // The text gives z, y, x and then w, so (1, 2, 3) shows that the components are matched by
        // name and that the 9 in w goes nowhere.
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), obj.transform!.scale);
    }

    [Fact]
    public void A_parameters_entry_is_written_as_the_single_member_named_after_it_and_read_back()
    {
        var obj = new LevelObjectData { parameters = new StringFloatDictionary { ["swingDelay"] = 1.5f } };
        var level = new LevelData { stages = new() { new LevelStageData { levelObjects = new() { obj } } } };

        var written = SavedJson(level).GetProperty("stages")[0].GetProperty("levelObjects")[0].GetProperty("parameters");
        Assert.Equal(new[] { "swingDelay" }, MemberNames(written));
        // 1.5 has an exact binary form, so the float reads back as the same double and no
        // tolerance is needed.
        Assert.Equal(1.5, written.GetProperty("swingDelay").GetDouble());

        var path = temp.File("parameters.json");
        level.SaveToFile(path);
        var read = new LevelData();
        read.ReadFromFile(path);
        var parameters = read.stages![0].levelObjects![0].parameters!;
        Assert.Single(parameters);
        Assert.Equal(1.5f, parameters["swingDelay"]);
    }

    [Fact]
    public void Null_members_set_references_to_none()
    {
        // The stage names camInitView as null but leaves camPlayView out. The first has to become
        // null, while the second keeps the view that a new stage starts with.
        var level = ReadText("""{"playerData":{"transform":null,"skinData":null},"stages":[{"levelObjects":null,"curveData":null,"camInitView":null}]}""");

        Assert.Null(level.playerData!.transform);
        Assert.Null(level.stages![0].levelObjects);
        Assert.Null(level.stages[0].curveData);
        Assert.Null(level.stages[0].camInitView);
        Assert.NotNull(level.stages[0].camPlayView);
    }

    /// <summary>
    /// The first string labels the case and becomes part of the file name. The texts cover broken
    /// syntax, valid JSON with the wrong top-level value, and wrong values deep inside a record,
    /// where a reader that filled the target as it went would already have changed it.
    /// </summary>
    public static TheoryData<string, string> BadTexts => new()
    {
        { "not JSON", "{ \"index\": 1, " },
        { "null top-level", "null" },
        { "wrong member type", "{ \"index\": 1, \"stages\": [ { \"levelObjects\": [ { \"type\": \"Enemy\" } ] } ] }" },
        { "vector not an object", "{ \"playerData\": { \"transform\": { \"position\": [1, 2, 3] } } }" },
        { "array at the top", "[]" },
        { "vector null", "{ \"playerData\": { \"transform\": { \"scale\": null } } }" },
        { "empty file", "" },
    };

    [Theory]
    [MemberData(nameof(BadTexts))]
    public void Reading_bad_text_fails_naming_the_file_and_leaves_the_record_unchanged(string why, string text)
    {
        // Starts from a full record, so a partial overwrite or a reset to initial values would
        // both be visible.
        var level = SampleLevels.EveryKind();
        var stagesBefore = level.stages;
        var playerBefore = level.playerData;
        var path = temp.File($"bad-{why.Replace(' ', '-')}.json");
        File.WriteAllText(path, text);

        var error = Assert.Throws<LevelFileException>(() => level.ReadFromFile(path));

        Assert.Contains(path, error.Message);
        // Both kinds of check are needed. Same catches a list or player replaced by an equal copy,
        // and the field comparison below catches a change made inside the objects that were kept.
        Assert.Same(stagesBefore, level.stages);
        Assert.Same(playerBefore, level.playerData);
        FieldByField.AssertEqual(SampleLevels.EveryKind(), level);
    }

    [Fact]
    public void Reading_a_missing_file_fails_with_the_file_error_and_leaves_the_record_unchanged()
    {
        var level = SampleLevels.EveryKind();
        // Assert.Throws demands this exact type, so an absent file has to surface as
        // FileNotFoundException and not be wrapped in the LevelFileException used for bad text.
        Assert.Throws<FileNotFoundException>(() => level.ReadFromFile(temp.File("absent.json")));
        FieldByField.AssertEqual(SampleLevels.EveryKind(), level);
    }

    [Fact]
    public void Reading_takes_the_parsed_records_over_as_they_are()
    {
        var path = temp.File("level.json");
        SampleLevels.EveryKind().SaveToFile(path);
        // Both values differ from the sample's index of 7 and its two stages, so anything left
        // over from before the read would show.
        var level = new LevelData { index = 99, stages = new() };
        var oldStages = level.stages;

        level.ReadFromFile(path);

        Assert.Equal(7, level.index);
        // The read puts a new list in place and does not refill the old one, so code that kept the
        // earlier reference does not see the loaded stages.
        Assert.NotSame(oldStages, level.stages);
        Assert.Equal(2, level.stages!.Count);
    }
}
