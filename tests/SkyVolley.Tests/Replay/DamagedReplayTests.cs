/*
 * Takes one good replay, recorded once from a simulated try of level 1, and derives the broken
 * variants from its bytes. Sections walks the file layout by hand to find where the sections lie,
 * Damaged turns a case name into a cut, a changed byte or an edited field, and Cases pairs those
 * names with the text the refusal must contain. The first theory calls ReplayFile.Load and
 * ReplayCheck.Verify directly; the other tests go through ReplayCommand.Run and compare exit codes
 * and printed lines. The good bytes and the level content are shared by the tests, so a variant
 * has to be made on a copy.
 */
using SkyVolley.Replay;

namespace SkyVolley.Tests.Replay;

/// <summary>
/// Replays that must not be played: cut short at each section, a byte changed in each, another format or
/// game version, level content that changed. Each is refused with one line that says which (and what was
/// expected), `replay --check` exits 2 for it, and the data directory it names is left as it was.
/// </summary>
public sealed class DamagedReplayTests : IDisposable
{
    private readonly string directory = Directory.CreateTempSubdirectory("skyvolley-damaged-").FullName;
    /// <summary>
    /// Static and lazy because xUnit makes a new instance of the class for each case: the
    /// simulation then runs once, when a test first asks for it.
    /// </summary>
    private static readonly Lazy<(byte[] Bytes, LevelContentLoad Content)> recorded = new(Record);

    public void Dispose() => Directory.Delete(directory, recursive: true);

