namespace SkyVolley.Actors;

/// <summary>A platform hanging from ropes of hinge-linked segments; a shot cuts the struck rope.</summary>
public sealed class RopedPlatformController : ItemController
{
    public const string PlatformName = "platform";

    public RopedPlatformType type;
    public GameObject platform = null!;
    public List<RopeController> ropes = new();

    public void SetType(RopedPlatformType type)
    {
        this.type = type;
        RefreshObject((int)type);
    }

    public void RefreshObject() => RefreshObject((int)type);

    protected override void Start()
    {
        var variant = typeObjects[activeIndex];
        platform = (variant.transform.Find(PlatformName)
            ?? throw new InvalidOperationException($"The variant '{variant.name}' of '{name}' has no child named \"{PlatformName}\".")).gameObject;
        ropes.Clear();
        variant.GetComponentsInChildren(ropes);
    }

    /// <summary>Cuts the rope that <paramref name="ropePart"/> belongs to at that segment's own joint, once per rope,
    /// and pushes the body the segment hung from.</summary>
    public void GetHitByBullet(GameObject ropePart, Vector3 hitForce)
    {
        RopeController? rope = null;
        for (int i = 0; i < ropes.Count; i++)
            if (ropes[i].ContainsPart(ropePart)) { rope = ropes[i]; break; }
        if (rope is null || rope.broken) return;

        rope.broken = true;
        var joint = ropePart.GetComponent<HingeJoint>()!;
        // A break force of 0 parts the segment from what it hung from at the next physics step.
        joint.breakForce = 0f;
        joint.connectedBody?.AddForce(hitForce, ForceMode.Force);
    }
}
