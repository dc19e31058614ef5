using GameScene = SkyVolley.Tests.Autoplay.GameScene;

namespace SkyVolley.Tests.Presentation;

/// <summary>
/// Every screen of the game at the window sizes a player uses (two portrait phones and a landscape window):
/// no two texts or buttons cover each other, and an overlay's card stays on the screen. The rule is <see cref="UIOverlaps"/>; a new panel joins by
/// adding its screen here.
/// </summary>
public sealed class InterfaceKeepApartTests
{
    public static readonly TheoryData<int, int> Sizes = new() { { 540, 960 }, { 720, 1280 }, { 960, 540 } };

    private static void AssertApart(HeadlessHost host, string screen, int width, int height, string? onlyUnder = null)
    {
        var elements = UIOverlaps.Collect(UISystem.For(host.Context)!.CollectCanvases(), width, height);
        if (onlyUnder is not null) elements = elements.FindAll(e => e.Path.Contains(onlyUnder));
        Assert.NotEmpty(elements);
        // An overlay's card, texts and buttons stand wholly on the screen.
        if (onlyUnder is not null)
        {
            var off = elements.FindAll(e => e.Bounds.x < -1 || e.Bounds.y < -1 || e.Bounds.x + e.Bounds.width > width + 1 || e.Bounds.y + e.Bounds.height > height + 1);
            Assert.True(off.Count == 0, $"{screen} at {width}x{height}: off the screen: " + string.Join("; ", off.Select(e => e.Path)));
        }
        var overlaps = UIOverlaps.Find(elements);
        Assert.True(overlaps.Count == 0, $"{screen} at {width}x{height}: " + string.Join("; ", overlaps.Select(o => $"{o.A.Path} covers {o.B.Path}")));
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_jump_screen_with_four_stages_and_its_settings_keep_apart(int width, int height)
    {
        // Level 29 has four stages: the widest step bar, whose next-level circle comes nearest the gear.
        using var scene = GameScene.Start(29);
        var host = scene.Host;
        host.Context.Input.screenWidth = width;
        host.Context.Input.screenHeight = height;
        host.RunUntilOrFail(() => GameController.instance.state == GameState.PreJump, 3, "the jump offered");
        host.RunSeconds(0.6f);
        AssertApart(host, "the jump screen", width, height);
        // A gamepad in hand: the hint and the key caps name its button.
        host.Input.SetGamepadButton(GamepadButton.DpadLeft, true);
        host.Input.SetGamepadButton(GamepadButton.DpadLeft, false);
        host.RunFrames(2);
        Assert.Equal(DesktopHints.GamepadShootHint, UIController.instance.tapToJumpGroup.transform.Find("Hint")!.GetComponent<Text>()!.text);
        AssertApart(host, "the jump screen with a gamepad", width, height);

        SettingsPanel.instance.Open();
        host.RunSeconds(0.6f);
        AssertApart(host, "the settings", width, height, onlyUnder: "/Settings/");
        AssertNamesClearOfSwitches(host, width, height);
        SettingsPanel.instance.Close();
        host.RunSeconds(0.6f);

        // The overlays that cover the screen are checked by themselves: what lies under their backdrop takes no tap.
        var levels = LevelSelectPanel.instance;
        levels.Open(UIController.instance.tapToJumpGroup);
        host.RunSeconds(0.6f);
        AssertApart(host, "the level select", width, height, onlyUnder: "/" + levels.levelSelectGroup.name + "/");
    }

    /// <summary>A switch's name and its switch are one button to the rule above, so it cannot see the name run under the switch.</summary>
    private static void AssertNamesClearOfSwitches(HeadlessHost host, int width, int height)
    {
        var elements = UIOverlaps.Collect(UISystem.For(host.Context)!.CollectCanvases(), width, height);
        var panel = SettingsPanel.instance;
        foreach (var row in new[] { panel.soundSwitch, panel.vibrationSwitch, panel.reduceMotionSwitch! })
        {
            var name = elements.Single(e => e.Owner == row.transform.Find("Label")!.gameObject);
            Assert.True(UILayout.Resolve(row.track.transform, width, height, out var track));
            Assert.True(name.Bounds.x + name.Bounds.width < track.ScreenBounds.x, $"{name.Text} at {width}x{height} runs under its switch");
        }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_pause_panel_keeps_apart(int width, int height)
    {
        using var scene = GameScene.Start(1);
        var host = scene.Host;
        // The column is spaced for the window's height: the compact one on the landscape window.
        host.Context.Input.screenWidth = width;
        host.Context.Input.screenHeight = height;
        host.RunUntilOrFail(() => GameController.instance.state == GameState.PreJump, 3, "the jump offered");
        var pause = PausePanel.instance;
        pause.Pause();
        host.RunSeconds(0.6f);
        AssertApart(host, "the pause panel", width, height, onlyUnder: "/" + pause.pauseGroup.name + "/");

        // The settings over the pause, the keys' ring on the last switch.
        var settings = SettingsPanel.instance;
        pause.OpenSettings();
        settings.Focus(2);
        host.RunSeconds(0.6f);
        Assert.True(settings.focusRing.gameObject.activeInHierarchy);
        AssertApart(host, "the settings over the pause", width, height, onlyUnder: "/" + settings.settingsGroup.name + "/");
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_passed_and_the_failed_panel_keep_apart(int width, int height)
    {
        using (var passed = GameScene.Start(1, pilot: new SkyVolley.Autoplay.AutoplayPilot { PressProceed = false }))
        {
            passed.PlayUntil(() => passed.Passed, 30, "level 1 passed");
            passed.Host.RunSeconds(0.6f);
            AssertApart(passed.Host, "the passed panel", width, height);
        }
        // A jump with no shot: the stage is lost.
        using var failed = GameScene.Start(1);
        var host = failed.Host;
        host.RunUntilOrFail(() => GameController.instance.state == GameState.PreJump, 3, "the jump offered");
        host.RunSeconds(0.4f);
        Assert.True(host.Click("TapToJumpButton"));
        host.RunUntilOrFail(() => failed.Failed, 12, "the failed panel");
        host.RunSeconds(0.6f);
        AssertApart(host, "the failed panel", width, height);
    }
}

public sealed class UIOverlapsRuleTests
{
    [Fact]
    public void Texts_and_buttons_that_cover_each_other_are_found_and_a_buttons_own_label_is_not()
    {
        using var host = HeadlessHost.Start();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>().referenceResolution = new Vector2(540, 960);
        RectTransform.Ensure(canvas);
        GameObject Node(string name, Transform parent, Vector2 position, Vector2 size)
        {
            var go = new GameObject(name, parent);
            RectTransform.Ensure(go).Place(new Vector2(0.5f, 0.5f), position, size);
            return go;
        }
        var button = Node("Jump", canvas.transform, Vector2.Zero, new Vector2(300, 100));
        button.AddComponent<Button>();
        button.AddComponent<Image>();
        var label = Node("Label", button.transform, Vector2.Zero, new Vector2(300, 100)).AddComponent<Text>();
        label.text = "JUMP";
        var hint = Node("Hint", canvas.transform, new Vector2(0, 60), new Vector2(400, 40)).AddComponent<Text>();
        hint.text = "Tap anywhere to shoot";
        hint.fontSize = 30;
        var far = Node("Far", canvas.transform, new Vector2(0, 300), new Vector2(400, 40)).AddComponent<Text>();
        far.text = "Level passed";

        var elements = UIOverlaps.Collect([canvas.GetComponent<Canvas>()!], 540, 960);
        var pair = Assert.Single(UIOverlaps.Find(elements));
        Assert.Equal(["Canvas/Hint", "Canvas/Jump"], new[] { pair.A.Path, pair.B.Path }.Order());

        hint.rectTransform.anchoredPosition = new Vector2(0, 80); // its ink now ends above the button
        Assert.Empty(UIOverlaps.Find(UIOverlaps.Collect([canvas.GetComponent<Canvas>()!], 540, 960)));
    }
}
