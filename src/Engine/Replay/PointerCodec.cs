namespace Engine.Replay;

/// <summary>
/// Screen positions as replays store them: a share of the screen's width or height in steps of
/// 1/<see cref="Steps"/> (about 0.06 pixels on a 960-pixel side), from two screens before the
/// origin to two beyond. While a try is recorded the engine is handed the stored value itself, so
/// that playing the replay sees exactly what the try saw.
/// </summary>
public static class PointerCodec
{
    public const int Steps = 16384;
    /// <summary>The largest screen side a replay takes (anything larger is damage).</summary>
    public const int MaxScreenSide = 1 << 15;

    public static short Normalise(float pixels, int side)
    {
        if (side <= 0 || !float.IsFinite(pixels)) return 0;
        double n = Math.Round((double)pixels / side * Steps);
        return (short)Math.Clamp(n, short.MinValue, short.MaxValue);
    }

    public static float Expand(short normalised, int side) => (float)((double)normalised / Steps * side);

    /// <summary>The pixel value a recording hands the engine for <paramref name="pixels"/>.</summary>
    public static float Round(float pixels, int side) => Expand(Normalise(pixels, side), side);
}
