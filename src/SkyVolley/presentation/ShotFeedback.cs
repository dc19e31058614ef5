namespace SkyVolley.Presentation;

/// <summary>
/// What the player sees answer a shot, on the real clock so it shows within a frame even while the
/// world is slowed: a muzzle flash and a kick of the gun, a burst of sparks or dust where the bullet
/// strikes and a flinch of the body it hit (its looks lean away from the shot; its parts stay where the
/// physics has them), and at a blast a fireball, debris, a white flash and a camera shake that weakens
/// with distance and never exceeds <see cref="MaxShake"/>. While the world is slowed a vignette eases in
/// with the time scale. All of it is decoration: nothing here moves a body, a collider or the gun's
/// muzzle, or draws from the game's random sequence. With "reduce motion" on there is no shake, no flash
/// and no vignette.
/// </summary>
public sealed class ShotFeedback : Behaviour
{
    public const float MuzzleFlashSeconds = 0.07f;
    public const float KickSeconds = 0.12f;
    public const float KickDistance = 0.07f;
    public const float FlinchSeconds = 0.22f;
    /// <summary>Degrees the hit body's looks lean away from the shot at most, about its feet.</summary>
    public const float FlinchDegrees = 12f;
    public const float BlastFlashSeconds = 0.35f;
    public const float ScreenFlashSeconds = 0.2f;
    public const float ScreenFlashAlpha = 0.5f;
    public const float ShakeSeconds = 0.45f;
    /// <summary>The largest camera offset of a shake, in world units, however close or many the blasts.</summary>
    public const float MaxShake = 0.22f;
    /// <summary>A blast at this distance from the camera shakes it by <see cref="MaxShake"/>; farther ones less.</summary>
    private const float FullShakeDistance = 6f;
    private const float VignetteMaxAlpha = 0.75f;
    /// <summary>Real seconds the vignette takes to follow most of a change of the time scale.</summary>
    private const float VignetteEaseSeconds = 0.25f;
    private const int MaxFlinches = 8;
    private const int MaxFlinchRenderers = 40;

    private static readonly ContextLocal<ShotFeedback?> current = new();

    /// <summary>The feedback of the current scene, or null (a test scene without one).</summary>
    public static ShotFeedback? instance => current.Value is { IsAlive: true } f ? f : null;

    public MeshRenderer muzzleFlash = null!;
    public ParticleEffect[] impactBursts = [];
    public ParticleEffect[] debrisBursts = [];
    public MeshRenderer[] blastFlashes = [];
    public Image? vignette;
    public Image? screenFlash;

    private struct Flinch
    {
        public Transform Root;
        public Vector3 Axis;
        public Vector3 Pivot;
        public float Left;
        public int Count;
    }

    private struct Kicked
    {
        public Transform Visual;
        public Vector3 Applied;
    }

    [NotCloned] private readonly Flinch[] flinches = new Flinch[MaxFlinches];
    /// <summary>The visual offsets applied in the last frame, taken off again before this frame's updates.</summary>
    [NotCloned] private readonly Kicked[] applied = new Kicked[8];
    /// <summary>The meshes of each flinch (slot f * MaxFlinchRenderers + i), drawn leaning while it lasts.</summary>
    [NotCloned] private readonly MeshRenderer?[] flinching = new MeshRenderer?[MaxFlinches * MaxFlinchRenderers];
    [NotCloned] private int appliedCount;
    [NotCloned] private float[] blastLeft = [];
    [NotCloned] private float muzzleLeft, kickLeft, shakeLeft, shakeAmplitude, screenFlashLeft, screenFlashStrength, vignetteLevel;
    [NotCloned] private Transform? kickedGun;
    [NotCloned] private Transform? shakenRig;
    [NotCloned] private Vector3 shakeApplied;
    [NotCloned] private int nextBurst, nextDebris, nextBlast;
    [NotCloned] private Material muzzleMaterial = null!;
    /// <summary>Real seconds this feedback has run, not counting a stopped clock.</summary>
    [NotCloned] private float shownTime;

