namespace SkyVolley.Scene;

/// <summary>The actors' templates and their authored content (skins and animation sets).</summary>
public sealed class ActorTemplateSet
{
    public GameObject player = null!;
    public GameObject enemy = null!;
    public GameObject crate = null!;
    public GameObject ropedPlatform = null!;
    public GameObject explosive = null!;
    public GameObject bullet = null!;
    public GameObject hostage = null!;
    public GameObject steelPlate = null!;
    public SkinData[] skinTypes = [];
    public EnemyAnimationData[] animTypes = [];
    /// <summary>The database the enemy template reads its skins and animation sets from (its <c>enemyDb</c>);
    /// the game loads its levels into it, so it is the game's content database too.</summary>
    public GameDatabase database = null!;
}
