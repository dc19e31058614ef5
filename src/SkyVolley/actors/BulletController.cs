namespace SkyVolley.Actors;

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

    protected override void Start() => rb = Body;

    /// <summary>Launches the bullet from <paramref name="position"/> straight through <paramref name="target"/>.</summary>
    public void Fire(Vector3 position, Vector3 target)
    {
        this.target = target;
        transform.position = position;
        transform.LookAt(target);
        // The first line check starts at the muzzle: from the origin it could report a collider the bullet never passed.
        previousPosition = position;
        gameObject.SetActive(true);
        isFired = true;
        PlaceMark(target);
    }

    /// <summary>Shows the mark at <paramref name="position"/>, left in the level so it stays while the bullet flies on.</summary>
    public void PlaceMark(Vector3 position)
    {
        bulletMark.transform.position = position;
        bulletMark.SetActive(true);
        bulletMark.transform.SetParent(LevelController.instance.levelParent, worldPositionStays: true);
    }

    /// <summary>Removes the bullet and its mark; it stays spent.</summary>
    public void Hide()
    {
        isFired = true;
        gameObject.SetActive(false);
        bulletMark.SetActive(false);
    }

    protected override void FixedUpdate()
    {
        // Written every step: a straight line at constant speed whatever else acts on the body.
        if (isFired) Body.velocity = transform.forward * speed * speedMultiplier;
    }

    protected override void Update()
    {
        if (!isFired) return;
        CheckBackwardsCollision();
        previousPosition = transform.position;
    }

    /// <summary>Catches a thin target passed between two physics steps without a trigger report.</summary>
    public void CheckBackwardsCollision()
    {
        if (Physics.Linecast(previousPosition, transform.position, out var hit, ActorLayers.BulletTargetMask))
            OnContact(hit.collider);
    }

    protected override void OnTriggerEnter(Collider other) => OnContact(other);

    /// <summary>A touched collider: reported by its layer to the game, and the bullet hides in every case.</summary>
    internal void OnContact(Collider other)
    {
        if (!isFired) return;
        var go = other.gameObject;
        if (go.layer is ActorLayers.EnemyBody or ActorLayers.Rope or ActorLayers.Explosive)
            ShotFeedback.instance?.Impact(transform.position, transform.forward, go.layer == ActorLayers.EnemyBody ? go.transform : null);
        switch (go.layer)
        {
            case ActorLayers.EnemyBody:
            {
                var enemy = go.GetComponentInParent<EnemyController>();
                if (enemy is { isAlive: true }) GameController.instance.OnTargetHit(enemy, this, go.CompareTag(ActorLayers.HeadTag));
                break;
            }
            case ActorLayers.Rope:
            {
                var platform = go.GetComponentInParent<RopedPlatformController>();
                if (platform is not null) GameController.instance.OnRopeHit(platform, this, go);
                break;
            }
            case ActorLayers.Explosive:
            {
                var explosive = go.GetComponentInParent<ExplosiveController>();
                if (explosive is { exploded: false }) GameController.instance.OnExplosiveHit(explosive, this);
                break;
            }
        }
        Hide();
    }

    internal Vector3 PreviousPosition => previousPosition;
    internal Rigidbody Body => rb ??= GetComponent<Rigidbody>()
        ?? throw new InvalidOperationException($"The bullet '{name}' has no Rigidbody.");
}
