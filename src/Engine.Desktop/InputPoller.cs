using Raylib_cs;

namespace Engine.Desktop;

/// <summary>Copies the window's mouse and keyboard into the engine's input state (bottom-left origin, +Y up).</summary>
internal sealed class InputPoller
{
    private static readonly MouseButton[] mouseButtons = { MouseButton.Left, MouseButton.Right, MouseButton.Middle };
    private readonly (Key Key, KeyboardKey Raylib)[] keys = BuildKeyMap();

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
        for (int i = 0; i < keys.Length; i++)
        {
            var (key, rk) = keys[i];
            bool down = Raylib.IsKeyDown(rk);
            if (!down && Raylib.IsKeyPressed(rk)) input.TapKey(key);
            input.SetKey(key, down);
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
