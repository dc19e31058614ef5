namespace Engine.Curves;

/// <summary>
/// A cubic Bézier spline in the local frame of its object: moving, turning or scaling the object
/// moves, turns or scales the path. Lookups by fraction of the length use the path's table.
/// </summary>
public sealed class BezierSpline : Component
{
    private static readonly BezierPath Empty = new(Array.Empty<SplinePoint>());

    [NotCloned] private BezierPath path = Empty;
    private SplinePoint[] points = Array.Empty<SplinePoint>();

    /// <summary>The path in the object's local frame.</summary>
    public BezierPath Path => path;

    /// <summary>Replaces every point at once and rebuilds the length table.</summary>
    public void SetPoints(IReadOnlyList<SplinePoint> newPoints)
    {
        ArgumentNullException.ThrowIfNull(newPoints);
        points = new SplinePoint[newPoints.Count];
        for (int i = 0; i < newPoints.Count; i++) points[i] = newPoints[i];
        path = new BezierPath(points);
    }

    /// <summary>The length of the path in the object's local units.</summary>
    public float LocalLength => path.Length;

    /// <summary>The world position at the fraction <paramref name="ratio"/> (0..1) of the path's length.</summary>
    public Vector3 GetPositionAtRatio(float ratio) => transform.TransformPoint(path.GetPointAtRatio(ratio));

    public Vector3 GetLocalPositionAtRatio(float ratio) => path.GetPointAtRatio(ratio);

    /// <summary>Appends <paramref name="count"/> evenly spaced points in world space (first and last at the ends).</summary>
    public void SampleWorld(List<Vector3> results, int count)
    {
        int first = results.Count;
        path.Sample(results, count);
        var m = transform.localToWorldMatrix;
        for (int i = first; i < results.Count; i++) results[i] = Vector3.Transform(results[i], m);
    }

    /// <summary>Appends <paramref name="count"/> evenly spaced points in the object's local frame.</summary>
    public void SampleLocal(List<Vector3> results, int count) => path.Sample(results, count);

    protected internal override void OnCloned(Component source)
    {
        path = new BezierPath(points);
    }
}