    /// <summary>Shots, impacts and blasts answered so far (for tests and pictures).</summary>
    public int shotsAnswered { get; private set; }
    public int impactsAnswered { get; private set; }
    public int blastsAnswered { get; private set; }
    /// <summary>The camera offset of the shake this frame.</summary>
    public Vector3 shakeOffset => shakeApplied;
    /// <summary>0 to 1: how far the slow-motion vignette has eased in.</summary>
    public float vignetteAmount => vignetteLevel;
    public bool isFlinching { get { for (int i = 0; i < flinches.Length; i++) if (flinches[i].Left > 0) return true; return false; } }
    /// <summary>How many meshes are drawn leaning now (for tests).</summary>
    public int flinchingRenderers { get { int n = 0; for (int i = 0; i < flinches.Length; i++) if (flinches[i].Left > 0) n += flinches[i].Count; return n; } }

    protected override void Awake() => current.Value = this;

    protected override void Start()
    {
        // Shown and hidden by their renderers, not their objects: the scene's tree keeps its shape, so a shot
        // costs the window no walk of it.
        muzzleMaterial = muzzleFlash.material;
        muzzleFlash.enabled = false;
        blastLeft = new float[blastFlashes.Length];
        for (int i = 0; i < blastFlashes.Length; i++) { _ = blastFlashes[i].material; blastFlashes[i].enabled = false; }
        // Decorations keep to a random sequence of their own.
        var random = new RandomSource(21);
        for (int i = 0; i < impactBursts.Length; i++) { impactBursts[i].random = random; impactBursts[i].Reserve(); }
        for (int i = 0; i < debrisBursts.Length; i++) { debrisBursts[i].random = random; debrisBursts[i].Reserve(); }
        if (vignette is not null) vignette.color = vignette.color.WithAlpha(0f);
        if (screenFlash is not null) screenFlash.color = screenFlash.color.WithAlpha(0f);
    }

    private static bool ReduceMotion => ApplicationController.HasInstance && ApplicationController.instance.reduceMotion;

    /// <summary>A shot left <paramref name="gun"/>'s muzzle toward <paramref name="target"/>.</summary>
    public void Shot(GunController gun, Vector3 target)
    {
        shotsAnswered++;
        var muzzle = gun.fireLocation;
        kickedGun = gun.transform;
        kickLeft = KickSeconds;
        if (ReduceMotion) return;
        var t = muzzleFlash.transform;
        t.position = muzzle.position;
        var along = target - muzzle.position;
        if (along.LengthSquared() > 1e-6f) t.LookAt(target);
        muzzleFlash.enabled = true;
        muzzleLeft = MuzzleFlashSeconds;
    }

    /// <summary>A bullet flying along <paramref name="direction"/> struck <paramref name="point"/>; <paramref name="part"/> is the hit body part, if any.</summary>
    public void Impact(Vector3 point, Vector3 direction, Transform? part)
    {
        impactsAnswered++;
        lastImpactPoint = point;
        lastImpactDirection = direction;
        Burst(point, direction);
        if (part is not null) StartFlinch(part, direction);
    }

    /// <summary>Where the last bullet struck, and the way it flew (the final-kill cam plays its burst again).</summary>
    public Vector3 lastImpactPoint { get; private set; }
    public Vector3 lastImpactDirection { get; private set; }

    /// <summary>The last impact's burst once more, for a replay of it.</summary>
    public void ReplayImpact() => Burst(lastImpactPoint, lastImpactDirection);

    private void Burst(Vector3 point, Vector3 direction)
    {
        if (impactBursts.Length > 0)
        {
            var burst = impactBursts[nextBurst];
            nextBurst = (nextBurst + 1) % impactBursts.Length;
            burst.transform.position = point;
            // The sparks fly back toward the shooter, in a cone around the way the bullet came.
            if (direction.LengthSquared() > 1e-6f) burst.transform.LookAt(point - direction);
            burst.Play();
        }
    }

    private void StartFlinch(Transform part, Vector3 direction)
    {
        var root = part.GetComponentInParent<EnemyController>()?.transform ?? part;
        int slot = 0;
        for (int i = 0; i < flinches.Length; i++)
        {
            if (flinches[i].Root == root) { slot = i; break; }
            if (flinches[i].Left < flinches[slot].Left) slot = i;
        }
        EndFlinch(slot);
        var flat = new Vector3(direction.X, 0, direction.Z);
        var axis = Vector3.Cross(Vector3.UnitY, flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ);
        flinches[slot] = new Flinch
        {
            Root = root, Axis = axis, Pivot = root.position, Left = FlinchSeconds,
            Count = ActorLooks.Collect(root, flinching, slot * MaxFlinchRenderers, MaxFlinchRenderers),
        };
    }

