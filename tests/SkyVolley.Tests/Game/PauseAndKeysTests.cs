/*
 * Plays the pause panel, the overlays above it and the keyboard and gamepad through a headless
 * host, by injecting input and running frames. A test first waits for the offered jump, then may
 * call IntoTheAir and OpenPause, in that order when it wants a jump frozen in slow motion. The
 * waits for an interactable group matter because a panel that has just been opened does not take
 * input yet. Game and Pause read static instances, so after a scene reload they return the new
 * scene's objects. The theories run one scenario for several devices, with HandsFor and Tap
 * turning an enum value into presses.
 */
using System.Numerics;
using static SkyVolley.Tests.Game.GameScene;

namespace SkyVolley.Tests.Game;

/// <summary>The pause panel and the keyboard and gamepad in the whole game.</summary>
public class PauseAndKeysTests
{
    private static GameController Game => GameController.instance;
    private static PausePanel Pause => PausePanel.instance;

    private static HeadlessHost AtJump(TempDataDir dir)
    {
        var host = Launch(dir);
        host.RunUntilOrFail(() => UIController.instance.tapToJumpGroup.interactable, 5f, "the jump is offered");
        return host;
    }

    /// <summary>
    /// Needs the jump to be on offer, since a refused click fails at once. The state changes to
    /// Jumping only some time after the click, hence the wait.
    /// </summary>
    private static void IntoTheAir(HeadlessHost host)
    {
        Assert.True(host.Click("TapToJumpButton"));
        host.RunUntilOrFail(() => Game.state == GameState.Jumping, 1f, "slow motion");
    }

    /// <summary>
    /// Escape also closes an overlay that is open, so call this only when none is; otherwise it
    /// would close that one instead of pausing.
    /// </summary>
    private static void OpenPause(HeadlessHost host)
    {
        host.PressKey(Key.Escape);
        host.RunUntilOrFail(() => Pause.pauseGroup.interactable, 1f, "the pause panel takes taps");
    }

    [Fact]
    public void The_pause_stops_the_game_clock_mid_jump_and_takes_every_tap_until_resumed()
    {
        using var dir = new TempDataDir();
        using var host = AtJump(dir);
        IntoTheAir(host);
        host.RunSeconds(1f);
        var curve = LevelController.instance.curves[0];
        // Takes the transforms below the player as well, so a pose that still animates is noticed
        // even when the body as a whole stands still.
        var bones = LevelController.instance.spawnedPlayer.GetComponentsInChildren<Transform>();
        OpenPause(host);
        // Copies everything into values, with a new array of bone positions, so the first snapshot
        // keeps its numbers while the host runs on.
        Snapshot Take() => new(Clock.time, Clock.fixedTime, Game.state, curve.crossair.transform.position, bones.Select(b => b.position).ToArray(), Game.firedBulletCount);
        var paused = Take();

        // Longer than the rest of the slow motion, and taps on the screen beside the panel's buttons
        // (the tap keys choose in the panel, below).
        host.RunSeconds(8f);
        // One mouse click and one touch, so that both kinds of pointer are shown to fire nothing
        // while paused.
        host.ClickAt(new Vector2(20, 480));
        host.TapAt(new Vector2(520, 100));
        var after = Take();
        // Compared exactly, without a tolerance: a stopped clock must not let anything drift, not
        // even by a fraction of a frame.
        Assert.Equal((paused.Time, paused.FixedTime, paused.State, paused.Crosshair, paused.Shots), (after.Time, after.FixedTime, after.State, after.Crosshair, after.Shots));
        Assert.Equal(paused.Bones, after.Bones);
        Assert.False(host.IsQuit); // Escape pauses; it no longer quits

        Assert.True(host.Click("PauseResumeButton"));
        host.RunSeconds(0.3f);
        Assert.False(Pause.isOpen);
        host.ClickAt(new Vector2(270, 480));
        // The click that was swallowed during the pause now counts, and exactly once: the earlier
        // clicks are not made up for after the resume.
        Assert.Equal(paused.Shots + 1, Game.firedBulletCount);
        // The 8 s spent paused are longer than the whole slow motion, so reaching PostJump only
        // now shows that the rest of the jump was kept.
        host.RunUntilOrFail(() => Game.state == GameState.PostJump, 6f, "the rest of the jump");
    }

