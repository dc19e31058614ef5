/*
 * Holds jointed bodies still by making them kinematic, and releases them all at once or one roped
 * platform at a time. Awake publishes the component as the instance; Init must then run before any
 * freeze or unfreeze, since those act only on what it collected. A body under a platform is in
 * both the full list and that platform's group.
 */
namespace SkyVolley.Actors;

/// <summary>Holds every jointed body of the level still until its platform is shot.</summary>
public sealed class HingeJointManager : Behaviour
{
    private static readonly ContextLocal<HingeJointManager?> current = new();

    public static HingeJointManager instance => current.Value ?? throw new InvalidOperationException("There is no HingeJointManager in the scene.");

    public List<HingeJoint> joints = new();
    public List<Rigidbody> jointBodies = new();
    public Dictionary<RopedPlatformController, List<Rigidbody>> jointBodiesByRope = new();

    protected override void Awake() => current.Value = this;

    /// <summary>Collects every hinge joint on an active object of the scene, its body, and the roped platform it lies under.</summary>
    public void Init()
    {
        // Fresh collections, so a repeated call keeps no bodies from the previous one.
        jointBodies = new List<Rigidbody>();
        jointBodiesByRope = new Dictionary<RopedPlatformController, List<Rigidbody>>();
        joints = new List<HingeJoint>(SceneQuery.FindAll<HingeJoint>());
        for (int i = 0; i < joints.Count; i++)
        {
            var joint = joints[i];
            var body = joint.GetComponent<Rigidbody>()
                ?? throw new InvalidOperationException($"The hinge joint on '{joint.name}' has no Rigidbody on its object.");
            jointBodies.Add(body);
            var platform = joint.GetComponentInParent<RopedPlatformController>();
            // A joint outside any platform gets no group, so only UnfreezeAll releases its body.
            if (platform is null) continue;
            if (!jointBodiesByRope.TryGetValue(platform, out var group))
                jointBodiesByRope[platform] = group = new List<Rigidbody>();
            group.Add(body);
        }
    }

    public void FreezeAll() => SetKinematic(jointBodies, true);

    public void UnfreezeAll() => SetKinematic(jointBodies, false);

    public void UnfreezeRopedPlatform(RopedPlatformController ropedPlatform)
    {
        // A platform with no collected joints has no group, and the call does nothing.
        if (jointBodiesByRope.TryGetValue(ropedPlatform, out var group)) SetKinematic(group, false);
    }

    private static void SetKinematic(List<Rigidbody> bodies, bool kinematic)
    {
        for (int i = 0; i < bodies.Count; i++) bodies[i].isKinematic = kinematic;
    }
}
