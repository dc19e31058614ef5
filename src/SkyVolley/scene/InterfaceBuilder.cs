namespace SkyVolley.Scene;

/// <summary>
/// The interface: the canvas with its five panels and the settings overlay, the bullet counter and
/// step bar, the buttons (named TapToStartButton, TapToJumpButton, TapToRestartButton,
/// TapToProceedButton; SettingsButton, SoundToggle, VibrationToggle, SettingsCloseButton), the input
/// controller, the hit-message text pool, the tutorial hand and the time controller.
/// </summary>
public static class InterfaceBuilder
{
    /// <summary>Texts of the hit-message pool: more messages at once than this are dropped.</summary>
    public const int HitTextCount = 8;
    private const float HitTextSize = 0.6f;

    public static GameObject Build()
    {
        var canvas = new GameObject("Canvas", null, active: false);
        var layout = canvas.AddComponent<Canvas>();
        layout.referenceResolution = new Vector2(540f, 960f);
        layout.matchWidthOrHeight = 0.5f;
        RectTransform.Ensure(canvas);

        // Drawn in child order: the displays under the panels, the cover over everything.
        InterfaceHud.BuildLevelStepBar(canvas.transform);
        InterfaceHud.BuildBulletCounter(canvas.transform);

        var ui = canvas.AddComponent<UIController>();
        InterfacePanels.BuildWelcome(ui, canvas.transform);
        InterfacePanels.BuildTapToJump(ui, canvas.transform);
        InterfacePanels.BuildLevelPassed(ui, canvas.transform);
        InterfacePanels.BuildLevelFailed(ui, canvas.transform);
        // The overlays over every screen: the pause, then what the pause and the jump screen open.
        InterfacePause.Build(ui, canvas.transform);
        InterfaceLevelSelect.Build(ui, canvas.transform);
        InterfaceSettings.Build(ui, canvas.transform);
        InterfacePanels.BuildTransition(ui, canvas.transform);

        var hand = InterfaceWidgets.Shape("TutorialHand", canvas.transform, InterfaceWidgets.Centre, Vector2.Zero, new Vector2(72f, 72f),
            InterfaceArt.TextLight, ImageShape.Circle, active: false);
        var tutorial = canvas.AddComponent<TutorialController>();
        tutorial.tutorialHand = hand.gameObject;
        InterfaceKeys.Build(ui, canvas, hand.transform);

        canvas.SetActive(true);

        BuildInput();
        BuildHitTexts();
        new GameObject("TimeController").AddComponent<TimeController>();
        return canvas;
    }

    private static void BuildInput()
    {
        var go = new GameObject("Input", null, active: false);
        go.AddComponent<InputController>().sensitivityMultiplier = 1f;
        go.SetActive(true);
    }

    /// <summary>The announcer and its pool of 3D texts in the world, all free at start.</summary>
    private static void BuildHitTexts()
    {
        var go = new GameObject("TextAnnouncer", null, active: false);
        for (int i = 0; i < HitTextCount; i++)
        {
            var text = new GameObject("HitText" + (i + 1), go.transform, active: false).AddComponent<Text3D>();
            text.fontSize = HitTextSize;
            text.anchor = TextAnchor.MiddleCenter;
            text.color = Color.white.WithAlpha(0f);
        }
        go.AddComponent<TextAnnouncer>();
        go.SetActive(true);
    }
}
