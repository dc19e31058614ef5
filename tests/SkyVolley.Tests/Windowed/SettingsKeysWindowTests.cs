/*
 * Walks the pause panel and the settings with keys sent by xdotool to a game running as a separate
 * process, then checks the choice that reached the disk. Each step sends one key and blocks until
 * the trace names the expected panel, focus and value, so a wrong move fails at the key that
 * caused it. The game is stopped before `prefs.json` is read from its data folder, and that folder
 * is deleted only after the read.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Engine.Desktop;
using SkyVolley.Autoplay;

namespace SkyVolley.Tests.Windowed;

/// <summary>
/// The pause panel and the settings in a real window, played with the keyboard only through the X
/// server: each key waits for the `--trace` line of the focus it moves, never for a fixed time.
/// </summary>
public sealed partial class SettingsKeysWindowTests
{
    [Fact]
    public void The_keys_open_the_settings_from_the_pause_flip_reduce_motion_and_go_back_to_the_pause()
    {
        // On other systems the test returns here and counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        var xdotool = WindowedGame.Xdotool();
        using var display = VirtualDisplay.Acquire(1080, 1920);
        var data = Directory.CreateTempSubdirectory("skyvolley-settings-keys-").FullName;
        using var game = WindowedGame.Start(display.Name, data);
        try
        {
            game.WaitFor(JumpOffered(), WindowedGame.StartPatience);
            var window = WindowedGame.Window(xdotool, display.Name);
            void Key(string key, string line)
            {
                Programs.RunOnDisplay(xdotool, display.Name, "key", "--window", window, key);
                // The pattern is anchored at its end, so the value after the focus, such as `on`
                // or `off`, must match as well.
                game.WaitFor(new Regex(@"menu " + Regex.Escape(line) + "$"), WindowedGame.Patience);
            }
            Key("Escape", "pause, focus RESUME");
            Key("Down", "pause, focus RESTART");
            Key("s", "pause, focus LEVELS");
            Key("Down", "pause, focus SETTINGS");
            Key("Return", "settings, focus SOUND on");
            Key("s", "settings, focus VIBRATION on");
            Key("Down", "settings, focus REDUCE MOTION off");
            // Space flips the focused setting and leaves the focus where it is: the same entry
            // goes from `off` to `on`.
            Key("space", "settings, focus REDUCE MOTION on");
            Key("w", "settings, focus VIBRATION on");
            Key("Escape", "pause, focus SETTINGS");
        }
        finally
        {
            game.Stop();
        }
        try
        {
            using var prefs = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(data, "prefs.json")));
            // The flag was shown as `off` at first, so a stored 1 comes from the key press.
            Assert.Equal(1, prefs.RootElement.GetProperty("ints").GetProperty("reduceMotion").GetInt32());
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    [GeneratedRegex(@"offered " + PanelButtons.Jump + @" at (\d+),(\d+)")]
    private static partial Regex JumpOffered();
}
