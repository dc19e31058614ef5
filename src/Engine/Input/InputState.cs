namespace Engine.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int fingerId;
    public TouchPhase phase;
    /// <summary>Screen pixels, origin at the bottom-left corner, +Y up.</summary>
    public Vector2 position;
    public Vector2 deltaPosition;
}

/// <summary>Keyboard keys the engine reports.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Backspace, Tab,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>The buttons of a gamepad, named as on the common layout (A at the bottom of the four face buttons).</summary>
public enum GamepadButton
{
    A, B, X, Y,
    Start, Back,
    DpadUp, DpadDown, DpadLeft, DpadRight,
}

/// <summary>
/// Input of one frame. The window (or a test) writes the raw state before the frame; the
/// down/up edges are derived from the previous frame. Screen coordinates are pixels from the
/// bottom-left corner, +Y up.
/// </summary>
public sealed partial class InputState
{
    public const int MouseButtonCount = 3;
    private const int KeyCount = (int)Key.F12 + 1;
    private const int GamepadButtonCount = (int)GamepadButton.DpadRight + 1;

    private readonly bool[] mouseNow = new bool[MouseButtonCount];
    private readonly bool[] mousePrev = new bool[MouseButtonCount];
    private readonly bool[] keysNow = new bool[KeyCount];
    private readonly bool[] keysPrev = new bool[KeyCount];
    private readonly bool[] mousePendingDown = new bool[MouseButtonCount];
    private readonly bool[] keysPendingDown = new bool[KeyCount];
    private readonly bool[] padNow = new bool[GamepadButtonCount];
    private readonly bool[] padPrev = new bool[GamepadButtonCount];
    private readonly bool[] padPending = new bool[GamepadButtonCount];
    private readonly bool[] padPendingDown = new bool[GamepadButtonCount];
    // Named buttons and their keys; a game may move one to another key, or to none.
    private readonly List<(string Button, Key Key)> buttonKeys = [("Cancel", Key.Escape), ("Submit", Key.Enter), ("Jump", Key.Space)];
    private readonly List<Touch> touches = new();
    private readonly List<Touch> nextTouches = new();
    private readonly List<Touch> carriedTouches = new();

