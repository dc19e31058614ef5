using System.Text.RegularExpressions;
using Engine.Desktop;
using SkyVolley.Autoplay;
using SkyVolley.Replay;

namespace SkyVolley.Tests.Windowed;

/// <summary>
/// A try played in the real window, with quick clicks (press and release at once) and a held one, and
/// frame times as the window measures them: its replay, written to the data directory, plays again
/// headless to the same states and outcome.
/// </summary>
public sealed partial class WindowReplayTests
{
    [Fact]
    public void A_try_played_in_the_window_with_quick_and_held_clicks_replays_headless_to_the_same_states()
    {
        if (!OperatingSystem.IsLinux()) return;
        var xdotool = WindowedGame.Xdotool();
        using var display = VirtualDisplay.Acquire(1080, 1920);
        var data = Directory.CreateTempSubdirectory("skyvolley-window-replay-").FullName;
        var replays = Path.Combine(data, ReplayFolder.FolderName);
        try
        {
            string path;
            using (var game = WindowedGame.Start(display.Name, data))
            {
                var offered = game.WaitFor(JumpOffered(), WindowedGame.StartPatience);
                var window = WindowedGame.Window(xdotool, display.Name);
                Programs.RunOnDisplay(xdotool, display.Name, "mousemove", "--window", window, offered.Groups[1].Value, offered.Groups[2].Value, "click", "1");
                game.WaitFor(new Regex("stage 1: Jumping"), WindowedGame.Patience);
                Programs.RunOnDisplay(xdotool, display.Name, "mousemove", "--window", window, "200", "300", "click", "1");
                game.WaitFor(new Regex(@"shots 1\b"), WindowedGame.Patience);
                // Held: the press and the release come in different frames.
                Programs.RunOnDisplay(xdotool, display.Name, "mousemove", "--window", window, "320", "420", "mousedown", "1", "sleep", "0.15", "mouseup", "1");
                game.WaitFor(new Regex(@"shots 2\b"), WindowedGame.Patience);
                // One more, which lands or not (the sweep may be over on a slow machine): the replay must agree either way.
                Programs.RunOnDisplay(xdotool, display.Name, "click", "1");
                // The try ends with its panel; the replay is written then.
                path = WaitForReplay(replays, TimeSpan.FromSeconds(60), game);
                game.Stop();
            }

            var file = ReplayFile.Load(path);
            var content = LevelContent.Load(ContentDatabase.LevelFolder, ContentDatabase.Catalogue());
            ReplayCheck.Verify(file, path, content.levels);
            Assert.Equal("window", file.player);
            Assert.Equal(1, file.level);
            Assert.InRange(file.outcome.shots, 2, 3);
            Assert.True(file.start.FirstScene);
            var result = ReplayCheck.Run(file, content);
            Assert.True(result.matches, $"{result.Verdict}; played {result.played}, recorded {file.outcome}");
            Assert.Equal(file.frameCount, result.framesPlayed);
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    private static string WaitForReplay(string folder, TimeSpan timeout, WatchedProcess game)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            if (Directory.Exists(folder) && Directory.GetFiles(folder, "*" + ReplayFile.Extension) is [var found, ..]) return found;
            Thread.Sleep(100);
        }
        throw new TimeoutException($"No replay was written to '{folder}' within {timeout.TotalSeconds:0} s. The game printed:\n{game.Output}");
    }

    [GeneratedRegex(@"offered " + PanelButtons.Jump + @" at (\d+),(\d+)")]
    private static partial Regex JumpOffered();
}
