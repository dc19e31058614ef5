namespace Engine.Tweens;

/// <summary>
/// One running tween. Records are pooled by the <see cref="TweenRunner"/> and reused; a handle
/// stays valid only while the record still carries the handle's id.
/// </summary>
internal sealed class TweenRecord
{
    public TweenRunner? runner;
    public int id;
    public TweenKind kind;
    public GameObject? owner;
    public Transform? transform;
    public ICanvasGroupAlpha? canvasGroup;
    public IAnchoredRect? anchoredRect;
    // Sized for an object with a few renderers below it, so a first fade does not grow them.
    private const int ExpectedRenderers = 16;

    public readonly List<IAlphaRenderer> renderers = new(ExpectedRenderers);
    public readonly List<float> rendererStartAlphas = new(ExpectedRenderers);

    public Vector3 from;
    public Vector3 to;
    public Vector3 axisVector;
    public Quaternion startRotation;
    public int axis;
    public bool started;

    public float duration;
    public float delay;
    public float elapsed;
    // Clock readings at the start call: the first update advances by the time passed since then.
    public double createdGameTime;
    public double createdRealTime;
    public bool updatedOnce;
    public bool ignoreTimeScale;
    public bool runsWhileStopped;

    public EaseType ease;
    public KeyframedCurve? curve;

    /// <summary>Round trips still to run: 0 none (one-way), -1 without end.</summary>
    public int pingPongLeft;
    public bool returning;

    public Action? onComplete;
    public Action<float>? onUpdate;

    /// <summary>Cancelled or finished, waiting to leave the running list.</summary>
    public bool dead;

    public void Reset()
    {
        id = 0;
        owner = null;
        transform = null;
        canvasGroup = null;
        anchoredRect = null;
        renderers.Clear();
        rendererStartAlphas.Clear();
        from = to = axisVector = default;
        startRotation = Quaternion.Identity;
        axis = 0;
        started = false;
        duration = delay = elapsed = 0f;
        createdGameTime = createdRealTime = 0;
        updatedOnce = false;
        ignoreTimeScale = false;
        runsWhileStopped = false;
        ease = EaseType.Linear;
        curve = null;
        pingPongLeft = 0;
        returning = false;
        onComplete = null;
        onUpdate = null;
        dead = false;
    }
}
