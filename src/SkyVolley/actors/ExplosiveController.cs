namespace SkyVolley;

/// <summary>A barrel or dynamite: shatters and bursts when shot or struck hard enough.</summary>
public sealed class ExplosiveController : ItemController
{
    public ExplosiveType type;
    public ExplosiveDeathRange deathRange = null!;
    public float explosionForce = 10f;
    public float explosionRange = 10f;
    public float impactThresholdToExplode = 10f;
    public bool exploded;
    public ParticleEffect explosionParticles = null!;
    public GameObject explosiveMeshObj = null!;

    public void SetType(ExplosiveType type) { }
    public void RefreshObject() { }
    public void GetHitByBullet(Vector3 hitPoint, Vector3 hitForce) { }
    public void GetHitByObject() { }
}
