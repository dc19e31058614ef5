namespace SkyVolley;

/// <summary>The actors' templates and their authored content (skins and animation sets).</summary>
public sealed class ActorTemplateSet
{
    public GameObject player = null!;
    public GameObject enemy = null!;
    public GameObject crate = null!;
    public GameObject ropedPlatform = null!;
    public GameObject explosive = null!;
    public GameObject bullet = null!;
    public SkinData[] skinTypes = [];
    public EnemyAnimationData[] animTypes = [];
}
