using System.Numerics;

namespace Engine.Tests.Replay;

/// <summary>
/// A small physical scene driven by every kind of input the engine has (buttons, keys, pointer, touches,
/// a resized screen), random pushes and changing frame times and time scales, recorded as one try from the
/// first scene and one from a reload, and played again into fresh contexts: each frame must see the same
/// input and the bodies must hash the same every second. And recording allocates nothing per frame.
/// </summary>
public class ReplayRoundTripTests
{
    /// <summary>What the probe saw, frame by frame.</summary>
    private static List<string> seen = new();
    /// <summary>The probe pushes but writes nothing down (its lines are garbage of their own).</summary>
    private static bool quiet;

    private sealed class Probe : Behaviour
    {
        public Rigidbody[] balls = [];

        protected internal override void Update()
        {
            var input = EngineContext.Current.Input;
            var clock = EngineContext.Current.Clock;
            if (!quiet) Write(input, clock);
            if (input.GetMouseButtonDown(0))
                balls[0].AddForce(new Vector3(GameRandom.Range(-300f, 300f), 400, input.mousePosition.X - 270), ForceMode.Force);
            if (input.GetKeyDown(Key.Space)) clock.TimeScale = clock.TimeScale == 1 ? 0.25f : 1;
            // The game's pause: the game clock stands still while real time goes on.
            if (input.GetKeyDown(Key.P) || input.GetGamepadButtonDown(GamepadButton.Start)) clock.IsStopped = !clock.IsStopped;
            if (input.touchCount > 0 && input.GetTouch(0).phase == TouchPhase.Began) balls[1].AddForce(new Vector3(0, 500, GameRandom.Range(-100f, 100f)));
        }

        private static void Write(InputState input, ClockState clock)
        {
            var line = $"{clock.DeltaTime:R} {input.mousePosition} {input.screenWidth}x{input.screenHeight} " +
                $"{input.GetMouseButton(0)}{input.GetMouseButtonDown(0)}{input.GetMouseButtonUp(0)}{input.GetMouseButtonDown(1)} " +
                $"{input.GetKey(Key.Space)}{input.GetKeyDown(Key.Space)}{input.GetKeyUp(Key.F12)} " +
                $"{input.GetGamepadButton(GamepadButton.A)}{input.GetGamepadButtonDown(GamepadButton.Start)} {clock.IsStopped} {input.touchCount}";
            for (int i = 0; i < input.touchCount; i++) line += $" {input.GetTouch(i).fingerId}:{input.GetTouch(i).phase}@{input.GetTouch(i).position}";
            seen.Add(line);
        }
    }

    private static void Scene()
    {
        PhysicsSceneGround();
        var probe = new GameObject("Probe").AddComponent<Probe>();
        probe.balls = [Ball(new Vector3(0, 1, 0)), Ball(new Vector3(1.2f, 3, 0)), Ball(new Vector3(-1, 2, 0.5f))];
    }

