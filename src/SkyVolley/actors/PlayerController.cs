namespace SkyVolley;

/// <summary>The player character: jumps on command, carries the gun, falls as a ragdoll when the level is lost.</summary>
public sealed class PlayerController : Behaviour
{
    public int bulletCount;
    private Animator animator = null!;
    private PlayerStateMachineBehaviour? playerStateMachine = null;
    private List<RagdollPart> ragdollParts = new();
    public GameObject? hand;
    public GunController gun = null!;
    public GameObject[] ghosts = [];
    public float initYRot;
    public Vector3 handRotationAddition;

    /// <summary>Playback speed of the character's animator (1 = normal).</summary>
    public float animSpeed { get; set; } = 1f;

    public void Jump() { }
    public void PlayIdleAnim() { }
    public void GetHitByBullet(Vector3 bulletPosition, Vector3 hitForce) { }
    public void AddForceToRagdollParts(Vector3 position, Vector3 force) { }
    public void EnableRagdoll() { }
    public void DisableRagdoll() { }
    public void MakeHandLookAt(Vector3 pos) { }
    public void SimulateGhost(AnimationClip clip, float time) { }
    public void Init() { }
    public void OnJumpEnded() { }
    public void Celebrate() { }

    internal PlayerStateMachineBehaviour? StateMachineForTests => playerStateMachine;
    internal List<RagdollPart> RagdollParts => ragdollParts;
    internal Animator Animator => animator;
}
