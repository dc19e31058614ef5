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
        lastDeflector = null;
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
        if (Physics.Linecast(previousPosition, transform.position, out var hit, ActorLayers.BulletLineCheckMask))
            OnContact(hit.collider);
    }

    protected override void OnTriggerEnter(Collider other) => OnContact(other);

    /// <summary>A touched collider: reported by its layer to the game, and the bullet hides in every case.</summary>
    internal void OnContact(Collider other)
    {
        if (!isFired) return;
        var go = other.gameObject;
        // Every strike shows where it met (sparks off steel too); only a body flinches.
        if (go.layer is ActorLayers.EnemyBody or ActorLayers.Rope or ActorLayers.Explosive or ActorLayers.Steel)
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
            case ActorLayers.Steel:
                // A steel face turns the bullet off; it flies on.
                Deflect(other);
                return;
        }
        Hide();
    }

    /// <summary>The steel face the bullet last came off: its trigger may still report the bullet leaving it.</summary>
    private Collider? lastDeflector;
    /// <summary>How far off the face a deflected bullet goes on from, so it does not meet the face again.</summary>
    private const float DeflectClearance = 0.05f;

    /// <summary>Goes on from where the path met the steel face, at the mirror angle.</summary>
    internal void Deflect(Collider face)
    {
        if (ReferenceEquals(face, lastDeflector)) return;
        lastDeflector = face;
        var direction = transform.forward;
        var normal = SteelPlateController.NormalFacing(face.transform, direction);
        // Where the line from the last position along the flight crosses the face's plane.
        var from = previousPosition;
        float across = Vector3.Dot(direction, normal);
        var point = transform.position;
        if (across < -1e-4f)
        {
            float t = Vector3.Dot(face.transform.position - from, normal) / across;
            if (t >= 0f && t <= Vector3.Distance(from, transform.position) + 1f) point = from + direction * t;
        }
        var leaving = SteelPlateController.Mirror(direction, normal);
        var position = point + normal * DeflectClearance;
        transform.position = position;
        transform.LookAt(position + leaving);
        previousPosition = position;
        if (isFired) Body.velocity = leaving * speed * speedMultiplier;
        GameController.instance.OnBulletDeflected(this, point);
    }

    internal Vector3 PreviousPosition => previousPosition;
    internal Rigidbody Body => rb ??= GetComponent<Rigidbody>()
        ?? throw new InvalidOperationException($"The bullet '{name}' has no Rigidbody.");
}
