namespace Engine.Rendering;

/// <summary>
/// A polyline drawn as a flat ribbon that faces the camera. Width and colour run from the
/// start values at the first point to the end values at the last; the colour is multiplied
/// by the material's colour when there is a material. Points are world positions, or local to
/// the object when <see cref="useWorldSpace"/> is false.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] points = Array.Empty<Vector3>();
    private int count;
    private int pointsVersion;

    public float startWidth = 0.1f;
    public float endWidth = 0.1f;
    public Color startColor = Color.white;
    public Color endColor = Color.white;
    public bool useWorldSpace = true;

    /// <summary>The material's alpha when there is a material; otherwise the alpha of the line's own colours (both ends).</summary>
    public override float Alpha
    {
        get => sharedMaterial is null ? startColor.a : base.Alpha;
        set
        {
            if (sharedMaterial is not null) { base.Alpha = value; return; }
            startColor.a = value;
            endColor.a = value;
        }
    }

    public int positionCount
    {
        get => count;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(positionCount), value, "A line cannot have a negative number of points.");
            if (value > points.Length) Array.Resize(ref points, Math.Max(value, points.Length * 2));
            for (int i = count; i < value; i++) points[i] = default;
            if (value != count) pointsVersion++;
            count = value;
        }
    }

    public void SetWidth(float start, float end)
    {
        startWidth = start;
        endWidth = end;
    }

    public void SetColors(Color start, Color end)
    {
        startColor = start;
        endColor = end;
    }

    public Vector3 GetPosition(int index)
    {
        CheckIndex(index);
        return points[index];
    }

    public void SetPosition(int index, Vector3 position)
    {
        CheckIndex(index);
        points[index] = position;
        pointsVersion++;
    }

    /// <summary>Replaces all points (sets <see cref="positionCount"/> to their number).</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        positionCount = positions.Length;
        positions.CopyTo(points);
        pointsVersion++;
    }

    public int GetPositions(Span<Vector3> destination)
    {
        int n = Math.Min(destination.Length, count);
        points.AsSpan(0, n).CopyTo(destination);
        return n;
    }

    internal ReadOnlySpan<Vector3> Points => points.AsSpan(0, count);

    /// <summary>Moves whenever a point or the number of points changes (what is drawn from them can be kept until then).</summary>
    internal int PointsVersion => pointsVersion;

    /// <summary>A point in world space.</summary>
    public Vector3 GetWorldPosition(int index)
    {
        var p = GetPosition(index);
        return useWorldSpace ? p : transform.TransformPoint(p);
    }

    private void CheckIndex(int index)
    {
        if ((uint)index >= (uint)count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"Line '{name}' has {count} points.");
    }
}
