namespace SkyVolley;

/// <summary>The trigger volume around an explosive: who is inside it, enemies and explosives, in order of entry.</summary>
public sealed class ExplosiveDeathRange : Behaviour
{
    public List<EnemyController> enemiesInRange = new();
    public List<ExplosiveController> explosivesInRange = new();
}