    public Vector2 mousePosition { get; set; }
    public int screenWidth { get; set; } = 540;
    public int screenHeight { get; set; } = 960;
    public int touchCount => touches.Count;
    /// <summary>True when the platform has a touch screen; the desktop reports false.</summary>
    public bool touchSupported { get; set; }

    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)touches.Count) throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {touches.Count} touches.");
        return touches[index];
    }

    public bool GetMouseButton(int button) => (uint)button < MouseButtonCount && mouseNow[button];
    public bool GetMouseButtonDown(int button) => (uint)button < MouseButtonCount && mouseNow[button] && !mousePrev[button];
    public bool GetMouseButtonUp(int button) => (uint)button < MouseButtonCount && !mouseNow[button] && mousePrev[button];

    public bool GetKey(Key key) => keysNow[(int)key];
    public bool GetKeyDown(Key key) => keysNow[(int)key] && !keysPrev[(int)key];
    public bool GetKeyUp(Key key) => !keysNow[(int)key] && keysPrev[(int)key];

    public bool GetGamepadButton(GamepadButton button) => padNow[(int)button];
    public bool GetGamepadButtonDown(GamepadButton button) => padNow[(int)button] && !padPrev[(int)button];
    public bool GetGamepadButtonUp(GamepadButton button) => !padNow[(int)button] && padPrev[(int)button];

    /// <summary>Some key went down this frame (any of <see cref="Key"/>): the keyboard is in use.</summary>
    public bool GetAnyKeyDown()
    {
        for (int i = (int)Key.None + 1; i < KeyCount; i++)
            if (keysNow[i] && !keysPrev[i]) return true;
        return false;
    }

    /// <summary>Some gamepad button went down this frame: the gamepad is in use.</summary>
    public bool GetAnyGamepadButtonDown()
    {
        for (int i = 0; i < GamepadButtonCount; i++)
            if (padNow[i] && !padPrev[i]) return true;
        return false;
    }

    /// <summary>Named buttons: by default "Cancel" is Escape, "Submit" is Enter, "Jump" is Space (see <see cref="MapButton"/>).</summary>
    public bool GetButtonDown(string button) => KeyForButton(button) is var k && k != Key.None && GetKeyDown(k);
    public bool GetButton(string button) => KeyForButton(button) is var k && k != Key.None && GetKey(k);
    public bool GetButtonUp(string button) => KeyForButton(button) is var k && k != Key.None && GetKeyUp(k);

    /// <summary>The key that feeds the named button <paramref name="button"/> from now on; <see cref="Key.None"/> leaves it without a key.</summary>
    public void MapButton(string button, Key key)
    {
        ArgumentNullException.ThrowIfNull(button);
        for (int i = 0; i < buttonKeys.Count; i++)
        {
            if (buttonKeys[i].Button != button) continue;
            buttonKeys[i] = (button, key);
            return;
        }
        buttonKeys.Add((button, key));
    }

    /// <summary>The key that feeds a named button, or <see cref="Key.None"/>.</summary>
    public Key KeyForButton(string button)
    {
        for (int i = 0; i < buttonKeys.Count; i++)
            if (buttonKeys[i].Button == button) return buttonKeys[i].Key;
        return Key.None;
    }

    // ---- writers (window or test) ----

    /// <summary>Sets whether a mouse button is held in the next frame.</summary>
    public void SetMouseButton(int button, bool held)
    {
        if ((uint)button >= MouseButtonCount) return;
        if (held) mousePendingDown[button] = true;
        pendingMouse[button] = held;
    }

    private readonly bool[] pendingMouse = new bool[MouseButtonCount];

    public void SetKey(Key key, bool held) => pendingKeys[(int)key] = held;

    /// <summary>A press and release within one frame still shows as a key-down in that frame.</summary>
    public void TapKey(Key key) => keysPendingDown[(int)key] = true;

    /// <summary>Sets whether a gamepad button is held in the next frame; a press since the last frame shows for one frame even when already let go.</summary>
    public void SetGamepadButton(GamepadButton button, bool held)
    {
        if (held) padPendingDown[(int)button] = true;
        padPending[(int)button] = held;
    }

    private readonly bool[] pendingKeys = new bool[KeyCount];

    /// <summary>Adds a touch to the next frame. A finger that begins and moves on or ends before that frame
    /// shows its beginning in that frame and the rest in the frames after, so a quick tap is a tap.</summary>
    public void AddTouch(Touch touch) => nextTouches.Add(touch);

    /// <summary>Called by the engine at the start of a frame: moves the written state into place.</summary>
    internal void BeginFrame()
    {
        for (int i = 0; i < MouseButtonCount; i++)
        {
            mousePrev[i] = mouseNow[i];
            // A click shorter than a frame still shows as held for this one frame.
            mouseNow[i] = pendingMouse[i] || mousePendingDown[i];
            mousePendingDown[i] = false;
        }
        for (int i = 0; i < KeyCount; i++)
        {
            keysPrev[i] = keysNow[i];
            keysNow[i] = pendingKeys[i] || keysPendingDown[i];
            keysPendingDown[i] = false;
        }
        for (int i = 0; i < GamepadButtonCount; i++)
        {
            padPrev[i] = padNow[i];
            padNow[i] = padPending[i] || padPendingDown[i];
            padPendingDown[i] = false;
        }
        touches.Clear();
        carriedTouches.Clear();
        for (int i = 0; i < nextTouches.Count; i++)
        {
            var touch = nextTouches[i];
            if (touch.phase != TouchPhase.Began && BeganThisFrame(touch.fingerId)) carriedTouches.Add(touch);
            else touches.Add(touch);
        }
        nextTouches.Clear();
        nextTouches.AddRange(carriedTouches);
    }

    private bool BeganThisFrame(int fingerId)
    {
        for (int i = 0; i < touches.Count; i++)
            if (touches[i].fingerId == fingerId && touches[i].phase == TouchPhase.Began) return true;
        return false;
    }
}
