namespace SkyVolley.Autoplay;

/// <summary>The physics layers a bullet meets (see <see cref="ActorLayers"/>): what the aim's line casts look at.</summary>
internal static class AimLayers
{
    public const int EnemyBody = ActorLayers.EnemyBody;
    public const int Rope = ActorLayers.Rope;
    public const int Explosive = ActorLayers.Explosive;
    public const int Steel = ActorLayers.Steel;
    public const string HeadTag = ActorLayers.HeadTag;

    /// <summary>Everything that stops a bullet: its targets, the scenery and the player (not bullets, not sensors).</summary>
    public const int BulletStops = (1 << ActorLayers.Scenery) | (1 << ActorLayers.EnemyBody) | (1 << ActorLayers.Rope)
        | (1 << ActorLayers.Explosive) | (1 << ActorLayers.PlayerBody) | (1 << ActorLayers.Steel);
}
