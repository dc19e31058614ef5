/*
 * Drives the real game through clicks on named controls and looks at the outcome in the stored
 * preferences, the live controllers, the uploaded analytics events and the audio output.
 * SettingsScreen brings the game to the tap-to-jump screen and opens the overlay. Host.Click tells
 * whether the named control took the click, while ClickAt taps a bare point, so the tests can also
 * show that a covered button refuses.
 */
using SkyVolley.Tests.Game;
using static SkyVolley.Tests.Game.UploadedEvents;
using static SkyVolley.Tests.PlayerSettings.SettingsScreen;

namespace SkyVolley.Tests.PlayerSettings;

/// <summary>The settings overlay in the whole game: what the switches store and report, and that it keeps the jump to itself.</summary>
public class SettingsPanelTests
{
    [Fact]
    public void Each_switch_stores_1_or_0_shows_it_and_reports_the_new_state_to_analytics()
    {
        using var dir = new TempDataDir();
        using var server = new LocalHttpServer();
        using var host = AtTapToJump(dir, server);
        var panel = SettingsPanel.instance;
        host.OpenSettings();
        // A fresh install: both on.
        Assert.True(panel.soundSwitch.isOn && panel.vibrationSwitch.isOn);

        Assert.True(host.Click(SoundRow));
        // Compares the file on disk, the running game and the switch shown. Nothing runs between
        // click and read, so the value must be stored by the time the click returns.
        Assert.Equal((0, false, false), (StoredInt(dir, "soundEnabled"), ApplicationController.instance.soundEnabled, panel.soundSwitch.isOn));
        Assert.True(host.Click(VibrationRow));
        Assert.Equal((0, false, false), (StoredInt(dir, "vibrationEnabled"), ApplicationController.instance.vibrationEnabled, panel.vibrationSwitch.isOn));
        Assert.True(host.Click(SoundRow));
        Assert.Equal((1, true), (StoredInt(dir, "soundEnabled"), panel.soundSwitch.isOn));
        Assert.Equal(0, StoredInt(dir, "vibrationEnabled")); // one switch leaves the other alone

        // Waits for the last toggle made, sound back on, so that the list below is read only after
        // the final event has arrived.
        host.TickUntil(() => From(server).Any(e => Type(e) == "SfxToggle" && e.GetProperty("IsOn").GetInt32() == 1), 10, "the upload of the toggles");
        // Drops the other events the game reports and keeps the order of arrival, which the
        // comparison checks too.
        var reported = From(server).Where(e => Type(e) is "SettingsClicked" or "SfxToggle" or "VibrationToggle")
            .Select(e => Type(e) == "SettingsClicked" ? "SettingsClicked" : $"{Type(e)} {e.GetProperty("IsOn").GetInt32()}");
        Assert.Equal(new[] { "SettingsClicked", "SfxToggle 0", "VibrationToggle 0", "SfxToggle 1" }, reported);
    }

    [Fact]
    public void Stored_switches_show_on_the_next_launch_and_a_stray_value_counts_as_off()
    {
        using var dir = new TempDataDir();
        // A 5 in the store is neither of the values the switches write.
        using (var host = AtTapToJump(dir, ints: new Dictionary<string, int> { ["soundEnabled"] = 5 }))
        {
            host.OpenSettings();
            var panel = SettingsPanel.instance;
            Assert.False(panel.soundSwitch.isOn); // only 1 is on
            Assert.True(panel.vibrationSwitch.isOn); // absent is on
            Assert.True(host.Click(SoundRow));
            // The stray 5 counted as off, so one tap turns the sound on and stores a plain 1.
            Assert.Equal(1, StoredInt(dir, "soundEnabled"));
            Assert.True(host.Click(VibrationRow));
        }
        // The first host is closed by now, so the second launch can know the switches only from
        // the data directory.
        using (var again = GameScene.Launch(dir))
        {
            again.RunUntilOrFail(() => UIController.instance.tapToJumpGroup.interactable, 5f, "the jump is offered");
            again.OpenSettings();
            var panel = SettingsPanel.instance;
            Assert.Equal((true, false), (panel.soundSwitch.isOn, panel.vibrationSwitch.isOn));
        }
    }