    /// <summary>A passed try of level 1 by the autoplay player.</summary>
    private static (byte[], LevelContentLoad) Record()
    {
        // A folder of its own, since a static method cannot use the instance's directory. The
        // bytes are read into memory before the finally block deletes it.
        var folder = Directory.CreateTempSubdirectory("skyvolley-replay-source-").FullName;
        try
        {
            var content = ReplayChecks.Content();
            Simulation.Run(new SimulationOptions { Levels = [1], ReplayDirectory = folder, Content = Task.FromResult(content) });
            // Assert.Single makes the recording fail here if the run left no file or more than
            // one.
            return (File.ReadAllBytes(Assert.Single(Directory.GetFiles(folder))), content);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Where each section begins: its kind letter, after the mark and the version.</summary>
    private static List<(char Kind, int At, int PayloadAt, int Length)> Sections(byte[] bytes)
    {
        var list = new List<(char, int, int, int)>();
        // Four bytes of mark and two of format version come first, which is why Damaged writes the
        // version at index 4 and cuts within it at 5.
        int at = 6;
        while (at < bytes.Length)
        {
            int start = at;
            char kind = (char)bytes[at++];
            int length = 0, shift = 0;
            byte b;
            // The length is stored seven bits to a byte, lowest group first, with the high bit set
            // while more bytes follow: 0xAC 0x02 gives 0x2C + (2 << 7) = 300.
            do { b = bytes[at++]; length |= (b & 0x7F) << shift; shift += 7; } while (b >= 0x80);
            list.Add((kind, start, at, length));
            // Steps over the payload and the four checksum bytes behind it, to the next kind
            // letter.
            at += length + 4;
        }
        return list;
    }

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>
        {
            { "mark", "not a SkyVolley replay" },
            { "format version", "replay format version 2; this game reads version 1" },
            { "cut in the version", "truncated: it ends within its format version" },
            { "game version", "made by game version 0.0.1; this is version " + GameVersion.Current },
            { "level content", "the content of level 1 has changed since it was played: expected record 1 with content hash " },
            { "frames edited with a fitting checksum", "damaged: a frame: flags 0xff that no recording writes" },
            { "bytes after the end", "damaged: 3 bytes follow its end mark" },
        };
        // Three cases for each of five sections. The names must end in the section's letter,
        // because Damaged finds the section by the last character.
        foreach (var (section, name) in new[] { ('H', "header"), ('S', "start section"), ('F', "frames section"), ('O', "outcome section"), ('E', "end mark") })
        {
            data.Add($"cut before {section}", section == 'H' ? "truncated: it ends before its header" : $"truncated: it ends before its {name}");
            data.Add($"cut in {section}", $"truncated: it ends within its {name}");
            data.Add($"byte changed in {section}", section == 'E' ? "damaged: its end mark does not match its checksum" : $"damaged: its {name} does not match its checksum");
        }
        return data;
    }

    /// <summary>
    /// Gives the bytes for a case name. The named cases are handled in the switch; what falls
    /// through is a cut or a changed byte in the section whose letter ends the name. The array
    /// passed in is never written to.
    /// </summary>
    private static byte[] Damaged(string how, byte[] good)
    {
        var sections = Sections(good);
        (char Kind, int At, int PayloadAt, int Length) Of(char kind) => sections.First(s => s.Kind == kind);
        switch (how)
        {
            case "mark": return [(byte)'X', .. good[1..]];
            case "format version": { var b = good.ToArray(); b[4] = 2; return b; }
            case "cut in the version": return good[..5];
            case "game version": return With(good, file => file with { gameVersion = "0.0.1" });
            // Written anew by ToBytes, so the checksum fits and the refusal has to come from
            // reading the frame itself, whose first byte holds the flags.
            case "frames edited with a fitting checksum": return With(good, file => file with { frames = [0xFF, .. file.frames[1..]] });
            case "bytes after the end": return [.. good, 1, 2, 3];
            // The file stays good here; the test changes the level it is compared with instead.
            case "level content": return good;
        }
        var section = Of(how[^1]);
        if (how.StartsWith("cut before", StringComparison.Ordinal)) return good[..section.At];
        // Within: after the kind letter and the length, before the checksum's last byte.
        if (how.StartsWith("cut in", StringComparison.Ordinal)) return good[..(section.PayloadAt + section.Length + 2)];
        var changed = good.ToArray();
        // The middle of the section's payload; the empty end mark has only its checksum.
        int at = section.Length > 0 ? section.PayloadAt + section.Length / 2 : section.PayloadAt + 1;
        // Flipping one bit guarantees a different byte, and the kind letter and length stay
        // intact, so the section is still found and only its checksum fails.
        changed[at] ^= 0x40;
        return changed;
    }

    private static byte[] With(byte[] good, Func<ReplayFile, ReplayFile> change) => change(ReplayFile.Parse(good, "good")).ToBytes();

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_damaged_or_foreign_replay_is_refused_with_one_line_saying_which(string how, string says)
    {
        var (good, content) = recorded.Value;
        var path = Path.Combine(directory, "try.svreplay");
        File.WriteAllBytes(path, Damaged(how, good));
        var levels = content.levels;
        if (how == "level content")
        {
            // The level's record as the level files would give it after an edit.
            var edited = LevelJson.Parse(System.Text.Encoding.UTF8.GetString(LevelJson.Write(levels[1], LevelJson.Compact)), "edited");
            // Raised on a copy made through JSON, because the loaded levels are shared with the
            // other cases. The copy goes back to index 1, so the other records keep their places.
            edited.bulletCount++;
            levels = [levels[0], edited, .. levels.Skip(2)];
        }

        // Both calls sit in one lambda, so a case does not fix whether reading or verifying
        // refuses the file.
        var e = Assert.Throws<ReplayFileException>(() => ReplayCheck.Verify(ReplayFile.Load(path), path, levels));
        Assert.StartsWith(path + ": ", e.Message);
        Assert.Contains(says, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void The_command_refuses_a_bad_file_with_exit_2_and_leaves_the_data_directory_as_it_was_and_checks_a_good_one()
    {
        var (good, _) = recorded.Value;
        var data = Path.Combine(directory, "data");
        Directory.CreateDirectory(Path.Combine(data, ReplayFolder.FolderName));
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"lastUnlockedLevel\":7}");
        // Named the way the folder names its replays and placed inside it, so the run that gives
        // no path picks up this same file.
        var bad = Path.Combine(data, ReplayFolder.FolderName, "20270101-000000-000-level001-passed-3star.svreplay");
        File.WriteAllBytes(bad, Damaged("byte changed in F", good));
        var before = Snapshot(data);

        // Three ways in: a named file checked, the latest file checked, and a named file to be
        // played without --check. All must refuse with the same line and print nothing to the
        // output.
        foreach (var args in new[] { new[] { bad, "--check", "--data-dir", data }, ["--check", "--data-dir", data], [bad, "--data-dir", data] })
        {
            var output = new StringWriter();
            var errors = new StringWriter();
            Assert.Equal(ReplayCommand.ExitRefused, ReplayCommand.Run(args, output, errors));
            Assert.Equal("", output.ToString());
            var line = Assert.Single(errors.ToString().TrimEnd().Split('\n'));
            Assert.Equal($"skyvolley: {bad}: damaged: its frames section does not match its checksum", line);
        }
        Assert.Equal(before, Snapshot(data));

        // Good bytes under the same name, so the lookup without a path now reaches a replay that
        // matches.
        File.WriteAllBytes(bad, good);
        var checkedOutput = new StringWriter();
        Assert.Equal(ReplayCommand.ExitMatches, ReplayCommand.Run(["--check", "--data-dir", data], checkedOutput, new StringWriter()));
        Assert.Equal(["level 1: passed with 3 stars, 1 of 3 bullets (recorded: passed with 3 stars, 1 of 3 bullets)", "replay matches"],
            checkedOutput.ToString().TrimEnd().Split('\n'));
    }

    [Theory]
    [InlineData("a hash", "replay differs at second 2")]
    [InlineData("the outcome", "replay differs at the end of the try")]
    public void An_edited_replay_that_still_reads_plays_to_a_difference_with_exit_1(string edited, string verdict)
    {
        var (good, _) = recorded.Value;
        var file = ReplayFile.Parse(good, "good");
        // Changes the lowest bit of the hash for second 2, or lowers the recorded three stars to
        // 2. ToBytes writes checksums that fit, so the file loads and the difference shows only
        // when it is played.
        file = edited == "a hash"
            ? file with { hashes = [.. file.hashes.Select(h => h.Second == 2 ? h with { Hash = h.Hash ^ 1 } : h)] }
            : file with { outcome = file.outcome with { stars = 2 } };
        var path = Path.Combine(directory, "edited.svreplay");
        File.WriteAllBytes(path, file.ToBytes());
        var output = new StringWriter();
        Assert.Equal(ReplayCommand.ExitDiffers, ReplayCommand.Run([path, "--check", "--data-dir", Path.Combine(directory, "data")], output, new StringWriter()));
        Assert.Equal(verdict, output.ToString().TrimEnd().Split('\n')[^1]);
    }

    /// <summary>
    /// One line per file with its path and SHA-256, sorted because GetFiles promises no order. A
    /// file added, removed, renamed or changed alters the text; an empty folder does not.
    /// </summary>
    private static string Snapshot(string folder) => string.Join('\n', Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Order()
        .Select(f => f + " " + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f)))));
}
