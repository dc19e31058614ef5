using System.Diagnostics;

namespace Bench;

/// <summary>
/// `physics-play`: the physics of real play. Level 30 (four stages, animated standing enemies,
/// ropes, explosives) is played headless by the autoplay player to its end, shots, hits and blasts
/// included, with every stage copied 1, 4 and 16 times (<see cref="StageCopies"/>: the copies stand
/// in view, out of reach of the shots, so every scale plays the same level). Every physics step of
/// the engine is paired with the same step of a faithful bare Jitter2 mirror
/// (<see cref="PhysicsBareMirror"/>); per frame the two are summed and compared.
///   dotnet run -c Release --project bench -- physics-play [--level N] [--copies 1,4,16] [--seconds S] [--without-carry]
/// (--without-carry plays each case once more with the clock keeping the game time left over at a change of
/// the fixed step in game seconds, as it once did, to show what carrying it in the new step's terms saves.)
/// Goals: engine within 1.3x of the mirror (ratio of means and of 99th percentiles); knock-down frames
/// within 1.5x of the mirror in the same frame; physics per frame growing no faster than the bodies and
/// the trigger part no faster than the moved held shapes; the first slow-motion frame of a jump at most
/// 1.5x the median slow-motion frame of the same jump.
/// </summary>
public sealed class PhysicsPlayBench : ITimedBench
{
    private const double RatioGoal = 1.3;
    private const double KnockDownGoal = 1.5;
    private const double JumpStartGoal = 1.5;

    public string Name => "physics-play";
    public string Description => "physics in real play (level 30 to its end, stages copied 1x/4x/16x in view) vs a faithful bare Jitter2 mirror, paired step by step";

    public int Run(string[] args)
    {
        int level = IntOption(args, "--level", 30);
        double seconds = IntOption(args, "--seconds", 120);
        var copies = Option(args, "--copies")?.Split(',').Select(int.Parse).ToArray() ?? [1, 4, 16];
        Console.WriteLine($"physics in play: level {level} played to its end (at most {seconds:0} s), {PhysicsWorld.Substeps} substeps, single-threaded; " +
                          $"per-frame sums of paired steps; load average {LoadAverage()}");
        // A short run first, so both sides meet compiled code.
        Measure(level, 1, 8, print: false);
        var results = new List<Result>();
        foreach (var n in copies) results.Add(Measure(level, n, seconds, print: true));
        if (args.Contains("--without-carry"))
            foreach (var n in copies)
            {
                Console.WriteLine($"{n,2}x again, the clock not carrying the left-over game time into the new step's terms:");
                Console.WriteLine("     " + Measure(level, n, seconds, print: false, carry: false).Jumps);
            }
        var first = results[0];
        foreach (var r in results.Skip(1))
        {
            Console.WriteLine($"growth {first.Copies}x -> {r.Copies}x, whole level: bodies x{(double)r.Bodies / first.Bodies:0.0}, engine physics per frame x{r.EngineMean / first.EngineMean:0.0}, " +
                              $"mirror x{r.MirrorMean / first.MirrorMean:0.0} (goal: engine no faster than the bodies: {Verdict(r.EngineMean / first.EngineMean <= (double)r.Bodies / first.Bodies)})");
            double triggers = r.TriggerMs / Math.Max(1e-9, first.TriggerMs), moved = (double)r.MovedHeld / Math.Max(1, first.MovedHeld);
            Console.WriteLine($"  trigger part x{triggers:0.0} for moved held shapes x{moved:0.0} (goal: no faster: {Verdict(triggers <= moved)})");
            if (r.Outcome != first.Outcome) Console.WriteLine($"  NOT THE SAME LEVEL: {r.Copies}x {r.Outcome} against {first.Copies}x {first.Outcome}");
        }
        return 0;
    }

    private sealed record Result(int Copies, int Bodies, double EngineMean, double MirrorMean, double TriggerMs, long MovedHeld, string Outcome, string Jumps);