    /// <summary>
    /// The generated record equality would compare Bones by reference, so two snapshots are
    /// compared field by field, with the arrays in an assertion of their own.
    /// </summary>
    private sealed record Snapshot(float Time, float FixedTime, GameState State, Vector3 Crosshair, Vector3[] Bones, int Shots);

    [Fact]
    public void Escape_closes_the_top_overlay_first_and_settings_and_levels_open_over_the_paused_game()
    {
        using var dir = new TempDataDir();
        using var host = AtJump(dir);
        OpenPause(host);
        Assert.True(host.Click("PauseSettingsButton"));
        host.RunUntilOrFail(() => SettingsPanel.instance.settingsGroup.interactable, 1f, "the settings over the pause");
        // The switch has to react although the pause below keeps the game clock stopped.
        Assert.True(host.Click("SoundToggle"));
        Assert.False(ApplicationController.instance.soundEnabled);
        host.PressKey(Key.Escape);
        // The host runs on in its own time while the game clock stands, which gives the overlay
        // time to close and the pause panel time to take input again.
        host.RunSeconds(0.4f);
        Assert.Equal((false, true, true), (SettingsPanel.instance.isOpen, Pause.isOpen, Pause.pauseGroup.interactable));

        Assert.True(host.Click("PauseLevelsButton"));
        host.RunUntilOrFail(() => LevelSelectPanel.instance.levelSelectGroup.interactable, 1f, "the grid over the pause");
        host.PressKey(Key.Escape);
        host.RunSeconds(0.4f);
        Assert.Equal((false, true), (LevelSelectPanel.instance.isOpen, Pause.isOpen));
        // Closing an overlay must not restart the clock while the pause is still open beneath it.
        Assert.True(Clock.isStopped);

        host.PressKey(Key.Escape);
        host.RunSeconds(0.4f);
        Assert.Equal((false, false), (Pause.isOpen, Clock.isStopped));
        // An accepted click shows that no closed overlay is left covering the jump button.
        Assert.True(host.Click("TapToJumpButton"));
    }

    [Fact]
    public void Restart_from_the_pause_in_slow_motion_replays_the_level_at_normal_speed_and_quit_quits()
    {
        using var dir = new TempDataDir();
        // Level 4 instead of the default 1, so a restart that fell back to the first level would
        // be noticed.
        using var host = Launch(dir, level: 4);
        host.RunUntilOrFail(() => UIController.instance.tapToJumpGroup.interactable, 5f, "the jump is offered");
        IntoTheAir(host);
        OpenPause(host);
        var old = Game;
        Assert.True(host.Click("PauseRestartButton"));
        host.RunUntilOrFail(() => !ReferenceEquals(old, GameController.instance), 1f, "the reload within the transition");
        host.Tick(); // the new scene's start of play
        // The restart has two things to undo: the slow motion's time scale, back to 1, and the
        // stopped clock of the pause.
        Assert.Equal((4, GameState.PreGame, 1f, false), (Game.currentLevel, Game.state, Clock.timeScale, Clock.isStopped));
        host.RunUntilOrFail(() => UIController.instance.tapToJumpGroup.interactable, 5f, "the jump is offered again");

        // After a pass the progress has moved on, and a restart still plays this level.
        Game.currentStage = LevelController.instance.levelData.stages!.Count;
        // Raises the stored progress from 4 to 5 before the restart, so a restart that followed
        // the progress would load level 5 and fail below.
        Game.LevelSuccess();
        host.RunUntilOrFail(() => UIController.instance.levelPassedGroup.interactable, 5f, "the passed panel");
        OpenPause(host);
        // Taken again, because the controller kept above already differs from the present one and
        // would satisfy the wait before any reload.
        old = Game;
        Assert.True(host.Click("PauseRestartButton"));
        host.RunUntilOrFail(() => !ReferenceEquals(old, GameController.instance) && UIController.instance.tapToJumpGroup.interactable, 5f, "the level again");
        Assert.Equal((4, 5), (Game.currentLevel, ApplicationController.instance.lastUnlockedLevel));

        OpenPause(host);
        Assert.True(host.Click("PauseQuitButton"));
        Assert.True(host.IsQuit);
        // A new store reads the file itself, so this checks what is on disk after the quit and not
        // the value held in memory.
        Assert.Equal(5, new KeyValueStore(dir.File("prefs.json"), new AppLog(false)).GetInt("lastUnlockedLevel"));
    }

