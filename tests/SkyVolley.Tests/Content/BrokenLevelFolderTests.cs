/*
 * Damages the level folder of an installed game, runs the executable on it and compares the exit
 * code and the text. A theory row names its damage, and Break turns the name into a change of the
 * files, which has to happen before game.Run. The names feed three theories: the levels check
 * command, a simulate run that goes on without the broken file, and commands that must stop
 * because nothing is left to play. Each case has an InstalledGame of its own, so damage does not
 * carry over.
 */
using System.Text.Json.Nodes;

namespace SkyVolley.Tests.Content;

/// <summary>
/// Broken level folders as a modder leaves them, run through the real executable: what `levels
/// check` prints and exits with, and what the game does (which levels play, the one line, exit 2 only
/// where nothing can be played).
/// </summary>
public sealed class BrokenLevelFolderTests : IDisposable
{
    private readonly InstalledGame game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Changes the record as a JSON tree and not as a LevelData, so a test can store what the typed
    /// record could not hold, such as a count of 1e39. The result is still well-formed JSON; damage
    /// to the syntax itself is written as text or bytes in Break.
    /// </summary>
    private void Edit(string file, Action<JsonNode> change)
    {
        var root = JsonNode.Parse(File.ReadAllText(game.Level(file)))!;
        change(root);
        File.WriteAllText(game.Level(file), root.ToJsonString());
    }

    /// <summary>
    /// Reaches into the first stage only. The index is the one the messages show: Obj(l, 3) is
    /// reported as stages[0].levelObjects[3].
    /// </summary>
    private static JsonNode Obj(JsonNode level, int index) => level["stages"]![0]!["levelObjects"]![index]!;

    /// <summary>
    /// Most cases touch only 003.json, so the levels before and after it stay sound and the tests
    /// can check that those still count. An unknown name throws, so a misspelled row fails instead
    /// of running on an undamaged folder.
    /// </summary>
    private void Break(string damage)
    {
        switch (damage)
        {
            case "negative count": Edit("003.json", l => { l["bulletCount"] = -1; l["goldenBulletCount"] = 0; }); break;
            case "huge count": Edit("003.json", l => l["bulletCount"] = 2_000_000); break;
            case "count beyond an int": Edit("003.json", l => l["bulletCount"] = 1e39); break;
            // The largest float is about 3.4e38, so 1e39 is valid JSON but is read as Infinity.
            // The file is then refused by the rule on finite numbers, while the same value in
            // bulletCount, an int, fails as invalid JSON for the record.
            case "position beyond the float range": Edit("003.json", l => Obj(l, 0)["transform"]!["position"]!["x"] = 1e39); break;
            case "unknown type": Edit("003.json", l => Obj(l, 3)["type"] = 7); break;
            case "practice board": Edit("003.json", l => Obj(l, 3)["type"] = 1); break;
            // The cut leaves the JSON unclosed. The range needs a file of at least 400 characters
            // and throws on a shorter one.
            case "truncated": File.WriteAllText(game.Level("003.json"), File.ReadAllText(game.Level("003.json"))[..400]); break;
            case "garbage": File.WriteAllBytes(game.Level("003.json"), [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]); break;
            case "broken camera template": File.WriteAllText(game.Level("000.json"), File.ReadAllText(game.Level("000.json"))[..400]); break;
            // The regular file is deleted first, because the FIFO needs its name to be free.
            case "FIFO": File.Delete(game.Level("003.json")); NonRegularFiles.MakeFifo(game.Level("003.json")); break;
            case "link to /dev/zero": File.Delete(game.Level("003.json")); File.CreateSymbolicLink(game.Level("003.json"), "/dev/zero"); break;
            // Done on the text, since a JSON object node holds a name only once. The 99 goes in
            // front of the shipped count, so a reader that let the last value win would accept the
            // file unnoticed. The replacement relies on the file having no space before the colon.
            case "member given twice": File.WriteAllText(game.Level("003.json"), File.ReadAllText(game.Level("003.json")).Replace("\"bulletCount\":", "\"bulletCount\": 99, \"bulletCount\":")); break;
            case "extra file": File.WriteAllText(game.Level("notes.json"), "{}"); break;
            // The remaining files keep their names, so 003.json becomes level 2 and 004.json level
            // 3. That is why this case expects the next record although no file is broken.
            case "gap": File.Delete(game.Level("002.json")); break;
            case "missing camera template": File.Delete(game.Level("000.json")); break;
            case "empty folder":
                // Only the files go; the folder stays, so the case is an empty folder and not a
                // missing one.
                foreach (var file in Directory.GetFiles(game.Levels)) File.Delete(file);
                break;
            case "no sound level":
                // A bare null is valid JSON, so these files fail for holding no record and not for
                // their syntax. The camera template is spared, or it would be a second reason to
                // stop.
                foreach (var file in Directory.GetFiles(game.Levels))
                    if (!file.EndsWith("000.json", StringComparison.Ordinal)) File.WriteAllText(file, "null");
                break;
            default: throw new ArgumentException(damage);
        }
    }


