namespace SkyVolley;

/// <summary>A platform hanging from ropes of hinge-linked segments; a shot cuts the struck rope.</summary>
public sealed class RopedPlatformController : ItemController
{
    // pending RopedPlatformType (level records): public RopedPlatformType type;
    public GameObject platform = null!;
    public List<RopeController> ropes = new();

    // pending RopedPlatformType: public void SetType(RopedPlatformType type) { }
    public void RefreshObject() { }
    public void GetHitByBullet(GameObject ropePart, Vector3 hitForce) { }
}
