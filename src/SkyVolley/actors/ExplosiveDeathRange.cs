namespace SkyVolley.Actors;

/// <summary>
/// The trigger volume around an explosive: who is inside it, enemies and explosives, in order of
/// entry. Membership follows the owner: an enemy of many colliders is listed once, and leaves as
/// soon as any one of its colliders leaves. A collider under both an enemy and an explosive counts as the enemy.
/// </summary>
public sealed class ExplosiveDeathRange : Behaviour
{
    public List<EnemyController> enemiesInRange = new();
    public List<ExplosiveController> explosivesInRange = new();

    protected override void OnTriggerEnter(Collider other)
    {
        var enemy = other.GetComponentInParent<EnemyController>();
        if (enemy is not null)
        {
            if (!enemiesInRange.Contains(enemy)) enemiesInRange.Add(enemy);
            return;
        }
        var explosive = other.GetComponentInParent<ExplosiveController>();
        if (explosive is not null && !explosivesInRange.Contains(explosive)) explosivesInRange.Add(explosive);
    }

    protected override void OnTriggerExit(Collider other)
    {
        var enemy = other.GetComponentInParent<EnemyController>();
        if (enemy is not null)
        {
            enemiesInRange.Remove(enemy);
            return;
        }
        var explosive = other.GetComponentInParent<ExplosiveController>();
        if (explosive is not null) explosivesInRange.Remove(explosive);
    }
}
