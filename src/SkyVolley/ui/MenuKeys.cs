namespace SkyVolley.UI;

/// <summary>
/// The keys and gamepad buttons of the menus: the arrows, W A S D or the d-pad move a focus, Space,
/// Enter or A take the focused choice, a gamepad's B goes back (as Escape does). A press that one panel acted on is spent for the rest of the frame, so
/// that a panel it closed, or the game below it, does not act on it too.
/// </summary>
public static class MenuKeys
{
    private static readonly ContextLocal<int> spentInFrame = new(-1);

    /// <summary>Space, Enter or A went down this frame, and no panel has acted on it yet.</summary>
    public static bool Press() =>
        spentInFrame.Value != Clock.frameCount
        && (Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.Enter) || Input.GetGamepadButtonDown(GamepadButton.A));

    public static bool Released() => Input.GetKeyUp(Key.Space) || Input.GetKeyUp(Key.Enter) || Input.GetGamepadButtonUp(GamepadButton.A);

    /// <summary>This frame's press is acted on: nothing else takes it.</summary>
    public static void Spend() => spentInFrame.Value = Clock.frameCount;

    public static bool Up() => Input.GetKeyDown(Key.Up) || Input.GetKeyDown(Key.W) || Input.GetGamepadButtonDown(GamepadButton.DpadUp);
    public static bool Down() => Input.GetKeyDown(Key.Down) || Input.GetKeyDown(Key.S) || Input.GetGamepadButtonDown(GamepadButton.DpadDown);
    public static bool Left() => Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.A) || Input.GetGamepadButtonDown(GamepadButton.DpadLeft);
    public static bool Right() => Input.GetKeyDown(Key.Right) || Input.GetKeyDown(Key.D) || Input.GetGamepadButtonDown(GamepadButton.DpadRight);

    /// <summary>Escape or a gamepad's Start: pauses, or closes what is open on top.</summary>
    public static bool PauseKey() => Input.GetKeyDown(Key.Escape) || Input.GetGamepadButtonDown(GamepadButton.Start);

    /// <summary>A gamepad's B: back out of an open menu (it never pauses, so that it is free in play).</summary>
    public static bool Back() => Input.GetGamepadButtonDown(GamepadButton.B);

    /// <summary>A whole click of a button that takes taps now (press, release, click, with the press feedback); the press is spent.</summary>
    public static bool Click(Button button)
    {
        if (!button.IsInteractable()) return false;
        Spend();
        button.onPressDown.Invoke();
        button.onPressUp.Invoke();
        button.onClick.Invoke();
        return true;
    }
}
