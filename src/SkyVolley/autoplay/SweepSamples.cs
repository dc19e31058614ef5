namespace SkyVolley.Autoplay;

/// <summary>
/// A stage's aim curve sampled at even fractions of its length, and where along it the crosshair
/// is now. The sweep only ever moves forward, so the crosshair is looked for a little ahead of
/// where it was last seen.
/// </summary>
public sealed class SweepSamples
{
    public const int DefaultCount = 960;
    /// <summary>How many samples ahead the crosshair may have moved in one frame.</summary>
    private const int LookAhead = 64;

    private readonly Vector3[] positions;
    private CurveController? curve;

    public SweepSamples(int count = DefaultCount)
    {
        if (count < 2) throw new ArgumentOutOfRangeException(nameof(count), count, "A sweep needs at least two samples.");
        positions = new Vector3[count];
    }

    public int Count => positions.Length;
    /// <summary>The sample nearest the crosshair when last tracked.</summary>
    public int Current { get; private set; }
    public CurveController? Curve => curve;

    public Vector3 this[int index] => positions[index];

    /// <summary>Samples <paramref name="sweep"/> and starts at its first point.</summary>
    public void Take(CurveController sweep)
    {
        curve = sweep;
        int last = positions.Length - 1;
        for (int i = 0; i <= last; i++) positions[i] = sweep.GetPositionByRatio((float)i / last);
        Current = 0;
    }

    public void Forget() => curve = null;

    /// <summary>Moves <see cref="Current"/> to the sample nearest <paramref name="crossair"/>, never backwards.</summary>
    public int Track(Vector3 crossair)
    {
        int best = Current;
        float bestDistance = Vector3.DistanceSquared(positions[best], crossair);
        int end = Math.Min(positions.Length - 1, Current + LookAhead);
        for (int i = Current + 1; i <= end; i++)
        {
            float d = Vector3.DistanceSquared(positions[i], crossair);
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        Current = best;
        return best;
    }
}