    /// <summary>The flinch's meshes are drawn at their objects again.</summary>
    private void EndFlinch(int slot)
    {
        ref var fl = ref flinches[slot];
        int first = slot * MaxFlinchRenderers;
        for (int i = 0; i < fl.Count; i++)
        {
            if (flinching[first + i] is { } r && r.gameObject.IsAlive) r.drawnPlacement = null;
            flinching[first + i] = null;
        }
        fl = default;
    }

    /// <summary>An explosive went off at <paramref name="origin"/>.</summary>
    public void Blast(Vector3 origin)
    {
        blastsAnswered++;
        lastBlastPoint = origin;
        lastBlastAt = FinalKillCam.instance?.presentationTime ?? shownTime;
        Fireball(origin, ReduceMotion);
        if (ReduceMotion) return;
        float distance = CameraController.HasInstance ? Vector3.Distance(CameraController.instance.transform.position, origin) : FullShakeDistance;
        float strength = MathF.Min(1f, FullShakeDistance / MathF.Max(distance, 0.01f));
        shakeAmplitude = MathF.Min(MaxShake, MathF.Max(shakeAmplitude * (shakeLeft / ShakeSeconds), 0f) + MaxShake * strength);
        shakeLeft = ShakeSeconds;
        screenFlashStrength = MathF.Max(screenFlashStrength * (screenFlashLeft / ScreenFlashSeconds), strength);
        screenFlashLeft = ScreenFlashSeconds;
    }

    /// <summary>Where and when (real seconds) the last explosive went off, or negative infinity before any.</summary>
    public Vector3 lastBlastPoint { get; private set; }
    public double lastBlastAt { get; private set; } = double.NegativeInfinity;

    /// <summary>The last blast's fireball and debris once more, for a replay of it (no shake, no white flash).</summary>
    public void ReplayBlast() => Fireball(lastBlastPoint, ReduceMotion);

    private void Fireball(Vector3 origin, bool noFlash)
    {
        if (debrisBursts.Length > 0)
        {
            var debris = debrisBursts[nextDebris];
            nextDebris = (nextDebris + 1) % debrisBursts.Length;
            debris.transform.position = origin + new Vector3(0, 0.4f, 0);
            debris.Play();
        }
        if (noFlash) return;
        if (blastFlashes.Length > 0)
        {
            int i = nextBlast;
            nextBlast = (nextBlast + 1) % blastFlashes.Length;
            blastFlashes[i].transform.position = origin + new Vector3(0, 0.5f, 0);
            blastFlashes[i].enabled = true;
            blastLeft[i] = BlastFlashSeconds;
        }
    }

    // Before the frame's routines and tweens: what was shown last frame comes off, so nothing the game
    // reads this frame (the rig's placement, a part's pose) carries a decoration.
    protected override void Update() => TakeOff();

    private void TakeOff()
    {
        for (int i = appliedCount - 1; i >= 0; i--)
        {
            ref var k = ref applied[i];
            if (k.Visual is not null && k.Visual.gameObject.IsAlive) k.Visual.localPosition -= k.Applied;
            k.Visual = null!;
        }
        appliedCount = 0;
        if (shakenRig is not null && shakenRig.gameObject.IsAlive) shakenRig.position -= shakeApplied;
        shakenRig = null;
        shakeApplied = Vector3.Zero;
    }

    protected override void LateUpdate()
    {
        // Real time, held while the game's clock is stopped (the pause panel): nothing flashes or shakes behind it.
        float dt = Clock.isStopped ? 0f : Clock.unscaledDeltaTime;
        shownTime += dt;
        bool reduce = ReduceMotion;
        StepMuzzle(dt);
        StepKick(dt);
        StepFlinches(dt);
        StepBlasts(dt);
        StepShake(dt, reduce);
        StepOverlays(dt, reduce);
    }

    private void StepMuzzle(float dt)
    {
        if (muzzleLeft <= 0) return;
        float k = muzzleLeft / MuzzleFlashSeconds;
        muzzleFlash.transform.localScale = Vector3.One * (0.6f + 0.8f * (1f - k));
        muzzleMaterial.alpha = k;
        muzzleLeft -= dt;
        if (muzzleLeft <= 0) muzzleFlash.enabled = false;
    }

