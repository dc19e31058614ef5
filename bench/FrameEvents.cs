using System.Text;
using SkyVolley;

namespace Bench;

/// <summary>
/// What happened in a frame of play, read off the scene before and after it (as a watcher of the
/// screen would): shots fired, bullets that struck something, enemies knocked down (copies
/// included), blasts, ropes cut, the slow motion starting or ending, the stage changing.
/// </summary>
internal sealed class FrameEvents
{
    private readonly List<EnemyController> enemies = new();
    private readonly List<ExplosiveController> explosives = new();
    private readonly List<RopeController> ropes = new();
    private readonly List<BulletController> bullets = new();
    private Counts before;

    private record struct Counts(int Shots, int Landed, int Down, int Blasts, int Cut, int Stage, bool Slow, GameState State);

    /// <summary>Frames with a knock-down so far (for the knock-down figures).</summary>
    public bool KnockDown { get; private set; }
    public bool SlowMotion => before.Slow;

    /// <summary>Looks the level over once it is built (copies included).</summary>
    public void Attach(EngineContext context)
    {
        var root = LevelController.instance.levelParent.gameObject;
        enemies.AddRange(root.GetComponentsInChildren<EnemyController>(includeInactive: true));
        explosives.AddRange(root.GetComponentsInChildren<ExplosiveController>(includeInactive: true));
        ropes.AddRange(root.GetComponentsInChildren<RopeController>(includeInactive: true));
        bullets.AddRange(root.GetComponentsInChildren<BulletController>(includeInactive: true));
        before = Read(context);
    }

    public void BeforeFrame(EngineContext context) => before = Read(context);

    /// <summary>What changed since <see cref="BeforeFrame"/>, in words ("" when nothing did).</summary>
    public string AfterFrame(EngineContext context)
    {
        var now = Read(context);
        var text = new StringBuilder();
        void Say(int n, string what) { if (n > 0) text.Append(text.Length > 0 ? ", " : "").Append(n == 1 ? what : $"{what} x{n}"); }
        Say(now.Shots - before.Shots, "shot");
        Say(now.Landed - before.Landed, "hit");
        Say(now.Down - before.Down, "knock-down");
        Say(now.Blasts - before.Blasts, "blast");
        Say(now.Cut - before.Cut, "rope cut");
        if (now.Slow != before.Slow) Say(1, now.Slow ? "slow motion starts" : "slow motion ends");
        if (now.Stage != before.Stage) Say(1, $"stage {before.Stage + 1} -> {now.Stage + 1}");
        else if (now.State != before.State) Say(1, $"{before.State} -> {now.State}");
        KnockDown = now.Down > before.Down;
        before = now;
        return text.ToString();
    }

    private Counts Read(EngineContext context)
    {
        int landed = 0, down = 0, blasts = 0, cut = 0;
        foreach (var b in bullets) if (b.isFired && !b.gameObject.activeSelf) landed++;
        foreach (var e in enemies) if (!e.isAlive) down++;
        foreach (var x in explosives) if (x.exploded) blasts++;
        foreach (var r in ropes) if (r.broken) cut++;
        var game = GameController.instance;
        return new Counts(game.firedBulletCount, landed, down, blasts, cut, game.currentStage, context.Clock.TimeScale < 1, game.state);
    }
}

/// <summary>The worst frames of a run by one figure, with what happened in each.</summary>
internal sealed class WorstFrames(string figure)
{
    private readonly List<(int Frame, double Value, double Paired, string What)> frames = new();

    public void Add(int frame, double value, double paired, string what) => frames.Add((frame, value, paired, what));

    /// <summary>The ten worst, worst first, each beside its paired figure (the baseline's, or NaN); with
    /// <paramref name="eventful"/>, the ten worst of the frames in which something was seen to happen.</summary>
    public IEnumerable<string> Lines(string pairedName, int count = 10, bool eventful = false)
    {
        yield return eventful ? $"    worst {count} frames by {figure} in which something happened:" : $"    worst {count} frames by {figure}:";
        foreach (var f in frames.Where(f => !eventful || f.What.Length > 0).OrderByDescending(f => f.Value).Take(count))
            yield return $"      frame {f.Frame,5}: {f.Value,7:0.000} ms" + (double.IsNaN(f.Paired) ? "" : $" ({pairedName} {f.Paired:0.000} ms)") +
                         $" - {(f.What.Length > 0 ? f.What : "nothing seen happen")}";
    }
}
