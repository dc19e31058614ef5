namespace SkyVolley;

/// <summary>The camera rig: eased moves between camera views and the gray amount of the post effect.</summary>
public sealed class CameraController : Behaviour
{
    private static readonly ContextLocal<CameraController?> current = new();

    public static CameraController instance => current.Value ?? throw new InvalidOperationException("There is no CameraController in the scene.");

    public Camera cam = null!;
    public PostEffectSettings postEffectSettings = null!;
    public int moveTweenId;
    public int rotateTweenId;
    public int grayScaleTweenId;

    protected override void Awake() => current.Value = this;

    public void MoveSmooth(TransformData newTransform, float duration, EaseType moveEase, EaseType rotateEase) { }
    public void MoveInstant(TransformData newTransform) { }
    public void EnableGrayScale() { }
    public void DisableGrayScale() { }
    public void SetGrayScaleValue(float value) { }
}
