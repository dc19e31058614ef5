namespace SkyVolley.Autoplay;

/// <summary>
/// Tells what a bullet fired from a muzzle through an aim point would touch first. A bullet is a
/// small sphere, so besides the centre line four lines at its radius are cast and the nearest
/// contact of the five counts: a crate edge that grazes the bullet stops it.
/// </summary>
public static class ShotJudge
{
    /// <summary>A little more than the bullet's trigger radius.</summary>
    public const float BulletRadius = 0.08f;
    /// <summary>Farther than any stage reaches.</summary>
    public const float Reach = 80f;

    /// <summary>The first contact of the whole bullet (five lines).</summary>
    public static ShotTarget Judge(Vector3 muzzle, Vector3 aim) => Judge(muzzle, aim, BulletRadius);

    /// <summary>The first contact of the centre line only (cheap; used to scan a whole sweep).</summary>
    public static ShotTarget JudgeCentre(Vector3 muzzle, Vector3 aim) => Judge(muzzle, aim, 0f);

    public static ShotTarget Judge(Vector3 muzzle, Vector3 aim, float radius)
    {
        var along = aim - muzzle;
        float length = along.Length();
        if (!(length > 1e-4f)) return ShotTarget.None;
        var direction = along / length;

        return Along(muzzle, direction, radius, Reach, MostDeflections);
    }

    /// <summary>Steel faces a shot's path is followed off (a bullet comes off every one it meets).</summary>
    public const int MostDeflections = 3;
    /// <summary>How far off a steel face the deflected path starts, as the bullet's does.</summary>
    private const float DeflectClearance = 0.05f;

    private static ShotTarget Along(Vector3 origin, Vector3 direction, float radius, float reach, int deflectionsLeft)
    {
        bool found = Physics.Raycast(origin, direction, out var nearest, reach, AimLayers.BulletStops, includeTriggers: true);
        if (radius > 0f)
        {
            Perpendiculars(direction, out var u, out var v);
            found |= Nearer(origin + u * radius, direction, reach, ref nearest, found);
            found |= Nearer(origin - u * radius, direction, reach, ref nearest, found);
            found |= Nearer(origin + v * radius, direction, reach, ref nearest, found);
            found |= Nearer(origin - v * radius, direction, reach, ref nearest, found);
        }
        if (!found) return ShotTarget.None;
        if (nearest.collider.gameObject.layer != AimLayers.Steel || deflectionsLeft <= 0) return Classify(nearest);

        // Off the steel face at the mirror angle, from where the centre line meets the face's plane.
        var face = nearest.collider.transform;
        var normal = SteelPlateController.NormalFacing(face, direction);
        float across = Vector3.Dot(direction, normal);
        var point = origin + direction * nearest.distance;
        if (across < -1e-4f) point = origin + direction * (Vector3.Dot(face.position - origin, normal) / across);
        var leaving = SteelPlateController.Mirror(direction, normal);
        float travelled = Vector3.Distance(origin, point);
        var onward = Along(point + normal * DeflectClearance, leaving, radius, reach - travelled, deflectionsLeft - 1);
        return onward.kind == ShotTargetKind.Nothing && onward.touched is null ? ShotTarget.Blocked(nearest.collider.gameObject, nearest.distance) : onward.OffSteel();
    }

    private static bool Nearer(Vector3 origin, Vector3 direction, float reach, ref RaycastHit nearest, bool haveOne)
    {
        if (!Physics.Raycast(origin, direction, out var hit, reach, AimLayers.BulletStops, includeTriggers: true)) return false;
        if (!haveOne || hit.distance < nearest.distance) nearest = hit;
        return true;
    }

    private static void Perpendiculars(Vector3 direction, out Vector3 u, out Vector3 v)
    {
        var reference = MathF.Abs(direction.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        u = Vector3.Normalize(Vector3.Cross(direction, reference));
        v = Vector3.Cross(direction, u);
    }

    /// <summary>What the touched collider is to a bullet, by its layer, as the bullet itself decides.</summary>
    public static ShotTarget Classify(in RaycastHit hit)
    {
        var go = hit.collider.gameObject;
        switch (go.layer)
        {
            case AimLayers.EnemyBody:
            {
                var enemy = go.GetComponentInParent<EnemyController>();
                return enemy is { isAlive: true }
                    ? ShotTarget.OnEnemy(go, hit.distance, enemy, go.CompareTag(AimLayers.HeadTag))
                    : ShotTarget.Blocked(go, hit.distance);
            }
            case AimLayers.Rope:
            {
                var platform = go.GetComponentInParent<RopedPlatformController>();
                return platform is not null
                    ? ShotTarget.OnRope(go, hit.distance, platform, go.GetComponentInParent<RopeController>())
                    : ShotTarget.Blocked(go, hit.distance);
            }
            case AimLayers.Explosive:
            {
                var explosive = go.GetComponentInParent<ExplosiveController>();
                return explosive is { exploded: false }
                    ? ShotTarget.OnExplosive(go, hit.distance, explosive)
                    : ShotTarget.Blocked(go, hit.distance);
            }
            default:
                return ShotTarget.Blocked(go, hit.distance);
        }
    }
}