    /// <summary>
    /// The button is down for one tick and up for the next, so two calls in a row count as two
    /// presses and not as one long one.
    /// </summary>
    private static void PadPress(HeadlessHost host, GamepadButton button)
    {
        host.Input.SetGamepadButton(button, true);
        host.Tick();
        host.Input.SetGamepadButton(button, false);
        host.Tick();
    }

    [Fact]
    public void The_keys_and_the_d_pad_choose_in_the_pause_and_the_grid_and_a_press_acts_once()
    {
        using var dir = new TempDataDir();
        using var host = Launch(dir, level: 5);
        host.RunUntilOrFail(() => UIController.instance.tapToJumpGroup.interactable, 5f, "the jump is offered");
        IntoTheAir(host);
        OpenPause(host);
        Assert.Equal(0, Pause.focused);
        host.PressKey(Key.Up); // round to QUIT and back
        host.PressKey(Key.Down);
        host.PressKey(Key.Enter); // RESUME: the press that resumes fires no shot
        host.RunSeconds(0.3f);
        Assert.Equal((false, 0), (Pause.isOpen, Game.firedBulletCount));

        OpenPause(host);
        // The focus is back on the first button after reopening, so two steps down reach index 2.
        PadPress(host, GamepadButton.DpadDown);
        PadPress(host, GamepadButton.DpadDown);
        PadPress(host, GamepadButton.A); // LEVELS
        var grid = LevelSelectPanel.instance;
        host.RunUntilOrFail(() => grid.levelSelectGroup.interactable, 1f, "the grid over the pause");
        Assert.Equal(5, grid.focusedLevel); // the next to play
        // The focus goes 5, 6, 1, 2: it may rest on the locked level 6, Up stops at 1 instead of
        // wrapping round, and Right then reaches an unlocked level.
        host.PressKey(Key.Right);
        host.PressKey(Key.Enter); // level 6 is locked: nothing
        Assert.True(grid.isOpen);
        host.PressKey(Key.Up); // up a row is past the first level: held at 1
        host.PressKey(Key.Right);
        Assert.Equal(2, grid.focusedLevel);
        var old = Game;
        host.PressKey(Key.Space);
        host.RunUntilOrFail(() => !ReferenceEquals(old, GameController.instance) && UIController.instance.tapToJumpGroup.interactable, 5f, "level 2");
        // PreJump shows that the Space which picked the level did not also press the new scene's
        // jump button. The clock must run again although the grid was opened over a pause.
        Assert.Equal((2, GameState.PreJump, false), (Game.currentLevel, Game.state, Clock.isStopped));
    }

    /// <summary>How a player without a mouse moves in the menus, and how they leave the settings.</summary>
    public enum MenuHands { ArrowsAndEscape, WasdAndClose, DpadAndB, DpadAndStart }

    /// <summary>
    /// Each action is one complete press on the host. Back is null for hands that leave the
    /// settings by choosing CLOSE instead of pressing a button for it.
    /// </summary>
    private sealed record Hands(Action<HeadlessHost> Pause, Action<HeadlessHost> Down, Action<HeadlessHost> Up, Action<HeadlessHost> Take, Action<HeadlessHost>? Back);

    private static Hands HandsFor(MenuHands hands)
    {
        // This local function has the same name as the enum, so the enum's members are written
        // with their namespace in the switch below.
        Action<HeadlessHost> Key(Key key) => host => host.PressKey(key);
        Action<HeadlessHost> Pad(GamepadButton button) => host => PadPress(host, button);
        // The last arm serves DpadAndStart, which differs from DpadAndB only in leaving the
        // settings with Start, the button that also opens the pause.
        return hands switch
        {
            MenuHands.ArrowsAndEscape => new(Key(Engine.Input.Key.Escape), Key(Engine.Input.Key.Down), Key(Engine.Input.Key.Up), Key(Engine.Input.Key.Enter), Key(Engine.Input.Key.Escape)),
            MenuHands.WasdAndClose => new(Key(Engine.Input.Key.Escape), Key(Engine.Input.Key.S), Key(Engine.Input.Key.W), Key(Engine.Input.Key.Space), null),
            MenuHands.DpadAndB => new(Pad(GamepadButton.Start), Pad(GamepadButton.DpadDown), Pad(GamepadButton.DpadUp), Pad(GamepadButton.A), Pad(GamepadButton.B)),
            _ => new(Pad(GamepadButton.Start), Pad(GamepadButton.DpadDown), Pad(GamepadButton.DpadUp), Pad(GamepadButton.A), Pad(GamepadButton.Start)),
        };
    }