    private static Result Measure(int level, int copies, double seconds, bool print, bool carry = true)
    {
        PairedPhysics? paired = null;
        using var play = new PlayLevel(level, copies, context =>
        {
            paired = new PairedPhysics((PhysicsWorld)context.Physics!);
            context.Clock.CarriesLeftover = carry;
        });
        var events = new FrameEvents();
        events.Attach(play.Host.Context);
        var engineMs = new List<double>();
        var mirrorMs = new List<double>();
        var ratios = new List<double>();
        var knockDownRatios = new List<(double Engine, double Mirror)>();
        var jumps = new JumpFrames();
        var worst = new WorstFrames("engine physics");
        // Frames in which the world's make-up changed (a knock-down, a rope cut, a body rebuilt, a stage change).
        var structural = new List<bool>();
        long engineAwake = 0, mirrorAwake = 0, bodies = 0, samples = 0;
        int maxBodies = 0;
        long firstFrameBytes = -1;
        var frames = (int)(seconds * PlayLevel.FramesPerSecond);
        var engine = paired!.Engine;
        var stepParts = new FrameParts();
        engine.SolveProbe = stepParts;
        play.Host.Context.Probe = stepParts;
        long triggerTicks0 = engine.TriggerTicks, moved0 = engine.MovedHeldShapes;
        for (int f = 0; f < frames && !play.Over; f++)
        {
            paired.ResetCounters();
            int rebuildsBefore = paired.Rebuilds;
            events.BeforeFrame(play.Host.Context);
            bool slow = play.Host.Context.Clock.TimeScale < 1;
            int gcBefore = GC.CollectionCount(0);
            play.Tick();
            var what = events.AfterFrame(play.Host.Context);
            if (GC.CollectionCount(0) != gcBefore) what += (what.Length > 0 ? ", " : "") + "garbage collection";
            if (paired.Steps > 1) what += (what.Length > 0 ? ", " : "") + $"{paired.Steps} physics steps";
            if (paired.Steps == 0) continue;
            if (firstFrameBytes < 0)
            {
                firstFrameBytes = paired.EngineBytes;
                stepParts.Counting = true;
                what += (what.Length > 0 ? ", " : "") + "the built level's first step (its shapes, masses and joints made)";
            }
            double e = paired.EngineTicks * 1000.0 / Stopwatch.Frequency, m = paired.MirrorTicks * 1000.0 / Stopwatch.Frequency;
            engineMs.Add(e);
            mirrorMs.Add(m);
            ratios.Add(e / m);
            structural.Add(paired.Rebuilds != rebuildsBefore);
            if (events.KnockDown) knockDownRatios.Add((e, m));
            jumps.Add(slow && play.Host.Context.Clock.TimeScale < 1, e, paired.Steps);
            worst.Add(f, e, m, what);
            if (f % 10 == 0)
            {
                engineAwake += CountAwake(engine);
                mirrorAwake += paired.Mirror!.AwakeBodies;
                bodies += engine.bodies.Count;
                samples++;
            }
            maxBodies = Math.Max(maxBodies, engine.bodies.Count + StaticCount(engine));
        }
        double em = engineMs.Average(), mm = mirrorMs.Average();
        double triggerMs = (engine.TriggerTicks - triggerTicks0) * 1000.0 / Stopwatch.Frequency / engineMs.Count;
        long movedHeld = engine.MovedHeldShapes - moved0;
        var game = GameController.instance;
        string outcome = $"{(UIController.instance.levelPassedGroup.interactable ? "passed" : "not passed")} at stage {game.currentStage} of {LevelController.instance.levelData.stages!.Count}, {game.firedBulletCount} shots";
        if (print)
        {
            Console.WriteLine($"{copies,2}x: {maxBodies} bodies (static colliders included), {engineMs.Count} frames with physics, the level {outcome}; " +
                              $"awake on average engine {(double)engineAwake / samples:0} / mirror {(double)mirrorAwake / samples:0} of {(double)bodies / samples:0} moving bodies, mirror rebuilt {paired.Rebuilds} times");
            double ep99 = Pct(engineMs, 0.99), mp99 = Pct(mirrorMs, 0.99);
            Console.WriteLine($"     physics per frame: engine mean {em:0.000} median {Pct(engineMs, 0.5):0.000} p99 {ep99:0.000} ms | " +
                              $"bare mirror mean {mm:0.000} median {Pct(mirrorMs, 0.5):0.000} p99 {mp99:0.000} ms");
            Console.WriteLine($"     ratio of means {em / mm:0.00} (goal {RatioGoal}: {Verdict(em / mm <= RatioGoal)}), p99 ratio {ep99 / mp99:0.00} (goal {RatioGoal}: {Verdict(ep99 / mp99 <= RatioGoal)}); " +
                              $"median of paired ratios {Pct(ratios, 0.5):0.00}");
            if (knockDownRatios.Count > 0)
            {
                double worstKnockDown = knockDownRatios.Max(k => k.Engine / k.Mirror);
                double kdMeans = knockDownRatios.Average(k => k.Engine) / knockDownRatios.Average(k => k.Mirror);
                Console.WriteLine($"     knock-down frames ({knockDownRatios.Count}): engine {knockDownRatios.Average(k => k.Engine):0.000} vs mirror {knockDownRatios.Average(k => k.Mirror):0.000} ms, " +
                                  $"ratio of means {kdMeans:0.00}, worst frame {worstKnockDown:0.00} (goal {KnockDownGoal}: {Verdict(worstKnockDown <= KnockDownGoal)})");
            }
            Console.WriteLine($"     trigger part {triggerMs:0.000} ms per frame; {movedHeld} moved held shapes looked around for triggers");
            Console.WriteLine("     " + jumps.Line("physics only; the goal is the whole frame's, in window-play", double.NaN));
            var (sn, se, sm) = Part(engineMs, mirrorMs, structural, true);
            var (on, oe, om) = Part(engineMs, mirrorMs, structural, false);
            Console.WriteLine($"     frames where the world's make-up changed (the mirror copies the new make-up untimed): {sn}, " +
                              $"engine mean {se:0.000} vs mirror {sm:0.000} ms; the other {on} frames: engine {oe:0.000} vs mirror {om:0.000} ms");
            Console.WriteLine($"     allocated per frame with physics (the mirror's rebuilds left out): engine {(double)paired.EngineBytes / engineMs.Count:0.0} B, bare mirror {(double)paired.MirrorBytes / engineMs.Count:0.0} B (goal 0); " +
                              $"the engine's after its first frame (which makes the built level's shapes and room for its contacts): {(double)(paired.EngineBytes - firstFrameBytes) / Math.Max(1, engineMs.Count - 1):0.0} B, " +
                              $"of which {stepParts.SolveLine(engineMs.Count - 1)}");
            foreach (var line in worst.Lines("mirror")) Console.WriteLine(line);
            foreach (var line in worst.Lines("mirror", eventful: true)) Console.WriteLine(line);
        }
        return new Result(copies, maxBodies, em, mm, triggerMs, movedHeld, outcome, jumps.Line("physics only", double.NaN));
    }

