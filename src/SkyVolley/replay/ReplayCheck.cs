namespace SkyVolley.Replay;

/// <summary>What playing a replay again gave: whether every state hash and the outcome matched, and if not, from when.</summary>
public sealed record ReplayCheckResult
{
    public bool matches { get; init; }
    /// <summary>The first game second whose state differed; 0 for the end of the try; null when it matched.</summary>
    public int? firstDifferentSecond { get; init; }
    /// <summary>How the try ended when played again (null: it did not end within the recorded frames).</summary>
    public ReplayOutcome? played { get; init; }
    public int framesPlayed { get; init; }

    public string Verdict => matches ? "replay matches"
        : firstDifferentSecond is 0 or null ? "replay differs at the end of the try"
        : $"replay differs at second {firstDifferentSecond}";
}

/// <summary>
/// Plays a replay headless, as fast as the machine goes, on a fresh engine in a temporary data
/// directory (the player's own files are never touched), and compares every state hash and the
/// outcome with the recorded ones.
/// </summary>
public static class ReplayCheck
{
    /// <summary>
    /// Refuses a replay this build cannot play as it was played: another game version, or level content
    /// that is not what it was played on. The message is one line naming the file and what was expected.
    /// </summary>
    public static void Verify(ReplayFile file, string name, IReadOnlyList<LevelData> levels)
    {
        if (file.gameVersion != GameVersion.Current)
            throw new ReplayFileException($"{name}: made by game version {file.gameVersion}; this is version {GameVersion.Current}, which plays only its own replays");
        if (levels.Count < 2)
            throw new ReplayFileException($"{name}: no level content to play it on");
        int record = LevelController.RecordIndexFor(file.level, levels.Count);
        var now = LevelContentHash.Of(levels, record);
        if (record != file.record || now != file.contentHash)
            throw new ReplayFileException($"{name}: the content of level {file.level} has changed since it was played: expected record {file.record} with content hash {file.contentHash}, the level files give record {record} with {now}");
    }

    /// <summary>Plays <paramref name="file"/> (already read and verified) and compares.</summary>
    /// <param name="content">Level content already read (several checks in a row); null reads the level files.</param>
    public static ReplayCheckResult Run(ReplayFile file, LevelContentLoad? content = null)
    {
        var directory = Directory.CreateTempSubdirectory("skyvolley-replay-").FullName;
        try
        {
            using var host = StartHost(file, directory, content, out var player, out var replays);
            return Play(host, file, player, replays);
        }
        finally
        {
            try { Directory.Delete(directory, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>A fresh headless host set up as the try began, its scene built and nothing played yet.</summary>
    internal static HeadlessHost StartHost(ReplayFile file, string directory, LevelContentLoad? content, out ReplayPlayer player, out TryReplays replays)
    {
        var engine = new EngineSettings
        {
            ApplicationName = LaunchSettings.ApplicationName,
            DataDirectory = directory,
            RandomSeed = file.start.RandomSeed,
        };
        var host = HeadlessHost.Start(engine, scene: null, failOnException: false);
        try
        {
            var context = host.Context;
            player = Prepare(context, file, content);
            replays = TryReplays.Attach(context, "check");
            context.SceneBuilder = SkyVolleyScene.Builder(new LaunchSettings { DataDirectory = directory });
            context.LoadFirstScene(startInFirstFrame: !file.start.FirstScene);
            return host;
        }
        catch
        {
            host.Dispose();
            throw;
        }
    }

    /// <summary>Sets a fresh context up as the try began (its content, stored progress, A/B groups and the
    /// engine's starting state) and attaches the player of its frames; the scene is built next.</summary>
    internal static ReplayPlayer Prepare(EngineContext context, ReplayFile file, LevelContentLoad? content)
    {
        if (content is not null) ContentDatabase.UseLevels(() => content);
        PutBackPrefs(context.Prefs, file);
        return ReplayPlayer.Attach(context, file.start, file.frames, file.frameCount);
    }

    /// <summary>The stored progress (the level the try played) and the A/B numbers of the player's groups.</summary>
    private static void PutBackPrefs(KeyValueStore prefs, ReplayFile file)
    {
        prefs.SetInt(ApplicationController.LastUnlockedLevelKey, file.level);
        prefs.SetFloat("abr_" + AnalyticsController.CurveVisibilityTest, NumberFor(file.curveVisibilityGroup));
        prefs.SetFloat("abr_" + AnalyticsController.StartingThemeTest, NumberFor(file.startingThemeGroup));
        prefs.SetFloat("abr_" + AnalyticsController.CallToActionButtonColorTest, NumberFor(file.callToActionButtonColorGroup));
    }

    /// <summary>A drawn number that falls in the group (two groups share the numbers below 1 half and half).</summary>
    private static float NumberFor(int group) => group switch { 1 => 0.25f, 2 => 0.75f, _ => 0f };

    private static ReplayCheckResult Play(HeadlessHost host, ReplayFile file, ReplayPlayer player, TryReplays replays)
    {
        var recorded = file.hashes;
        var made = replays.Recorder.Hashes;
        int compared = 0;
        while (replays.Last is null && player.TryNextFrame(out var delta))
        {
            host.FrameDelta = delta;
            host.Tick();
            for (; compared < made.Count; compared++)
            {
                if (compared >= recorded.Count || made[compared] != recorded[compared])
                    return Differs(compared < recorded.Count ? recorded[compared].Second : made[compared].Second, replays, player);
            }
        }
        if (replays.Last is null || compared != recorded.Count) return Differs(compared < recorded.Count ? recorded[compared].Second : 0, replays, player);
        if (player.ScaleMismatchFrame != 0 || replays.Last.outcome != file.outcome) return Differs(0, replays, player);
        return new ReplayCheckResult { matches = true, played = replays.Last.outcome, framesPlayed = player.FramesPlayed };
    }

    private static ReplayCheckResult Differs(int second, TryReplays replays, ReplayPlayer player) =>
        new() { matches = false, firstDifferentSecond = second, played = replays.Last?.outcome, framesPlayed = player.FramesPlayed };
}