    [Theory]
    [InlineData(MenuHands.ArrowsAndEscape)]
    [InlineData(MenuHands.WasdAndClose)]
    [InlineData(MenuHands.DpadAndB)]
    [InlineData(MenuHands.DpadAndStart)]
    public void The_settings_over_the_pause_are_played_without_a_mouse_and_close_back_to_the_pause(MenuHands how)
    {
        var hands = HandsFor(how);
        using var dir = new TempDataDir();
        using var host = AtJump(dir);
        // Done in the air on purpose: a menu press that leaked through to the game would fire a
        // shot and show in the count checked near the end.
        IntoTheAir(host);
        hands.Pause(host);
        host.RunUntilOrFail(() => Pause.pauseGroup.interactable, 1f, "the pause panel takes the keys");
        for (int i = 0; i < 3; i++) hands.Down(host);
        Assert.Equal(3, Pause.focused);
        hands.Take(host); // SETTINGS
        var settings = SettingsPanel.instance;
        host.RunUntilOrFail(() => settings.settingsGroup.interactable, 1f, "the settings over the pause");
        Assert.Equal(0, settings.focused);

        hands.Down(host);
        hands.Down(host);
        Assert.Equal(2, settings.focused); // REDUCE MOTION
        // The ring is checked apart from the index, since the focus could move while the drawn
        // ring stays behind.
        Assert.Equal(settings.choices[2].anchoredPosition.Y, settings.focusRing.anchoredPosition.Y);
        hands.Take(host);
        // The change has to reach both the stored value, 1, and the switch on the screen.
        Assert.Equal((1, true), (PlayerSettings.SettingsScreen.StoredInt(dir, ApplicationController.ReduceMotionKey), settings.reduceMotionSwitch!.isOn));
        Assert.True(ApplicationController.instance.soundEnabled && ApplicationController.instance.vibrationEnabled); // only the ringed switch
        Assert.True(settings.isOpen); // a switch keeps the overlay up
        // From index 2 the first step reaches CLOSE at 3, and the second wraps to 0.
        hands.Down(host);
        hands.Down(host); // round from CLOSE to the first switch
        Assert.Equal(0, settings.focused);

        if (hands.Back is { } back) back(host);
        else
        {
            hands.Up(host); // round to CLOSE
            hands.Take(host);
        }
        host.RunUntilOrFail(() => Pause.pauseGroup.interactable, 1f, "the pause panel takes the keys again");
        // The pause kept its own focus on 3 while the settings lay over it, which is why the next
        // Take opens the settings again without any step.
        Assert.Equal((false, true, 3, true), (settings.isOpen, Pause.isOpen, Pause.focused, Clock.isStopped));
        Assert.Equal(0, Game.firedBulletCount); // no press reached the game in the air

        hands.Take(host); // the pause panel has the keys back: SETTINGS again, on the first switch
        host.RunUntilOrFail(() => settings.settingsGroup.interactable, 1f, "the settings again");
        // The settings start from the first switch on each opening, even when they were last left
        // with the focus on CLOSE.
        Assert.Equal(0, settings.focused);
    }

    public enum TapInput { Space, Enter, QuickSpace, GamepadA }

    /// <summary>
    /// Every case sends a whole press with its release and runs the frames for it, so a caller can
    /// read the shot count straight afterwards.
    /// </summary>
    private static void Tap(HeadlessHost host, TapInput input)
    {
        switch (input)
        {
            case TapInput.Space: host.PressKey(Key.Space); break;
            case TapInput.Enter: host.PressKey(Key.Enter); break;
            case TapInput.QuickSpace: // pressed and let go between two frames
                host.Input.TapKey(Key.Space);
                host.RunFrames(2);
                break;
            case TapInput.GamepadA:
                host.Input.SetGamepadButton(GamepadButton.A, true);
                host.Tick();
                host.Input.SetGamepadButton(GamepadButton.A, false);
                host.Tick();
                break;
        }
    }

