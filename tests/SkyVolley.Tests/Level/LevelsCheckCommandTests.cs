using System.Text.Json.Nodes;
using SkyVolley.Cli;
using SkyVolley.Level;

namespace SkyVolley.Tests.Level;

public sealed class LevelsCheckCommandTests : IDisposable
{
    private readonly TempFolder temp = new();

    public LevelsCheckCommandTests() => ShippedLevels.CopyTo(temp.Path);

    public void Dispose() => temp.Dispose();

    private static (int exit, string output) Check(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int exit = LevelsCheckCommand.Run(args, output, errors);
        return (exit, output.ToString() + errors);
    }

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
        for (int i = 0; i < files; i++)
            Assert.Contains($"{i:000}.json: ok", output);
        Assert.Contains($"{files} level files, every rule holds.", output);
    }

    [Fact]
    public void The_game_executable_runs_the_check_from_its_command_line()
    {
        Assert.Equal(0, Program.Main(new[] { "levels", "check" }));
        Assert.Equal(1, Program.Main(new[] { "levels", "check", temp.File("no-such-folder") }));
        Assert.NotEqual(0, Program.Main(new[] { "levels", "inspect" }));
    }

    public static TheoryData<string, string, string> BrokenFiles => new()
    {
        { "unknown object type", "003.json", "stages[0].levelObjects[1].type 9 is not a LevelObjectType value" },
        { "unknown crate variant", "003.json", "stages[0].levelObjects[3].subType 12 is not a CrateType value" },
        { "stage without a curve centre", "005.json", "stages[1].curveData.center is null" },
        { "curve of one point", "002.json", "stages[0].curveData.points holds 1 point(s); a curve needs at least 2" },
        { "more stages than the template", "007.json", "has 5 stages, more than the 4 of the camera template 000.json" },
        { "no player", "001.json", "playerData is null" },
        { "template view missing", "000.json", "stages[2].camFailView is null" },
        { "damaged file", "009.json", "not valid JSON for a level record" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_is_reported_by_name_and_fails_the_check(string rule, string file, string expected)
    {
        switch (rule)
        {
            case "unknown object type": Edit(file, l => l["stages"]![0]!["levelObjects"]![1]!["type"] = 9); break;
            case "unknown crate variant": Edit(file, l => l["stages"]![0]!["levelObjects"]![3]!["subType"] = 12); break;
            case "stage without a curve centre": Edit(file, l => l["stages"]![1]!["curveData"]!["center"] = null); break;
            case "curve of one point":
                Edit(file, l =>
                {
                    var points = l["stages"]![0]!["curveData"]!["points"]!.AsArray();
                    while (points.Count > 1) points.RemoveAt(points.Count - 1);
                });
                break;
            case "more stages than the template":
                Edit(file, l =>
                {
                    var stages = l["stages"]!.AsArray();
                    while (stages.Count < 5) stages.Add(stages[0]!.DeepClone());
                });
                break;
            case "no player": Edit(file, l => l.AsObject().Remove("playerData")); break;
            case "template view missing": Edit(file, l => l["stages"]![2]!["camFailView"] = null); break;
            case "damaged file": File.WriteAllText(temp.File(file), File.ReadAllText(temp.File(file))[..200]); break;
            default: throw new ArgumentException(rule);
        }

        var (exit, output) = Check(temp.Path);

        Assert.Equal(1, exit);
        Assert.Contains($"{file}: {expected}", output);
        Assert.DoesNotContain($"{file}: ok", output);
        foreach (var other in Directory.GetFiles(temp.Path))
            if (Path.GetFileName(other) != file)
                Assert.Contains($"{Path.GetFileName(other)}: ok", output);
    }

    [Fact]
    public void Every_broken_rule_of_a_file_is_reported()
    {
        Edit("006.json", l =>
        {
            var stage = l["stages"]![0]!;
            stage["levelObjects"]![0]!["type"] = -7;
            stage["curveData"]!["center"] = null;
            stage["curveData"]!["points"] = new JsonArray();
        });

        var report = LevelContent.Check(temp.Path);

        Assert.Equal(
            new[]
            {
                "stages[0].levelObjects[0].type -7 is not a LevelObjectType value",
                "stages[0].curveData.center is null; every curve needs a centre",
                "stages[0].curveData.points holds 0 point(s); a curve needs at least 2",
            },
            report.ProblemsOf("006.json").Select(p => p.what));
        Assert.Equal(3, report.problems.Count);
    }

    [Fact]
    public void A_folder_of_fewer_than_eleven_level_files_fails()
    {
        // Keep 000-009 only: a template and nine levels.
        foreach (var file in Directory.GetFiles(temp.Path, "*.json"))
            if (string.CompareOrdinal(Path.GetFileName(file), "010.json") >= 0) File.Delete(file);

        var (exit, output) = Check(temp.Path);

        Assert.Equal(1, exit);
        Assert.Contains("holds 10 level file(s); at least 11 are needed", output);
    }
}
