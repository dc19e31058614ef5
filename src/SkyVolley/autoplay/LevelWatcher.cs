namespace SkyVolley.Autoplay;

/// <summary>What became of the level on screen, read after every frame: it is over once the passed or the failed panel is shown in full.</summary>
public enum LevelState { Loading, Playing, Passed, Failed }

/// <summary>
/// Watches the game from outside, frame by frame: which level the scene plays, and whether it
/// was passed (with its stars and shots) or lost (at which stage). A reload of the scene starts a
/// new watch.
/// </summary>
public sealed class LevelWatcher
{
    private GameController? game;

    public LevelState State { get; private set; } = LevelState.Loading;
    public int Level { get; private set; }
    public int Record { get; private set; }
    public int Stages { get; private set; }
    public int BulletCount { get; private set; }
    public int GoldenBulletCount { get; private set; }
    public int Shots { get; private set; }
    /// <summary>The stars lit on the level-passed panel, read from the screen.</summary>
    public int Stars { get; private set; }
    /// <summary>Knock-downs and bullet flights of the level on screen.</summary>
    public MomentWatch Moments { get; } = new();
    /// <summary>The stage (from 1) that was lost.</summary>
    public int FailedStage { get; private set; }
    /// <summary>Real seconds since the scene of this level was loaded.</summary>
    public double Seconds => now - startedAt;
    /// <summary>Raised once when a level starts (a new scene), with its number.</summary>
    public event Action<int>? LevelStarted;

    private double startedAt, now;

    public void Observe(EngineContext context)
    {
        now = context.Clock.UnscaledTimeAsDouble;
        if (!GameController.HasInstance || !LevelController.HasInstance || !UIController.HasInstance) return;
        var current = GameController.instance;
        var level = LevelController.instance;
        if (level.levelData is null) return;

        if (!ReferenceEquals(current, game))
        {
            game = current;
            State = LevelState.Playing;
            Level = current.currentLevel;
            Record = LevelController.RecordIndexFor(current.currentLevel, current.db.levels.Count);
            Stages = level.levelData.stages?.Count ?? 0;
            BulletCount = level.levelData.bulletCount;
            GoldenBulletCount = level.levelData.goldenBulletCount;
            Stars = 0;
            FailedStage = 0;
            startedAt = now;
            Moments.Begin(level, now);
            LevelStarted?.Invoke(Level);
        }
        if (State != LevelState.Playing) return;

        Moments.Observe(now);
        Shots = current.firedBulletCount;
        var ui = UIController.instance;
        if (PanelButtons.Offered(ui.levelPassedGroup))
        {
            State = LevelState.Passed;
            Stars = LitStars();
        }
        else if (PanelButtons.Offered(ui.levelFailedGroup))
        {
            State = LevelState.Failed;
            FailedStage = current.currentStage + 1;
        }
    }

    /// <summary>The stars of the passed panel's row that are lit, as the player sees them.</summary>
    internal static int LitStars()
    {
        if (!UIStarDisplayer.HasInstance) return 0;
        int lit = 0;
        var items = UIStarDisplayer.instance.starItems;
        for (int i = 0; i < items.Length; i++)
            if (items[i].starOn.activeInHierarchy) lit++;
        return lit;
    }
}
