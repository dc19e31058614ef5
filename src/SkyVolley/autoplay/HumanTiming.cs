namespace SkyVolley.Autoplay;

/// <summary>
/// How a person times a tap: the sweep does the aiming, so a person's error is in timing. Each tap
/// comes at the moment the perfect player would tap plus an error drawn from a normal distribution
/// (real seconds), and never sooner than a least gap after the tap before. Seeded: the same seed
/// gives the same errors in the same order.
/// </summary>
public sealed class HumanTiming
{
    public const float DefaultMeanSeconds = PlayerProfile.DefaultMeanSeconds;
    public const float DefaultDeviationSeconds = 0.1f;
    public const float DefaultLeastGapSeconds = PlayerProfile.DefaultLeastGapSeconds;

    private Random random;

    public HumanTiming(int seed, float meanSeconds = DefaultMeanSeconds, float deviationSeconds = DefaultDeviationSeconds, float leastGapSeconds = DefaultLeastGapSeconds)
        : this(seed, PlayerProfile.Human with { MeanSeconds = meanSeconds, DeviationSeconds = deviationSeconds, LeastGapSeconds = leastGapSeconds })
    {
    }

    /// <summary>The timing of a person of <paramref name="profile"/>, seeded.</summary>
    public HumanTiming(int seed, PlayerProfile profile)
    {
        float deviationSeconds = profile.DeviationSeconds, leastGapSeconds = profile.LeastGapSeconds;
        if (!(deviationSeconds >= 0)) throw new ArgumentOutOfRangeException(nameof(deviationSeconds), deviationSeconds, "The spread of the timing error cannot be negative.");
        if (!(leastGapSeconds >= 0)) throw new ArgumentOutOfRangeException(nameof(leastGapSeconds), leastGapSeconds, "The least gap between taps cannot be negative.");
        random = new Random(seed);
        Profile = profile;
    }

    public PlayerProfile Profile { get; }

    /// <summary>Starts the errors again from <paramref name="seed"/>.</summary>
    public void Reseed(int seed) => random = new Random(seed);

    /// <summary>A level's own random start for its timing errors, in a run seeded with <paramref name="runSeed"/>: the same
    /// for that level whichever levels are played before it, different from level to level.</summary>
    public static int SeedFor(int runSeed, int level) => unchecked(runSeed * 1_000_003 + level * 7_919);

    public float MeanSeconds => Profile.MeanSeconds;
    public float DeviationSeconds => Profile.DeviationSeconds;
    public float LeastGapSeconds => Profile.LeastGapSeconds;

    /// <summary>True with <paramref name="chance"/> (0 to 1), from the same seeded draws as the errors.</summary>
    public bool Chance(float chance) => random.NextDouble() < chance;

    /// <summary>The error of a new tap: now and then an early one, else the plain timing error.</summary>
    public float NextTapError()
    {
        bool early = Chance(Profile.EarlyTapChance);
        float error = NextError();
        return early ? error - Profile.EarlyLeadSeconds : error;
    }

    /// <summary>The next tap's error, real seconds (Box-Muller from two uniform draws).</summary>
    public float NextError()
    {
        double u1 = 1.0 - random.NextDouble(), u2 = random.NextDouble();
        double normal = Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2.0 * Math.PI * u2);
        return (float)(MeanSeconds + DeviationSeconds * normal);
    }

    /// <summary>The fraction of the sweep's time at which an eased sweep reaches <paramref name="ratio"/> of its length.</summary>
    public static float TimeToReach(KeyframedCurve? ease, float ratio)
    {
        if (ease is null) return Math.Clamp(ratio, 0f, 1f);
        // The ease is authored to rise from 0 to 1; the first time it reaches the ratio counts.
        const int Steps = 400;
        for (int i = 1; i <= Steps; i++)
        {
            float t = (float)i / Steps;
            if (ease.Evaluate(t) >= ratio)
            {
                float before = (float)(i - 1) / Steps, at = ease.Evaluate(before), after = ease.Evaluate(t);
                return after > at ? before + (t - before) * (ratio - at) / (after - at) : t;
            }
        }
        return 1f;
    }
}
