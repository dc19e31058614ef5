namespace SkyVolley.Presentation;

/// <summary>The camera rig: eased moves between camera views and the gray amount of the post effect.</summary>
public sealed class CameraController : Behaviour
{
    private const float GrayFadeSeconds = 0.5f;
    private const float MaxGrayByte = 255f;

    private static readonly ContextLocal<CameraController?> current = new();

    public static CameraController instance => current.Value ?? throw new InvalidOperationException("There is no CameraController in the scene.");
    public static bool HasInstance => current.Value is { IsAlive: true };

    public Camera cam = null!;
    public PostEffectSettings postEffectSettings = null!;
    public int moveTweenId;
    public int rotateTweenId;
    public int grayScaleTweenId;

    private Action<float>? setGray;

    protected override void Awake() => current.Value = this;

    protected override void Start()
    {
        cam = GetComponent<Camera>() ?? throw new InvalidOperationException($"The camera rig '{name}' has no Camera.");
        postEffectSettings = FindSettings();
        // The settings are a shared asset: a scene that ended gray must not start gray.
        SetGrayScaleValue(0f);
    }

    /// <summary>The settings asset outlives the run's scenes: it is left with the effect off.</summary>
    protected override void OnApplicationQuit()
    {
        if (GetComponent<PostEffect>() is not null) SetGrayScaleValue(0f);
    }

    /// <summary>Tweens the rig to the position and rotation of <paramref name="newTransform"/>; every angle turns the short way.</summary>
    public void MoveSmooth(TransformData newTransform, float duration, EaseType moveEase, EaseType rotateEase)
    {
        Tween.Cancel(moveTweenId);
        moveTweenId = Tween.Move(gameObject, newTransform.position, duration).SetEase(moveEase).Id;
        Tween.Cancel(rotateTweenId);
        rotateTweenId = Tween.Rotate(gameObject, newTransform.rotation, duration).SetEase(rotateEase).Id;
    }

    /// <summary>Places the rig at once; running moves keep driving it on their next update.</summary>
    public void MoveInstant(TransformData newTransform)
    {
        transform.position = newTransform.position;
        transform.rotation = EulerAngles.ToQuaternion(newTransform.rotation);
    }

    public void EnableGrayScale() => FadeGray(0f, 1f);

    public void DisableGrayScale() => FadeGray(1f, 0f);

    /// <summary>Writes the gray amount, <paramref name="value"/> × 255 truncated, into the colourise colour's alpha byte.</summary>
    public void SetGrayScaleValue(float value)
    {
        postEffectSettings ??= FindSettings();
        var colour = postEffectSettings.colorize;
        colour.a = (byte)Math.Clamp((int)(value * MaxGrayByte), 0, (int)MaxGrayByte);
        postEffectSettings.colorize = colour;
    }

    private void FadeGray(float from, float to)
    {
        Tween.Cancel(grayScaleTweenId);
        setGray ??= SetGrayScaleValue;
        grayScaleTweenId = Tween.Value(gameObject, from, to, GrayFadeSeconds, setGray).Id;
    }

    private PostEffectSettings FindSettings() =>
        GetComponent<PostEffect>()?.settings ?? throw new InvalidOperationException($"The camera rig '{name}' has no PostEffect.");
}
