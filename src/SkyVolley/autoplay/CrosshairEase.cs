namespace SkyVolley.Autoplay;

/// <summary>
/// A stage's crosshair ease made from the stretches of its sweep where the perfect player shoots: the
/// crosshair slows down over each of them for a fixed time, so a tap a little early or late still
/// lands, and hurries between them at one even speed. The ease is piecewise linear: each key's
/// tangents are the slopes of the pieces on either side.
/// </summary>
public static class CrosshairEase
{
    /// <summary>Real seconds of the sweep.</summary>
    public const float SweepSeconds = 5f;
    /// <summary>Real seconds the crosshair spends on each target in the first five levels (where a new player learns the
    /// timing), in levels 6-10, and from level 11 on.</summary>
    public const float FirstLevelsSlowSeconds = 0.8f, EarlyLevelsSlowSeconds = 0.65f, SlowSeconds = 0.5f;
    public const int FirstLevels = 5, EarlyLevels = 10;
    /// <summary>Stretches closer than this (fractions of the length) are slowed down as one.</summary>
    public const float JoinGap = 0.02f;
    /// <summary>The most of the sweep's time the slow stretches may take, so the crosshair still gets everywhere.</summary>
    public const float MostSlowShare = 0.8f;

    public static float SlowSecondsFor(int levelIndex) =>
        levelIndex <= FirstLevels ? FirstLevelsSlowSeconds : levelIndex <= EarlyLevels ? EarlyLevelsSlowSeconds : SlowSeconds;

    /// <summary>The ease that slows for <paramref name="slowSeconds"/> over each of <paramref name="stretches"/>
    /// (first and last fraction of the length, in any order); the plain linear sweep when there are none.</summary>
    public static KeyframedCurve From(IReadOnlyList<(float First, float Last)> stretches, float slowSeconds)
    {
        var joined = Join(stretches);
        if (joined.Count == 0) return new KeyframedCurve();
        float slowShare = MathF.Min(slowSeconds / SweepSeconds * joined.Count, MostSlowShare);
        float slowTime = slowShare / joined.Count;
        float slowLength = 0f;
        foreach (var (first, last) in joined) slowLength += last - first;
        // The rest of the length is covered in the rest of the time, at one speed.
        float fast = (1f - slowLength) / (1f - slowShare);

        var keys = new List<CurveKey>();
        float time = 0f, at = 0f, before = fast;
        foreach (var (first, last) in joined)
        {
            if (first > at)
            {
                keys.Add(new CurveKey(time, at, before, fast));
                time += (first - at) / fast;
                at = first;
                before = fast;
            }
            float slow = (last - first) / slowTime;
            keys.Add(new CurveKey(time, at, before, slow));
            time += slowTime;
            at = last;
            before = slow;
        }
        if (at < 1f)
        {
            keys.Add(new CurveKey(time, at, before, fast));
            before = fast;
        }
        // The last key lands on (1, 1) whatever the rounding did on the way.
        keys.Add(new CurveKey(1f, 1f, before, before));
        return new KeyframedCurve(Rounded(keys));
    }

    /// <summary>The stretches in sweep order, clamped to the curve, with near or overlapping ones joined.</summary>
    public static List<(float First, float Last)> Join(IReadOnlyList<(float First, float Last)> stretches)
    {
        var sorted = new List<(float First, float Last)>(stretches.Count);
        foreach (var (a, b) in stretches)
        {
            float first = Math.Clamp(MathF.Min(a, b), 0f, 1f), last = Math.Clamp(MathF.Max(a, b), 0f, 1f);
            sorted.Add((first, last));
        }
        sorted.Sort(static (x, y) => x.First.CompareTo(y.First));
        var joined = new List<(float First, float Last)>(sorted.Count);
        foreach (var s in sorted)
        {
            if (joined.Count > 0 && s.First - joined[^1].Last < JoinGap)
                joined[^1] = (joined[^1].First, MathF.Max(joined[^1].Last, s.Last));
            else joined.Add(s);
        }
        return joined;
    }

    /// <summary>Four decimals, as the level files have always held them; keys that round onto one time merge.</summary>
    private static CurveKey[] Rounded(List<CurveKey> keys)
    {
        var rounded = new List<CurveKey>(keys.Count);
        foreach (var k in keys)
        {
            var key = new CurveKey(R(k.Time), R(k.Value), R(k.InTangent), R(k.OutTangent));
            if (rounded.Count > 0 && key.Time <= rounded[^1].Time)
            {
                rounded[^1] = rounded[^1] with { OutTangent = key.OutTangent };
                continue;
            }
            rounded.Add(key);
        }
        return rounded.ToArray();
    }

    private static float R(float v) => MathF.Round(v, 4);
}
