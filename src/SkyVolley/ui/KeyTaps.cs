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

    /// <summary>A tap key went down this frame (and no menu took it).</summary>
    public static bool TapKeyDown() => MenuKeys.Press();

    public static bool TapKeyUp() => MenuKeys.Released();

    protected override void Update()
    {
        if (!TapKeyDown() || OverlayOpen()) return;
        if (MenuKeys.Click(jumpButton)) return;
        if (MenuKeys.Click(proceedButton)) return;
        MenuKeys.Click(restartButton);
    }

    private static bool OverlayOpen() =>
        PausePanel.HasInstance && PausePanel.instance.isOpen
        || SettingsPanel.HasInstance && SettingsPanel.instance.isOpen
        || LevelSelectPanel.HasInstance && LevelSelectPanel.instance.isOpen;
}
