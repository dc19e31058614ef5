namespace SkyVolley.Scene;

/// <summary>For the showcase's "--action" view: half a second in, sets off the first explosive with
/// the enemies in its range, knocks down the first enemy and cuts the first rope of each platform.</summary>
public sealed class ActorShowcaseAction : Behaviour
{
    private const float Delay = 0.5f;
    private const float RopePush = 500f;
    private bool done;

    protected override void Update()
    {
        if (done || Clock.timeSinceLevelLoad < Delay) return;
        done = true;
        var explosives = SceneQuery.FindAll<ExplosiveController>();
        var enemies = SceneQuery.FindAll<EnemyController>();
        if (explosives.Length > 0)
        {
            var blast = explosives[0];
            blast.GetHitByObject();
            foreach (var enemy in blast.deathRange.enemiesInRange) enemy.GetHitByExplosion(blast.transform.position, blast.explosionForce, blast.explosionRange);
        }
        if (enemies.Length > 0) enemies[0].GetHitByBullet(enemies[0].transform.position + new Vector3(0, 1.4f, 0.2f), new Vector3(0, 0, -900));
        foreach (var platform in SceneQuery.FindAll<RopedPlatformController>())
        {
            HingeJointManager.instance.UnfreezeRopedPlatform(platform);
            platform.GetHitByBullet(platform.ropes[0].parts[2].gameObject, new Vector3(0, 0, -RopePush));
        }
    }
}
