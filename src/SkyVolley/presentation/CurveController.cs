namespace SkyVolley;

/// <summary>A stage's aim curve: a Bézier spline in the curve object's frame, its drawn line, and the crosshair sweep.</summary>
public sealed class CurveController : Behaviour
{
    private LineRenderer line = null!;
    public GameObject crossair = null!;
    private TweenHandle crossairTween = default;
    private BezierSpline curveMath = null!;
    private CurveData curveData = null!;

    public void InitCurve(CurveData curveData) => this.curveData = curveData;
    public void MoveCrossair(float duration) { }

    internal TweenHandle CrossairTween => crossairTween;
    internal LineRenderer Line => line;
    internal BezierSpline CurveMath => curveMath;
    public void UpdateCrossairPositionByRatio(float ratio) { }
    public Vector3 GetPositionByRatio(float ratio) => Vector3.Zero;
    public void Show() { }
    public void Hide() { }
    public void UpdateLineAlpha(float v) { }
    public void SetLineVisibility(bool isVisible) { }
}
