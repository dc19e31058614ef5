namespace SkyVolley.Autoplay;

/// <summary>Who plays: the perfect autoplay player, or one that times its taps as a person of a <see cref="PlayerProfile"/> does.</summary>
public enum SimulatedPlayer { Perfect, Human, Novice, Expert }

public static class SimulatedPlayers
{
    /// <summary>The person's profile; null for the perfect player.</summary>
    public static PlayerProfile? Profile(this SimulatedPlayer player) => player switch
    {
        SimulatedPlayer.Novice => PlayerProfile.Novice,
        SimulatedPlayer.Human => PlayerProfile.Human,
        SimulatedPlayer.Expert => PlayerProfile.Expert,
        _ => null,
    };

    public static bool IsPerson(this SimulatedPlayer player) => player.Profile() is not null;

    /// <summary>The name on the command line: perfect, novice, human or expert.</summary>
    public static string Name(this SimulatedPlayer player) => player.Profile()?.Name ?? "perfect";
}

/// <summary>How a simulation runs.</summary>
public sealed record SimulationOptions
{
    /// <summary>The level numbers to play, in order.</summary>
    public IReadOnlyList<int> Levels { get; init; } = [1];
    public int Seed { get; init; } = 1;
    /// <summary>Frames per second of play (each frame is 1/this real seconds of game).</summary>
    public float FramesPerSecond { get; init; } = 60;
    /// <summary>Tries per level. The perfect player restarts a failed level while tries remain; the human
    /// player plays every try, to measure how often a level is passed.</summary>
    public int Attempts { get; init; } = 1;
    public SimulatedPlayer Player { get; init; } = SimulatedPlayer.Perfect;
    /// <summary>A person's own profile, in place of the one <see cref="Player"/> names (for tuning and tests); null: that one.</summary>
    public PlayerProfile? Profile { get; init; }
    /// <summary>Real seconds of game after which a try counts as stuck (a four-stage level takes about 40).</summary>
    public float MaxSecondsPerTry { get; init; } = 150;
    /// <summary>The player's group in the starting-theme test (1 or 2: which levels get which theme); null: as drawn for the run's seed.</summary>
    public int? ThemeGroup { get; init; }
    /// <summary>Receives a line for every button pressed, shot taken and game state reached (null: quiet).</summary>
    public TextWriter? Trace { get; init; }
    /// <summary>Where the run's analytics events are posted (a collector); null: nothing goes over the network.</summary>
    public string? AnalyticsEndpoint { get; init; }
    /// <summary>The collector's ingestion key for <see cref="AnalyticsEndpoint"/>; null: none.</summary>
    public string? AnalyticsKey { get; init; }
    /// <summary>The data directory; null: a fresh temporary one, removed afterwards.</summary>
    public string? DataDirectory { get; init; }
    /// <summary>The level content, read and checked once, that every host plays from instead of reading
    /// the level files again; the hosts build what needs no level while it is read. Null: each host
    /// reads the files.</summary>
    public Task<LevelContentLoad>? Content { get; init; }
    /// <summary>Where the replay of every try is written; null: none is written (each try is still recorded, so a run plays the same either way).</summary>
    public string? ReplayDirectory { get; init; }
    /// <summary>Called with the autoplay player before it plays (to listen to its shots); null: nothing.</summary>
    public Action<AutoplayPilot>? WatchPilot { get; init; }
}
