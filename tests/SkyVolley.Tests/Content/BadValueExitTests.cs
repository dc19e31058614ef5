/*
 * Starts the real executable with arguments or files it must refuse, and checks the exit code, the
 * single error line and that the files in its way were left alone. Cases pairs the name of a case
 * with the message expected. The theory uses that name to choose the arguments, to prepare the
 * data directory before the start and to pick extra checks, so it has to be spelled alike in the
 * table and in the switches. Two more tests cover runs that must succeed: the help text and the
 * largest level number.
 */
namespace SkyVolley.Tests.Content;

/// <summary>Values no run can use end the real executable with one line and exit code 2, before anything starts.</summary>
public sealed class BadValueExitTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each case, so what one row leaves on disk cannot reach the
    /// next.
    /// </summary>
    private readonly string scratch = Directory.CreateTempSubdirectory("skyvolley-bad-values-").FullName;

    public void Dispose() => Directory.Delete(scratch, recursive: true);

    /// <summary>
    /// Inside this class the method hides the File type, so calls to that type have to be written
    /// System.IO.File.
    /// </summary>
    private string File(string name) => Path.Combine(scratch, name);

    /// <summary>
    /// {file} and {data} stand for paths that are known only once a case runs; the test fills them
    /// in before comparing. The expected text is searched for within the line, so a row may stop
    /// early, as the one for --seed does in the middle of the value.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "data directory that is a file", "The data directory '{file}' cannot be used: it is a file" },
        { "data directory under a file", "The data directory '{file}/inner' cannot be used: '{file}' is a file, not a directory" },
        { "screenshot without its moment", "Option --screenshot needs --screenshot-at SECONDS" },
        { "screenshot into a folder that is a file", "Option --screenshot: the folder of '{file}/shot.png' cannot take the picture" },
        { "screenshot onto a folder", "Option --screenshot: '{data}' is a folder, not a picture file" },
        { "a frame step of a billion seconds", "Option --fixed-delta: '1e9' is more than 0.1." },
        { "a frame step of no time", "Option --fixed-delta: 0 is not a frame time" },
        { "frames beyond an int", "Option --frames: '1e10' is not a whole number from 0 to 2147483647." },
        { "levels up to 2^31", "simulate: '1-2147483647' names more than 10000 levels." },
        { "no frames", "Option --frames: 0 is not a number of frames; give 1 or more" },
        { "frames per second above the bound", "simulate: option --fps: '1001' is more than 1000 frames per second of game" },
        { "settings file that is a directory", "The settings file '{data}/settings.json' is a directory, not a file." },
        { "settings file that is a FIFO", "The settings file '{data}/settings.json' is not a regular file (a FIFO, a device or a socket)." },
        { "settings file linked to /dev/zero", "The settings file '{data}/settings.json' is not a regular file (a FIFO, a device or a socket)." },
        { "settings file that is a dangling link", "The settings file '{data}/settings.json' is a link to '{data}/gone.json', which does not exist." },
        { "store that is a directory", "The key-value store '{data}/prefs.json' is a directory, not a file; the game did not start, so nothing in it is lost." },
        { "store that is a FIFO", "The key-value store '{data}/prefs.json' is not a regular file (a FIFO, a device or a socket); the game did not start" },
        { "store that is a dangling link", "The key-value store '{data}/prefs.json' is a link to '{data}/gone.json', which does not exist; the game did not start" },
        { "store whose copy names are all taken", "The key-value store '{data}/prefs.json': no copy of the damaged file could be kept (the names '{data}/prefs.json.damaged' to '{data}/prefs.json.damaged.99' are all taken" },
        { "data directory in use", "The data directory '{data}' is in use by another skyvolley process; close that one, or give this one another data directory (--data-dir)." },
        { "control characters in a value", "Option --fixed-delta: '1\\n2\\e[31m' is not a non-negative number." },
        { "a value of a thousand characters", "Option --seed: 'xxxxxxxxxx" },
    };

    /// <summary>
    /// In the control character case the program gets a real line break and escape character but
    /// must print them as the visible \n and \e. Printed raw, the line break would split the
    /// message and fail the one-line check.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_value_that_cannot_be_used_ends_in_one_line_and_exit_2(string what, string expected)
    {
        // This file blocks the path in several cases. Its text is compared again after the run, to
        // show that a refused run did not overwrite it.
        var file = File("plain-file");
        System.IO.File.WriteAllText(file, "not a directory");
        var data = File("data");
        Directory.CreateDirectory(data);
        var settings = Path.Combine(data, "settings.json");
        var store = Path.Combine(data, "prefs.json");
        var gone = Path.Combine(data, "gone.json");
        // A picture asked for plays in the data directory itself, even without a display.
        string[] picture = ["play", "--data-dir", data, "--screenshot", File("shot.png"), "--screenshot-at", "1"];
        // The guarded arm takes the settings cases by their prefix. The last arm takes the store
        // cases and the directory in use, and also any new row without an arm of its own.
        string[] args = what switch
        {
            "data directory that is a file" => ["play", "--data-dir", file],
            "data directory under a file" => ["play", "--data-dir", Path.Combine(file, "inner")],
            "screenshot without its moment" => ["play", "--data-dir", data, "--screenshot", File("shot.png")],
            "screenshot into a folder that is a file" => ["play", "--data-dir", data, "--screenshot", Path.Combine(file, "shot.png"), "--screenshot-at", "1"],
            "screenshot onto a folder" => ["play", "--data-dir", data, "--screenshot", data, "--screenshot-at", "1"],
            "a frame step of a billion seconds" => ["play", "--data-dir", data, "--fixed-delta", "1e9"],
            "a frame step of no time" => ["play", "--data-dir", data, "--fixed-delta", "0"],
            "frames beyond an int" => ["play", "--data-dir", data, "--frames", "1e10"],
            "levels up to 2^31" => ["simulate", "--levels", "1-2147483647"],
            "no frames" => ["play", "--data-dir", data, "--frames", "0"],
            "frames per second above the bound" => ["simulate", "--fps", "1001"],
            "control characters in a value" => ["play", "--data-dir", data, "--fixed-delta", "1\n2\u001b[31m"],
            "a value of a thousand characters" => ["play", "--data-dir", data, "--seed", new string('x', 1000)],
            _ when what.StartsWith("settings file", StringComparison.Ordinal) => ["play", "--data-dir", data],
            _ => picture,
        };
        // Cases that are wrong on the command line alone match nothing here. The others need their
        // directory, FIFO, link or file in place before the process starts.
        switch (what)
        {
            case "settings file that is a directory": Directory.CreateDirectory(settings); break;
            case "settings file that is a FIFO": NonRegularFiles.MakeFifo(settings); break;
            case "settings file linked to /dev/zero": System.IO.File.CreateSymbolicLink(settings, "/dev/zero"); break;
            // Nothing creates gone.json, which is what leaves the link dangling.
            case "settings file that is a dangling link": System.IO.File.CreateSymbolicLink(settings, gone); break;
            case "store that is a directory": Directory.CreateDirectory(store); break;
            case "store that is a FIFO": NonRegularFiles.MakeFifo(store); break;
            case "store that is a dangling link": System.IO.File.CreateSymbolicLink(store, gone); break;
            case "store whose copy names are all taken":
                // The first copy has no number and the others count from 1, so a limit of 100
                // gives .damaged, .damaged.1 and so on up to .damaged.99, the last name in the
                // expected message.
                for (int n = 0; n < DataPaths.MaxSiblingCopies; n++)
                    System.IO.File.WriteAllText(n == 0 ? store + ".damaged" : $"{store}.damaged.{n}", $"damage {n}");
                // This text is not JSON, so the store counts as damaged and needs a copy just when
                // no name is free for one.
                System.IO.File.WriteAllText(store, "a new damage");
                break;
        }
        // Another game holds the directory for its whole run.
        using var otherGame = what == "data directory in use" ? DataDirectoryLock.Acquire(data, "skyvolley") : null;

        var result = GameProcess.Run(args);

        Assert.Equal(2, result.Exit);
        // Dropping empty entries keeps the final line break from counting as a second line.
        var line = Assert.Single(result.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("skyvolley: " + expected.Replace("{file}", file).Replace("{data}", data), line);
        // A .NET stack trace starts its frames with this text, so finding it would mean that an
        // exception had reached the user.
        Assert.DoesNotContain("   at ", result.Errors);
        Assert.Equal("not a directory", System.IO.File.ReadAllText(file));
        // The long value is cut short in the message, so its full length has to be given beside
        // it.
        if (what == "a value of a thousand characters") Assert.Contains("(1000 characters)", line);
        // What could not be read is left as it was: still the directory, the FIFO or the link it was.
        if (what == "store whose copy names are all taken") Assert.Equal("a new damage", System.IO.File.ReadAllText(store));
        else
        {
            // The kind is compared rather than the content, because reading a FIFO that nobody
            // writes to would block the test.
            if (what.StartsWith("store", StringComparison.Ordinal)) Assert.NotEqual(FileKind.Regular, FileKinds.Of(store));
            // Copies are for damaged regular files; for the other cases no .damaged file may
            // appear.
            Assert.False(System.IO.File.Exists(store + ".damaged"));
        }
    }


    [Fact]
    public void Help_prints_the_usage_and_exits_0()
    {
        var result = GameProcess.Run("--help");

        Assert.Equal(0, result.Exit);
        Assert.StartsWith("usage:", result.Output);
        Assert.Contains("skyvolley levels check [--play] [folder]", result.Output);
        Assert.Equal("", result.Errors);
    }

    /// <summary>
    /// The same number is refused above as the end of 1-2147483647. Given alone it is a single
    /// level, so the bound of 10000 is on how many levels are named and not on how large a number
    /// is.
    /// </summary>
    [Fact]
    public void The_largest_level_number_plays_once_and_ends()
    {
        // A range ending at the largest int once wrapped and never ended.
        var result = GameProcess.Run("simulate", "--levels", "2147483647");

        Assert.Equal(0, result.Exit);
        // 2147483647 leaves 58 by the 61 records.
        Assert.Contains("level 2147483647 (record 58, 4 stages): passed", result.Output);
    }
}
