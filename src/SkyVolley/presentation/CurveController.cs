namespace SkyVolley.Presentation;

/// <summary>A stage's aim curve: a Bézier spline in the curve object's frame, its drawn line, and the crosshair sweep.</summary>
public sealed class CurveController : Behaviour
{
    /// <summary>Points of the drawn polyline per spline segment: dense enough that the crosshair stays on the line.</summary>
    private const int LinePointsPerSegment = 32;
    private const float LineStartWidth = 0.1f;
    private const float ShownCurveAlpha = 0.5f;
    private const float ShownCrossairAlpha = 1f;
    private const float FadeSeconds = 0.25f;

    private LineRenderer line = null!;
    public GameObject crossair = null!;
    private TweenHandle crossairTween = default;
    private BezierSpline curveMath = null!;
    private CurveData curveData = null!;

    // Made as the curve is built, so a sweep does not allocate a delegate.
    private Action<float>? updateByRatio;

    internal TweenHandle CrossairTween => crossairTween;
    internal LineRenderer Line => line;
    internal BezierSpline CurveMath => curveMath;

    public void InitCurve(CurveData curveData)
    {
        ArgumentNullException.ThrowIfNull(curveData);
        updateByRatio ??= UpdateCrossairPositionByRatio;
        curveMath = gameObject.AddComponent<BezierSpline>();
        var source = curveData.points;
        int count = source?.Count ?? 0;
        var points = new SplinePoint[count];
        for (int i = 0; i < count; i++)
        {
            var p = source![i];
            points[i] = new SplinePoint(p.position, p.firstControlPosition, p.secondControlPosition);
        }
        curveMath.SetPoints(points);

        line = gameObject.AddComponent<LineRenderer>();
        line.useWorldSpace = false; // the line moves, turns and scales with the curve object
        FillLine(line, curveMath, count);
        line.startWidth = LineStartWidth;
        line.sharedMaterial = LineMaterial();
        UpdateLineAlpha(0f);

        this.curveData = curveData;
    }

    /// <summary>The sweep of a curve record without a speed curve: the default (straight) curve, made once and never changed.</summary>
    private static readonly KeyframedCurve NoSpeedCurve = new();

    public void MoveCrossair(float duration)
    {
        if (curveData is null)
            throw new InvalidOperationException($"Curve '{name}' has no curve record to sweep: InitCurve must come before MoveCrossair.");
        updateByRatio ??= UpdateCrossairPositionByRatio;
        crossairTween = Tween.Value(gameObject, 0f, 1f, duration, updateByRatio)
            .SetEase(curveData.curveSpeedCurve ?? NoSpeedCurve);
        crossair.SetActive(true);
    }

    public void UpdateCrossairPositionByRatio(float ratio) => crossair.transform.position = GetPositionByRatio(ratio);

    /// <summary>The world position at the fraction <paramref name="ratio"/> of the curve's length from its first point.</summary>
    public Vector3 GetPositionByRatio(float ratio) => curveMath.GetPositionAtRatio(ratio);

    public void Show()
    {
        CancelFadesAndSweep();
        Tween.Alpha(gameObject, ShownCurveAlpha, FadeSeconds);
        Tween.Alpha(crossair, ShownCrossairAlpha, FadeSeconds);
    }

    /// <summary>Fades the curve and its crosshair out; the crosshair stays active, fully transparent.</summary>
    public void Hide()
    {
        CancelFadesAndSweep();
        Tween.Alpha(gameObject, 0f, FadeSeconds);
        Tween.Alpha(crossair, 0f, FadeSeconds);
    }

    /// <summary>Both ends take the start colour's red, green and blue with alpha <paramref name="v"/>.</summary>
    public void UpdateLineAlpha(float v)
    {
        var c = line.startColor;
        line.startColor = c.WithAlpha(v);
        line.endColor = c.WithAlpha(v);
    }

    public void SetLineVisibility(bool isVisible) => line.enabled = isVisible;

    private void CancelFadesAndSweep()
    {
        Tween.Cancel(gameObject);
        Tween.Cancel(crossair);
    }

    private static void FillLine(LineRenderer target, BezierSpline spline, int pointCount)
    {
        var polyline = new List<Vector3>();
        if (pointCount >= 2) spline.SampleLocal(polyline, (pointCount - 1) * LinePointsPerSegment + 1);
        else if (pointCount == 1) polyline.Add(spline.GetLocalPositionAtRatio(0f));
        target.SetPositions(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(polyline));
    }

    /// <summary>The level builder's shared line material; a curve built outside a level takes the template's.</summary>
    private static Material LineMaterial() =>
        LevelController.HasInstance && LevelController.instance.curveLineMat is { } shared
            ? shared
            : PresentationTemplates.Get().curveLineMat;
}
