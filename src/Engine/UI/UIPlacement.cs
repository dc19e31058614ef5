namespace Engine.UI;

/// <summary>
/// Where an interface element lies on the screen: its rectangle in its own units (pivot at
/// the origin) and the matrix from those units to screen pixels (bottom-left origin, +Y up).
/// </summary>
public readonly struct UIPlacement
{
    public readonly Matrix3x2 ToScreen;
    public readonly Vector2 RectMin;
    public readonly Vector2 Size;

    public UIPlacement(Matrix3x2 toScreen, Vector2 rectMin, Vector2 size)
    {
        ToScreen = toScreen;
        RectMin = rectMin;
        Size = size;
    }

    public Rect LocalRect => new(RectMin, Size);

    /// <summary>Corner <paramref name="index"/> in screen pixels: 0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right.</summary>
    public Vector2 Corner(int index)
    {
        var local = index switch
        {
            0 => RectMin,
            1 => new Vector2(RectMin.X, RectMin.Y + Size.Y),
            2 => RectMin + Size,
            _ => new Vector2(RectMin.X + Size.X, RectMin.Y),
        };
        return Vector2.Transform(local, ToScreen);
    }

    public Vector2 ScreenCenter => Vector2.Transform(RectMin + Size * 0.5f, ToScreen);

    public Rect ScreenBounds
    {
        get
        {
            var min = Corner(0);
            var max = min;
            for (int i = 1; i < 4; i++)
            {
                var c = Corner(i);
                min = Vector2.Min(min, c);
                max = Vector2.Max(max, c);
            }
            return new Rect(min, max - min);
        }
    }

    /// <summary>Pixels per unit along X and Y (the scale of the matrix).</summary>
    public Vector2 PixelScale => new(new Vector2(ToScreen.M11, ToScreen.M12).Length(), new Vector2(ToScreen.M21, ToScreen.M22).Length());

    public bool Contains(Vector2 screenPoint)
    {
        if (!Matrix3x2.Invert(ToScreen, out var toLocal)) return false; // scaled to nothing
        var p = Vector2.Transform(screenPoint, toLocal);
        return p.X >= RectMin.X && p.Y >= RectMin.Y && p.X <= RectMin.X + Size.X && p.Y <= RectMin.Y + Size.Y;
    }
}
