namespace SkyVolley.Actors;

/// <summary>An enemy: wears a skin and an animation set, appears and shoots on command, falls as a ragdoll when hit.</summary>
public sealed class EnemyController : Behaviour
{
    public const string AppearTrigger = "Appear";
    public const string ShootTrigger = "Shoot";
    public const string TargetName = "Target";
    /// <summary>An animation set with this many clips or more has an appear clip, at this index.</summary>
    private const int AppearClipIndex = 2;

    public bool mustBeEliminated;
    public GameDatabase enemyDb = null!;
    public GameObject[] typeObjects = [];
    public EnemySkinType activeSkin;
    public EnemyAnimType activeAnim;
    public GunController gun = null!;
    public int activeIndex;
    private Animator? animator;
    private List<RagdollPart> ragdollParts = new();
    public GameObject? ghost;
    public bool isAlive;
    public AnimationClip? simulatingClip;
    public bool hasAppearAnimation;
    /// <summary>The most speed, units per second, a bullet's push or a blast may give one ragdoll part (moving and
    /// turning together, see <see cref="Rigidbody.maxPushSpeed"/>). The pushes are sized for slow motion's short
    /// physics step; at normal speed (a chain set off after the jump, an enemy bullet through another enemy) the
    /// same push acts for a step 33 times longer. A shot knocks a body over; a blast throws it.</summary>
    public float maxHitPushSpeed = 12f;
    public float maxBlastPushSpeed = 20f;

    /// <summary>The world position of the direct child "Target".</summary>
    public Vector3 targetPosition => (transform.Find(TargetName)
        ?? throw new InvalidOperationException($"The enemy '{name}' has no direct child named \"{TargetName}\".")).position;

    protected override void Start()
    {
        gun = GetComponentInChildren<GunController>()
            ?? throw new InvalidOperationException($"The enemy '{name}' has no GunController below its root.");
        ragdollParts = RagdollPart.Collect(gameObject);
        DisableRagdoll();
        isAlive = true;
        ghost?.SetActive(false);
        GetAnimator();
    }

    public void ApplySkin()
    {
        var skin = enemyDb.GetSkinDataByType(activeSkin)
            ?? throw new InvalidOperationException($"The content database has no skin {activeSkin} for the enemy '{name}'.");
        skin.ApplyToGo(gameObject);
    }

    /// <summary>Installs the animation set <see cref="activeAnim"/>: the enemy stands in the first frame of clip 0,
    /// and the ghost shows the last frame of the appear clip (clip 2) when the set has one, else of clip 0.</summary>
    public void ApplyAnim()
    {
        var set = enemyDb.GetAnimDataByType(activeAnim)
            ?? throw new InvalidOperationException($"The content database has no animation set {activeAnim} for the enemy '{name}'.");
        var controller = set.controller
            ?? throw new InvalidOperationException($"The animation set {activeAnim} has no animator controller.");
        GetAnimator().runtimeAnimatorController = controller;

        var clips = controller.animationClips;
        if (clips.Count == 0) throw new InvalidOperationException($"The animator controller '{controller.name}' of {activeAnim} has no clips.");
        clips[0].SampleAnimation(gameObject, 0f);

        hasAppearAnimation = clips.Count > AppearClipIndex;
        var chosen = hasAppearAnimation ? clips[AppearClipIndex] : clips[0];
        simulatingClip = chosen;
        SimulateGhost(chosen, chosen.length);
    }

    public void Appear() => GetAnimator().SetTrigger(AppearTrigger);

    /// <summary>Plays the shot; the bullet itself is fired by the game.</summary>
    public void Shoot(Vector3 target) => GetAnimator().SetTrigger(ShootTrigger);

    public void GetHitByBullet(Vector3 bulletPosition, Vector3 hitForce)
    {
        Fall();
        LimitPushes(maxHitPushSpeed);
        AddForceToRagdollParts(bulletPosition, hitForce);
    }

    /// <summary>Blown away from <paramref name="explosionPoint"/>: the push falls with distance and is zero beyond <paramref name="range"/>.</summary>
    public void GetHitByExplosion(Vector3 explosionPoint, float force, float range)
    {
        Fall();
        LimitPushes(maxBlastPushSpeed);
        for (int i = 0; i < ragdollParts.Count; i++)
            ragdollParts[i].rb.AddExplosionForce(force, explosionPoint, range, ForceMode.Force);
    }

    private void LimitPushes(float speed)
    {
        for (int i = 0; i < ragdollParts.Count; i++) ragdollParts[i].rb.maxPushSpeed = speed;
    }

    /// <summary>Struck by a falling object: drops with no extra push.</summary>
    public void GetHitByCollision() => Fall();

    public void AddForceToRagdollParts(Vector3 position, Vector3 force)
    {
        for (int i = 0; i < ragdollParts.Count; i++)
            ragdollParts[i].rb.AddForceAtPosition(force, position, ForceMode.Force);
    }

    public void EnableRagdoll()
    {
        for (int i = 0; i < ragdollParts.Count; i++) ragdollParts[i].Activate();
    }

    public void DisableRagdoll()
    {
        for (int i = 0; i < ragdollParts.Count; i++) ragdollParts[i].Deactivate();
    }

    public void SimulateGhost(AnimationClip clip, float time)
    {
        if (ghost is not null) clip.SampleAnimation(ghost, time);
    }

    /// <summary>The cached animator while it still exists, else the one on the enemy's own object (then cached).</summary>
    public Animator GetAnimator()
    {
        if (animator is null || !animator.IsAlive)
            animator = GetComponent<Animator>() ?? throw new InvalidOperationException($"The enemy '{name}' has no Animator on its root.");
        return animator;
    }

    public void SetType(EnemyType type)
    {
        activeIndex = (int)type;
        RefreshObject();
    }

    public void RefreshObject()
    {
        for (int i = 0; i < typeObjects.Length; i++) typeObjects[i].SetActive(false);
        typeObjects[activeIndex].SetActive(true);
    }

    /// <summary>The first three steps of every death; a dead enemy hit again goes through them again.</summary>
    private void Fall()
    {
        GetAnimator().enabled = false;
        isAlive = false;
        EnableRagdoll();
    }

    internal List<RagdollPart> RagdollParts => ragdollParts;
}
