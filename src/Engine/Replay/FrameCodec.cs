/*
 * Keeps a running copy of the last frame's state and turns each new frame into a flag byte
 * followed by what changed, or turns such bytes back into that state. Reset loads the copy from
 * the try's start; after it, recording calls Write once per frame, and playing calls Read and then
 * ApplyTo. Both directions update the copy in step, so frames can be decoded only in order, from
 * the first. Write also alters the InputState it is given, so that the live frame runs on the
 * rounded positions.
 */
namespace Engine.Replay;

/// <summary>
/// One frame of a replay, and the state both the recorder and the player keep to write and read the
/// next one as a change: the real time of the frame, the time scale in force, the screen size, and
/// the input events since the frame before (presses and releases of buttons and keys, the pointer,
/// the touches), positions normalised to the screen.
/// </summary>
internal sealed class FrameCodec
{
    // The flag byte of a frame.
    private const int DeltaMask = 0b11;
    /// <summary>
    /// Values of the two-bit time field. DeltaSame adds no bytes after the flags; the fourth value,
    /// 3, is not written, and Read refuses it.
    /// </summary>
    private const int DeltaSame = 0, DeltaMicroseconds = 1, DeltaBits = 2;
    private const int ScaleChanged = 1 << 2;
    private const int ScreenChanged = 1 << 3;
    private const int HasEvents = 1 << 4;
    /// <summary>The physics world brought its colliders, masses and joints up to date before this frame (a query from outside the frame did).</summary>
    private const int ResolvedBefore = 1 << 5;
    /// <summary>
    /// Covers bits 0 to 5, so a flag byte with 0x40 or 0x80 set is refused. A new flag has to be
    /// added here too.
    /// </summary>
    private const int KnownFlags = DeltaMask | ScaleChanged | ScreenChanged | HasEvents | ResolvedBefore;

    // Input events.
    private const byte PointerEvent = 0x01;
    /// <summary>
    /// The button has bits 1 to 3, which leaves room for buttons 0 to 7: pressing button 2 writes
    /// 0x10 | 4 | 1 = 0x15.
    /// </summary>
    private const byte MouseEvent = 0x10; // | button << 1 | held
    private const byte KeyEvent = 0x20; // | held, then the key
    private const byte TouchesEvent = 0x30;
    private const byte PadEvent = 0x40; // | held, then the button
    /// <summary>Fingers a frame may hold.</summary>
    internal const int MaxTouches = 10;
    /// <summary>A frame longer than this is damage (the window hands the engine at most 0.1 s).</summary>
    private const long MaxMicroseconds = 10_000_000;

    /// <summary>
    /// Held states as of the last frame written or read; events are the differences from these.
    /// </summary>
    internal readonly bool[] Mouse = new bool[InputState.MouseButtonCount];
    internal readonly bool[] Keys = new bool[InputState.KeySlots];
    internal readonly bool[] Pad = new bool[InputState.PadSlots];
    internal short PointerX, PointerY;
    internal int Width, Height;
    internal float TimeScale;
    internal readonly List<Touch> Touches = new(MaxTouches);
    /// <summary>
    /// Four codes per finger (x, y, delta x, delta y), finger t starting at t * 4. Filled by
    /// RoundTouches and sent by Write.
    /// </summary>
    private readonly short[] touchCodes = new short[MaxTouches * 4];
    /// <summary>
    /// NaN until a frame has given a time.
    /// </summary>
    private float delta = float.NaN;
    /// <summary>
    /// The last time sent in microseconds, the base for the next difference; -1 means no base, so
    /// the next one is sent whole.
    /// </summary>
    private long micros = -1;

    /// <summary>Starts from a try's first state.</summary>
    internal void Reset(TryStart start)
    {
        start.MouseHeld.CopyTo(Mouse);
        start.KeysHeld.CopyTo(Keys);
        start.PadHeld.CopyTo(Pad);
        PointerX = start.PointerX;
        PointerY = start.PointerY;
        Width = start.ScreenWidth;
        Height = start.ScreenHeight;
        TimeScale = start.Clock.TimeScale;
        // touchCodes can keep its old content: with this list empty, a frame with touches already
        // differs in count, so the old codes are not compared.
        Touches.Clear();
        delta = float.NaN;
        micros = -1;
    }

