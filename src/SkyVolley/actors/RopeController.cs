namespace SkyVolley;

/// <summary>One rope: its hinge joints and whether it has been cut.</summary>
public sealed class RopeController : Behaviour
{
    public List<HingeJoint> parts = new();
    public bool broken;

    public bool ContainsPart(GameObject g) => false;
}
