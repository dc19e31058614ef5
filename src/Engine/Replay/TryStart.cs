namespace Engine.Replay;

/// <summary>
/// The engine's state as a try begins, taken just before its scene is built: the clocks, the random
/// generator, the screen and the buttons, keys and pointer held. A replay's host puts it back before
/// it builds the scene, so the try is played from where it started.
/// </summary>
public sealed class TryStart
{
    public const int MouseButtons = InputState.MouseButtonCount;

    /// <summary>The scene was the context's first, built before any frame (else at the end of a frame, by a reload).</summary>
    public bool FirstScene { get; private set; }
    public ClockSnapshot Clock { get; private set; }
    /// <summary>The random source's first seed and the state it has reached.</summary>
    public int RandomSeed { get; private set; }
    private readonly int[] randomState = new int[SubtractiveGenerator.StateLength];
    public ReadOnlySpan<int> RandomState => randomState;
    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }
    /// <summary>The pointer, normalised as the frames store it.</summary>
    public short PointerX { get; private set; }
    public short PointerY { get; private set; }
    private readonly bool[] mouse = new bool[MouseButtons];
    private readonly bool[] keys = new bool[InputState.KeySlots];
    private readonly bool[] pad = new bool[InputState.PadSlots];
    public ReadOnlySpan<bool> MouseHeld => mouse;
    public ReadOnlySpan<bool> PadHeld => pad;
    public ReadOnlySpan<bool> KeysHeld => keys;

    /// <summary>Reads the state of <paramref name="context"/> into this (no allocation).</summary>
    internal void Capture(EngineContext context, bool firstScene)
    {
        FirstScene = firstScene;
        var clock = context.Clock.Capture();
        // A reload happens at the end of a frame, whose frame count still goes up after it.
        if (!firstScene) clock.FrameCount++;
        Clock = clock;
        RandomSeed = context.Random.InitialSeed;
        context.Random.CopyState(randomState);
        var input = context.Input;
        ScreenWidth = input.screenWidth;
        ScreenHeight = input.screenHeight;
        PointerX = PointerCodec.Normalise(input.mousePosition.X, input.screenWidth);
        PointerY = PointerCodec.Normalise(input.mousePosition.Y, input.screenHeight);
        input.CopyHeld(mouse, keys, pad);
    }

    /// <summary>Puts this state into a fresh context whose scene is not built yet.</summary>
    public void ApplyTo(EngineContext context)
    {
        var clock = Clock;
        if (!FirstScene) clock.FrameCount--;
        context.Clock.Restore(clock);
        context.Random.Seed(RandomSeed);
        if (!context.Random.TrySetState(randomState)) throw new ReplayFormatException("the random generator's state is not one it can be in");
        var input = context.Input;
        input.screenWidth = ScreenWidth;
        input.screenHeight = ScreenHeight;
        input.mousePosition = new Vector2(PointerCodec.Expand(PointerX, ScreenWidth), PointerCodec.Expand(PointerY, ScreenHeight));
        input.RestoreHeld(mouse, keys, pad);
    }

    public void Write(ByteWriter w)
    {
        w.Byte(FirstScene ? (byte)1 : (byte)0);
        var c = Clock;
        w.Double(c.GameTime); w.Double(c.RealTime); w.Double(c.Accumulator); w.Double(c.FixedTime);
        w.Single(c.TimeScale); w.Single(c.FixedDeltaTime); w.Single(c.FrameDeltaTime); w.Single(c.UnscaledDeltaTime);
        w.VarInt(c.FrameCount);
        w.Byte(c.IsStopped ? (byte)1 : (byte)0);
        w.Int32(RandomSeed);
        foreach (var v in randomState) w.Int32(v);
        w.VarUInt((ulong)ScreenWidth); w.VarUInt((ulong)ScreenHeight);
        w.Int16(PointerX); w.Int16(PointerY);
        byte held = 0;
        for (int i = 0; i < MouseButtons; i++) if (mouse[i]) held |= (byte)(1 << i);
        w.Byte(held);
        int heldKeys = 0;
        foreach (var k in keys) if (k) heldKeys++;
        w.VarUInt((ulong)heldKeys);
        for (int i = 0; i < keys.Length; i++) if (keys[i]) w.VarUInt((ulong)i);
        int heldPad = 0;
        foreach (var b in pad) if (b) heldPad++;
        w.VarUInt((ulong)heldPad);
        for (int i = 0; i < pad.Length; i++) if (pad[i]) w.VarUInt((ulong)i);
    }

    public static TryStart Read(ref ByteReader r)
    {
        var s = new TryStart();
        byte first = r.Byte("the start's scene kind");
        if (first > 1) throw new ReplayFormatException($"the start's scene kind: {first} is neither 0 nor 1");
        s.FirstScene = first == 1;
        var c = new ClockSnapshot
        {
            GameTime = r.Double("the start's game time"),
            RealTime = r.Double("the start's real time"),
            Accumulator = r.Double("the start's physics time"),
            FixedTime = r.Double("the start's physics clock"),
            TimeScale = r.Single("the start's time scale"),
            FixedDeltaTime = r.Single("the start's physics step"),
            FrameDeltaTime = r.Single("the start's frame time"),
            UnscaledDeltaTime = r.Single("the start's real frame time"),
            FrameCount = (int)r.VarInt("the start's frame count"),
        };
        byte stopped = r.Byte("the start's clock stop");
        if (stopped > 1) throw new ReplayFormatException($"the start's clock stop: {stopped} is neither 0 nor 1");
        c.IsStopped = stopped == 1;
        if (!(c.GameTime >= 0) || !(c.RealTime >= 0) || !(c.Accumulator >= 0) || !(c.TimeScale >= 0) || !(c.FixedDeltaTime > 0) || !double.IsFinite(c.GameTime + c.RealTime + c.Accumulator + c.FixedTime))
            throw new ReplayFormatException("the start's clocks hold values no clock can have");
        s.Clock = c;
        s.RandomSeed = r.Int32("the start's random seed");
        for (int i = 0; i < s.randomState.Length; i++) s.randomState[i] = r.Int32("the start's random state");
        s.ScreenWidth = r.Count("the start's screen width", PointerCodec.MaxScreenSide);
        s.ScreenHeight = r.Count("the start's screen height", PointerCodec.MaxScreenSide);
        if (s.ScreenWidth == 0 || s.ScreenHeight == 0) throw new ReplayFormatException("the start's screen has no size");
        s.PointerX = r.Int16("the start's pointer");
        s.PointerY = r.Int16("the start's pointer");
        byte held = r.Byte("the start's buttons held");
        if (held >> MouseButtons != 0) throw new ReplayFormatException("the start's buttons held: a button the engine does not have");
        for (int i = 0; i < MouseButtons; i++) s.mouse[i] = (held & (1 << i)) != 0;
        int heldKeys = r.Count("the start's keys held", s.keys.Length);
        for (int i = 0; i < heldKeys; i++) s.keys[r.Count("the start's keys held", s.keys.Length - 1)] = true;
        int heldPad = r.Count("the start's gamepad buttons held", s.pad.Length);
        for (int i = 0; i < heldPad; i++) s.pad[r.Count("the start's gamepad buttons held", s.pad.Length - 1)] = true;
        return s;
    }
}