    [Fact]
    public void Taps_on_the_gear_and_the_overlay_never_jump_and_the_jump_button_works_once_it_is_closed()
    {
        using var dir = new TempDataDir();
        using var host = AtTapToJump(dir);
        var game = GameController.instance;
        var ui = UIController.instance;
        // Taken while the button is still uncovered; the same point is tapped again later, when
        // the overlay lies over it.
        var jumpAt = host.ScreenPointOf(JumpButton);

        Assert.True(host.Click(GearButton));
        Assert.True(SettingsPanel.instance.isOpen);
        // Straight after the click the overlay is still fading in: the jump button must refuse already.
        host.ClickAt(jumpAt);
        host.RunUntilOrFail(() => SettingsPanel.instance.settingsGroup.interactable, 1f, "the overlay takes taps");
        Assert.False(host.Click(GearButton)); // covered by its own overlay
        host.ClickAt(jumpAt); // on the dark ground over the jump button
        Assert.False(host.Click(JumpButton));
        Assert.True(host.Click(SoundRow));
        Assert.True(host.Click(VibrationRow));
        // Gives a jump that was wrongly accepted time to show in the state before it is checked.
        host.RunSeconds(2f);
        Assert.Equal(GameState.PreJump, game.state);
        Assert.Equal(0, game.firedBulletCount);
        Assert.True(ui.tapToJumpGroup.gameObject.activeSelf);

        Assert.True(host.Click(CloseButton));
        host.RunSeconds(0.3f);
        Assert.False(SettingsPanel.instance.settingsGroup.gameObject.activeSelf);
        Assert.True(ui.tapToJumpGroup.interactable);
        Assert.Equal(GameState.PreJump, game.state);

        Assert.True(host.Click(JumpButton));
        host.RunUntilOrFail(() => game.state == GameState.Jumping, 3f, "the jump after the settings were closed");
        // The tap that starts the jump must not count as a shot as well.
        Assert.Equal(0, game.firedBulletCount);
    }

    [Fact]
    public void The_jump_button_takes_a_press_in_the_frame_after_the_overlay_closes()
    {
        using var dir = new TempDataDir();
        using var host = AtTapToJump(dir);
        host.OpenSettings();
        Assert.True(host.Click(CloseButton));
        // No time is run between the two clicks, so closing must hand the taps back to the jump
        // button at once, without waiting for a fade.
        Assert.True(host.Click(JumpButton));
        host.RunUntilOrFail(() => GameController.instance.state == GameState.Jumping, 3f, "the jump");
    }

    /// <summary>
    /// The case with the sound left on is the control: it shows that the same steps do make the two
    /// sounds, so the silence in the other case means something.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_sound_switched_off_in_the_panel_the_jump_and_the_shot_make_no_sound(bool switchOff)
    {
        using var dir = new TempDataDir();
        using var host = AtTapToJump(dir);
        var output = host.Audio();
        int before = output.CountOf("buttonPress");
        host.OpenSettings();
        Assert.Equal(before + 1, output.CountOf("buttonPress")); // the gear clicks as it goes down
        if (switchOff) Assert.True(host.Click(SoundRow));
        // Counted after the switch was tapped, so a sound made before or by that tap does not
        // matter. From here closing, jumping and shooting must add nothing.
        int played = output.PlayCount;

        Assert.True(host.Click(CloseButton));
        Assert.True(host.Click(JumpButton));
        host.RunUntilOrFail(() => GameController.instance.state == GameState.Jumping, 3f, "the jump");
        // A tap during the jump fires; the bullet count proves that there was a shot to be heard.
        host.ClickAt(new System.Numerics.Vector2(270, 480));
        Assert.Equal(1, GameController.instance.firedBulletCount);

        if (switchOff) Assert.Equal(played, output.PlayCount);
        else Assert.Equal((1, 1), (output.CountOf("slowMotionStart"), output.CountOf("shot")));
        Assert.Equal(0, output.SilencedCount); // the game's switch, not the engine's, kept it quiet
    }
}
