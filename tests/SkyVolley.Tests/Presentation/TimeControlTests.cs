/*
 * Checks how TimeControl moves the clock's time scale: single ramps, the admission rules for
 * overlapping requests, the fall and return to normal, and stopping. A test makes a Run, sends a
 * request through the static TimeControl methods and ticks the host, then reads the clock and
 * counts the logged start and end lines. A ramp's step is the scaled frame time multiplied by its
 * speed, so ramps slow down as the scale drops, and many of the expected numbers follow from that.
 * A request needs a live TimeController in the scene.
 */
using static SkyVolley.Tests.Presentation.PresentationScene;

namespace SkyVolley.Tests.Presentation;

public class TimeControlTests
{
    /// <summary>
    /// A host whose scene holds just a TimeController, together with the messages logged on it.
    /// Started and Ended count lines by their prefix, so rewording those log messages breaks the
    /// tests that use the counts.
    /// </summary>
    private sealed class Run : IDisposable
    {
        public readonly HeadlessHost Host = Start(() => new GameObject("TimeController").AddComponent<TimeController>());
        public readonly List<string> Lines = new();

        /// <summary>
        /// Host is a field initializer and has started its scene before this subscription, so Lines
        /// holds only what is logged afterwards.
        /// </summary>
        public Run() => Host.Context.Log.MessageReceived += (message, _, _) => Lines.Add(message);

        public ClockState Clock => Host.Context.Clock;
        public int Started => Lines.Count(l => l.StartsWith("started changing at: ", StringComparison.Ordinal));
        public int Ended => Lines.Count(l => l.StartsWith("ended changing at: ", StringComparison.Ordinal));
        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void A_ramp_steps_by_frame_delta_times_speed_and_lands_on_its_target()
    {
        using var run = new Run();

        TimeControl.SmoothChangeTimeScale(0.5f, 1f, TimeControl.ControlType.AddToQueue);
        // The first step is taken within the call: one frame of game time has passed since the start.
        Assert.True(TimeControl.instance!.IsWorking());
        float before = run.Clock.TimeScale;
        run.Host.Tick();
        float delta = run.Clock.FrameDeltaTime;
        // The delta is read after the tick, so it is the frame time that this very step used.
        Assert.Equal(before - delta * 1f, run.Clock.TimeScale, 5);

        Assert.True(run.Host.RunUntil(() => !TimeControl.instance!.IsWorking(), 3f));
        Assert.Equal(0.5f, run.Clock.TimeScale);
        // The physics step follows the scale, 0.5 × 0.02 = 0.01, while
        // GameController.currentTimeScale is a separate value that the ramp leaves at 1.
        Assert.Equal(0.5f * 0.02f, run.Clock.FixedDeltaTime, 6);
        Assert.Equal(1f, GameController.currentTimeScale);
        Assert.Equal((1, 1), (run.Started, run.Ended));
        Assert.Matches(@"^started changing at: [0-9.E-]+ Scale: 1$", run.Lines[0]);
        Assert.Matches(@"^ended changing at: [0-9.E-]+ Scale: 0\.5$", run.Lines[1]);
    }

