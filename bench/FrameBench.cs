/*
 * Times host.Tick() on a scene that BuildScene fills with spinners, endless tweens and waiting
 * routines. Run warms the host up and clears the heap, then reads the clock and the thread's
 * allocation counter around each tick, so the bench's own work between ticks stays out of both.
 * Waiter counts its wake-ups, which lets Run note beside a slow frame how many routines resumed in
 * it. The times are sorted at the end for the percentiles.
 */
using System.Collections;
using System.Diagnostics;
using System.Numerics;

namespace Bench;

/// <summary>
/// The cost of one frame on the headless host in a scene of 2,000 updating behaviours, 500
/// endless tweens and 50 waiting routines: median and tail frame time, and bytes allocated per
/// frame once warmed up (the frame loop is meant to allocate nothing).
/// </summary>
public sealed class FrameBench : ITimedBench
{
    private const int Behaviours = 2000;
    private const int Tweens = 500;
    private const int Routines = 50;
    /// <summary>
    /// As long as one cycle of the waiters' signal, which holds on one frame count in 600.
    /// </summary>
    private const int WarmupFrames = 600;
    private const int DefaultFrames = 3000;

    public string Name => "frame";
    public string Description => $"headless frame: {Behaviours} updates, {Tweens} tweens, {Routines} routines (args: [frames])";

    public int Run(string[] args)
    {
        // A missing, unreadable or non-positive count falls back to the default without a message.
        int frames = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : DefaultFrames;
        using var host = HeadlessHost.Start(scene: BuildScene);

        for (int i = 0; i < WarmupFrames; i++) host.Tick();
        // The second collection frees what the finalizers released, so garbage from building and
        // warming up doesn't set off a collection in the measured frames.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        var ticks = new long[frames];
        // What happens in a frame of this scene: a routine's pulse or signal, a collection.
        var worst = new WorstFrames("frame time");
        var waiters = host.Context.FindAll<Waiter>();
        long maxFrameBytes = 0, inFrames = 0;
        int framesAllocating = 0;
        int gcBefore = GC.CollectionCount(0);
        for (int i = 0; i < frames; i++)
        {
            int pulsesBefore = Pulses(waiters), collections = GC.CollectionCount(0);
            // Counts this thread's allocations only; what a tick allocates on other threads
            // doesn't show.
            long frameStartBytes = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            host.Tick();
            ticks[i] = Stopwatch.GetTimestamp() - start;
            long frameBytes = GC.GetAllocatedBytesForCurrentThread() - frameStartBytes;
            int pulsed = Pulses(waiters) - pulsesBefore;
            // The note's strings are built after the tick's bytes were read, so they aren't
            // charged to the frame. Frames are numbered from 1.
            worst.Add(i + 1, ticks[i] * 1000.0 / Stopwatch.Frequency, double.NaN,
                (pulsed > 0 ? $"{pulsed} routines resumed" : "") + (GC.CollectionCount(0) != collections ? (pulsed > 0 ? ", " : "") + "garbage collection" : ""));
            inFrames += frameBytes;
            if (frameBytes > 0) framesAllocating++;
            if (frameBytes > maxFrameBytes) maxFrameBytes = frameBytes;
        }
        // The frames' own bytes: the bench's notes between frames are left out.
        var totalBytes = inFrames;
        // Spans the whole loop, so unlike the byte counts it includes collections brought on by
        // the notes.
        int gcs = GC.CollectionCount(0) - gcBefore;

        // Sorting loses the frame order, which `worst` has already recorded. With 3,000 frames the
        // median, p95 and p99 are at indexes 1500, 2850 and 2970.
        Array.Sort(ticks);
        double Ms(long t) => t * 1000.0 / Stopwatch.Frequency;
        Console.WriteLine($"frame bench: {Behaviours} behaviours with an update, {host.Context.Tweens.RunningCount} running tweens, " +
                          $"{host.Context.Routines.Count} waiting routines, {frames} frames after {WarmupFrames} warm-up frames");
        Console.WriteLine($"  median   {Ms(ticks[frames / 2]):F4} ms/frame");
        Console.WriteLine($"  p95      {Ms(ticks[(int)(frames * 0.95)]):F4} ms/frame");
        Console.WriteLine($"  p99      {Ms(ticks[(int)(frames * 0.99)]):F4} ms/frame");
        Console.WriteLine($"  max      {Ms(ticks[^1]):F4} ms/frame");
        Console.WriteLine($"  allocated {(double)totalBytes / frames:F1} bytes/frame ({totalBytes} bytes in all, {framesAllocating} frames allocating, at most {maxFrameBytes} in one; gen0 collections {gcs})");
        foreach (var line in worst.Lines("")) Console.WriteLine(line);
        return 0;
    }

    /// <summary>
    /// A running total; the difference across a tick is the number of routines that resumed in it.
    /// </summary>
    private static int Pulses(Waiter[] waiters)
    {
        int sum = 0;
        foreach (var w in waiters) sum += w.pulses;
        return sum;
    }

    private static void BuildScene()
    {
        var updaters = new GameObject("Updaters");
        for (int i = 0; i < Behaviours; i++)
            new GameObject("Spinner" + i, updaters.transform).AddComponent<Spinner>().speed = 10 + i % 90;

        var tweened = new GameObject("Tweened");
        for (int i = 0; i < Tweens; i++)
        {
            var go = new GameObject("Mover" + i, tweened.transform);
            // Targets, durations (0.5 to 1.4 s) and easings vary with the index, so the tweens
            // don't all turn round in the same frame. The cast needs EaseType's values to run from
            // 0 without gaps.
            Tween.MoveLocal(go, new Vector3(i % 7, 1 + i % 3, -i % 5), 0.5f + (i % 10) * 0.1f)
                .SetEase((EaseType)(i % Enum.GetValues<EaseType>().Length))
                .SetLoopPingPong();
        }

        var waiters = new GameObject("Waiters");
        for (int i = 0; i < Routines; i++)
        {
            var w = new GameObject("Waiter" + i, waiters.transform).AddComponent<Waiter>();
            // Even ones pulse and odd ones wait for the signal, 25 of each.
            w.StartCoroutine(i % 2 == 0 ? w.Pulse() : w.WaitForSignal());
        }
    }

    /// <summary>A light per-frame update, like an ambient spin.</summary>
    private sealed class Spinner : Behaviour
    {
        public float speed;
        /// <summary>
        /// Kept in degrees and turned into radians where the rotation is built.
        /// </summary>
        private float angle;

        protected internal override void Update()
        {
            angle += speed * Clock.deltaTime;
            transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * (MathF.PI / 180f));
        }
    }

    /// <summary>Routines that keep waiting: a timed pulse and a condition that rarely holds.</summary>
    private sealed class Waiter : Behaviour
    {
        /// <summary>
        /// One wait object is yielded again on each round, so a pulse needs no new one.
        /// </summary>
        private readonly WaitForSeconds pulse = new(0.25f);
        private WaitUntil? signal;
        public int pulses;

        public IEnumerator Pulse()
        {
            while (true)
            {
                yield return pulse;
                pulses++;
            }
        }

        public IEnumerator WaitForSignal()
        {
            // Created on the routine's first step and then reused, so the delegate and the wait
            // are allocated once per waiter.
            signal ??= new WaitUntil(() => Clock.frameCount % 600 == 599);
            while (true)
            {
                yield return signal;
                pulses++;
                // Lets a frame pass, so that the frame count has moved on before the condition is
                // tested again and one match counts as one pulse.
                yield return null;
            }
        }
    }
}
