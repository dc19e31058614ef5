namespace Engine.Input;

public sealed partial class InputState
{
    /// <summary>Keys the state holds (every member of <see cref="Key"/>).</summary>
    internal const int KeySlots = KeyCount;
    /// <summary>Gamepad buttons the state holds.</summary>
    internal const int PadSlots = GamepadButtonCount;

    internal bool MouseHeld(int button) => mouseNow[button];
    internal bool KeyHeld(int key) => keysNow[key];
    internal bool PadHeld(int button) => padNow[button];
    internal List<Touch> FrameTouches => touches;

    /// <summary>
    /// Replaces what this frame's sampling produced with a recorded frame: buttons and keys held, the
    /// pointer, the touches and the screen size. The previous frame's state stays, so the presses and
    /// releases come out as they did; whatever the window wrote for the next frame is dropped.
    /// </summary>
    internal void OverrideFrame(ReadOnlySpan<bool> mouse, ReadOnlySpan<bool> keys, ReadOnlySpan<bool> pad, Vector2 pointer, List<Touch> frameTouches, int width, int height)
    {
        mouse.CopyTo(mouseNow);
        keys.CopyTo(keysNow);
        pad.CopyTo(padNow);
        Array.Clear(padPending);
        Array.Clear(padPendingDown);
        mousePosition = pointer;
        screenWidth = width;
        screenHeight = height;
        touches.Clear();
        touches.AddRange(frameTouches);
        nextTouches.Clear();
        Array.Clear(pendingMouse);
        Array.Clear(mousePendingDown);
        Array.Clear(pendingKeys);
        Array.Clear(keysPendingDown);
    }

    /// <summary>Buttons and keys held now, as a try starts (its first frame's presses are told from them).</summary>
    internal void CopyHeld(Span<bool> mouse, Span<bool> keys, Span<bool> pad)
    {
        mouseNow.CopyTo(mouse);
        keysNow.CopyTo(keys);
        padNow.CopyTo(pad);
    }

    internal void RestoreHeld(ReadOnlySpan<bool> mouse, ReadOnlySpan<bool> keys, ReadOnlySpan<bool> pad)
    {
        mouse.CopyTo(mouseNow);
        keys.CopyTo(keysNow);
        pad.CopyTo(padNow);
    }
}
