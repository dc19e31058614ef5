namespace SkyVolley.Scene;

/// <summary>The actors' object templates (player, enemy, crate, roped platform, explosive,
/// bullet), built by code once per engine context, with the physics layer matrix they rely on.</summary>
public static class ActorTemplates
{
    private static readonly ContextLocal<ActorTemplateSet?> built = new();

    public static ActorTemplateSet Get() => built.Value ??= Build();

    private static ActorTemplateSet Build()
    {
        ActorLayers.Apply();
        var kit = new ActorKit();
        var database = new GameDatabase { skinTypes = ActorSkins.All(), animTypes = ActorAnimations.Enemies() };
        return new ActorTemplateSet
        {
            player = ActorPlayerTemplate.Build(kit),
            enemy = ActorEnemyTemplate.Build(kit, database),
            crate = ActorCrateTemplate.Build(kit),
            ropedPlatform = ActorRopedPlatformTemplate.Build(kit),
            explosive = ActorExplosiveTemplate.Build(kit),
            bullet = ActorBulletTemplate.Build(kit),
            hostage = ActorHostageTemplate.Build(kit, database),
            steelPlate = ActorSteelPlateTemplate.Build(kit),
            skinTypes = database.skinTypes,
            animTypes = database.animTypes,
            database = database,
        };
    }
}
