using SkyVolley.Tests.Game;

namespace SkyVolley.Tests.PlayerSettings;

/// <summary>The real game on the headless host, brought to the first stage's tap-to-jump screen.</summary>
internal static class SettingsScreen
{
    public const string GearButton = "SettingsButton";
    public const string SoundRow = "SoundToggle";
    public const string VibrationRow = "VibrationToggle";
    public const string CloseButton = "SettingsCloseButton";
    public const string JumpButton = "TapToJumpButton";

    public static HeadlessHost AtTapToJump(TempDataDir dir, LocalHttpServer? endpoint = null, IReadOnlyDictionary<string, int>? ints = null)
    {
        var host = GameScene.Launch(dir, endpoint, ints: ints);
        host.RunUntilOrFail(() => UIController.instance.tapToJumpGroup.interactable, 5f, "the jump is offered");
        return host;
    }

    /// <summary>Clicks the gear and waits out the overlay's fade-in.</summary>
    public static void OpenSettings(this HeadlessHost host)
    {
        Assert.True(host.Click(GearButton), "the settings button takes the click");
        host.RunUntilOrFail(() => SettingsPanel.instance.settingsGroup.interactable, 1f, "the settings overlay takes taps");
    }

    public static NullAudioOutput Audio(this HeadlessHost host) => (NullAudioOutput)host.Context.Audio;

    /// <summary>An integer as the data directory's store file holds it now, or null when it is not there.</summary>
    public static int? StoredInt(TempDataDir dir, string key)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(dir.File("prefs.json")));
        return doc.RootElement.GetProperty("ints").TryGetProperty(key, out var value) ? value.GetInt32() : null;
    }
}
