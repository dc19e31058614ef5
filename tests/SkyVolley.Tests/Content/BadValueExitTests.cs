namespace SkyVolley.Tests.Content;

/// <summary>Values no run can use end the real executable with one line and exit code 2, before anything starts.</summary>
public sealed class BadValueExitTests : IDisposable
{
    private readonly string scratch = Directory.CreateTempSubdirectory("skyvolley-bad-values-").FullName;

    public void Dispose() => Directory.Delete(scratch, recursive: true);

    private string File(string name) => Path.Combine(scratch, name);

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
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_value_that_cannot_be_used_ends_in_one_line_and_exit_2(string what, string expected)
    {
        var file = File("plain-file");
        System.IO.File.WriteAllText(file, "not a directory");
        var data = File("data");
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
            _ => throw new ArgumentException(what),
        };
        Directory.CreateDirectory(data);

        var result = GameProcess.Run(args);

        Assert.Equal(2, result.Exit);
        var first = result.Errors.Split('\n')[0];
        Assert.Contains("skyvolley: " + expected.Replace("{file}", file).Replace("{data}", data), first);
        Assert.DoesNotContain("   at ", result.Errors);
        Assert.Equal("not a directory", System.IO.File.ReadAllText(file));
        if (what.StartsWith("data directory", StringComparison.Ordinal) || what.StartsWith("screenshot", StringComparison.Ordinal) || what.StartsWith("a frame", StringComparison.Ordinal))
            Assert.Single(result.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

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
