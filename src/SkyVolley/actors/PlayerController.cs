namespace SkyVolley.Actors;

/// <summary>The player character: jumps on command, carries the gun, falls as a ragdoll when the level is lost.</summary>
public sealed class PlayerController : Behaviour
{
    public const string JumpTrigger = "Jump";
    public const string IdleTrigger = "Idle";
    /// <summary>Positions closer than this (squared) to the origin mean "push every part at its own position".</summary>
    private const float ZeroPositionSqr = 1e-10f;

    public int bulletCount;
    private Animator animator = null!;
    // Declared for the state machine hook; the hook is told about the character through its own field.
    private PlayerStateMachineBehaviour? playerStateMachine = null;
    private List<RagdollPart> ragdollParts = new();
    public GameObject? hand;
    public GunController gun = null!;
    public GameObject[] ghosts = [];
    public float initYRot;
    public Vector3 handRotationAddition;

    /// <summary>Playback speed of the character's animator (1 = normal).</summary>
    public float animSpeed
    {
        get => animator.speed;
        set => animator.speed = value;
    }

    protected override void Awake()
    {
        animator = GetComponent<Animator>()
            ?? throw new InvalidOperationException($"The player character '{name}' has no Animator on its root.");
        gun = GetComponentInChildren<GunController>()
            ?? throw new InvalidOperationException($"The player character '{name}' has no GunController below its root.");
        ragdollParts = RagdollPart.Collect(gameObject);
        DisableRagdoll();
        var hook = animator.GetBehaviour<PlayerStateMachineBehaviour>();
        if (hook is not null) hook.player = this;
    }

    protected override void Start()
    {
        for (int i = 0; i < ghosts.Length; i++) ghosts[i].SetActive(false);
        initYRot = transform.eulerAngles.Y;
    }

    protected override void Update()
    {
        // Desktop shortcut; works in any game state.
        if (Input.GetKeyDown(Key.J)) Jump();
    }

    public void Jump() => animator.SetTrigger(JumpTrigger);

    public void PlayIdleAnim() => animator.SetTrigger(IdleTrigger);

    public void GetHitByBullet(Vector3 bulletPosition, Vector3 hitForce)
    {
        animator.enabled = false;
        EnableRagdoll();
        AddForceToRagdollParts(bulletPosition, hitForce);
    }

    /// <summary>Pushes every part with <paramref name="force"/> at <paramref name="position"/>; a zero position
    /// pushes each part at its own position instead.</summary>
    public void AddForceToRagdollParts(Vector3 position, Vector3 force)
    {
        bool atOwnPosition = (position - Vector3.Zero).LengthSquared() < ZeroPositionSqr;
        for (int i = 0; i < ragdollParts.Count; i++)
        {
            var body = ragdollParts[i].rb;
            body.AddForceAtPosition(force, atOwnPosition ? body.position : position, ForceMode.Force);
        }
    }

    public void EnableRagdoll()
    {
        for (int i = 0; i < ragdollParts.Count; i++) ragdollParts[i].Activate();
    }

    public void DisableRagdoll()
    {
        for (int i = 0; i < ragdollParts.Count; i++) ragdollParts[i].Deactivate();
    }

    /// <summary>Turns <see cref="hand"/> so its forward axis points at <paramref name="pos"/>, then by
    /// <see cref="handRotationAddition"/> about the world axes.</summary>
    public void MakeHandLookAt(Vector3 pos)
    {
        if (hand is null) return;
        hand.transform.LookAt(pos);
        hand.transform.Rotate(handRotationAddition, Space.World);
    }

    public void SimulateGhost(AnimationClip clip, float time)
    {
        for (int i = 0; i < ghosts.Length; i++) clip.SampleAnimation(ghosts[i], time);
    }

    public void Init() { }
    public void OnJumpEnded() { }
    public void Celebrate() { }

    internal PlayerStateMachineBehaviour? StateMachineForTests => playerStateMachine;
    internal List<RagdollPart> RagdollParts => ragdollParts;
    internal Animator Animator => animator;
}
