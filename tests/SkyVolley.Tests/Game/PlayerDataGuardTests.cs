/*
 * Checks that PlayerDataGuard.Take holds a data directory until it is disposed, and deletes a
 * leftover temporary save while leaving the saved prefs untouched.
 */
using SkyVolley.Cli;

namespace SkyVolley.Tests.Game;

/// <summary>What a windowed game does with its data directory before it starts.</summary>
public sealed class PlayerDataGuardTests
{
    [Fact]
    public void A_game_holds_its_directory_and_clears_what_an_interrupted_save_left_there()
    {
        using var dir = new TempDataDir();
        var stale = dir.File("prefs.json.0123456789abcdef0123456789abcdef.tmp");
        File.WriteAllText(stale, "{\"ints\":{\"lastUnl");
        // Dated a minute before the process started, so it looks like the leftover of an earlier
        // run; the write above gave it the present time.
        File.SetLastWriteTimeUtc(stale, DataPaths.ProcessStartUtc.AddMinutes(-1));
        File.WriteAllText(dir.File("prefs.json"), "{\"ints\":{\"lastUnlockedLevel\":7}}");

        using (PlayerDataGuard.Take(dir.Path))
        {
            Assert.False(File.Exists(stale));
            var second = Assert.Throws<LaunchSettingsException>(() => PlayerDataGuard.Take(dir.Path));
            Assert.Contains("is in use by another skyvolley process", second.Message);
        }
        // Succeeds only because disposing the first guard released the directory.
        using var afterwards = PlayerDataGuard.Take(dir.Path);
        Assert.Equal("{\"ints\":{\"lastUnlockedLevel\":7}}", File.ReadAllText(dir.File("prefs.json")));
    }
}