    /// <summary>What leaves nothing to play: the check calls it so, and the game stops with exit 2.</summary>
    private static bool Unplayable(string damage) => damage is "broken camera template" or "no sound level" or "missing camera template" or "empty folder";

    /// <summary>
    /// Each row gives the damage, the exit code and the start of the line expected. Exit 1 means
    /// that a file is refused or missing; findings that only warn, such as an object type the
    /// builder skips, leave the exit at 0.
    /// </summary>
    public static TheoryData<string, int, string> CheckResults => new()
    {
        { "negative count", 1, "003.json: bulletCount -1 gives the player no bullet" },
        { "FIFO", 1, "003.json: is not a regular file (a FIFO, a device or a socket)" },
        { "link to /dev/zero", 1, "003.json: is not a regular file (a FIFO, a device or a socket)" },
        { "member given twice", 1, "003.json: not valid JSON for a level record" },
        { "extra file", 0, "warning: 'notes.json' is not named as a level file (three digits and .json, such as 004.json), so it is not read" },
        { "gap", 0, "warning: the numbering jumps from 001.json to 003.json; levels are numbered by the files there are, so 003.json is level 2" },
        { "missing camera template", 1, "the camera template 000.json is missing (the first file is 001.json)" },
        { "empty folder", 1, "the folder holds no level file" },
        { "huge count", 1, "003.json: bulletCount 2000000 is more than 100" },
        { "count beyond an int", 1, "003.json: not valid JSON for a level record" },
        { "position beyond the float range", 1, "003.json: stages[0].levelObjects[0].transform.position (Infinity, 0, -14) is not finite" },
        { "unknown type", 0, "003.json: warning: stages[0].levelObjects[3].type 7 is not a LevelObjectType value, which the level builder skips" },
        { "practice board", 0, "003.json: warning: stages[0].levelObjects[3].type 1 is a PracticeBoard, which the level builder skips" },
        { "truncated", 1, "003.json: not valid JSON for a level record" },
        { "garbage", 1, "003.json: not valid JSON for a level record" },
        { "broken camera template", 1, "000.json: not valid JSON for a level record" },
        { "no sound level", 1, "001.json: the top-level value is null, not a level record" },
    };

    [Theory]
    [MemberData(nameof(CheckResults))]
    public void Levels_check_names_the_file_and_the_rule(string damage, int exit, string line)
    {
        Break(damage);

        var result = game.Run("levels", "check");

        Assert.Equal(exit, result.Exit);
        // The two spaces tie the text to the indented list of findings in the output.
        Assert.Contains("  " + line, result.Output);
        // A sound file after the broken one must still be reported, so the check may not stop at
        // the first error. The two cases left out have no sound 004.json.
        if (damage is not ("no sound level" or "empty folder")) Assert.Contains("  004.json: ok", result.Output);
        // A failed check ends by saying what the game will do with the folder, and Unplayable
        // decides which of the two endings is due. The rows with exit 0 only warn, so neither
        // ending is asked of them.
        if (exit == 1) Assert.Contains(Unplayable(damage) ? "; the game cannot start with this folder." : "; the game leaves the broken files out.", result.Output);
    }

