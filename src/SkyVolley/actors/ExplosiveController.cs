namespace SkyVolley.Actors;

/// <summary>A barrel or dynamite: shatters and bursts when shot or struck hard enough.</summary>
public sealed class ExplosiveController : ItemController
{
    public const string ParticlesName = "ExplosionParticles";
    public const string MeshObjectName = "ExplosiveMeshObj";

    public ExplosiveType type;
    public ExplosiveDeathRange deathRange = null!;
    public float explosionForce = 10f;
    public float explosionRange = 10f;
    public float impactThresholdToExplode = 10f;
    public bool exploded;
    public ParticleEffect explosionParticles = null!;
    public GameObject explosiveMeshObj = null!;

    public void SetType(ExplosiveType type)
    {
        this.type = type;
        RefreshObject((int)type);
    }

    public void RefreshObject() => RefreshObject((int)type);

    /// <summary>Finds the shown variant's effect and mesh and cuts the mesh now, so the blast does no mesh work
    /// (and makes room for the effect's burst, so it allocates nothing either).</summary>
    protected override void Start()
    {
        var variant = typeObjects[activeIndex].transform;
        explosionParticles = ChildOf(variant, ParticlesName).GetComponent<ParticleEffect>()
            ?? throw new InvalidOperationException($"'{variant.name}/{ParticlesName}' of the explosive '{name}' has no ParticleEffect.");
        explosiveMeshObj = ChildOf(variant, MeshObjectName).gameObject;
        Fracture.Prefracture(explosiveMeshObj);
        explosionParticles.Reserve();
    }

    /// <summary>Explodes; the caller has checked <see cref="exploded"/>. Neither argument is used.</summary>
    public void GetHitByBullet(Vector3 hitPoint, Vector3 hitForce)
    {
        exploded = true;
        Fracture.Explode(explosiveMeshObj);
        explosionParticles.Play();
        ShotFeedback.instance?.Blast(transform.position);
    }

    public void GetHitByObject() => GetHitByBullet(Vector3.Zero, Vector3.Zero);

    protected override void OnCollisionEnter(Collision collision) => OnImpact(collision.relativeVelocity);

    /// <summary>A hard enough impact hands the explosive to the game; one just at the threshold does not.</summary>
    internal void OnImpact(Vector3 relativeVelocity)
    {
        if (exploded) return;
        if (relativeVelocity.Length() > impactThresholdToExplode) GameController.instance.OnExplosiveCollided(this);
    }

    private Transform ChildOf(Transform variant, string childName) => variant.Find(childName)
        ?? throw new InvalidOperationException($"The variant '{variant.name}' of the explosive '{name}' has no child named \"{childName}\".");
}
