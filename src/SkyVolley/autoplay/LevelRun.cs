namespace SkyVolley.Autoplay;

/// <summary>How the autoplay player did on one level.</summary>
public sealed record LevelRun
{
    public int level { get; init; }
    /// <summary>The level record it played (level numbers repeat the records).</summary>
    public int record { get; init; }
    public int stages { get; init; }
    public bool passed { get; init; }
    /// <summary>The stars lit on the level-passed panel; 0 when not passed.</summary>
    public int stars { get; init; }
    public int shots { get; init; }
    public int bulletCount { get; init; }
    public int goldenBulletCount { get; init; }
    /// <summary>The stage (from 1) that was lost; 0 when passed.</summary>
    public int failedStage { get; init; }
    /// <summary>Tries played: until a pass for the perfect player, every one allowed for the human player.</summary>
    public int attempts { get; init; }
    /// <summary>Tries passed, and passed with three stars lit.</summary>
    public int passes { get; init; }
    public int threeStarPasses { get; init; }
    public int twoStarPasses { get; init; }
    public int oneStarPasses { get; init; }
    /// <summary>Bullets fired in a passed try, on average; null without a pass.</summary>
    public double? bulletsPerPass { get; init; }
    /// <summary>The share of the passes that earned three, two and one stars.</summary>
    public double threeStarShareOfPasses => passes > 0 ? (double)threeStarPasses / passes : 0;
    public double twoStarShareOfPasses => passes > 0 ? (double)twoStarPasses / passes : 0;
    public double oneStarShareOfPasses => passes > 0 ? (double)oneStarPasses / passes : 0;
    public double passRate => attempts > 0 ? (double)passes / attempts : 0;
    public double threeStarShare => attempts > 0 ? (double)threeStarPasses / attempts : 0;
    /// <summary>The real-clock time a player would have spent, over every try.</summary>
    public double gameSeconds { get; init; }
    /// <summary>The computer's time to simulate it.</summary>
    public double computeSeconds { get; init; }
    /// <summary>Errors raised by the game's behaviours while it ran.</summary>
    public int exceptions { get; init; }
    /// <summary>Enemies knocked down while the world was slowed, and at normal speed, over every try.</summary>
    public int knockDownsInSlowMotion { get; init; }
    public int knockDownsAfter { get; init; }
    /// <summary>Real seconds from the first shot to the first knock-down; null when either never happened.</summary>
    public double? firstShotToKnockDownSeconds { get; init; }
    /// <summary>Real seconds of the shortest and the median bullet flight that ended on something; null without one.</summary>
    public double? flightMinSeconds { get; init; }
    public double? flightMedianSeconds { get; init; }
    /// <summary>Every such flight, in real seconds, in the order they ended.</summary>
    public List<double> flightSeconds { get; init; } = new();
    /// <summary>Why it was not passed, in words; null when passed.</summary>
    public string? problem { get; init; }
}
