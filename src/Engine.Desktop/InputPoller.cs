using Raylib_cs;
using GamepadButton = Engine.Input.GamepadButton;

namespace Engine.Desktop;

/// <summary>Copies the window's mouse, keyboard and first gamepad into the engine's input state (bottom-left origin, +Y up).</summary>
internal sealed class InputPoller
{
    private const int FirstGamepad = 0;
    /// <summary>Above the highest key code the window library has (348, the menu key).</summary>
    private const int KeyCodeLimit = 400;
    private static readonly MouseButton[] mouseButtons = { MouseButton.Left, MouseButton.Right, MouseButton.Middle };
    private static readonly (GamepadButton Button, Raylib_cs.GamepadButton Raylib)[] padButtons =
    {
        (GamepadButton.A, Raylib_cs.GamepadButton.RightFaceDown),
        (GamepadButton.B, Raylib_cs.GamepadButton.RightFaceRight),
        (GamepadButton.X, Raylib_cs.GamepadButton.RightFaceLeft),
        (GamepadButton.Y, Raylib_cs.GamepadButton.RightFaceUp),
        (GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
        (GamepadButton.Back, Raylib_cs.GamepadButton.MiddleLeft),
        (GamepadButton.DpadUp, Raylib_cs.GamepadButton.LeftFaceUp),
        (GamepadButton.DpadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (GamepadButton.DpadLeft, Raylib_cs.GamepadButton.LeftFaceLeft),
        (GamepadButton.DpadRight, Raylib_cs.GamepadButton.LeftFaceRight),
    };
    private readonly (Key Key, KeyboardKey Raylib)[] keys = BuildKeyMap();
    private readonly bool[] queuedPress = new bool[KeyCodeLimit];

    /// <summary>Leave the pointer position to the program (see <see cref="DesktopOptions.ProgramPointer"/>).</summary>
    public bool KeepPointerPosition { get; init; }

    public void Poll(InputState input, int screenWidth, int screenHeight)
    {
        input.screenWidth = screenWidth;
        input.screenHeight = screenHeight;
        input.touchSupported = false;
        var mouse = Raylib.GetMousePosition();
        if (!KeepPointerPosition) input.mousePosition = new Vector2(mouse.X, screenHeight - mouse.Y);
        for (int i = 0; i < mouseButtons.Length; i++)
        {
            bool down = Raylib.IsMouseButtonDown(mouseButtons[i]);
            // A click shorter than a frame (pressed and let go since the last poll) still counts as a press:
            // the engine shows it down in this frame and up in the next.
            int presses = MouseButtonEvents.TakePresses((int)mouseButtons[i]);
            if (!down && (presses > 0 || Raylib.IsMouseButtonPressed(mouseButtons[i]))) input.SetMouseButton(i, true);
            input.SetMouseButton(i, down);
        }
        // The window library keeps each key's state as it stands at the poll, so a key pressed and let go
        // between two polls leaves none; its queue of pressed keys holds every press of the last poll.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            if ((uint)code < KeyCodeLimit) queuedPress[code] = true;
        for (int i = 0; i < keys.Length; i++)
        {
            var (key, rk) = keys[i];
            bool down = Raylib.IsKeyDown(rk);
            if (!down && (queuedPress[(int)rk] || Raylib.IsKeyPressed(rk))) input.TapKey(key);
            queuedPress[(int)rk] = false;
            input.SetKey(key, down);
        }
        PollGamepad(input);
    }

    private static void PollGamepad(InputState input)
    {
        bool available = Raylib.IsGamepadAvailable(FirstGamepad);
        for (int i = 0; i < padButtons.Length; i++)
        {
            var (button, rb) = padButtons[i];
            bool down = available && Raylib.IsGamepadButtonDown(FirstGamepad, rb);
            if (available && !down && Raylib.IsGamepadButtonPressed(FirstGamepad, rb)) input.SetGamepadButton(button, true);
            input.SetGamepadButton(button, down);
        }
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        for (var k = Key.A; k <= Key.Z; k++) map.Add((k, KeyboardKey.A + (k - Key.A)));
        for (var k = Key.Alpha0; k <= Key.Alpha9; k++) map.Add((k, KeyboardKey.Zero + (k - Key.Alpha0)));
        for (var k = Key.F1; k <= Key.F12; k++) map.Add((k, KeyboardKey.F1 + (k - Key.F1)));
        map.Add((Key.Space, KeyboardKey.Space));
        map.Add((Key.Enter, KeyboardKey.Enter));
        map.Add((Key.Escape, KeyboardKey.Escape));
        map.Add((Key.Backspace, KeyboardKey.Backspace));
        map.Add((Key.Tab, KeyboardKey.Tab));
        map.Add((Key.Left, KeyboardKey.Left));
        map.Add((Key.Right, KeyboardKey.Right));
        map.Add((Key.Up, KeyboardKey.Up));
        map.Add((Key.Down, KeyboardKey.Down));
        map.Add((Key.LeftShift, KeyboardKey.LeftShift));
        map.Add((Key.RightShift, KeyboardKey.RightShift));
        map.Add((Key.LeftControl, KeyboardKey.LeftControl));
        map.Add((Key.RightControl, KeyboardKey.RightControl));
        return map.ToArray();
    }
}
