namespace Engine.Replay;

/// <summary>
/// Records every try played in one engine context: the state it started from (taken as its scene is
/// built), then each frame's real time, the time scale in force and the input events, and a hash of the
/// bodies' poses every second of game time. The game ends a try with <see cref="EndTry"/> (which adds
/// the final hash) and takes what was recorded; the next scene starts the next try. Recording a frame
/// allocates nothing once its buffers have room for the try.
/// </summary>
public sealed class ReplayRecorder
{
    private const int InitialFrameBytes = 64 * 1024;
    private const int InitialHashes = 256;

    private readonly EngineContext context;
    private readonly FrameCodec codec = new();
    private readonly ByteWriter frames = new(InitialFrameBytes);
    private readonly List<StateHash> hashes = new(InitialHashes);
    private int nextSecond;

    private ReplayRecorder(EngineContext context) => this.context = context;

    /// <summary>Records the tries of <paramref name="context"/> from its next scene on (attach before the first to have it too).</summary>
    public static ReplayRecorder Attach(EngineContext context)
    {
        if (context.ReplayRecorder is not null) throw new InvalidOperationException("This engine context already has a replay recorder.");
        var recorder = new ReplayRecorder(context);
        context.ReplayRecorder = recorder;
        return recorder;
    }

    public TryStart Start { get; } = new();
    /// <summary>A try is being recorded (its scene was built and it has not ended).</summary>
    public bool Recording { get; private set; }
    public int FrameCount { get; private set; }
    /// <summary>The frames, as <see cref="ReplayPlayer"/> reads them.</summary>
    public ReadOnlySpan<byte> Frames => frames.Written;
    /// <summary>The hashes taken so far, one per second of game time, and the final one once the try ended.</summary>
    public IReadOnlyList<StateHash> Hashes => hashes;

    /// <summary>A try's scene is about to be built (its start has been taken).</summary>
    public event Action? TryStarted;
    /// <summary>After each recorded frame, before a reload it asked for: the game ends the try here.</summary>
    public event Action? FrameEnded;

    internal void OnSceneBuilding(bool firstScene)
    {
        Start.Capture(context, firstScene);
        if (context.Physics is PhysicsWorld world) world.ResolvedBetweenFrames = false;
        codec.Reset(Start);
        frames.Clear();
        hashes.Clear();
        FrameCount = 0;
        nextSecond = 1;
        Recording = true;
        TryStarted?.Invoke();
    }

    internal void OnFrameBegun()
    {
        if (!Recording) return;
        var clock = context.Clock;
        bool resolved = false;
        if (context.Physics is PhysicsWorld world)
        {
            resolved = world.ResolvedBetweenFrames;
            world.ResolvedBetweenFrames = false;
        }
        codec.Write(frames, clock.UnscaledDeltaTime, clock.TimeScale, context.Input, resolved);
        FrameCount++;
    }

    internal void OnFrameEnded()
    {
        if (!Recording) return;
        while (context.Clock.TimeSinceLevelLoad >= nextSecond)
        {
            hashes.Add(new StateHash(nextSecond, FrameCount, StateHasher.Hash(context)));
            nextSecond++;
        }
        FrameEnded?.Invoke();
    }

    /// <summary>Ends the try: the final state's hash is added and nothing more is recorded until the next scene.</summary>
    public void EndTry()
    {
        if (!Recording) return;
        hashes.Add(new StateHash(0, FrameCount, StateHasher.Hash(context)));
        Recording = false;
    }
}