    [Theory]
    [InlineData(TapInput.Space)]
    [InlineData(TapInput.Enter)]
    [InlineData(TapInput.QuickSpace)]
    [InlineData(TapInput.GamepadA)]
    public void A_tap_key_jumps_on_the_jump_screen_and_fires_once_per_press_in_the_air(TapInput input)
    {
        using var dir = new TempDataDir();
        using var host = AtJump(dir);
        Tap(host, input);
        // A tap fires only in the Jumping state, so the next presses have to wait for it.
        host.RunUntilOrFail(() => Game.state == GameState.Jumping, 1f, "slow motion after the key");
        Assert.Equal(0, Game.firedBulletCount); // the jump's key is no shot
        // Two presses must give exactly two shots; a key that fired on each frame it is held would
        // give more.
        Tap(host, input);
        Tap(host, input);
        Assert.Equal(2, Game.firedBulletCount);
    }

    /// <summary>The shooting hint and the jump button's key cap (null when the cap is hidden).</summary>
    private static (string Hint, string? Cap) HintsShown()
    {
        // The texts are looked up by the child names Hint, KeyCap and Key, so renaming one of them
        // in the scene breaks this helper.
        var jump = UIController.instance.tapToJumpGroup.transform;
        var cap = UIController.instance.tapToJumpBtn.transform.Find("KeyCap")!.gameObject;
        return (jump.Find("Hint")!.GetComponent<Text>()!.text, cap.activeSelf ? cap.transform.Find("Key")!.GetComponent<Text>()!.text : null);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_hints_name_the_device_last_pressed_and_a_click_or_touch_brings_the_platforms_own(bool touchScreen)
    {
        using var dir = new TempDataDir();
        using var host = Launch(dir, touchScreen: touchScreen);
        host.RunUntilOrFail(() => UIController.instance.tapToJumpGroup.interactable, 5f, "the jump is offered");
        var keyboard = ("Space or click in the air to shoot", "SPACE");
        var gamepad = ("Press A in the air to shoot", "A");
        // A touch screen expects its own text and no key cap. On the desktop the platform's hints
        // equal the keyboard's, so a click and a key lead to the same pair there.
        var platform = touchScreen ? ("Tap anywhere in the air to shoot", (string?)null) : keyboard;
        Assert.Equal(platform, HintsShown());

        PadPress(host, GamepadButton.DpadLeft); // any button: nothing to move on the jump screen
        Assert.Equal(gamepad, HintsShown());
        host.Tick();
        Assert.Equal(gamepad, HintsShown()); // it stays while nothing else is pressed
        // The point is meant to miss the jump button: the input should change the hints only, and
        // the PreJump check at the end would catch a hit.
        if (touchScreen) host.TapAt(new Vector2(20, 480));
        else host.ClickAt(new Vector2(20, 480));
        Assert.Equal(platform, HintsShown());
        // The gamepad press comes first so that the key has something to change; on the desktop
        // the keyboard's hints are already showing, and Q alone would prove nothing.
        PadPress(host, GamepadButton.Y);
        host.PressKey(Key.Q);
        Assert.Equal(keyboard, HintsShown());
        Assert.Equal(GameState.PreJump, Game.state); // none of it jumped
    }

    [Fact]
    public void A_gamepad_Start_pauses_and_resumes_B_only_resumes_and_the_desktop_hints_name_the_key()
    {
        using var dir = new TempDataDir();
        using var host = AtJump(dir);
        Assert.Equal(DesktopHints.DesktopShootHint, UIController.instance.tapToJumpGroup.transform.Find("Hint")!.GetComponent<Text>()!.text);
        Assert.True(host.ScreenPointOf("KeyCap") != default);

        host.Input.SetGamepadButton(GamepadButton.Start, true);
        host.Tick();
        host.Input.SetGamepadButton(GamepadButton.Start, false);
        host.RunSeconds(0.3f);
        Assert.True(Pause.isOpen && Clock.isStopped);
        // Pressed and released before any frame runs, so the resume must also work for a press
        // shorter than a frame.
        host.Input.SetGamepadButton(GamepadButton.Start, true);
        host.Input.SetGamepadButton(GamepadButton.Start, false);
        host.RunSeconds(0.3f);
        Assert.False(Pause.isOpen || Clock.isStopped);

        // B backs out of a menu (here the pause) but never opens one.
        PadPress(host, GamepadButton.B);
        Assert.False(Pause.isOpen);
        PadPress(host, GamepadButton.Start);
        // B comes right after the two ticks of Start, without a wait for the panel to take input,
        // and must still close it and start the clock.
        PadPress(host, GamepadButton.B);
        Assert.False(Pause.isOpen || Clock.isStopped);
    }
}
