namespace SkyVolley;

/// <summary>The actors' object templates (player, enemy, crate, roped platform, explosive,
/// bullet), built by code once per engine context.</summary>
public static class ActorTemplates
{
    private static readonly ContextLocal<ActorTemplateSet?> built = new();

    public static ActorTemplateSet Get() => built.Value ??= Build();

    private static ActorTemplateSet Build() => new()
    {
        player = GameObject.CreateTemplate("Player"),
        enemy = GameObject.CreateTemplate("Enemy"),
        crate = GameObject.CreateTemplate("Crate"),
        ropedPlatform = GameObject.CreateTemplate("RopedPlatform"),
        explosive = GameObject.CreateTemplate("Explosive"),
        bullet = GameObject.CreateTemplate("Bullet"),
    };
}
