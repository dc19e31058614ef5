namespace SkyVolley.Autoplay;

/// <summary>The physics layers a bullet meets, as the actors set them up: what the aim's line casts look at.</summary>
internal static class AimLayers
{
    public const int Scenery = 0;
    public const int EnemyBody = 8;
    public const int Rope = 10;
    public const int Explosive = 11;
    public const int PlayerBody = 12;
    public const string HeadTag = "TargetHead";

    /// <summary>Everything that stops a bullet: its targets, the scenery and the player (not bullets, not sensors).</summary>
    public const int BulletStops = (1 << Scenery) | (1 << EnemyBody) | (1 << Rope) | (1 << Explosive) | (1 << PlayerBody);
}
