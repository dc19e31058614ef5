namespace SkyVolley.Level.Content;

/// <summary>Bounds that keep a level playable: beyond them a record builds too slowly, runs out of
/// memory, or puts the physics out of its range. The shipped levels stay far inside every one.</summary>
public static class LevelContentLimits
{
    /// <summary>Record 10 is also played in place of record 0; with fewer records the last one stands in.</summary>
    public const int MinimumRecordCount = 11;
    public const int MinimumCurvePoints = 2;
    public const int MaxBulletCount = 100;
    public const int MaxObjectsPerStage = 40;
    public const long MaxFileBytes = 1024 * 1024;
    /// <summary>How far the player (and a camera view of the template) may stand from the world origin.</summary>
    public const float MaxDistanceFromOrigin = 10_000f;
    /// <summary>How far a stage's objects, curve centres and curve points may lie from the player.</summary>
    public const float MaxDistanceFromPlayer = 500f;
    public const float MaxScale = 100f;
    /// <summary>The smallest scale on any axis: far smaller bodies put the physics engine out of its range.</summary>
    public const float MinScale = 0.01f;
}
