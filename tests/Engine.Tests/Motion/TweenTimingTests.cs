/*
 * Checks when tweens advance, finish and report, against frames of 1/60 s driven by the host.
 * Several tests stop 0.05 s short of the expected end, check that completion hasn't happened, then
 * step 0.1 s and check that it has, which pins the duration without relying on a single frame.
 * Intermediate values are compared loosely, because a run may end slightly off the exact moment,
 * but end values are compared exactly. The cases cover time scale, the frame a tween starts in,
 * delays, ping-pong loops, easing curves and zero or enormous time steps.
 */
using System.Numerics;
namespace Engine.Tests.Motion;

public class TweenTimingTests
{
    /// <summary>
    /// Game-time rows expect 1 / scale real seconds for a 1 s tween, for example 4 s at scale 0.25.
    /// Real-time rows stay at 1 s, even with the game stopped at scale 0.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 1f)]
    [InlineData(0.5f, false, 2f)]
    [InlineData(0.25f, false, 4f)]
    [InlineData(0.25f, true, 1f)]
    [InlineData(0f, true, 1f)]
    public void Game_time_tweens_stretch_under_the_time_scale_and_real_time_ones_do_not(float scale, bool realTime, float expectedRealSeconds)
    {
        using var host = HeadlessHost.Start();
        Clock.timeScale = scale;
        float value = -1f;
        bool done = false;
        Tween.Value(null, 0f, 1f, 1f, v => value = v).SetIgnoreTimeScale(realTime).SetOnComplete(() => done = true);
        host.RunSeconds(expectedRealSeconds * 0.5f);
        Assert.Equal(0.5f, value, 1);
        host.RunSeconds(expectedRealSeconds * 0.5f - 0.05f);
        Assert.False(done);
        host.RunSeconds(0.1f);
        Assert.True(done);
        Assert.Equal(1f, value);
    }

    private sealed class StartsTweenInUpdate : Behaviour
    {
        public readonly List<float> updates = new();
        public TweenHandle handle;
        protected internal override void Update()
        {
            // A default handle has id 0, so this starts one tween on the first update and none
            // afterwards.
            if (handle.Id == 0) handle = Tween.Value(gameObject, 0f, 1f, 0.5f, updates.Add);
        }
    }

    [Fact]
    public void A_tween_started_in_a_frame_update_shows_its_start_that_frame_and_runs_its_exact_duration()
    {
        using var host = HeadlessHost.Start();
        var starter = new GameObject("Starter").AddComponent<StartsTweenInUpdate>();
        host.Tick();
        // The frame that starts the tween reports the start value and doesn't count its own time
        // step.
        Assert.Equal(new[] { 0f }, starter.updates);
        host.RunFrames(29);
        Assert.True(starter.handle.IsRunning);
        host.Tick(); // 30 frames of 1/60 s after the start
        Assert.False(starter.handle.IsRunning);
        Assert.Equal(1f, starter.updates[^1]);
        // One report of the start value plus 30 frames of progress.
        Assert.Equal(31, starter.updates.Count);
    }

    [Fact]
    public void A_tween_started_between_frames_counts_the_next_frame()
    {
        using var host = HeadlessHost.Start();
        host.Tick();
        var updates = new List<float>();
        var handle = Tween.Value(null, 0f, 1f, 0.5f, updates.Add);
        host.RunFrames(29);
        Assert.True(handle.IsRunning);
        // Started outside a frame, the tween uses the whole of the next one. After 29 frames it
        // stands at 29/30, and it makes 30 reports in all, without the extra report of the start
        // value seen in the test above.
        Assert.Equal(29 / 30f, updates[^1], 4);
        host.Tick();
        Assert.False(handle.IsRunning);
        Assert.Equal(30, updates.Count);
    }

    [Fact]
    public void A_delay_holds_the_start_and_the_start_value_is_read_when_it_ends()
    {
        using var host = HeadlessHost.Start();
        var go = new GameObject("Delayed");
        bool done = false;
        Tween.Move(go, new Vector3(10, 0, 0), 1f).SetDelay(0.5f).SetOnComplete(() => done = true);
        host.RunSeconds(0.25f);
        Assert.Equal(Vector3.Zero, go.transform.position);
        go.transform.position = new Vector3(0, 4, 0); // moved during the delay: the tween starts from here
        host.RunSeconds(0.75f); // 0.5 s into the move
        // One second has passed, 0.5 s of it delay, so the move is half done: X from 0 to 10 is at
        // 5 and Y from 4 to 0 is at 2. A start value read when the tween was created would leave Y
        // at 0.
        Assert.Equal(5f, go.transform.position.X, 1);
        Assert.Equal(2f, go.transform.position.Y, 1);
        host.RunSeconds(0.45f);
        Assert.False(done);
        host.RunSeconds(0.1f);
        Assert.True(done);
        Assert.Equal(new Vector3(10, 0, 0), go.transform.position);
    }

