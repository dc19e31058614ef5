namespace SkyVolley.Autoplay;

/// <summary>
/// How one kind of person spends bullets, every number in one place. Each tap comes at the moment
/// the perfect player would tap plus a timing error (normal, <see cref="MeanSeconds"/> and
/// <see cref="DeviationSeconds"/> of real time, taps at least <see cref="LeastGapSeconds"/> apart).
/// A person sees where the crosshair was at the tap: when the shot is about to miss, they tap again
/// at the same target with <see cref="RetapChance"/>, <see cref="ReactionSeconds"/> later at the
/// soonest, while the crosshair is still within <see cref="NearSeconds"/> of sweep time of it. Now
/// and then a tap comes early (<see cref="EarlyTapChance"/>, <see cref="EarlyLeadSeconds"/> before
/// its moment) or is doubled (<see cref="DoubledTapChance"/>, a second tap one least gap after it).
/// </summary>
public sealed record PlayerProfile
{
    public const float DefaultMeanSeconds = 0.05f;
    public const float DefaultLeastGapSeconds = 0.15f;
    /// <summary>How long a person takes to see a shot go wrong and tap again.</summary>
    public const float DefaultReactionSeconds = 0.25f;

    public required string Name { get; init; }
    public float MeanSeconds { get; init; } = DefaultMeanSeconds;
    public required float DeviationSeconds { get; init; }
    public float LeastGapSeconds { get; init; } = DefaultLeastGapSeconds;
    public float ReactionSeconds { get; init; } = DefaultReactionSeconds;
    public required float RetapChance { get; init; }
    /// <summary>The crosshair counts as still near its target while the target's window is at most this far
    /// away along the sweep, in real seconds, ahead of it or behind it.</summary>
    public float NearSeconds { get; init; } = 0.3f;
    public required float EarlyTapChance { get; init; }
    public float EarlyLeadSeconds { get; init; } = 0.3f;
    public required float DoubledTapChance { get; init; }

    /// <summary>New to the game: a wide timing error, slow to try again, often jumpy.</summary>
    public static readonly PlayerProfile Novice = new()
    {
        Name = "novice", DeviationSeconds = 0.15f, RetapChance = 0.6f, EarlyTapChance = 0.08f, DoubledTapChance = 0.08f,
    };

    /// <summary>A player who knows the game.</summary>
    public static readonly PlayerProfile Human = new()
    {
        Name = "human", DeviationSeconds = 0.1f, RetapChance = 0.75f, EarlyTapChance = 0.05f, DoubledTapChance = 0.05f,
    };

    /// <summary>A practised player: tight timing, nearly always tries again, seldom jumpy.</summary>
    public static readonly PlayerProfile Expert = new()
    {
        Name = "expert", DeviationSeconds = 0.05f, RetapChance = 0.9f, EarlyTapChance = 0.02f, DoubledTapChance = 0.02f,
    };

    public static readonly IReadOnlyList<PlayerProfile> All = [Novice, Human, Expert];

    /// <summary>The profile of that name (novice, human, expert); null for any other.</summary>
    public static PlayerProfile? Named(string name)
    {
        foreach (var profile in All)
            if (string.Equals(profile.Name, name, StringComparison.Ordinal)) return profile;
        return null;
    }
}