    /// <summary>
    /// With a ramp to 0.3 under way, a request for 0.8 is refused under StartIfNotWorking, waits
    /// its turn under AddToQueue, and replaces the running ramp under Immediate. The final scale
    /// shows which of these happened.
    /// </summary>
    [Theory]
    [InlineData(TimeControl.ControlType.StartIfNotWorking, false, 0.3f)]
    [InlineData(TimeControl.ControlType.AddToQueue, true, 0.8f)]
    [InlineData(TimeControl.ControlType.Immediate, true, 0.8f)]
    public void A_request_while_a_ramp_runs_follows_its_admission_rule(TimeControl.ControlType type, bool admitted, float finalScale)
    {
        using var run = new Run();
        TimeControl.SmoothChangeTimeScale(0.3f, 0.5f, TimeControl.ControlType.AddToQueue);
        run.Host.RunSeconds(0.5f);
        float reached = run.Clock.TimeScale;
        // At speed 0.5 the scale shrinks by 0.5 / 60 of itself per frame, so after 30 frames it is
        // near 0.78: clearly moving, yet far from 0.3.
        Assert.InRange(reached, 0.5f, 0.95f);

        TimeControl.SmoothChangeTimeScale(0.8f, 0.5f, type);

        // The start line is logged at the request, even for a ramp that still has to wait in the
        // queue, so an admitted request shows up here at once.
        Assert.Equal(admitted ? 2 : 1, run.Started);
        if (type == TimeControl.ControlType.Immediate)
        {
            // The first stops where it stood; the new one starts from there (upward, to 0.8).
            run.Host.Tick();
            Assert.True(run.Clock.TimeScale > reached - 0.01f);
        }
        Assert.True(run.Host.RunUntil(() => !TimeControl.instance!.IsWorking(), 10f));
        // One more frame shows that nothing left in the queue starts up after the work has ended.
        run.Host.Tick();
        Assert.False(TimeControl.instance!.IsWorking());
        Assert.Equal(finalScale, run.Clock.TimeScale);
        int expectedEnds = type switch
        {
            TimeControl.ControlType.StartIfNotWorking => 1,
            TimeControl.ControlType.AddToQueue => 2,
            _ => 1, // the stopped ramp never ends
        };
        Assert.Equal(expectedEnds, run.Ended);
    }

