namespace SkyVolley.Scene;

/// <summary>
/// The interface's colours and its few pictures, drawn in code as white shapes on a clear
/// ground (images tint them): a five-pointed star, a bullet and a gear. Made once per engine context.
/// </summary>
public sealed class InterfaceArt
{
    private const int StarSize = 128;
    private const int BulletWidth = 48;
    private const int BulletHeight = 128;
    private const int GearSize = 96;
    private const int Supersampling = 4;

    private static readonly ContextLocal<InterfaceArt?> built = new();

    public static readonly Color Ink = new(0.07f, 0.09f, 0.14f);
    public static readonly Color Backdrop = new(0.04f, 0.05f, 0.09f, 0.55f);
    public static readonly Color Shadow = new(0.02f, 0.03f, 0.08f, 0.55f);
    /// <summary>Whole: a panel's card hides the screen under it, and an overlay's card the panel it opens over.</summary>
    public static readonly Color Card = new(0.09f, 0.12f, 0.2f);
    public static readonly Color Cover = new(0.05f, 0.07f, 0.11f);
    public static readonly Color TextLight = new(1f, 1f, 1f);
    public static readonly Color TextSoft = new(0.82f, 0.87f, 0.95f);
    public static readonly Color Accent = new(1f, 0.72f, 0.16f);
    public static readonly Color Failure = new(1f, 0.38f, 0.33f);
    public static readonly Color RedFace = new(0.93f, 0.26f, 0.24f);
    public static readonly Color RedBase = new(0.6f, 0.1f, 0.12f);
    public static readonly Color GreenFace = new(0.24f, 0.78f, 0.36f);
    public static readonly Color GreenBase = new(0.08f, 0.47f, 0.2f);
    public static readonly Color BlueFace = new(0.27f, 0.58f, 0.96f);
    public static readonly Color BlueBase = new(0.11f, 0.3f, 0.62f);
    public static readonly Color StarOff = new(0.3f, 0.34f, 0.44f);
    public static readonly Color StarLit = new(1f, 0.8f, 0.16f);
    /// <summary>A spent slot: a dark shape inside the slot's light rim, so it reads on sky, sand and brown rock.</summary>
    public static readonly Color SlotEmpty = new(0.16f, 0.16f, 0.2f, 0.85f);
    public static readonly Color SlotOutline = new(1f, 1f, 1f, 0.9f);
    public static readonly Color BulletSilver = new(0.86f, 0.88f, 0.92f);
    public static readonly Color BulletGold = new(1f, 0.78f, 0.18f);
    public static readonly Color LevelReached = new(1f, 0.62f, 0.16f);
    public static readonly Color LevelAhead = new(0.42f, 0.47f, 0.58f);
    public static readonly Color MarkerRing = new(0.14f, 0.17f, 0.26f, 0.9f);
    public static readonly Color Row = new(0.15f, 0.19f, 0.3f);
    public static readonly Color SwitchOff = new(0.36f, 0.4f, 0.5f);

    public Texture star = null!;
    public Texture bullet = null!;
    public Texture gear = null!;

    public static InterfaceArt Get() => built.Value ??= new InterfaceArt
    {
        star = Draw("Star", StarSize, StarSize, InStar),
        bullet = Draw("Bullet", BulletWidth, BulletHeight, InBullet),
        gear = Draw("Gear", GearSize, GearSize, InGear),
    };

    /// <summary>White pixels whose alpha is the shape's coverage, sampled on a sub-pixel grid for smooth edges.</summary>
    internal static Texture Draw(string name, int width, int height, Func<float, float, bool> inside)
    {
        var rgba = new byte[width * height * 4];
        const int samples = Supersampling * Supersampling;
        for (int row = 0; row < height; row++)
        {
            for (int col = 0; col < width; col++)
            {
                int hits = 0;
                for (int sy = 0; sy < Supersampling; sy++)
                for (int sx = 0; sx < Supersampling; sx++)
                {
                    // u across 0..1, v up 0..1 (rows are stored from the top).
                    float u = (col + (sx + 0.5f) / Supersampling) / width;
                    float v = 1f - (row + (sy + 0.5f) / Supersampling) / height;
                    if (inside(u, v)) hits++;
                }
                int i = (row * width + col) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                rgba[i + 3] = (byte)(255 * hits / samples);
            }
        }
        return Texture.FromPixels(name, width, height, rgba);
    }

    /// <summary>A five-pointed star, one point straight up, filling the square.</summary>
    private static bool InStar(float u, float v)
    {
        const float outer = 0.52f, inner = 0.25f;
        float x = u - 0.5f, y = v - 0.45f; // centred between the top point and the two lower ones
        float angle = MathF.Atan2(x, y); // 0 straight up, clockwise
        float radius = MathF.Sqrt(x * x + y * y);
        const float sector = 2f * MathF.PI / 5f;
        float a = MathF.Abs(((angle % sector) + sector) % sector - sector / 2f); // 0 between two points, sector/2 at a point
        // Folded into one half-sector: the notch lies at angle 0 (radius inner), the point at its edge (radius outer).
        float pointAngle = sector / 2f;
        var tip = new Vector2(MathF.Sin(pointAngle) * outer, MathF.Cos(pointAngle) * outer);
        var notch = new Vector2(0f, inner);
        var p = new Vector2(MathF.Sin(a) * radius, MathF.Cos(a) * radius);
        // Inside when p lies on the centre's side of the edge from the notch to the tip.
        var edge = tip - notch;
        var toP = p - notch;
        return edge.X * toP.Y - edge.Y * toP.X <= 0f || radius <= inner;
    }

    /// <summary>A round-nosed bullet standing up: a straight case and an ogive tip.</summary>
    private static bool InBullet(float u, float v)
    {
        const float halfWidth = 0.36f, shoulder = 0.58f, rim = 0.06f;
        float x = MathF.Abs(u - 0.5f);
        if (v < rim) return x <= halfWidth + 0.06f; // the rim is a little wider than the case
        if (v <= shoulder) return x <= halfWidth;
        // Tip: half an ellipse from the shoulder to the top.
        float t = (v - shoulder) / (1f - shoulder);
        return x <= halfWidth * MathF.Sqrt(MathF.Max(0f, 1f - t * t));
    }

    /// <summary>A gear of eight square-ish teeth around a ring with a round hole, filling the square.</summary>
    private static bool InGear(float u, float v)
    {
        const int teeth = 8;
        const float hole = 0.13f, body = 0.33f, tip = 0.47f, toothHalfWidth = 0.075f;
        float x = u - 0.5f, y = v - 0.5f;
        float radius = MathF.Sqrt(x * x + y * y);
        if (radius < hole || radius > tip) return false;
        if (radius <= body) return true;
        // Turned so that the nearest tooth points along +Y; its sides are parallel, not radial.
        const float sector = 2f * MathF.PI / teeth;
        float angle = MathF.Atan2(x, y);
        float turned = angle - sector * MathF.Round(angle / sector);
        float across = MathF.Sin(turned) * radius;
        return MathF.Abs(across) <= toothHalfWidth;
    }
}
