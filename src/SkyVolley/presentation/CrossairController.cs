namespace SkyVolley.Presentation;

/// <summary>
/// Keeps the crosshair marker facing the camera rig, and makes it grow and brighten while a shot
/// fired now would meet an enemy, a rope or an explosive (the line from the gun through the marker).
/// </summary>
public sealed class CrossairController : Behaviour
{
    /// <summary>How much larger the marker is while it is over a target.</summary>
    public const float HoverScale = 1.35f;
    /// <summary>Real seconds the marker takes to grow or shrink most of the way.</summary>
    private const float HoverEaseSeconds = 0.06f;
    /// <summary>How far past the marker a shot is followed.</summary>
    private const float ShotReach = 60f;
    private static readonly Color HoverColour = new(1f, 0.93f, 0.35f);

    /// <summary>The shapes that take the hover colour (the outline stays dark).</summary>
    public MeshRenderer[] tinted = [];
    [NotCloned] private Color[] baseColours = [];
    [NotCloned] private Vector3 baseScale;
    [NotCloned] private float hover;

    /// <summary>True while the line of a shot through the marker meets a target.</summary>
    public bool isOverTarget { get; private set; }

    protected override void Start()
    {
        baseScale = transform.localScale;
        baseColours = new Color[tinted.Length];
        for (int i = 0; i < tinted.Length; i++) baseColours[i] = tinted[i].material.color;
    }

    // After the tweens of the frame have moved the marker and the rig, so it faces the rig where both are drawn.
    protected override void LateUpdate()
    {
        if (!CameraController.HasInstance) return;
        transform.LookAt(CameraController.instance.transform.position);
        isOverTarget = IsShown() && ShotMeetsTarget();
        float goal = isOverTarget ? 1f : 0f;
        float step = 1f - MathF.Exp(-Clock.unscaledDeltaTime / HoverEaseSeconds);
        hover += (goal - hover) * step;
        if (MathF.Abs(goal - hover) < 0.01f) hover = goal;
        // The kill cam's close view of a knock-down is not aimed through: the marker steps out of it.
        bool replaying = FinalKillCam.instance is { isShowing: true };
        transform.localScale = replaying ? Vector3.Zero : baseScale * (1f + (HoverScale - 1f) * hover);
        for (int i = 0; i < tinted.Length; i++)
        {
            var m = tinted[i].material;
            var c = Color.Lerp(baseColours[i], HoverColour, hover);
            m.color = c.WithAlpha(m.color.a); // the fades own the alpha
        }
    }

    private bool IsShown() => tinted.Length > 0 && tinted[0].material.color.a > 0.01f;

    private bool ShotMeetsTarget()
    {
        if (!GameController.HasInstance || GameController.instance.player is not { } player || player.gun?.fireLocation is not { } muzzle)
            return false;
        var from = muzzle.position;
        var through = transform.position - from;
        float length = through.Length();
        if (length < 1e-4f) return false;
        return Physics.Linecast(from, from + through * ((length + ShotReach) / length), ActorLayers.BulletTargetMask);
    }
}