    /// <summary>Writes the frame the engine has just sampled, and rounds its positions to the stored ones.</summary>
    internal void Write(ByteWriter w, float realDelta, float timeScale, InputState input, bool resolvedBefore)
    {
        int flags = resolvedBefore ? ResolvedBefore : 0;
        long us = (long)Math.Round((double)realDelta * 1e6);
        // Microseconds are used only if they give back the identical float by the division Read
        // makes. 0.02f passes as 20000; 1/60 rounds to 16667, which gives a different float, so
        // its raw bits are stored.
        bool exactMicros = us >= 0 && us <= MaxMicroseconds && (float)(us / 1e6) == realDelta;
        // Compared by bits, so the repeated time is exact. The NaN left by Reset matches no
        // ordinary time, which makes the first frame carry its own.
        if (BitConverter.SingleToInt32Bits(realDelta) == BitConverter.SingleToInt32Bits(delta)) flags |= DeltaSame;
        else flags |= exactMicros ? DeltaMicroseconds : DeltaBits;
        if (BitConverter.SingleToInt32Bits(timeScale) != BitConverter.SingleToInt32Bits(TimeScale)) flags |= ScaleChanged;
        int width = input.screenWidth, height = input.screenHeight;
        if (width != Width || height != Height) flags |= ScreenChanged;

        // Events: what differs from the frame before.
        int events = 0;
        short px = PointerCodec.Normalise(input.mousePosition.X, width), py = PointerCodec.Normalise(input.mousePosition.Y, height);
        // The engine gets the value playback will compute: on a 960-pixel side, 100.3 is stored as
        // 1712 and handed back as 100.3125.
        input.mousePosition = new Vector2(PointerCodec.Expand(px, width), PointerCodec.Expand(py, height));
        // The count goes out ahead of the events, so each test here must match the one that writes
        // the event below. The touches count as one event, however many fingers there are.
        if (px != PointerX || py != PointerY) events++;
        for (int i = 0; i < Mouse.Length; i++) if (input.MouseHeld(i) != Mouse[i]) events++;
        for (int i = 0; i < Keys.Length; i++) if (input.KeyHeld(i) != Keys[i]) events++;
        for (int i = 0; i < Pad.Length; i++) if (input.PadHeld(i) != Pad[i]) events++;
        var touches = input.FrameTouches;
        // Runs even if nothing else changed, because it also rounds the live touches.
        bool touchesChanged = RoundTouches(touches, width, height);
        if (touchesChanged) events++;
        if (events > 0) flags |= HasEvents;

        // Read takes the parts in this same order: flags, time, scale, screen, event count,
        // events.
        w.Byte((byte)flags);
        switch (flags & DeltaMask)
        {
            // After 16667, a time of 16650 is sent as -17, which takes one byte where the whole
            // number takes three.
            case DeltaMicroseconds: w.VarInt(micros < 0 ? us : us - micros); micros = us; break;
            // Raw bits leave no microsecond base, so it is dropped here, as Read does.
            case DeltaBits: w.Single(realDelta); micros = -1; break;
        }
        delta = realDelta;
        if ((flags & ScaleChanged) != 0) { w.Single(timeScale); TimeScale = timeScale; }
        if ((flags & ScreenChanged) != 0) { w.VarUInt((ulong)width); w.VarUInt((ulong)height); Width = width; Height = height; }
        if (events == 0) return;
        w.VarUInt((ulong)events);
        if (px != PointerX || py != PointerY)
        {
            w.Byte(PointerEvent); w.Int16(px); w.Int16(py);
            PointerX = px; PointerY = py;
        }
        for (int i = 0; i < Mouse.Length; i++)
        {
            bool held = input.MouseHeld(i);
            if (held == Mouse[i]) continue;
            w.Byte((byte)(MouseEvent | i << 1 | (held ? 1 : 0)));
            Mouse[i] = held;
        }
        for (int i = 0; i < Keys.Length; i++)
        {
            bool held = input.KeyHeld(i);
            if (held == Keys[i]) continue;
            w.Byte((byte)(KeyEvent | (held ? 1 : 0)));
            w.VarUInt((ulong)i);
            Keys[i] = held;
        }
        for (int i = 0; i < Pad.Length; i++)
        {
            bool held = input.PadHeld(i);
            if (held == Pad[i]) continue;
            w.Byte((byte)(PadEvent | (held ? 1 : 0)));
            w.VarUInt((ulong)i);
            Pad[i] = held;
        }
        if (touchesChanged)
        {
            w.Byte(TouchesEvent);
            int count = Math.Min(touches.Count, MaxTouches);
            w.VarUInt((ulong)count);
            for (int t = 0; t < count; t++)
            {
                var touch = touches[t];
                w.VarInt(touch.fingerId);
                w.Byte((byte)touch.phase);
                // Sends the codes RoundTouches has just stored, not a second rounding of the
                // positions.
                for (int k = 0; k < 4; k++) w.Int16(touchCodes[t * 4 + k]);
            }
            // Copied into the codec's own list, since the list from the input is reused for later
            // frames.
            Touches.Clear();
            for (int t = 0; t < count; t++) Touches.Add(touches[t]);
        }
    }