    internal static string Verdict(bool met) => met ? "met" : "not met";

    private static (int Count, double Engine, double Mirror) Part(List<double> engine, List<double> mirror, List<bool> structural, bool which)
    {
        int n = 0;
        double e = 0, m = 0;
        for (int i = 0; i < engine.Count; i++)
            if (structural[i] == which) { n++; e += engine[i]; m += mirror[i]; }
        return n == 0 ? (0, 0, 0) : (n, e / n, m / n);
    }

    private static int CountAwake(PhysicsWorld engine)
    {
        int n = 0;
        foreach (var rb in engine.bodies) if (rb.body!.IsActive) n++;
        return n;
    }

    private static int StaticCount(PhysicsWorld engine)
    {
        int n = 0;
        foreach (var c in engine.Colliders) if (c.staticBody is not null) n++;
        return n;
    }

    internal static double Pct(List<double> values, double q)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[Math.Clamp((int)Math.Ceiling(sorted.Length * q) - 1, 0, sorted.Length - 1)];
    }

    internal static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    internal static int IntOption(string[] args, string name, int fallback) => Option(args, name) is { } v ? int.Parse(v) : fallback;

    internal static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }
}

/// <summary>The slow-motion frames of each jump: the first against the median of the same jump (the frame
/// in which the fixed step changes, where left-over game time once ran as dozens of tiny steps).</summary>
internal sealed class JumpFrames
{
    private readonly List<List<double>> jumps = new();
    private bool inJump;

    private readonly List<List<int>> steps = new();

    /// <summary>A frame that ran wholly in slow motion (<paramref name="slow"/>) with its figure and its physics steps.</summary>
    public void Add(bool slow, double value, int physicsSteps)
    {
        if (!slow) { inJump = false; return; }
        if (!inJump) { jumps.Add(new List<double>()); steps.Add(new List<int>()); inJump = true; }
        jumps[^1].Add(value);
        steps[^1].Add(physicsSteps);
    }

    public string Line(string what, double goal)
    {
        var ratios = new List<double>();
        var parts = new List<string>();
        int mostSteps = 0, mostOtherSteps = 0;
        for (int k = 0; k < jumps.Count; k++)
        {
            var j = jumps[k];
            if (j.Count < 3) continue;
            double median = PhysicsPlayBench.Pct(j, 0.5);
            ratios.Add(j[0] / median);
            parts.Add($"{j[0]:0.00}/{median:0.00}");
            mostSteps = Math.Max(mostSteps, steps[k][0]);
            for (int i = 1; i < steps[k].Count; i++) mostOtherSteps = Math.Max(mostOtherSteps, steps[k][i]);
        }
        if (ratios.Count == 0) return $"first slow-motion frame of a jump: no jumps";
        double worst = ratios.Max();
        string verdict = double.IsNaN(goal) ? "" : $" (goal {goal}: {PhysicsPlayBench.Verdict(worst <= goal)})";
        return $"first slow-motion frame of a jump against the median slow-motion frame of the same jump ({what}, ms first/median per jump: {string.Join(" ", parts)}): " +
               $"worst {worst:0.00}x{verdict}; physics steps in a first frame at most {mostSteps}, in the other slow-motion frames at most {mostOtherSteps}";
    }
}
