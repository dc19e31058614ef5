namespace SkyVolley.Replay;

/// <summary>
/// Makes a replay of every try played in one engine context: the engine's recorder takes the frames,
/// and once the level-passed or level-failed panel is shown in full the try ends, its outcome is read
/// from the game, and the finished replay goes to <see cref="Finished"/>. Nothing of the game changes.
/// </summary>
public sealed class TryReplays
{
    private readonly ReplayRecorder recorder;
    private readonly string player;
    private readonly Dictionary<int, string> contentHashes = new();
    private readonly Action onFrameEnded;

    private TryReplays(EngineContext context, string player)
    {
        this.player = player;
        recorder = ReplayRecorder.Attach(context);
        onFrameEnded = CheckEnd;
        recorder.FrameEnded += onFrameEnded;
    }

    /// <summary>Records the tries of <paramref name="context"/> from its next scene on.</summary>
    /// <param name="player">Who plays, as the files name it ("window", "perfect", "human").</param>
    public static TryReplays Attach(EngineContext context, string player) => new(context, player);

    public ReplayRecorder Recorder => recorder;
    /// <summary>A try has ended: its replay.</summary>
    public event Action<ReplayFile>? Finished;
    /// <summary>The last finished try's replay.</summary>
    public ReplayFile? Last { get; private set; }

    private void CheckEnd()
    {
        if (!GameController.HasInstance || !UIController.HasInstance || !LevelController.HasInstance) return;
        var ui = UIController.instance;
        bool passed = PanelButtons.Offered(ui.levelPassedGroup);
        if (!passed && !PanelButtons.Offered(ui.levelFailedGroup)) return;
        var game = GameController.instance;
        var data = LevelController.instance.levelData;
        if (data is null) return;
        recorder.EndTry();
        int stages = data.stages?.Count ?? 0;
        var outcome = new ReplayOutcome
        {
            result = passed ? TryResult.Passed : TryResult.Failed,
            stage = game.currentStage + 1,
            stages = stages,
            stars = passed ? LevelWatcher.LitStars() : 0,
            shots = game.firedBulletCount,
            bulletCount = data.bulletCount,
            goldenBulletCount = data.goldenBulletCount,
        };
        var levels = game.db.levels;
        int record = LevelController.RecordIndexFor(game.currentLevel, levels.Count);
        if (!contentHashes.TryGetValue(record, out var content)) contentHashes[record] = content = LevelContentHash.Of(levels, record);
        var ab = AnalyticsController.instance;
        var file = new ReplayFile
        {
            level = game.currentLevel,
            record = record,
            contentHash = content,
            curveVisibilityGroup = ab.curveVisibilityGroup,
            startingThemeGroup = ab.startingThemeGroup,
            callToActionButtonColorGroup = ab.callToActionButtonColorGroup,
            player = player,
            recordedUtc = DateTime.UtcNow,
            start = Copy(recorder.Start),
            frameCount = recorder.FrameCount,
            frames = recorder.Frames.ToArray(),
            outcome = outcome,
            hashes = [.. recorder.Hashes],
        };
        Last = file;
        Finished?.Invoke(file);
    }

    /// <summary>The recorder reuses its start for the next try: the replay keeps a copy.</summary>
    private static TryStart Copy(TryStart start)
    {
        var w = new ByteWriter(512);
        start.Write(w);
        var r = new ByteReader(w.Written);
        return TryStart.Read(ref r);
    }
}
