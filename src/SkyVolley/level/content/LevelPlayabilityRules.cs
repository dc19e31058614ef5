using System.Globalization;
using System.Numerics;
using static SkyVolley.Level.Content.LevelContentLimits;

namespace SkyVolley.Level.Content;

/// <summary>
/// Values that read well but leave nothing to play: no bullet to fire, a stage with no enemy to knock
/// down, an aim curve that does not move (a speed curve with no keys or all of them at one moment, points
/// all in one place). Each is an error, so the check fails and the game leaves the level out.
/// </summary>
internal static class LevelPlayabilityRules
{
    public static void CheckBullets(LevelData level, LevelContentRules.Reporter report)
    {
        if (level.bulletCount < 1)
            report.Error($"bulletCount {level.bulletCount} gives the player no bullet; a level needs at least 1");
        else if (level.bulletCount > MaxBulletCount)
            report.Error($"bulletCount {level.bulletCount} is more than {MaxBulletCount}");

        if (level.goldenBulletCount > MaxBulletCount)
            report.Error($"goldenBulletCount {level.goldenBulletCount} is more than {MaxBulletCount}");
        else if (level.bulletCount >= 1 && level.goldenBulletCount > level.bulletCount)
            report.Error($"goldenBulletCount {level.goldenBulletCount} is more than the bulletCount {level.bulletCount}");
        else if (level.goldenBulletCount < 0)
            report.Warning($"goldenBulletCount {level.goldenBulletCount} is below 0; no try earns three stars");
    }

    public static void CheckHasEnemy(List<LevelObjectData>? objects, string stageAt, LevelContentRules.Reporter report)
    {
        if (objects is null) return;
        foreach (var obj in objects)
            if (obj is { type: LevelObjectType.Enemy }) return;
        report.Error($"{stageAt} has no enemy; a stage is won when no enemy stands, so it would be won before a shot");
    }

    public static void CheckSpeedCurveKeys(Engine.Curves.KeyframedCurve curve, string at, LevelContentRules.Reporter report)
    {
        if (curve.KeyCount == 0)
        {
            report.Error($"{at} has no keys; the crosshair would not move along the curve");
            return;
        }
        float first = curve[0].Time, last = curve[curve.KeyCount - 1].Time;
        if (float.IsFinite(first) && first == last)
            report.Error($"{at} has every key at time {first.ToString(CultureInfo.InvariantCulture)}; the crosshair would not move along the curve");
    }

    public static void CheckPointsApart(List<CurvePointData> points, string at, LevelContentRules.Reporter report)
    {
        if (points.Count == 0 || points[0] is null) return;
        var first = points[0].position;
        foreach (var point in points)
            if (point is null || point.position != first) return;
        report.Error($"{at} holds {points.Count} points all at {Text(first)}; the crosshair would not move");
    }

    private static string Text(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X}, {v.Y}, {v.Z})");
}
