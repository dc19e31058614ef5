namespace Engine.Replay;

/// <summary>
/// Plays recorded frames into an engine context: before each frame it hands out the frame's real
/// time, and as the engine samples input it replaces the sample with the recorded one. A time scale
/// that differs from the recorded one is noted (the play has left the recording).
/// </summary>
public sealed class ReplayPlayer
{
    private readonly EngineContext context;
    private readonly FrameCodec codec = new();
    private readonly byte[] frames;
    private int position;
    private bool staged;
    private bool scaleGiven;

    private ReplayPlayer(EngineContext context, TryStart start, byte[] frames, int frameCount)
    {
        this.context = context;
        this.frames = frames;
        FrameCount = frameCount;
        codec.Reset(start);
    }

    /// <summary>Plays <paramref name="frames"/> into <paramref name="context"/>, whose scene is not built yet: the start is put back first.</summary>
    public static ReplayPlayer Attach(EngineContext context, TryStart start, byte[] frames, int frameCount)
    {
        if (context.ReplayPlayer is not null) throw new InvalidOperationException("This engine context already plays a replay.");
        start.ApplyTo(context);
        var player = new ReplayPlayer(context, start, frames, frameCount);
        context.ReplayPlayer = player;
        return player;
    }

    public int FrameCount { get; }
    public int FramesPlayed { get; private set; }
    public bool Finished => FramesPlayed >= FrameCount;
    /// <summary>The first frame (from 1) whose time scale in force was not the recorded one; 0 while none.</summary>
    public int ScaleMismatchFrame { get; private set; }

    /// <summary>Reads the next frame; false when every frame has been played.</summary>
    /// <exception cref="ReplayFormatException">The frames are damaged.</exception>
    public bool TryNextFrame(out float realDelta)
    {
        realDelta = 0;
        if (Finished) return false;
        var reader = new ByteReader(frames.AsSpan(position));
        realDelta = codec.Read(ref reader, out scaleGiven, out var resolvedBefore);
        position += reader.Position;
        // What a query between the recorded frames did, done at the same moment.
        if (resolvedBefore && context.Physics is PhysicsWorld world) world.EnsureResolved();
        staged = true;
        FramesPlayed++;
        return true;
    }

    /// <summary>Reads every frame once, as playing them would: the real seconds they add up to.</summary>
    /// <exception cref="ReplayFormatException">A frame is damaged, or the bytes hold more or fewer frames than stated.</exception>
    public static double Validate(TryStart start, byte[] frames, int frameCount)
    {
        var codec = new FrameCodec();
        codec.Reset(start);
        var reader = new ByteReader(frames);
        double seconds = 0;
        for (int i = 0; i < frameCount; i++)
        {
            if (reader.AtEnd) throw new ReplayFormatException($"the frames end after {i} of the {frameCount} stated");
            seconds += codec.Read(ref reader, out _, out _);
        }
        if (!reader.AtEnd) throw new ReplayFormatException($"{reader.Remaining} bytes follow the last of the {frameCount} frames");
        return seconds;
    }

    internal void OnInputSampled()
    {
        if (!staged) return;
        staged = false;
        codec.ApplyTo(context.Input);
        if (ScaleMismatchFrame == 0 && BitConverter.SingleToInt32Bits(context.Clock.TimeScale) != BitConverter.SingleToInt32Bits(codec.TimeScale))
            ScaleMismatchFrame = FramesPlayed;
    }
}