    /// <summary>Level 3 with the shipped files is 003.json; with 003.json left out it plays the next sound
    /// record, 004.json, whose budget (read from the file) is in its line. Patterns: the line's wording
    /// between the outcome and the shots may grow.</summary>
    public static TheoryData<string, string, string> PlayedLevels => new()
    {
        { "negative count", NextRecord, "003.json: bulletCount -1 gives the player no bullet; a level needs at least 1; the level is left out" },
        { "FIFO", NextRecord, "003.json: is not a regular file (a FIFO, a device or a socket); the level is left out" },
        { "link to /dev/zero", NextRecord, "003.json: is not a regular file (a FIFO, a device or a socket); the level is left out" },
        { "member given twice", NextRecord, "003.json: not valid JSON for a level record" },
        { "extra file", @"level   3 \(record  3, 1 stage\): passed, 3 stars", "'notes.json' is not named as a level file" },
        { "gap", NextRecord, "the numbering jumps from 001.json to 003.json" },
        { "huge count", NextRecord, "003.json: bulletCount 2000000 is more than 100; the level is left out" },
        { "count beyond an int", NextRecord, "003.json: not valid JSON for a level record" },
        { "position beyond the float range", NextRecord, "is not finite (a number beyond the single-precision range?); the level is left out" },
        { "unknown type", @"level   3 \(record  3, 1 stage\): passed, 3 stars", "003.json: warning: stages[0].levelObjects[3].type 7" },
        { "practice board", @"level   3 \(record  3, 1 stage\): passed, 3 stars", "003.json: warning: stages[0].levelObjects[3].type 1 is a PracticeBoard" },
        { "truncated", NextRecord, "003.json: not valid JSON for a level record" },
        { "garbage", NextRecord, "003.json: not valid JSON for a level record" },
    };

    /// <summary>
    /// Shows that 004.json has moved up to level 3. The record number counts the levels kept and
    /// reads 3 either way, so it is the bullet budget that tells the files apart. The two names in
    /// braces are replaced by numbers before the pattern is used.
    /// </summary>
    private const string NextRecord = @"level   3 \(record  3, \d stages?\): passed, 3 stars[^\n]*, \d+/{bullets} shots \(golden {golden}\)";

    [Theory]
    [MemberData(nameof(PlayedLevels))]
    public void The_game_plays_every_sound_level_and_names_what_it_leaves_out(string damage, string played, string message)
    {
        Break(damage);

        // Rows with a pattern of their own contain neither placeholder, so the replacements leave
        // them as they are.
        var next = JsonNode.Parse(File.ReadAllText(game.Level("004.json")))!;
        played = played.Replace("{bullets}", next["bulletCount"]!.ToString()).Replace("{golden}", next["goldenBulletCount"]!.ToString());

        var result = game.Run("simulate", "--levels", "2-3", "--max-seconds", "40");

        Assert.Matches(played, result.Output);
        // Level 2 must pass in every row. In the gap case it is 003.json that plays here, in the
        // others 002.json.
        Assert.Contains("level   2 (record  2, 1 stage): passed", result.Output);
        Assert.Contains(message, result.Errors);
        Assert.DoesNotContain("error(s)", result.Output);
        Assert.DoesNotContain("   at ", result.Errors);
        // Leaving a broken level out does not make the run a failure, as long as the levels asked
        // for are played and passed.
        Assert.Equal(0, result.Exit);
    }

    /// <summary>
    /// These are the four damages that Unplayable lists; a new one has to be added in both places.
    /// </summary>
    [Theory]
    [InlineData("broken camera template", "000.json (the camera template): not valid JSON for a level record")]
    [InlineData("no sound level", "no level file is sound (the first: 001.json: the top-level value is null, not a level record)")]
    [InlineData("missing camera template", "the camera template 000.json is missing (the first file is 001.json)")]
    [InlineData("empty folder", "the folder holds no level file")]
    public void Content_that_nothing_can_be_played_from_ends_every_command_in_one_line_and_exit_2(string damage, string reason)
    {
        // The folder is damaged once and all three commands run on it, so each must stop without
        // changing what the next one finds.
        Break(damage);
        var data = Directory.CreateTempSubdirectory("skyvolley-broken-data-").FullName;
        try
        {
            // With several levels at once the hosts start building while the content is read: they stop with it.
            foreach (var args in new[] { new[] { "simulate", "--levels", "1" }, new[] { "simulate", "--levels", "1-3", "--jobs", "3" }, new[] { "play", "--data-dir", data } })
            {
                var result = game.Run(args);

                Assert.Equal(2, result.Exit);
                var line = Assert.Single(result.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
                Assert.StartsWith($"skyvolley: the levels in '{game.Levels}' cannot be played: {reason}", line);
                // Result lines pad the level number like this, so the text would appear only if
                // level 1 had been played before the stop.
                Assert.DoesNotContain("level   1", result.Output);
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