    /// <summary>
    /// One round trip is two legs of 1 s, out and back, so the total is twice the count.
    /// </summary>
    [Theory]
    [InlineData(1, 2f)]
    [InlineData(2, 4f)]
    [InlineData(3, 6f)]
    public void Ping_pong_runs_its_round_trips_then_completes_at_the_start_value(int roundTrips, float totalSeconds)
    {
        using var host = HeadlessHost.Start();
        var go = new GameObject("Pulse");
        go.transform.localScale = Vector3.One;
        int completions = 0;
        var handle = Tween.Scale(go, 2f, 1f).SetLoopPingPong(roundTrips).SetOnComplete(() => completions++);
        host.RunSeconds(1.5f); // half way back
        Assert.Equal(1.5f, go.transform.localScale.X, 1);
        host.RunSeconds(totalSeconds - 1.5f - 0.05f);
        Assert.True(handle.IsRunning);
        Assert.Equal(0, completions);
        host.RunSeconds(0.1f);
        Assert.False(handle.IsRunning);
        Assert.Equal(1, completions);
        // Compared exactly: the last frame overshoots the end, and the scale must still land on
        // the start value.
        Assert.Equal(Vector3.One, go.transform.localScale);
    }

    /// <summary>
    /// Zero and a negative count both mean no limit.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void Endless_ping_pong_never_completes(int count)
    {
        using var host = HeadlessHost.Start();
        var go = new GameObject("Breathing");
        go.transform.localScale = Vector3.One;
        bool done = false;
        var handle = Tween.Scale(go, 3f, 0.5f).SetLoopPingPong(count).SetOnComplete(() => done = true);
        // The extremes begin outside the reachable range, so the first frame replaces them. The
        // 600 frames are 10 s, or ten round trips, enough to reach both ends of the swing.
        float min = 10f, max = 0f;
        for (int i = 0; i < 600; i++)
        {
            host.Tick();
            min = MathF.Min(min, go.transform.localScale.X);
            max = MathF.Max(max, go.transform.localScale.X);
        }
        Assert.True(handle.IsRunning);
        Assert.False(done);
        Assert.Equal(1f, min, 1);
        Assert.Equal(3f, max, 1);
    }

    [Fact]
    public void A_frame_of_a_billion_seconds_keeps_an_endless_ping_pong_in_its_round_trip_and_returns()
    {
        using var host = HeadlessHost.Start();
        var go = new GameObject("Breathing");
        go.transform.localScale = Vector3.One;
        var handle = Tween.Scale(go, 3f, 0.5f).SetLoopPingPong();
        host.Tick();

        // A round trip takes 1 s, so this single step spans a billion of them; taking them off one
        // at a time would keep the frame from returning in reasonable time. Neighbouring floats
        // are 64 s apart at this size, so the place within the trip isn't predictable and only the
        // range is checked.
        host.FrameDelta = 1e9f;
        host.Tick();

        Assert.True(handle.IsRunning);
        Assert.InRange(go.transform.localScale.X, 1f, 3f);
    }

    [Fact]
    public void The_return_leg_runs_the_curve_backwards()
    {
        using var host = HeadlessHost.Start();
        float value = 0f;
        Tween.Value(null, 0f, 1f, 1f, v => value = v).SetEase(EaseType.EaseOutQuad).SetLoopPingPong(1);
        host.RunSeconds(0.25f);
        float forward = value;
        host.RunSeconds(1.5f); // 0.25 s before the end of the return leg
        // At 1.75 s the way back has 0.25 s left and must mirror the way out: 1 - 0.75² = 0.4375.
        // Easing the return leg afresh would give 1 - 0.9375 = 0.0625.
        Assert.Equal(forward, value, 2);
        Assert.Equal(Easing.Evaluate(EaseType.EaseOutQuad, 0.25f), forward, 2);
    }

    [Fact]
    public void A_keyframed_curve_shapes_the_progress()
    {
        using var host = HeadlessHost.Start();
        // Maps half the time to a tenth of the way, far from linear, so the check at 0.5 s can
        // only pass if the curve is applied.
        var speed = new KeyframedCurve(new CurveKey(0, 0), new CurveKey(0.5f, 0.1f), new CurveKey(1, 1));
        float ratio = -1f;
        Tween.Value(null, 0f, 1f, 1f, v => ratio = v).SetEase(speed);
        host.RunSeconds(0.5f);
        Assert.Equal(0.1f, ratio, 2);
        host.RunSeconds(0.6f);
        Assert.Equal(1f, ratio);

        float linear = -1f;
        Tween.Value(null, 0f, 1f, 1f, v => linear = v).SetEase(new KeyframedCurve());
        host.RunSeconds(0.25f);
        Assert.Equal(0.25f, linear, 2);
    }

    [Fact]
    public void Values_go_from_any_start_to_any_end_and_a_zero_duration_finishes_at_once()
    {
        using var host = HeadlessHost.Start();
        float value = 0f;
        bool done = false;
        Tween.Value(null, 0.03f, 1f, 1.5f, v => value = v).SetIgnoreTimeScale();
        // The callback is attached after Value returns, so a zero-length tween has to wait for the
        // next frame to finish; completing inside the call would miss it.
        Tween.Value(null, 5f, -5f, 0f, _ => { }).SetOnComplete(() => done = true);
        host.Tick();
        Assert.True(done);
        host.RunSeconds(1.6f);
        // Exact equality although the start is 0.03: adding up start and difference may round, yet
        // the last report must be the end value itself.
        Assert.Equal(1f, value);
    }
}
