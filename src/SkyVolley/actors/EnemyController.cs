namespace SkyVolley;

/// <summary>An enemy: wears a skin and an animation set, appears and shoots on command, falls as a ragdoll when hit.</summary>
public sealed class EnemyController : Behaviour
{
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

    public Vector3 targetPosition => transform.Find("Target")!.position;

    public void ApplySkin() { }
    public void ApplyAnim() { }
    public void Appear() { }
    public void Shoot(Vector3 target) { }
    public void GetHitByBullet(Vector3 bulletPosition, Vector3 hitForce) { }
    public void GetHitByExplosion(Vector3 explosionPoint, float force, float range) { }
    public void GetHitByCollision() { }
    public void AddForceToRagdollParts(Vector3 position, Vector3 force) { }
    public void EnableRagdoll() { }
    public void DisableRagdoll() { }
    public void SimulateGhost(AnimationClip clip, float time) { }
    public Animator GetAnimator() => animator ??= GetComponent<Animator>()!;
    public void SetType(EnemyType type) { }
    public void RefreshObject() { }

    internal List<RagdollPart> RagdollParts => ragdollParts;
}
