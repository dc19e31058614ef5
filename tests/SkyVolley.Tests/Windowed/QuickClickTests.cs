using System.Text.RegularExpressions;
using Engine.Desktop;
using SkyVolley.Autoplay;

namespace SkyVolley.Tests.Windowed;

/// <summary>
/// The game in a real window on a private virtual screen, driven from outside through the X server
/// with xdotool, as a player's mouse drives it. Its `--trace` lines tell where the jump button is and
/// what the game did.
/// </summary>
public sealed partial class QuickClickTests
{
    [Fact]
    public void Quick_clicks_press_the_jump_button_and_fire_in_the_air_and_no_sound_chatter_reaches_the_terminal()
    {
        if (!OperatingSystem.IsLinux()) return;
        var xdotool = WindowedGame.Xdotool();
        using var display = VirtualDisplay.Acquire(1080, 1920);
        var data = Directory.CreateTempSubdirectory("skyvolley-quick-click-").FullName;
        using var game = WindowedGame.Start(display.Name, data);
        try
        {
            var offered = game.WaitFor(JumpOffered(), WindowedGame.StartPatience);
            var window = WindowedGame.Window(xdotool, display.Name);

            // `click` sends the press and the release at once, with no time between them.
            Programs.RunOnDisplay(xdotool, display.Name, "mousemove", "--window", window, offered.Groups[1].Value, offered.Groups[2].Value, "click", "1");
            game.WaitFor(new Regex("stage 1: Jumping"), WindowedGame.Patience);
            // Each click waits for the shot before it, not for a fixed time: a loaded machine draws fewer frames.
            for (int i = 1; i <= 3; i++)
            {
                Programs.RunOnDisplay(xdotool, display.Name, "click", "1");
                game.WaitFor(new Regex($@"shots {i}\b"), WindowedGame.Patience);
            }
        }
        finally
        {
            game.Stop();
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
        // Without a sound device the game's one notice is all that is said about sound.
        Assert.DoesNotContain("ALSA", game.Output);
        Assert.DoesNotContain("AUDIO:", game.Output);
    }

    [Fact]
    public void Quick_Space_presses_jump_and_fire_in_the_air()
    {
        if (!OperatingSystem.IsLinux()) return;
        var xdotool = WindowedGame.Xdotool();
        using var display = VirtualDisplay.Acquire(1080, 1920);
        var data = Directory.CreateTempSubdirectory("skyvolley-quick-key-").FullName;
        using var game = WindowedGame.Start(display.Name, data);
        try
        {
            game.WaitFor(JumpOffered(), WindowedGame.StartPatience);
            var window = WindowedGame.Window(xdotool, display.Name);
            // `key` sends the press and the release at once, between two of the game's frames.
            Programs.RunOnDisplay(xdotool, display.Name, "key", "--window", window, "space");
            game.WaitFor(new Regex("stage 1: Jumping"), WindowedGame.Patience);
            // Each press waits for the shot before it, not for a fixed time.
            for (int i = 1; i <= 3; i++)
            {
                Programs.RunOnDisplay(xdotool, display.Name, "key", "--window", window, "space");
                game.WaitFor(new Regex($@"shots {i}\b"), WindowedGame.Patience);
            }
        }
        finally
        {
            game.Stop();
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The groups capture x and y: a line ending "at 270,800" yields "270" and "800", passed
    /// unchanged to mousemove as window coordinates. An attribute argument must be constant, so
    /// PanelButtons.Jump has to stay a const.
    /// </summary>
    [GeneratedRegex(@"offered " + PanelButtons.Jump + @" at (\d+),(\d+)")]
    private static partial Regex JumpOffered();
}
