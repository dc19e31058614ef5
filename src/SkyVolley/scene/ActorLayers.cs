namespace SkyVolley.Scene;

/// <summary>
/// The physics layers of the game and which of them touch, in one place. Bullets tell what they
/// struck by these numbers; the line check of a bullet uses the three target layers and the steel plates.
/// </summary>
public static class ActorLayers
{
    /// <summary>Ground, walls, crates and the hanging bodies of roped platforms.</summary>
    public const int Scenery = 0;
    /// <summary>The colliders of enemies' bodies; the head carries the tag <see cref="HeadTag"/>.</summary>
    public const int EnemyBody = 8;
    public const int Bullet = 9;
    /// <summary>Rope segments only, never the platform they hold.</summary>
    public const int Rope = 10;
    public const int Explosive = 11;
    /// <summary>The player character's ragdoll: a bullet that touches it vanishes and reports nothing.</summary>
    public const int PlayerBody = 12;
    /// <summary>Death ranges and killer volumes: they watch enemies and explosives and nothing else.</summary>
    public const int Sensor = 13;
    /// <summary>The pieces of a shattered explosive: they land on things but stop no bullet and do not
    /// fight the explosive they came out of.</summary>
    public const int Debris = 14;
    /// <summary>Steel plates: a bullet that touches one goes on at the mirror angle.</summary>
    public const int Steel = 15;

    /// <summary>Layers 8, 10 and 11 (3328): the bullet's targets.</summary>
    public const int BulletTargetMask = (1 << EnemyBody) | (1 << Rope) | (1 << Explosive);
    /// <summary>What a bullet's line check looks for: its targets and the steel plates, which it would pass
    /// between two physics steps as it would a thin rope.</summary>
    public const int BulletLineCheckMask = BulletTargetMask | (1 << Steel);

    public const string HeadTag = "TargetHead";

    private const int LayerCount = 32;

    /// <summary>Sets the layer matrix of the running physics world.</summary>
    public static void Apply()
    {
        for (int other = 0; other < LayerCount; other++)
        {
            // A bullet meets its targets, the scenery and the player; not bullets, not sensors.
            bool bulletMeets = other is Scenery or EnemyBody or Rope or Explosive or PlayerBody or Steel;
            Physics.IgnoreLayerCollision(Bullet, other, !bulletMeets);
            // A sensor meets only what it watches, so a bullet never vanishes in one.
            bool sensorMeets = other is EnemyBody or Explosive;
            Physics.IgnoreLayerCollision(Sensor, other, !sensorMeets);
        }
        Physics.IgnoreLayerCollision(Debris, Explosive);
    }
}
