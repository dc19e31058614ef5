namespace SkyVolley.Scene;

/// <summary>The bullet: a glowing tracer on the bullet layer with a small trigger, a body that ignores
/// gravity (its velocity is written every step), and the mark it shows at its aim point.</summary>
internal static class ActorBulletTemplate
{
    private const float TriggerRadius = 0.07f;
    private const float Mass = 0.05f;
    /// <summary>The push a hit passes on before the game weakens it by the time scale cubed: in slow motion
    /// 3e9 x 0.03^3 = 81 000 for one 0.0006 s step, about 5 m/s on the hips and up to the push limit on the limbs, so the body
    /// topples while the player watches. At normal speed the hit's push limit holds it (EnemyController.maxHitPushSpeed).</summary>
    public const float HitForce = 3e9f;
    /// <summary>Units per game second. In slow motion (3 % speed) that is 30 units per real second: a bullet
    /// reaches a target 8-22 units away in 0.25-0.75 real seconds, in slow motion and still seen flying.</summary>
    public const float Speed = 1000f;

    public static GameObject Build(ActorKit kit)
    {
        var root = GameObject.CreateTemplate("Bullet");
        root.layer = ActorLayers.Bullet;
        var bullet = root.AddComponent<BulletController>();
        bullet.hitForce = HitForce;
        bullet.speed = Speed;
        var sphere = root.AddComponent<SphereCollider>();
        sphere.radius = TriggerRadius;
        sphere.isTrigger = true;
        var body = root.AddComponent<Rigidbody>();
        body.mass = Mass;
        body.useGravity = false;

        var glow = kit.Glow("Tracer", 1f, 0.9f, 0.35f);
        // The tracer trails behind the head (+Z is backwards).
        ActorKit.Visual(root.transform, "Head", kit.Sphere(0.055f), glow, Vector3.Zero);
        ActorKit.Visual(root.transform, "Tracer", kit.Capsule(0.035f, 0.7f), kit.Glow("TracerTail", 1f, 0.7f, 0.2f, 0.8f), new(0, 0, 0.33f), new(90, 0, 0));

        var sparks = new GameObject("Sparks", root.transform).AddComponent<ParticleEffect>();
        sparks.burstCount = 8;
        sparks.lifetime = 0.3f;
        sparks.startSize = 0.08f;
        bullet.bulletParticles = sparks;

        var mark = new GameObject("BulletMark", root.transform, active: false);
        var red = kit.Glow("BulletMark", 1f, 0.15f, 0.1f);
        ActorKit.Visual(mark.transform, "Dot", kit.Sphere(0.09f), red, Vector3.Zero);
        var bar = kit.Box(new(0.42f, 0.035f, 0.035f));
        ActorKit.Visual(mark.transform, "BarX", bar, red, Vector3.Zero);
        ActorKit.Visual(mark.transform, "BarY", bar, red, Vector3.Zero, new(0, 0, 90));
        ActorKit.Visual(mark.transform, "BarZ", bar, red, Vector3.Zero, new(0, 90, 0));
        bullet.bulletMark = mark;
        return root;
    }
}