    private static void PhysicsSceneGround()
    {
        var ground = new GameObject("Ground");
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);
    }

    private static Rigidbody Ball(Vector3 at)
    {
        var go = new GameObject("Ball");
        go.transform.position = at;
        go.AddComponent<SphereCollider>().radius = 0.4f;
        return go.AddComponent<Rigidbody>();
    }

    /// <summary>One recorded try, copied out of the recorder.</summary>
    private sealed record Try(TryStart Start, byte[] Frames, int FrameCount, StateHash[] Hashes, List<string> Seen);

    /// <summary>Frame <paramref name="f"/>'s input and real time: something changes on most frames.</summary>
    private static void Drive(HeadlessHost host, int f)
    {
        var input = host.Input;
        host.FrameDelta = f % 7 == 0 ? 1 / 30f : f % 11 == 0 ? 0.0173f : 1 / 60f;
        input.mousePosition = new Vector2(100 + 3.3f * f, 900 - 2.1f * f);
        if (f % 40 == 5) input.SetMouseButton(0, true);
        if (f % 40 == 9) input.SetMouseButton(0, false);
        if (f % 50 == 20) { input.SetMouseButton(1, true); input.SetMouseButton(1, false); } // a click within one frame
        if (f % 60 == 30) input.SetKey(Key.Space, true);
        if (f % 60 == 31) input.SetKey(Key.Space, false);
        if (f == 70) input.TapKey(Key.F12);
        if (f % 45 == 12) input.AddTouch(new Touch { fingerId = 3, phase = TouchPhase.Began, position = new Vector2(200, 300) });
        if (f % 45 == 13) input.AddTouch(new Touch { fingerId = 3, phase = TouchPhase.Moved, position = new Vector2(210.5f, 290), deltaPosition = new Vector2(10.5f, -10) });
        if (f % 45 == 14) input.AddTouch(new Touch { fingerId = 3, phase = TouchPhase.Ended, position = new Vector2(210.5f, 290) });
        if (f == 90) { input.screenWidth = 720; input.screenHeight = 1280; }
        if (f % 33 == 3) input.SetGamepadButton(GamepadButton.A, true);
        if (f % 33 == 6) input.SetGamepadButton(GamepadButton.A, false);
        if (f == 30) input.TapKey(Key.P);
        if (f == 60) { input.SetGamepadButton(GamepadButton.Start, true); input.SetGamepadButton(GamepadButton.Start, false); }
        // The second try begins while the clock stands still.
        if (f == 999) input.TapKey(Key.P);
    }

    private const int FramesPerTry = 200;

    private static List<Try> Record()
    {
        var tries = new List<Try>();
        ReplayRecorder recorder = null!;
        using var host = HeadlessHost.Start(scene: Scene, seed: 5, configure: context => recorder = ReplayRecorder.Attach(context));
        for (int t = 0; t < 2; t++)
        {
            seen = new List<string>();
            for (int f = 0; f < FramesPerTry; f++)
            {
                Drive(host, f + 13 * t);
                host.Tick();
            }
            recorder.EndTry();
            tries.Add(new Try(Copy(recorder.Start), recorder.Frames.ToArray(), recorder.FrameCount, [.. recorder.Hashes], [.. seen]));
            // The next try begins with a reload at the end of a frame, in the middle of play.
            host.Context.RequestSceneLoad();
            Drive(host, 999);
            host.Tick();
        }
        return tries;
    }

    private static TryStart Copy(TryStart start)
    {
        var w = new ByteWriter();
        start.Write(w);
        var r = new ByteReader(w.Written);
        return TryStart.Read(ref r);
    }

    [Fact]
    public void Tries_from_the_first_scene_and_from_a_reload_play_again_frame_for_frame()
    {
        var tries = Record();
        Assert.True(tries[0].Start.FirstScene);
        Assert.False(tries[1].Start.FirstScene);
        Assert.True(tries[1].Start.Clock.GameTime > 0);
        Assert.True(tries[1].Start.Clock.IsStopped);
        Assert.True(tries[0].Hashes.Length >= 3, "a hash every second of game time and one at the end");
        foreach (var recorded in tries)
        {
            seen = new List<string>();
            using var host = HeadlessHost.Start(scene: null, seed: 99);
            var player = ReplayPlayer.Attach(host.Context, recorded.Start, recorded.Frames, recorded.FrameCount);
            var recorder = ReplayRecorder.Attach(host.Context);
            host.Context.SceneBuilder = Scene;
            host.Context.LoadFirstScene(startInFirstFrame: !recorded.Start.FirstScene);
            while (player.TryNextFrame(out var delta))
            {
                host.FrameDelta = delta;
                host.Tick();
            }
            recorder.EndTry();
            Assert.Equal(recorded.Seen, seen);
            Assert.Equal(recorded.Hashes, recorder.Hashes);
            Assert.Equal(0, player.ScaleMismatchFrame);
        }
    }

    [Fact]
    public void Damaged_frames_are_refused_before_anything_plays()
    {
        var recorded = Record()[0];
        Assert.Equal(FramesPerTry, recorded.FrameCount);
        ReplayPlayer.Validate(recorded.Start, recorded.Frames, recorded.FrameCount);
        var cases = new (byte[] Frames, int Count, string Says)[]
        {
            (recorded.Frames, recorded.FrameCount + 1, "the frames end after"),
            (recorded.Frames, recorded.FrameCount - 1, "bytes follow the last"),
            (recorded.Frames[..^3], recorded.FrameCount, "ends early"),
            ([0xFF, .. recorded.Frames[1..]], recorded.FrameCount, "flags 0xff"),
        };
        foreach (var (frames, count, says) in cases)
        {
            var e = Assert.Throws<ReplayFormatException>(() => ReplayPlayer.Validate(recorded.Start, frames, count));
            Assert.Contains(says, e.Message);
        }
    }

    [Fact]
    public void Recording_a_frame_allocates_nothing()
    {
        ReplayRecorder recorder = null!;
        quiet = true;
        try
        {
            using var host = HeadlessHost.Start(scene: Scene, seed: 5, configure: context => recorder = ReplayRecorder.Attach(context));
            AllocatesNothing(host, recorder);
        }
        finally
        {
            quiet = false;
        }
    }

    private static void AllocatesNothing(HeadlessHost host, ReplayRecorder recorder)
    {
        // Warm: every path of the frame (input of every kind, a second's hash) has run once.
        for (int f = 0; f < 120; f++) { Drive(host, f); host.Tick(); }
        Assert.True(recorder.Recording);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 100; f++)
        {
            Drive(host, f + 120);
            host.Tick();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal(220, recorder.FrameCount);
        Assert.True(recorder.Hashes.Count >= 2, "a hash every second of game time");
    }
}
