namespace SkyVolley.Autoplay;

/// <summary>
/// What a shot at a target is worth: the standing enemies of the stage it would take that no shot
/// on its way takes already. An enemy counts one; an explosive counts every enemy in its death range
/// and in the ranges of the explosives it sets off; a rope counts the enemies under its platform, in
/// shares when the platform hangs from ropes that are still to be cut.
/// </summary>
public static class ShotWorth
{
    /// <summary>How far beyond the platform's edge, across the ground, an enemy's root still counts as under it.</summary>
    public const float UnderPlatformMargin = 0.3f;
    /// <summary>A head is preferred over a body when both take the same enemy.</summary>
    public const float HeadBonus = 0.25f;

    /// <summary>
    /// The worth of hitting <paramref name="target"/> with the enemies of <paramref name="stageEnemies"/>
    /// standing and <paramref name="claims"/> on their way; the enemies it would take are written
    /// to <paramref name="taken"/> (cleared first).
    /// </summary>
    public static float Of(in ShotTarget target, List<EnemyController> stageEnemies, TargetClaims claims, List<EnemyController> taken)
    {
        taken.Clear();
        switch (target.kind)
        {
            case ShotTargetKind.Enemy:
            {
                var enemy = target.enemy!;
                if (!Counts(enemy, stageEnemies, claims)) return 0f;
                taken.Add(enemy);
                return 1f + (target.isHead ? HeadBonus : 0f);
            }
            case ShotTargetKind.Explosive:
            {
                var explosive = target.explosive!;
                if (claims.Has(explosive)) return 0f;
                // A blast that would take a hostage along loses the stage, whatever else it takes.
                if (!AddInRange(explosive, stageEnemies, claims, taken)) return Nothing(taken);
                var chained = explosive.deathRange.explosivesInRange;
                for (int i = 0; i < chained.Count; i++)
                    if (!chained[i].exploded && !claims.Has(chained[i]) && !AddInRange(chained[i], stageEnemies, claims, taken)) return Nothing(taken);
                return taken.Count;
            }
            case ShotTargetKind.Rope:
            {
                var platform = target.platform!;
                object rope = (object?)target.rope ?? platform;
                if (claims.Has(rope) || target.rope is { broken: true }) return 0f;
                int ropesLeft = RopesLeft(platform, claims);
                AddUnder(platform, stageEnemies, claims, taken);
                if (taken.Count == 0) return 0f;
                if (HostageUnder(platform)) return Nothing(taken);
                // Only the last rope drops the platform; until then it swings, so the enemies are not taken yet.
                if (ropesLeft > 1)
                {
                    float share = (float)taken.Count / ropesLeft;
                    taken.Clear();
                    return share;
                }
                return taken.Count;
            }
            default:
                return 0f;
        }
    }

    private static bool Counts(EnemyController enemy, List<EnemyController> stageEnemies, TargetClaims claims) =>
        enemy.isAlive && !claims.Has(enemy) && stageEnemies.Contains(enemy);

    private static float Nothing(List<EnemyController> taken)
    {
        taken.Clear();
        return 0f;
    }

    /// <returns>False when a standing hostage is in the range.</returns>
    private static bool AddInRange(ExplosiveController explosive, List<EnemyController> stageEnemies, TargetClaims claims, List<EnemyController> taken)
    {
        var inRange = explosive.deathRange.enemiesInRange;
        for (int i = 0; i < inRange.Count; i++)
        {
            var enemy = inRange[i];
            if (Counts(enemy, stageEnemies, claims)) { if (!taken.Contains(enemy)) taken.Add(enemy); }
            else if (enemy.isAlive && !stageEnemies.Contains(enemy) && enemy.GetComponent<HostageController>() is not null) return false;
        }
        return true;
    }

    /// <summary>Whether a standing hostage of the level stands under the platform.</summary>
    private static bool HostageUnder(RopedPlatformController platform)
    {
        if (!LevelController.HasInstance || platform.platform is not { } hanging) return false;
        var box = hanging.GetComponent<Collider>() is { } solid ? solid.bounds : new Bounds(hanging.transform.position, Vector3.One);
        foreach (var (_, hostages) in LevelController.instance.spawnedHostages)
            for (int i = 0; i < hostages.Count; i++)
            {
                if (hostages[i].isDown || !hostages[i].figure.isAlive) continue;
                var at = hostages[i].transform.position;
                if (at.Y < box.min.Y && at.X >= box.min.X - 1f && at.X <= box.max.X + 1f && at.Z >= box.min.Z - 1f && at.Z <= box.max.Z + 1f) return true;
            }
        return false;
    }

    private static int RopesLeft(RopedPlatformController platform, TargetClaims claims)
    {
        int left = 0;
        var ropes = platform.ropes;
        for (int i = 0; i < ropes.Count; i++)
            if (!ropes[i].broken && !claims.Has(ropes[i])) left++;
        return Math.Max(left, 1);
    }

    private static void AddUnder(RopedPlatformController platform, List<EnemyController> stageEnemies, TargetClaims claims, List<EnemyController> taken)
    {
        var hanging = platform.platform;
        if (hanging is null) return;
        var box = hanging.GetComponent<Collider>() is { } solid ? solid.bounds : new Bounds(hanging.transform.position, Vector3.One);
        var min = box.min;
        var max = box.max;
        for (int i = 0; i < stageEnemies.Count; i++)
        {
            var enemy = stageEnemies[i];
            if (!Counts(enemy, stageEnemies, claims)) continue;
            var at = enemy.transform.position;
            if (at.Y < min.Y
                && at.X >= min.X - UnderPlatformMargin && at.X <= max.X + UnderPlatformMargin
                && at.Z >= min.Z - UnderPlatformMargin && at.Z <= max.Z + UnderPlatformMargin)
                taken.Add(enemy);
        }
    }
}
