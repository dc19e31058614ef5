namespace SkyVolley.Actors;

/// <summary>One rope: its hinge joints and whether it has been cut.</summary>
public sealed class RopeController : Behaviour
{
    public List<HingeJoint> parts = new();
    public bool broken;

    protected override void Start()
    {
        parts.Clear();
        gameObject.GetComponentsInChildren(parts);
    }

    /// <summary>True when a joint of this rope that still exists sits on <paramref name="g"/>; a broken joint
    /// is gone, so a segment already cut loose no longer belongs to the rope.</summary>
    public bool ContainsPart(GameObject g)
    {
        for (int i = 0; i < parts.Count; i++)
        {
            var joint = parts[i];
            if (joint.IsAlive && !joint.isBroken && joint.gameObject == g) return true;
        }
        return false;
    }
}
