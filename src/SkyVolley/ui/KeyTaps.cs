namespace SkyVolley.UI;

/// <summary>
/// Space, Enter and a gamepad's A act as a tap on the keyboard and the gamepad: on the jump
/// screen they press the jump button, on the passed and failed panels NEXT and RESTART (each only
/// once its panel takes taps, as for the pointer). In the air the same keys fire, through the
/// input controller (see <see cref="InputController"/>). Nothing happens while the pause, the
/// settings or the level select is open.
/// </summary>
public sealed class KeyTaps : Behaviour
{
    public Button jumpButton = null!;
    public Button proceedButton = null!;
    public Button restartButton = null!;

    /// <summary>A tap key went down this frame.</summary>
    public static bool TapKeyDown() =>
        Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.Enter) || Input.GetGamepadButtonDown(GamepadButton.A);

    public static bool TapKeyUp() =>
        Input.GetKeyUp(Key.Space) || Input.GetKeyUp(Key.Enter) || Input.GetGamepadButtonUp(GamepadButton.A);

    protected override void Update()
    {
        if (!TapKeyDown() || OverlayOpen()) return;
        if (Press(jumpButton)) return;
        if (Press(proceedButton)) return;
        Press(restartButton);
    }

    private static bool OverlayOpen() =>
        PausePanel.HasInstance && PausePanel.instance.isOpen
        || SettingsPanel.HasInstance && SettingsPanel.instance.isOpen
        || LevelSelectPanel.HasInstance && LevelSelectPanel.instance.isOpen;

    /// <summary>A whole click of a button that takes taps now: press, release, click, with the press feedback.</summary>
    private static bool Press(Button button)
    {
        if (!button.IsInteractable()) return false;
        button.onPressDown.Invoke();
        button.onPressUp.Invoke();
        button.onClick.Invoke();
        return true;
    }
}
