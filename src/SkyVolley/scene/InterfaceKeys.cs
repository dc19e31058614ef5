namespace SkyVolley.Scene;

/// <summary>
/// The keyboard and gamepad side of the interface: the behaviour that lets Space, Enter and A press
/// the screens' buttons, and the key hints (the shooting hint's wording, a key cap naming SPACE, or a
/// gamepad's A, at the jump button's lower corner and beside the tutorial hand).
/// </summary>
internal static class InterfaceKeys
{
    private static readonly Vector2 KeyCapSize = new(96f, 36f);
    private static readonly Vector2 JumpCapPosition = new(128f, -50f);
    private static readonly Vector2 HandCapPosition = new(0f, -56f);

    public static void Build(UIController ui, GameObject canvas, Transform hand)
    {
        var keys = canvas.AddComponent<KeyTaps>();
        keys.jumpButton = ButtonIn(ui.tapToJumpGroup, InterfacePanels.JumpButtonName);
        keys.proceedButton = ButtonIn(ui.levelPassedGroup, InterfacePanels.ProceedButtonName);
        keys.restartButton = ButtonIn(ui.levelFailedGroup, InterfacePanels.RestartButtonName);

        var hints = canvas.AddComponent<DesktopHints>();
        // A jump screen laid out without the hint keeps its key caps.
        hints.shootHint = ui.tapToJumpGroup.transform.FindDeep("Hint")?.GetComponent<Text>();
        var jumpCap = KeyCap(ui.tapToJumpBtn.transform, JumpCapPosition);
        var handCap = KeyCap(hand, HandCapPosition);
        hints.keyCaps = [jumpCap.gameObject, handCap.gameObject];
        hints.keyCapLabels = [jumpCap.label, handCap.label];
    }

    private static Button ButtonIn(CanvasGroup panel, string name) =>
        panel.transform.Find(name)?.GetComponent<Button>() ?? throw new InvalidOperationException($"The panel '{panel.name}' has no button '{name}'.");

    /// <summary>A key's name on a small dark cap, inactive until the hints show it (they name the key too).</summary>
    private static (GameObject gameObject, Text label) KeyCap(Transform parent, Vector2 position)
    {
        var cap = InterfaceWidgets.Shape("KeyCap", parent, InterfaceWidgets.Centre, position, KeyCapSize, InterfaceArt.Ink, cornerRadius: 10f, active: false);
        var label = InterfaceWidgets.Label("Key", cap.transform, DesktopHints.KeyboardCap, 22f, InterfaceArt.TextLight, InterfaceWidgets.Centre, new Vector2(0f, 1f), KeyCapSize);
        return (cap.gameObject, label);
    }
}
