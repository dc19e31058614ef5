namespace SkyVolley.Autoplay;

/// <summary>What a shot would touch first.</summary>
public enum ShotTargetKind
{
    /// <summary>Nothing within reach, or something that only swallows the bullet (scenery, a fallen body, the player).</summary>
    Nothing,
    Enemy,
    Rope,
    Explosive,
}

/// <summary>The first thing a bullet fired along a line would touch, and what that thing is.</summary>
public readonly struct ShotTarget
{
    public readonly ShotTargetKind kind;
    /// <summary>The scene object of the touched collider.</summary>
    public readonly GameObject? touched;
    public readonly EnemyController? enemy;
    public readonly bool isHead;
    public readonly RopedPlatformController? platform;
    public readonly RopeController? rope;
    public readonly ExplosiveController? explosive;
    public readonly float distance;
    /// <summary>Steel faces the shot comes off on its way.</summary>
    public readonly int deflections;

    private ShotTarget(ShotTargetKind kind, GameObject? touched, float distance, EnemyController? enemy = null, bool isHead = false,
        RopedPlatformController? platform = null, RopeController? rope = null, ExplosiveController? explosive = null, int deflections = 0)
    {
        this.deflections = deflections;
        this.kind = kind;
        this.touched = touched;
        this.distance = distance;
        this.enemy = enemy;
        this.isHead = isHead;
        this.platform = platform;
        this.rope = rope;
        this.explosive = explosive;
    }

    /// <summary>The same target, reached off one more steel face.</summary>
    public ShotTarget OffSteel() => new(kind, touched, distance, enemy, isHead, platform, rope, explosive, deflections + 1);

    public static ShotTarget None => default;
    public static ShotTarget Blocked(GameObject touched, float distance) => new(ShotTargetKind.Nothing, touched, distance);
    public static ShotTarget OnEnemy(GameObject touched, float distance, EnemyController enemy, bool isHead) =>
        new(ShotTargetKind.Enemy, touched, distance, enemy: enemy, isHead: isHead);
    public static ShotTarget OnRope(GameObject touched, float distance, RopedPlatformController platform, RopeController? rope) =>
        new(ShotTargetKind.Rope, touched, distance, platform: platform, rope: rope);
    public static ShotTarget OnExplosive(GameObject touched, float distance, ExplosiveController explosive) =>
        new(ShotTargetKind.Explosive, touched, distance, explosive: explosive);

    /// <summary>The object a plan aims at: the enemy, the rope (or its platform) or the explosive.</summary>
    public object? Identity => kind switch
    {
        ShotTargetKind.Enemy => enemy,
        ShotTargetKind.Rope => (object?)rope ?? platform,
        ShotTargetKind.Explosive => explosive,
        _ => null,
    };

    /// <summary>The same thing aimed at (for an enemy, the same enemy and the same part: head or body).</summary>
    public bool SameAs(in ShotTarget other) =>
        kind == other.kind && kind != ShotTargetKind.Nothing && ReferenceEquals(Identity, other.Identity) && isHead == other.isHead;

    /// <summary>The same thing, whichever part of it (an enemy's head or body).</summary>
    public bool SameThingAs(in ShotTarget other) =>
        kind == other.kind && kind != ShotTargetKind.Nothing && ReferenceEquals(Identity, other.Identity);

    public override string ToString() => deflections > 0 ? Plain() + " off steel" : Plain();

    private string Plain() => kind switch
    {
        ShotTargetKind.Enemy => $"{(isHead ? "head" : "body")} of {enemy!.name}",
        ShotTargetKind.Rope => $"rope of {platform!.name}",
        ShotTargetKind.Explosive => $"explosive {explosive!.name}",
        _ => touched is null ? "nothing" : $"blocked by {touched.name}",
    };
}
