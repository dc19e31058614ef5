namespace SkyVolley.Ambient;

/// <summary>Makes an object breathe: its scale swings to a target and back without end.</summary>
public sealed class HarmonicScale : Behaviour
{
    public EaseType curve;
    public Vector3 to = Vector3.One;
    public float duration = 1f;
    public Vector3 initScale = Vector3.One;

    /// <summary>The first swing starts from the scale the object has in the scene.</summary>
    protected override void Start() => StartSwing();

    /// <summary>Back to the rest scale at once, every tween on the object cancelled, and the swing afresh.</summary>
    public void Reset()
    {
        transform.localScale = initScale;
        Tween.Cancel(gameObject);
        StartSwing();
    }

    private void StartSwing() => Tween.Scale(gameObject, to, duration).SetEase(curve).SetLoopPingPong();
}
