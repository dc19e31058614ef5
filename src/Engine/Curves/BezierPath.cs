namespace Engine.Curves;

/// <summary>
/// An open cubic Bézier spline through points with handles. Segment i runs from point i to
/// point i+1 with control points P[i], P[i] + Out[i], P[i+1] + In[i+1], P[i+1]. The arc-length
/// table is built once, so a lookup by fraction of the length is a binary search.
/// </summary>
public sealed class BezierPath
{
    /// <summary>Length samples per segment: fine enough that a lookup follows a drawn polyline.</summary>
    public const int SamplesPerSegment = 64;

    private readonly SplinePoint[] points;
    // cumulative[k] is the length from the start to sample k; sample k sits at segment k / S, parameter (k % S) / S.
    private readonly float[] cumulative;

    public BezierPath(IReadOnlyList<SplinePoint> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        this.points = new SplinePoint[points.Count];
        for (int i = 0; i < points.Count; i++) this.points[i] = points[i];
        cumulative = BuildTable(this.points);
        Length = cumulative.Length > 0 ? cumulative[^1] : 0f;
    }

    public int PointCount => points.Length;
    public SplinePoint this[int index] => points[index];
    public int SegmentCount => Math.Max(0, points.Length - 1);

    /// <summary>Total arc length, in the units of the points.</summary>
    public float Length { get; }

    /// <summary>The point on segment <paramref name="segment"/> at Bézier parameter <paramref name="t"/> (0..1).</summary>
    public Vector3 Evaluate(int segment, float t)
    {
        var a = points[segment];
        var b = points[segment + 1];
        return Cubic(a.Position, a.Position + a.OutHandle, b.Position + b.InHandle, b.Position, t);
    }

    /// <summary>
    /// The point at the fraction <paramref name="ratio"/> (clamped to 0..1) of the total length.
    /// A single point gives that point; no points give the origin.
    /// </summary>
    public Vector3 GetPointAtRatio(float ratio)
    {
        if (points.Length == 0) return Vector3.Zero;
        if (points.Length == 1) return points[0].Position;
        if (!(ratio > 0f)) return points[0].Position;
        if (ratio >= 1f) return points[^1].Position;
        if (Length <= 0f) return points[0].Position;

        float target = ratio * Length;
        int lo = 0, hi = cumulative.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (cumulative[mid] <= target) lo = mid; else hi = mid;
        }
        float span = cumulative[hi] - cumulative[lo];
        float f = span > 0f ? (target - cumulative[lo]) / span : 0f;
        float sample = lo + f;
        int segment = Math.Min((int)(sample / SamplesPerSegment), SegmentCount - 1);
        float t = (sample - segment * SamplesPerSegment) / SamplesPerSegment;
        return Evaluate(segment, t);
    }

    /// <summary>
    /// Appends <paramref name="count"/> points (at least 2) evenly spaced along the length, the
    /// first at the start and the last at the end, for a polyline.
    /// </summary>
    public void Sample(List<Vector3> results, int count)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (count < 2) throw new ArgumentOutOfRangeException(nameof(count), count, "A polyline needs at least 2 points.");
        for (int i = 0; i < count; i++) results.Add(GetPointAtRatio(i / (float)(count - 1)));
    }

    private static float[] BuildTable(SplinePoint[] points)
    {
        if (points.Length < 2) return Array.Empty<float>();
        int segments = points.Length - 1;
        var table = new float[segments * SamplesPerSegment + 1];
        var previous = points[0].Position;
        double total = 0;
        for (int s = 0; s < segments; s++)
        {
            var a = points[s];
            var b = points[s + 1];
            Vector3 p0 = a.Position, p1 = a.Position + a.OutHandle, p2 = b.Position + b.InHandle, p3 = b.Position;
            for (int k = 1; k <= SamplesPerSegment; k++)
            {
                var p = Cubic(p0, p1, p2, p3, k / (float)SamplesPerSegment);
                total += Vector3.Distance(previous, p);
                table[s * SamplesPerSegment + k] = (float)total;
                previous = p;
            }
        }
        return table;
    }

    private static Vector3 Cubic(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float u = 1f - t;
        return u * u * u * p0 + 3f * u * u * t * p1 + 3f * u * t * t * p2 + t * t * t * p3;
    }
}