    private void StepKick(float dt)
    {
        if (kickLeft <= 0 || kickedGun is null || !kickedGun.gameObject.IsAlive) return;
        // A sharp push back that eases home.
        float k = kickLeft / KickSeconds;
        var back = new Vector3(0, 0, KickDistance * k * k);
        for (int i = 0; i < kickedGun.childCount && appliedCount < applied.Length; i++)
        {
            var child = kickedGun.GetChild(i);
            if (child.GetComponent<MeshRenderer>() is null) continue; // the muzzle point stays where bullets leave
            Apply(child, back); // the children sit in the gun's frame, whose +Z points back
        }
        kickLeft -= dt;
    }

    private void StepFlinches(float dt)
    {
        // The kill cam draws the same meshes where they were: it has the last word on them.
        bool replaying = FinalKillCam.instance is { isShowing: true };
        for (int f = 0; f < flinches.Length; f++)
        {
            ref var fl = ref flinches[f];
            if (fl.Left <= 0) continue;
            fl.Left -= dt;
            if (fl.Left <= 0 || fl.Root is null || !fl.Root.gameObject.IsAlive || replaying) { EndFlinch(f); continue; }
            // Out at once, then eased back: the body answers in the frame of the hit.
            float k = fl.Left / FlinchSeconds;
            float degrees = FlinchDegrees * MathF.Sin(MathF.PI * MathF.Pow(1f - k, 0.35f));
            var lean = Matrix4x4.CreateTranslation(-fl.Pivot) * Matrix4x4.CreateFromAxisAngle(fl.Axis, degrees * MathF.PI / 180f)
                * Matrix4x4.CreateTranslation(fl.Pivot);
            int first = f * MaxFlinchRenderers;
            for (int i = 0; i < fl.Count; i++)
                if (flinching[first + i] is { } r && r.gameObject.IsAlive) r.drawnPlacement = r.transform.localToWorldMatrix * lean;
        }
    }

    private void Apply(Transform visual, Vector3 offset)
    {
        visual.localPosition += offset;
        applied[appliedCount++] = new Kicked { Visual = visual, Applied = offset };
    }

    private void StepBlasts(float dt)
    {
        for (int i = 0; i < blastFlashes.Length; i++)
        {
            if (blastLeft[i] <= 0) continue;
            float k = blastLeft[i] / BlastFlashSeconds;
            blastFlashes[i].transform.localScale = Vector3.One * (0.6f + 3.4f * (1f - k * k));
            blastFlashes[i].sharedMaterial!.alpha = 0.9f * k;
            blastLeft[i] -= dt;
            if (blastLeft[i] <= 0) blastFlashes[i].enabled = false;
        }
    }

    private void StepShake(float dt, bool reduce)
    {
        if (shakeLeft <= 0) return;
        shakeLeft -= dt;
        if (reduce || !CameraController.HasInstance) return;
        var rig = CameraController.instance.transform;
        float k = MathF.Max(0f, shakeLeft / ShakeSeconds);
        float a = shakeAmplitude * k * k;
        float t = shownTime;
        // Two detuned waves per axis: a rumble with no pattern the eye picks up, and no random numbers.
        float x = MathF.Sin(t * 71f) * 0.6f + MathF.Sin(t * 43f + 1.3f) * 0.4f;
        float y = MathF.Sin(t * 59f + 0.7f) * 0.6f + MathF.Sin(t * 37f + 2.1f) * 0.4f;
        shakeApplied = (rig.right * x + rig.up * y) * a;
        rig.position += shakeApplied;
        shakenRig = rig;
    }

    private void StepOverlays(float dt, bool reduce)
    {
        if (screenFlash is not null)
        {
            float alpha = 0f;
            if (screenFlashLeft > 0)
            {
                screenFlashLeft -= dt;
                alpha = reduce ? 0f : ScreenFlashAlpha * screenFlashStrength * MathF.Max(0f, screenFlashLeft / ScreenFlashSeconds);
            }
            screenFlash.color = screenFlash.color.WithAlpha(alpha);
        }
        if (vignette is not null)
        {
            float scale = GameController.currentTimeScale;
            float goal = reduce ? 0f : Math.Clamp((1f - scale) / 0.9f, 0f, 1f);
            vignetteLevel += (goal - vignetteLevel) * (1f - MathF.Exp(-dt / VignetteEaseSeconds));
            if (MathF.Abs(goal - vignetteLevel) < 0.002f) vignetteLevel = goal;
            vignette.color = vignette.color.WithAlpha(VignetteMaxAlpha * vignetteLevel);
        }
    }

    protected override void OnDestroy()
    {
        TakeOff();
        for (int f = 0; f < flinches.Length; f++) EndFlinch(f);
        if (current.Value == this) current.Value = null;
    }
}
