namespace SkyVolley;

/// <summary>A platform hanging from ropes of hinge-linked segments; a shot cuts the struck rope.</summary>
public sealed class RopedPlatformController : ItemController
{
    public RopedPlatformType type;
    public GameObject platform = null!;
    public List<RopeController> ropes = new();

    public void SetType(RopedPlatformType type) { }
    public void RefreshObject() { }
    public void GetHitByBullet(GameObject ropePart, Vector3 hitForce) { }
}
