namespace Engine.Curves;

/// <summary>
/// A point of a Bézier spline with its two handles, given as offsets from the point: the
/// incoming handle shapes the segment that arrives here, the outgoing one the segment that leaves.
/// </summary>
public readonly record struct SplinePoint(Vector3 Position, Vector3 InHandle, Vector3 OutHandle)
{
    public SplinePoint(Vector3 position) : this(position, Vector3.Zero, Vector3.Zero) { }
}
