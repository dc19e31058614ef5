using System.Diagnostics;

namespace Bench;

/// <summary>
/// Stands in the frame loop for the engine's physics: each step runs the engine's whole physics
/// phase, then the same step of a bare Jitter2 mirror holding the same bodies in the same state,
/// with the game's moves of held bodies applied to it. The mirror is built again (untimed, on
/// both sides) whenever bodies, colliders or joints come or go or a body is held or let go; the
/// engine's own part of such a change inside its step (shapes and masses rebuilt, joints made
/// again) stays in its timing, and the bench reports those frames apart as well.
/// </summary>
internal sealed class PairedPhysics : PhysicsWorld.IStepObserver
{
    private readonly PhysicsWorld engine;
    private long started;

    public PairedPhysics(PhysicsWorld engine)
    {
        this.engine = engine;
        engine.Observer = this;
    }

    private PhysicsBareMirror? mirror;
    private int signature = -1;

    public long EngineTicks, MirrorTicks, EngineBytes, MirrorBytes;
    /// <summary>Time spent copying the world into a new mirror (neither side's work: a frame's wall time must leave it out).</summary>
    public long RebuildTicks;
    /// <summary>Bytes the mirror allocated (its steps and its rebuilds), never reset: what a count of the engine's bytes leaves out.</summary>
    public long OutsideBytes;
    /// <summary>Time of the mirror's steps and rebuilds, never reset (what a time of the engine's frame leaves out).</summary>
    public long OutsideTicks;
    private long bytesAtStart;
    public int Steps, Rebuilds;

    public PhysicsWorld Engine => engine;
    public PhysicsBareMirror? Mirror => mirror;

    public void BeforeStep(float dt)
    {
        var now = Signature();
        if (now != signature || mirror is null)
        {
            // The mirror copies the world as the engine's step will see it: the engine's own work of
            // bringing colliders, masses and joints in line is done first and counted as its step's.
            var t0 = Stopwatch.GetTimestamp();
            var b0 = GC.GetAllocatedBytesForCurrentThread();
            engine.EnsureResolved();
            EngineBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            EngineTicks += Stopwatch.GetTimestamp() - t0;
            var r0 = Stopwatch.GetTimestamp();
            var rb0 = GC.GetAllocatedBytesForCurrentThread();
            mirror?.Dispose();
            mirror = new PhysicsBareMirror(engine);
            signature = now;
            Rebuilds++;
            RebuildTicks += Stopwatch.GetTimestamp() - r0;
            OutsideTicks += Stopwatch.GetTimestamp() - r0;
            OutsideBytes += GC.GetAllocatedBytesForCurrentThread() - rb0;
        }
        bytesAtStart = GC.GetAllocatedBytesForCurrentThread();
        started = Stopwatch.GetTimestamp();
    }

    public void AfterStep(float dt)
    {
        var t1 = Stopwatch.GetTimestamp();
        var b1 = GC.GetAllocatedBytesForCurrentThread();
        mirror!.Step(dt);
        var t2 = Stopwatch.GetTimestamp();
        EngineBytes += b1 - bytesAtStart;
        var mirrorBytes = GC.GetAllocatedBytesForCurrentThread() - b1;
        MirrorBytes += mirrorBytes;
        OutsideBytes += mirrorBytes;
        EngineTicks += t1 - started;
        MirrorTicks += t2 - t1;
        OutsideTicks += t2 - t1;
        Steps++;
    }

    /// <summary>Changes when the world's make-up changes (what a mirror copies once).</summary>
    private int Signature()
    {
        int held = 0, triggers = 0;
        var bodies = engine.bodies;
        for (int i = 0; i < bodies.Count; i++) if (bodies[i].IsHeld) held++;
        var colliders = engine.Colliders;
        for (int i = 0; i < colliders.Count; i++) if (colliders[i].isTrigger && colliders[i].enabled) triggers++;
        return HashCode.Combine(bodies.Count, colliders.Count, engine.Joints.Count, held, triggers);
    }

    public void ResetCounters() { EngineTicks = MirrorTicks = RebuildTicks = 0; Steps = 0; }

}
