namespace SkyVolley.Scene;

/// <summary>The level select's pictures, white on clear like the interface's others: a grid of nine squares, a padlock, and an arrow.</summary>
public sealed class InterfaceIcons
{
    private const int IconSize = 96;

    private static readonly ContextLocal<InterfaceIcons?> built = new();

    /// <summary>The ring around the choice the keys and the d-pad have made.</summary>
    public static readonly Color FocusRing = new(1f, 1f, 1f, 0.9f);

    public Texture grid = null!;
    public Texture padlock = null!;
    public Texture arrow = null!;

    public static InterfaceIcons Get() => built.Value ??= new InterfaceIcons
    {
        grid = InterfaceArt.Draw("Grid", IconSize, IconSize, InGrid),
        padlock = InterfaceArt.Draw("Padlock", IconSize, IconSize, InPadlock),
        arrow = InterfaceArt.Draw("Arrow", IconSize, IconSize, InArrow),
    };

    /// <summary>Three rows of three rounded squares.</summary>
    private static bool InGrid(float u, float v)
    {
        const float margin = 0.1f, cell = 0.8f / 3f, gap = 0.05f;
        float x = u - margin, y = v - margin;
        if (x < 0 || y < 0 || x > 0.8f || y > 0.8f) return false;
        float cx = x % cell, cy = y % cell;
        return cx >= gap * 0.5f && cx <= cell - gap * 0.5f && cy >= gap * 0.5f && cy <= cell - gap * 0.5f;
    }

    /// <summary>A padlock: a round-topped shackle over a body with a keyhole.</summary>
    private static bool InPadlock(float u, float v)
    {
        float x = u - 0.5f;
        // The body, with a keyhole.
        if (v >= 0.08f && v <= 0.52f && MathF.Abs(x) <= 0.3f)
        {
            bool hole = MathF.Sqrt(x * x + (v - 0.33f) * (v - 0.33f)) < 0.06f || (MathF.Abs(x) < 0.025f && v > 0.17f && v < 0.33f);
            return !hole;
        }
        // The shackle: half a ring above the body and its two legs.
        const float outer = 0.22f, inner = 0.13f, centre = 0.66f;
        if (v >= centre)
        {
            float r = MathF.Sqrt(x * x + (v - centre) * (v - centre));
            return r <= outer && r >= inner;
        }
        return v > 0.52f && MathF.Abs(x) <= outer && MathF.Abs(x) >= inner;
    }

    /// <summary>A chevron pointing right.</summary>
    private static bool InArrow(float u, float v)
    {
        float y = MathF.Abs(v - 0.5f);
        float tipX = 0.72f - y; // the chevron's front edge
        return u <= tipX && u >= tipX - 0.2f && y <= 0.32f;
    }
}