    /// <summary>Rounds this frame's touches to the stored positions (in place); true when they differ from the last frame's.</summary>
    private bool RoundTouches(List<Touch> touches, int width, int height)
    {
        int count = Math.Min(touches.Count, MaxTouches);
        // Extra fingers are removed from the engine's own list, so the game does not react to
        // touches the replay lacks.
        if (touches.Count > MaxTouches) touches.RemoveRange(MaxTouches, touches.Count - MaxTouches);
        bool changed = count != Touches.Count;
        for (int t = 0; t < count; t++)
        {
            var touch = touches[t];
            short x = PointerCodec.Normalise(touch.position.X, width), y = PointerCodec.Normalise(touch.position.Y, height);
            short dx = PointerCodec.Normalise(touch.deltaPosition.X, width), dy = PointerCodec.Normalise(touch.deltaPosition.Y, height);
            touch.position = new Vector2(PointerCodec.Expand(x, width), PointerCodec.Expand(y, height));
            touch.deltaPosition = new Vector2(PointerCodec.Expand(dx, width), PointerCodec.Expand(dy, height));
            touches[t] = touch;
            int at = t * 4;
            // Once a difference is known the comparison is skipped. This also keeps Touches[t] in
            // range, as it is reached only when the counts are equal.
            if (!changed)
                changed = touchCodes[at] != x || touchCodes[at + 1] != y || touchCodes[at + 2] != dx || touchCodes[at + 3] != dy || !Same(touch, Touches[t]);
            // Stored whether changed or not: Write sends all of them if any finger differs.
            touchCodes[at] = x; touchCodes[at + 1] = y; touchCodes[at + 2] = dx; touchCodes[at + 3] = dy;
        }
        return changed;
    }

    /// <summary>
    /// Positions are left out because touchCodes already compares them in stored form.
    /// </summary>
    private static bool Same(Touch a, Touch b) => a.fingerId == b.fingerId && a.phase == b.phase;

