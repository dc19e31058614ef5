namespace SkyVolley.Autoplay;

/// <summary>A press of the primary mouse button held for one frame and let go in the next, as a finger's tap.</summary>
internal struct PointerPress
{
    private bool down;

    public readonly bool IsDown => down;

    public void Press(InputState input, Vector2 at)
    {
        input.mousePosition = at;
        input.SetMouseButton(0, true);
        down = true;
    }

    /// <summary>Lets go of a press made in the previous frame; true when there was one.</summary>
    public bool Release(InputState input)
    {
        if (!down) return false;
        input.SetMouseButton(0, false);
        down = false;
        return true;
    }
}
