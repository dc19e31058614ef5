namespace SkyVolley;

/// <summary>The one projectile: pooled, fired once, flies straight, reports what it touches and hides.</summary>
public sealed class BulletController : Behaviour
{
    public bool isFired;
    public float hitForce = 50f;
    public float speed = 50f;
    public float speedMultiplier = 1f;
    public ParticleEffect? bulletParticles;
    public Vector3 target;
    internal GameObject bulletMark = null!;
    private Rigidbody rb = null!;
    private Vector3 previousPosition = Vector3.Zero;

    public void Fire(Vector3 position, Vector3 target) { }
    public void PlaceMark(Vector3 position) { }
    public void Hide() { }
    public void CheckBackwardsCollision() { }

    internal Vector3 PreviousPosition => previousPosition;
    internal Rigidbody Body => rb;
}