    /// <summary>Reads one frame: its real time, and the input it brings into this state.</summary>
    internal float Read(ref ByteReader r, out bool scaleGiven, out bool resolvedBefore)
    {
        int flags = r.Byte("a frame");
        resolvedBefore = (flags & ResolvedBefore) != 0;
        if ((flags & ~KnownFlags) != 0 || (flags & DeltaMask) == 3) throw new ReplayFormatException($"a frame: flags 0x{flags:x2} that no recording writes");
        switch (flags & DeltaMask)
        {
            case DeltaSame:
                // A repeated time needs an earlier one, and delta is still NaN if no frame has
                // been read since Reset.
                if (float.IsNaN(delta)) throw new ReplayFormatException("a frame: the first frame's time is missing");
                break;
            case DeltaMicroseconds:
                // Mirrors Write: a whole number without a base, otherwise a difference, which may
                // be negative. The range is checked on the sum.
                long us = micros < 0 ? r.VarInt("a frame's time") : micros + r.VarInt("a frame's time");
                if (us < 0 || us > MaxMicroseconds) throw new ReplayFormatException($"a frame's time: {us} microseconds");
                micros = us;
                delta = (float)(us / 1e6);
                break;
            case DeltaBits:
                delta = r.Single("a frame's time");
                micros = -1;
                // Written as a negated comparison so that NaN fails too; zero is allowed.
                if (!(delta >= 0) || delta > MaxMicroseconds / 1e6) throw new ReplayFormatException($"a frame's time: {delta} s");
                break;
        }
        scaleGiven = (flags & ScaleChanged) != 0;
        if (scaleGiven)
        {
            TimeScale = r.Single("a frame's time scale");
            // A scale of 0 is valid; negative, NaN and infinite ones are refused.
            if (!(TimeScale >= 0) || float.IsInfinity(TimeScale)) throw new ReplayFormatException($"a frame's time scale: {TimeScale}");
        }
        if ((flags & ScreenChanged) != 0)
        {
            // Read ahead of the events because touch positions are expanded with this size.
            Width = r.Count("a frame's screen width", PointerCodec.MaxScreenSide);
            Height = r.Count("a frame's screen height", PointerCodec.MaxScreenSide);
            if (Width == 0 || Height == 0) throw new ReplayFormatException("a frame's screen has no size");
        }
        if ((flags & HasEvents) == 0) return delta;
        // The most Write can announce: one pointer event, one touches event, and one per button,
        // key and pad button.
        int events = r.Count("a frame's events", 2 + Mouse.Length + Keys.Length + Pad.Length);
        if (events == 0) throw new ReplayFormatException("a frame's events: none, where some were announced");
        for (int e = 0; e < events; e++) ReadEvent(ref r);
        return delta;
    }

    private void ReadEvent(ref ByteReader r)
    {
        byte kind = r.Byte("an input event");
        // The high four bits choose the kind; the guards on the cases check the low bits, and a
        // mismatch falls to the default and throws.
        switch (kind & 0xF0)
        {
            case 0x00 when kind == PointerEvent:
                PointerX = r.Int16("a pointer event");
                PointerY = r.Int16("a pointer event");
                return;
            case MouseEvent:
                int button = (kind >> 1) & 0x7;
                // Three bits can name more buttons than the array may hold, so the index is
                // checked before use.
                if (button >= Mouse.Length) throw new ReplayFormatException($"a button event: button {button} the engine does not have");
                Mouse[button] = (kind & 1) != 0;
                return;
            // Only bit 0 may be set beside the kind: 0x21 is a press, 0x20 a release, and 0x22 is
            // refused.
            case KeyEvent when (kind & 0x0E) == 0:
                // The largest count accepted is the last index, so the key always fits the array.
                Keys[r.Count("a key event", Keys.Length - 1)] = (kind & 1) != 0;
                return;
            case PadEvent when (kind & 0x0E) == 0:
                Pad[r.Count("a gamepad event", Pad.Length - 1)] = (kind & 1) != 0;
                return;
            case TouchesEvent when kind == TouchesEvent:
                int count = r.Count("a touch event", MaxTouches);
                // The event carries the full list, not changes to it; a count of 0 means no finger
                // is left.
                Touches.Clear();
                for (int t = 0; t < count; t++)
                {
                    int finger = (int)r.VarInt("a touch event");
                    byte phase = r.Byte("a touch event");
                    // Checked because a cast to an enum accepts numbers that have no member.
                    if (phase > (byte)TouchPhase.Canceled) throw new ReplayFormatException($"a touch event: phase {phase}");
                    short x = r.Int16("a touch event"), y = r.Int16("a touch event"), dx = r.Int16("a touch event"), dy = r.Int16("a touch event");
                    Touches.Add(new Touch
                    {
                        fingerId = finger,
                        phase = (TouchPhase)phase,
                        position = new Vector2(PointerCodec.Expand(x, Width), PointerCodec.Expand(y, Height)),
                        deltaPosition = new Vector2(PointerCodec.Expand(dx, Width), PointerCodec.Expand(dy, Height)),
                    });
                }
                return;
            default:
                throw new ReplayFormatException($"an input event of kind 0x{kind:x2} that no recording writes");
        }
    }

    /// <summary>Hands the state read last to the engine's input, as its frame's sampling.</summary>
    internal void ApplyTo(InputState input) =>
        input.OverrideFrame(Mouse, Keys, Pad, new Vector2(PointerCodec.Expand(PointerX, Width), PointerCodec.Expand(PointerY, Height)), Touches, Width, Height);
}
