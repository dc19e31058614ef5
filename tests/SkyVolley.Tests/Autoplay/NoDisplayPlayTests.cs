/*
 * Checks the game on a Linux machine without a screen, at two depths. Two tests call
 * NoDisplayFallback directly, for the display decision and for the naming of picture folders. The
 * third starts the real executable through Play, then reads its output and the pictures in the
 * folder that output names. What it expects depends on whether Xvfb is found on the PATH: pictures
 * if it is, a headless run if not. The tests that write files use temporary directories and delete
 * them in a finally block.
 */
using System.Diagnostics;
using SkyVolley.Autoplay;
using SkyVolley.Cli;

namespace SkyVolley.Tests.Autoplay;

/// <summary>The play command on a machine without a screen: the autoplay player plays on a virtual one and leaves pictures.</summary>
public sealed class NoDisplayPlayTests
{
    [Theory]
    [InlineData(null, null, false)]
    [InlineData("", "", false)]
    [InlineData(":0", null, true)]
    [InlineData(null, "wayland-0", true)]
    public void A_linux_machine_has_a_display_when_an_x_or_wayland_one_is_named(string? display, string? wayland, bool expected)
    {
        // Other systems always have a display.
        if (!OperatingSystem.IsLinux()) return;
        // The variables reach HasDisplay through a delegate, so the rows hold whatever display the
        // test machine has. An empty value must count the same as a missing one.
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        Assert.Equal(expected, NoDisplayFallback.HasDisplay(name => environment.GetValueOrDefault(name)));
    }

    [Fact]
    public void Runs_started_in_the_same_second_get_folders_of_their_own()
    {
        var parent = Directory.CreateTempSubdirectory("skyvolley-pictures-").FullName;
        try
        {
            // Many at once, from several threads, as several plays started together would.
            var folders = new string[8];
            // Each iteration writes only its own slot, so the array needs no lock. Two calls that
            // got the same folder would bring the distinct count below 8.
            Parallel.For(0, folders.Length, i => folders[i] = NoDisplayFallback.NewPictureFolder(parent));

            Assert.Equal(folders.Length, folders.Distinct().Count());
            Assert.All(folders, f => Assert.True(Directory.Exists(f)));
        }
        finally
        {
            Directory.Delete(parent, recursive: true);
        }
    }

    [Fact]
    public void Without_a_display_the_play_command_says_so_and_the_autoplay_player_leaves_pictures_in_the_folder_it_names()
    {
        if (!OperatingSystem.IsLinux()) return;
        var data = Directory.CreateTempSubdirectory("skyvolley-nodisplay-").FullName;
        try
        {
            // The stored progress: the run plays from level 2, and leaves the store as it was.
            var store = Path.Combine(data, "prefs.json");
            File.WriteAllText(store, "{\"ints\":{\"lastUnlockedLevel\":2}}");
            var (exit, output) = Play(data);

            Assert.Contains("there is no display here", output);
            if (!XvfbInstalled())
            {
                // No way to draw: the levels are played headless instead.
                Assert.Contains("headless", output);
                return;
            }
            Assert.Equal(0, exit);
            Assert.Contains("plays from level 2", output);
            // Single fails unless exactly one line names the folder. The path is the rest of that
            // line after the marker, with the white space around it trimmed.
            var line = output.Split('\n').Single(l => l.Contains("screenshots go to "));
            var folder = line[(line.IndexOf("screenshots go to ", StringComparison.Ordinal) + "screenshots go to ".Length)..].Trim();
            Assert.StartsWith(Path.Combine(data, "screenshots"), folder);
            var pictures = Directory.GetFiles(folder, "*.png").Select(f => Path.GetFileName(f)!).Order().ToArray();
            Assert.Equal(["1-jump-offered.png", "2-slow-motion.png", "3-bullets-in-flight.png", "4-after-the-jump.png", "5-level-over.png", "6-next-level.png"], pictures);
            Assert.All(Directory.GetFiles(folder), f => Assert.True(new FileInfo(f).Length > 10_000, $"{f} is too small to be a picture of the game."));
            Assert.Equal("{\"ints\":{\"lastUnlockedLevel\":2}}", File.ReadAllText(store));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static (int Exit, string Output) Play(string data)
    {
        var executable = GameExecutable.ViaDotnet();
        var start = new ProcessStartInfo(executable.FileName) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in executable.LeadingArguments) start.ArgumentList.Add(a);
        start.ArgumentList.Add("play");
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(data);
        // The child inherits this process's environment, so both names are removed to make a
        // desktop machine look like one without a display.
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        using var process = Process.Start(start)!;
        // Standard error is drained in the background while standard output is read to its end.
        // Read one after the other, a child that filled the second pipe would block, and both
        // processes would wait for ever.
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(TimeSpan.FromMinutes(3))) process.Kill(entireProcessTree: true);
        return (process.ExitCode, stdout + stderr.Result);
    }

    /// <summary>
    /// Looks for the program in each PATH directory and stops at the first that holds it; an unset
    /// PATH is read as an empty one instead of throwing.
    /// </summary>
    private static bool XvfbInstalled() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => File.Exists(Path.Combine(d, "Xvfb")));
}