    /// <summary>
    /// Takes the number after the last space of a log line. The invariant culture keeps the decimal
    /// point readable on any machine.
    /// </summary>
    private static float ParseScale(string line) =>
        float.Parse(line[(line.LastIndexOf(' ') + 1)..], System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void A_start_if_not_working_request_when_idle_runs()
    {
        using var run = new Run();
        TimeControl.SmoothChangeTimeScale(0.6f, 2f, TimeControl.ControlType.StartIfNotWorking);
        Assert.True(run.Host.RunUntil(() => run.Ended == 1, 3f));
        Assert.Equal(0.6f, run.Clock.TimeScale);
    }

    [Fact]
    public void Change_then_normalize_falls_to_its_target_then_rises_exactly_to_one()
    {
        using var run = new Run();
        float lowest = 1f;

        TimeControl.SmoothChangeThenNormalize(0.2f, 2f, TimeControl.ControlType.AddToQueue);
        // Both "started" lines at the moment of the request.
        Assert.Equal(2, run.Started);
        float scaleWhenFirstEnded = float.NaN;
        // The limit of 1200 ticks, 20 s at 60 frames a second, makes a ramp that does not end fail
        // the count below instead of hanging the test.
        for (int i = 0; i < 60 * 20 && run.Ended < 2; i++)
        {
            run.Host.Tick();
            lowest = MathF.Min(lowest, run.Clock.TimeScale);
            if (run.Ended == 1 && float.IsNaN(scaleWhenFirstEnded)) scaleWhenFirstEnded = ParseScale(run.Lines[2]);
            Assert.Equal(run.Clock.TimeScale * 0.02f, run.Clock.FixedDeltaTime, 6);
        }

        Assert.Equal(2, run.Ended);
        // Near 0.2 a step is about 0.2 × 2 / 60 = 0.007, so the overshoot stays well above the
        // lower bound of 0.17.
        Assert.Equal(4, run.Lines.Count);
        // A step past the target on the way down is made good on the way up; the first ramp ends exactly on it.
        Assert.InRange(lowest, 0.17f, 0.2f);
        Assert.Equal(0.2f, scaleWhenFirstEnded);
        Assert.Equal(1f, run.Clock.TimeScale);
        Assert.Equal(0.02f, run.Clock.FixedDeltaTime);
        Assert.Equal(1f, GameController.currentTimeScale);
    }

    [Fact]
    public void The_wait_before_normalizing_lasts_its_real_seconds_at_the_target()
    {
        using var run = new Run();

        TimeControl.SmoothChangeThenNormalize(0.2f, 4f, 4f, 1f, TimeControl.ControlType.AddToQueue);
        Assert.True(run.Host.RunUntil(() => run.Ended == 1, 5f));
        float reachedAt = run.Clock.UnscaledTime;
        Assert.True(run.Host.RunUntil(() => run.Clock.TimeScale > 0.2f, 5f));

        // Measured on the unscaled clock: one second counted in game time at scale 0.2 would take
        // five real seconds and fall outside this range.
        Assert.InRange(run.Clock.UnscaledTime - reachedAt, 0.95f, 1.1f);
        Assert.True(run.Host.RunUntil(() => run.Ended == 2, 5f));
        Assert.Equal(1f, run.Clock.TimeScale);
    }

    [Fact]
    public void Towards_zero_the_steps_shrink_with_the_time_scale()
    {
        using var run = new Run();
        var scales = new List<float>();

        TimeControl.SmoothChangeTimeScale(0f, 30f, TimeControl.ControlType.AddToQueue);
        for (int i = 0; i < 300; i++)
        {
            run.Host.Tick();
            scales.Add(run.Clock.TimeScale);
        }

        // Each step is frame delta × speed = scale × 30 / 60: the scale halves every frame and never gets to 0.
        Assert.Equal(scales[0] * 0.5f, scales[1], 6);
        Assert.Equal(scales[1] * 0.5f, scales[2], 6);
        Assert.True(TimeControl.instance!.IsWorking());
        Assert.Equal(0, run.Ended);
        Assert.True(run.Clock.FixedDeltaTime > 0f);
    }

    [Fact]
    public void A_step_below_zero_is_clamped_and_from_zero_the_up_phase_makes_no_progress()
    {
        using var run = new Run();
        run.Host.Tick(); // a frame has passed, so the first step (taken within the call) is a full one

        TimeControl.SmoothChangeTimeScale(0f, 90f, TimeControl.ControlType.AddToQueue);
        // The full first step is 90 / 60 = 1.5, which would take the scale from 1 to -0.5; it is
        // held at 0. The end is logged only on the next tick.
        Assert.Equal(0f, run.Clock.TimeScale);
        run.Host.Tick();
        Assert.Equal(1, run.Ended);

        TimeControl.Normalize(1f, TimeControl.ControlType.AddToQueue);
        // At scale 0 the frame's game time is 0, so the step is 0 whatever the speed, and the ramp
        // stays at work without moving.
        run.Host.RunSeconds(1f);
        Assert.Equal(0f, run.Clock.TimeScale);
        Assert.True(TimeControl.instance!.IsWorking());
        Assert.Equal(1, run.Ended);
    }

    [Fact]
    public void Stop_all_ends_every_transition_where_it_stands()
    {
        using var run = new Run();
        TimeControl.SmoothChangeThenNormalize(0.2f, 1f, TimeControl.ControlType.AddToQueue);
        run.Host.RunSeconds(0.3f);
        float reached = run.Clock.TimeScale;

        TimeControl.instance!.StopAll();
        // Two seconds would be enough to see the queued rise back to 1, so an unchanged scale
        // shows that it was dropped along with the running ramp. A stopped ramp logs no end line.
        run.Host.RunSeconds(2f);

        Assert.False(TimeControl.instance!.IsWorking());
        Assert.Equal(reached, run.Clock.TimeScale);
        Assert.Equal(0, run.Ended);
    }

    [Fact]
    public void The_newest_controller_takes_over_and_the_older_goes()
    {
        using var run = new Run();
        var first = TimeControl.instance!;

        var second = new GameObject("Second").AddComponent<TimeController>();
        // The older controller is checked after a frame has run, while the static instance must by
        // then be the second one.
        run.Host.Tick();

        Assert.Same(second, TimeControl.instance);
        Assert.False(first.IsAlive);
    }

    [Fact]
    public void A_request_without_a_controller_says_so()
    {
        // The scene is left empty, so no controller exists; the exception has to name the
        // component that is needed.
        using var host = Start(() => { });
        var e = Assert.Throws<InvalidOperationException>(() => TimeControl.Normalize(1f, TimeControl.ControlType.AddToQueue));
        Assert.Contains("TimeController", e.Message);
    }
}
