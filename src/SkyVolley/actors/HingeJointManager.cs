namespace SkyVolley;

/// <summary>Holds every jointed body of the level still until its platform is shot.</summary>
public sealed class HingeJointManager : Behaviour
{
    private static readonly ContextLocal<HingeJointManager?> current = new();

    public static HingeJointManager instance => current.Value ?? throw new InvalidOperationException("There is no HingeJointManager in the scene.");

    public List<HingeJoint> joints = new();
    public List<Rigidbody> jointBodies = new();
    public Dictionary<RopedPlatformController, List<Rigidbody>> jointBodiesByRope = new();

    protected override void Awake() => current.Value = this;

    public void Init() { }
    public void FreezeAll() { }
    public void UnfreezeAll() { }
    public void UnfreezeRopedPlatform(RopedPlatformController ropedPlatform) { }
}
