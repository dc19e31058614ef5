namespace SkyVolley.Actors;

/// <summary>Knocks down a standing enemy that enters its trigger volume.</summary>
public sealed class KillerObjectController : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.layer != ActorLayers.EnemyBody) return;
        var enemy = other.GetComponentInParent<EnemyController>();
        if (enemy is { isAlive: true }) enemy.GetHitByCollision();
    }
}
