using System.Diagnostics;

namespace Bench;

/// <summary>
/// `physics-play`: the physics of real play. Level 30 (four stages, animated standing enemies,
/// ropes, explosives) is played headless by the autoplay player, shots, hits and blasts included,
/// with its first stage copied 1, 4 and 16 times. Every physics step of the engine is paired with
/// the same step of a faithful bare Jitter2 mirror (<see cref="PhysicsBareMirror"/>); per frame the
/// two are summed and compared.
///   dotnet run -c Release --project bench -- physics-play [--level N] [--copies 1,4,16] [--seconds S]
/// Goals: engine within 1.3x of the mirror, as the ratio of the means and of the 99th percentiles
/// (the hard frames: shots, hits, blasts); physics per frame growing no faster than the bodies.
/// </summary>
public sealed class PhysicsPlayBench : ITimedBench
{
    private const double RatioGoal = 1.3;

    public string Name => "physics-play";
    public string Description => "physics in real play (level 30, stage copied 1x/4x/16x) vs a faithful bare Jitter2 mirror, paired step by step";

    public int Run(string[] args)
    {
        int level = IntOption(args, "--level", 30);
        double seconds = IntOption(args, "--seconds", 40);
        var copies = Option(args, "--copies")?.Split(',').Select(int.Parse).ToArray() ?? [1, 4, 16];
        Console.WriteLine($"physics in play: level {level}, {seconds:0} s of play per case from the first frame (or to the level's end); " +
                          $"{PhysicsWorld.Substeps} substeps, single-threaded; per-frame sums of paired steps");
        // A short run first, so both sides meet compiled code.
        Measure(level, 1, 8, print: false);
        var results = new List<Result>();
        foreach (var n in copies) results.Add(Measure(level, n, seconds, print: true));
        var first = results[0];
        foreach (var r in results.Skip(1))
            Console.WriteLine($"growth {first.Copies}x -> {r.Copies}x: bodies x{(double)r.Bodies / first.Bodies:0.0}, engine physics per frame x{r.EngineMean / first.EngineMean:0.0}, " +
                              $"mirror x{r.MirrorMean / first.MirrorMean:0.0} (goal: engine no faster than the bodies)");
        return 0;
    }

    private sealed record Result(int Copies, int Bodies, double EngineMean, double MirrorMean);

    private static Result Measure(int level, int copies, double seconds, bool print)
    {
        PairedPhysics? paired = null;
        using var play = new PlayLevel(level, copies, context =>
        {
            paired = new PairedPhysics((PhysicsWorld)context.Physics!);
        });
        var engineMs = new List<double>();
        var mirrorMs = new List<double>();
        var ratios = new List<double>();
        // Frames in which the world's make-up changed (a knock-down, a rope cut, a body rebuilt, a stage change).
        var structural = new List<bool>();
        long engineAwake = 0, mirrorAwake = 0, engineSweeping = 0, mirrorSweeping = 0, bodies = 0, samples = 0;
        int maxBodies = 0;
        long firstFrameBytes = -1;
        var frames = (int)(seconds * PlayLevel.FramesPerSecond);
        for (int f = 0; f < frames && !play.Over; f++)
        {
            paired!.ResetCounters();
            int rebuildsBefore = paired.Rebuilds;
            play.Tick();
            if (paired.Steps == 0) continue;
            if (firstFrameBytes < 0) firstFrameBytes = paired.EngineBytes;
            double e = paired.EngineTicks * 1000.0 / Stopwatch.Frequency, m = paired.MirrorTicks * 1000.0 / Stopwatch.Frequency;
            engineMs.Add(e);
            mirrorMs.Add(m);
            ratios.Add(e / m);
            structural.Add(paired.Rebuilds != rebuildsBefore);
            if (f % 10 == 0)
            {
                engineAwake += CountAwake(paired.Engine);
                mirrorAwake += paired.Mirror!.AwakeBodies;
                engineSweeping += CountSweeping(paired.Engine.world);
                mirrorSweeping += CountSweeping(paired.Mirror.World);
                bodies += paired.Engine.bodies.Count;
                samples++;
            }
            maxBodies = Math.Max(maxBodies, paired.Engine.bodies.Count + StaticCount(paired.Engine));
        }
        double em = engineMs.Average(), mm = mirrorMs.Average();
        if (print)
        {
            Console.WriteLine($"{copies,2}x: {maxBodies} bodies (static colliders included), {engineMs.Count} frames with physics, awake on average engine {(double)engineAwake / samples:0} / mirror {(double)mirrorAwake / samples:0} of {(double)bodies / samples:0} moving bodies, sweeping engine {(double)engineSweeping / samples:0.0} / mirror {(double)mirrorSweeping / samples:0.0}, mirror rebuilt {paired!.Rebuilds} times");
            double ep99 = Pct(engineMs, 0.99), mp99 = Pct(mirrorMs, 0.99);
            Console.WriteLine($"     physics per frame: engine mean {em:0.000} median {Pct(engineMs, 0.5):0.000} p99 {ep99:0.000} ms | " +
                              $"bare mirror mean {mm:0.000} median {Pct(mirrorMs, 0.5):0.000} p99 {mp99:0.000} ms");
            Console.WriteLine($"     ratio of means {em / mm:0.00} (goal {RatioGoal}: {Verdict(em / mm)}), p99 ratio {ep99 / mp99:0.00} (goal {RatioGoal}: {Verdict(ep99 / mp99)}); " +
                              $"median of paired ratios {Pct(ratios, 0.5):0.00}");
            var (sn, se, sm) = Part(engineMs, mirrorMs, structural, true);
            var (on, oe, om) = Part(engineMs, mirrorMs, structural, false);
            Console.WriteLine($"     frames where the world's make-up changed (both in the figures above; the mirror copies the new make-up untimed): {sn}, " +
                              $"engine mean {se:0.000} vs mirror {sm:0.000} ms; the other {on} frames: engine {oe:0.000} vs mirror {om:0.000} ms");
            Console.WriteLine($"     allocated per frame with physics (the mirror's rebuilds left out): engine {(double)paired!.EngineBytes / engineMs.Count:0.0} B, bare mirror {(double)paired.MirrorBytes / engineMs.Count:0.0} B (goal 0); " +
                              $"the engine's after its first frame (which makes the built level's shapes and room for its contacts): {(double)(paired.EngineBytes - firstFrameBytes) / Math.Max(1, engineMs.Count - 1):0.0} B");
        }
        return new Result(copies, maxBodies, em, mm);
    }

    private static string Verdict(double ratio) => ratio <= RatioGoal ? "met" : "not met";

    private static (int Count, double Engine, double Mirror) Part(List<double> engine, List<double> mirror, List<bool> structural, bool which)
    {
        int n = 0;
        double e = 0, m = 0;
        for (int i = 0; i < engine.Count; i++)
            if (structural[i] == which) { n++; e += engine[i]; m += mirror[i]; }
        return n == 0 ? (0, 0, 0) : (n, e / n, m / n);
    }

    /// <summary>Awake bodies with continuous collision on this step (each sweep is a costly part of a blast's frames).</summary>
    private static int CountSweeping(Jitter2.World world)
    {
        int n = 0;
        foreach (var body in world.RigidBodies) if (body.EnableCcd && body.IsActive) n++;
        return n;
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
}
