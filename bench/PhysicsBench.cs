using System.Diagnostics;
using System.Numerics;

namespace Bench;

/// <summary>
/// `physics`: the cost of one physics step of the stress world at 0.02 s and at 0.0006 s, our
/// whole physics phase against a bare Jitter2 step of the same bodies, bytes allocated per step,
/// and a 30-second headless run that must raise no exception and leave no position NaN.
/// Options: --steps N (timed steps per case, default 500), --no-stress (skip the 30-second run).
/// </summary>
public sealed class PhysicsBench : ITimedBench
{
    // Long enough for tiered compilation to settle: steps right after 100 ran twice as slow in both worlds.
    private const int WarmupSteps = 300;

    public string Name => "physics";
    public string Description => "physics step of the stress world vs bare Jitter2, allocations, 30 s stress run";

    public int Run(string[] args)
    {
        var steps = 500;
        var index = Array.IndexOf(args, "--steps");
        if (index >= 0 && index + 1 < args.Length) steps = int.Parse(args[index + 1]);
        Console.WriteLine($"stress world: {PhysicsStressWorld.Ragdolls} ragdolls x 11 ({PhysicsStressWorld.FrozenRagdolls} frozen), " +
                          $"{PhysicsStressWorld.Ropes} ropes x {PhysicsStressWorld.RopeSegments} + platform, {PhysicsStressWorld.Boxes} boxes; " +
                          $"{PhysicsWorld.Substeps} substeps, single-threaded, {steps} timed steps after {WarmupSteps} warm-up");
        foreach (var awake in new[] { true, false })
            foreach (var dt in new[] { 0.02f, 0.0006f })
                Measure(dt, steps, keepAwake: awake);
        if (!args.Contains("--no-stress")) return StressRun() ? 0 : 1;
        return 0;
    }

    private static void Measure(float dt, int steps, bool keepAwake)
    {
        using var host = HeadlessHost.Start(scene: PhysicsStressWorld.Build);
        host.Context.Clock.FixedDeltaTime = dt;
        var engine = (PhysicsWorld)host.Context.Physics!;
        engine.EnsureResolved();
        engine.world.AllowDeactivation = !keepAwake;
        using var bare = new PhysicsBareMirror(engine) { AllowDeactivation = !keepAwake };

        for (int i = 0; i < WarmupSteps; i++) { engine.Step(dt); bare.Step(dt); }

        var engineTicks = new long[steps];
        var bareTicks = new long[steps];
        long engineBytes = 0, bareBytes = 0;
        for (int i = 0; i < steps; i++)
        {
            // Interleaved, so both worlds meet the same machine state.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            engine.Step(dt);
            var t1 = Stopwatch.GetTimestamp();
            var middle = GC.GetAllocatedBytesForCurrentThread();
            engineBytes += middle - before;
            bare.Step(dt);
            var t2 = Stopwatch.GetTimestamp();
            bareBytes += GC.GetAllocatedBytesForCurrentThread() - middle;
            engineTicks[i] = t1 - t0;
            bareTicks[i] = t2 - t1;
        }

        var (em, e99) = Percentiles(engineTicks);
        var (bm, b99) = Percentiles(bareTicks);
        var awake = CountAwake(engine);
        Console.WriteLine($"dt {dt,-6} {(keepAwake ? "all awake " : "sleep on  ")} engine median {em:F3} ms p99 {e99:F3} ms | " +
                          $"bare Jitter2 median {bm:F3} ms p99 {b99:F3} ms | ratio median {em / bm:F2} p99 {e99 / b99:F2} | " +
                          $"allocated {(double)engineBytes / steps:F1} B/step (bare {(double)bareBytes / steps:F1}) | awake at end {awake}/{engine.bodies.Count}");
    }

    private static int CountAwake(PhysicsWorld engine)
    {
        int n = 0;
        foreach (var rb in engine.bodies) if (rb.body!.IsActive) n++;
        return n;
    }

    private static (double Median, double P99) Percentiles(long[] ticks)
    {
        var sorted = (long[])ticks.Clone();
        Array.Sort(sorted);
        double ms(long t) => t * 1000.0 / Stopwatch.Frequency;
        return (ms(sorted[sorted.Length / 2]), ms(sorted[(int)Math.Min(sorted.Length - 1, Math.Ceiling(sorted.Length * 0.99) - 1)]));
    }

    /// <summary>30 real seconds at 60 frames per second: full speed, slow motion (0.03, step 0.0006 s),
    /// ragdolls released and ropes cut in slow motion, an explosion, then full speed again.</summary>
    private static bool StressRun()
    {
        using var host = HeadlessHost.Start(scene: PhysicsStressWorld.Build);
        var clock = host.Context.Clock;
        var engine = (PhysicsWorld)host.Context.Physics!;
        var watch = Stopwatch.StartNew();
        var worst = new WorstFrames("frame time");
        int frame = 0;
        // Each frame timed; the first of each part of the run is named by what begins in it.
        void Run(float seconds, string beginning)
        {
            int frames = (int)MathF.Round(seconds / host.FrameDelta);
            bool named = false;
            for (int i = 0; i < frames; i++)
            {
                int collections = GC.CollectionCount(0), steps = engine.stepIndex;
                long started = Stopwatch.GetTimestamp();
                host.Tick();
                double ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                // Named in the first frame that steps the world (a slow-motion frame may run no step).
                var what = !named && engine.stepIndex != steps ? beginning : "";
                named |= what.Length > 0;
                if (GC.CollectionCount(0) != collections) what += (what.Length > 0 ? ", " : "") + "garbage collection";
                worst.Add(++frame, ms, double.NaN, what);
            }
        }
        try
        {
            Run(8, "the world's first step (its shapes, masses and joints made)");
            clock.TimeScale = 0.03f;
            clock.FixedDeltaTime = 0.0006f;
            Run(2, "slow motion starts");
            ReleaseEverything(engine);
            Run(10, "the ragdolls turned loose, the ropes cut and a blast, in slow motion");
            clock.TimeScale = 1;
            clock.FixedDeltaTime = 0.02f;
            Run(10, "full speed again");
        }
        catch (Exception e)
        {
            Console.WriteLine($"stress run FAILED with an exception after {clock.UnscaledTime:F1} s: {e}");
            return false;
        }
        int nan = 0;
        foreach (var rb in engine.bodies)
        {
            var p = rb.transform.position;
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) nan++;
        }
        Console.WriteLine($"stress run: {clock.UnscaledTime:F1} real s, {clock.FixedTime:F2} game s of physics in {watch.Elapsed.TotalSeconds:F1} s wall, " +
                          $"{engine.bodies.Count} bodies, {host.Exceptions.Count} exceptions, {nan} non-finite positions");
        foreach (var line in worst.Lines("")) Console.WriteLine(line);
        foreach (var line in worst.Lines("", eventful: true)) Console.WriteLine(line);
        return nan == 0 && host.Exceptions.Count == 0;
    }

    private static void ReleaseEverything(PhysicsWorld engine)
    {
        var bodies = engine.bodies.ToArray();
        foreach (var rb in bodies)
        {
            if (rb.constraints != RigidbodyConstraints.FreezeAll) continue;
            rb.constraints = RigidbodyConstraints.None;
            rb.GetComponent<Collider>()!.isTrigger = false;
            rb.AddExplosionForce(400, new Vector3(0, 0, -2), 30);
        }
        foreach (var joint in engine.Joints.ToArray())
            if (joint is Engine.Physics.HingeJoint && joint.name == "Segment4") joint.breakForce = 0;
    }
}
