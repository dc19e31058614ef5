namespace SkyVolley.Replay;

/// <summary>How a try ended.</summary>
public enum TryResult : byte { Passed = 1, Failed = 2 }

/// <summary>The end of a try: passed or failed, the stage it ended at (from 1), the stars, the bullets.</summary>
public sealed record ReplayOutcome
{
    public TryResult result { get; init; }
    /// <summary>The stage lost, or the last stage when passed (from 1).</summary>
    public int stage { get; init; }
    public int stages { get; init; }
    /// <summary>Stars lit on the passed panel; 0 when failed.</summary>
    public int stars { get; init; }
    public int shots { get; init; }
    public int bulletCount { get; init; }
    public int goldenBulletCount { get; init; }

    public bool passed => result == TryResult.Passed;

    public override string ToString() => passed
        ? $"passed with {stars} star{(stars == 1 ? "" : "s")}, {shots} of {bulletCount} bullets"
        : $"failed at stage {stage} of {stages}, {shots} of {bulletCount} bullets";
}
